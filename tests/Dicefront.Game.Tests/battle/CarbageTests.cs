/*
 * Covers discarding a char by dropping its card on the Carbage slot: a discard needs enough coins
 * and a char that is not frozen, and each one raises the price of the next.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class CarbageTests
{
    [Fact]
    public void DiscardingTwiceCosts100Then200AndPaysNothingBack()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        // 60 + 340 = 400 coins. The two fixture summons cost nothing, so the discards alone bring
        // it to 300 and then 100.
        level.IncMoney(340);
        var a = f.Summon("Fire", 0);
        var b = f.Summon("Fire", 1);
        var carbage = f.Object("Carbage");

        f.Drag(a.GameObject, carbage);
        Assert.True(a.LinkedChar!.isDead);
        Assert.True(a.isDestr);
        Assert.Equal(300, level.GetMoney());
        Assert.Equal("200", level.TextCarbageCost!.Text);

        f.Drag(b.GameObject, carbage);
        Assert.Equal(100, level.GetMoney());
        Assert.Equal("300", level.TextCarbageCost.Text);
        Assert.Equal(2, f.SoundCount("drop"));
    }

    [Fact]
    public void TooFewCoinsKeepTheCharAndPlayTheWrongSound()
    {
        var f = BattleStage.Start();
        var card = f.Summon("Fire", 0);

        // The purse holds 60 and the first discard costs 100.
        f.Drag(card.GameObject, f.Object("Carbage"));

        Assert.False(card.LinkedChar!.isDead);
        Assert.False(card.isDestr);
        Assert.Equal(60, f.Level.GetMoney());
        Assert.Equal(1, f.SoundCount("wrong"));
    }

    [Fact]
    public void FrozenCharIsNotDiscarded()
    {
        var f = BattleStage.Start();
        // 260 coins cover the price, so the freeze alone can refuse the discard.
        f.Level.IncMoney(200);
        var card = f.Summon("Fire", 0);
        card.LinkedChar!.isFreeze = true;

        // Called directly, so Carbage itself has to refuse, whatever dragging allows.
        f.Object("Carbage").GetComponent<Carbage>()!.DropCard(card);

        Assert.False(card.LinkedChar.isDead);
        Assert.Equal(260, f.Level.GetMoney());
    }
}
