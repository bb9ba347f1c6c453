/*
 * Checks what a summon costs, which slot and cell it fills, and how a random slot of the squad is
 * picked. A player's summon goes through the button or PaySummon, which takes the coins and raises
 * the price. The fixture's Summon puts a named kind into a given slot without touching either, so
 * tests use it to set up a squad. Brigada holds the cards by slot, and a card and its char on the
 * board point at each other.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class SummonTests
{
    /// <summary>
    /// A battle starts with 60 coins and the price rises by 10 per summon, so 10 + 20 + 30 uses
    /// them up and leaves a price of 40 that cannot be paid.
    /// </summary>
    [Fact]
    public void SixtyCoinsBuyThreeSummonsAt102030ThenTheButtonIsOff()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        var button = f.Object("BtnSummon");

        f.Click(button);
        Assert.Equal(50, level.GetMoney());
        Assert.Equal("20", level.TextSummonCost!.Text);
        f.Click(button);
        Assert.Equal(30, level.GetMoney());
        f.Click(button);

        Assert.Equal(0, level.GetMoney());
        Assert.Equal("0", level.TextPlayerMoney!.Text);
        Assert.Equal("40", level.TextSummonCost.Text);
        Assert.False(level.BtnSummon!.Interactable);
        Assert.Equal(3, level.Brigada.Count(c => c is not null));

        // a press on the disabled button buys nothing
        f.Click(button);
        Assert.Equal(0, level.GetMoney());
        Assert.Equal(3, level.Brigada.Count(c => c is not null));
    }

    [Fact]
    public void SummonedCharStandsOnItsOwnStartCellAndItsCardOnItsSlot()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        for (int i = 0; i < 7; i++) f.Summon("Fire", i);

        var columns = new HashSet<int>();
        for (int i = 0; i < 7; i++)
        {
            var card = level.Brigada[i]!;
            var ch = card.LinkedChar!;
            Assert.Equal(0, (int)ch.arrayPos.Y);
            // Add returns false for a column that is already taken, which catches two chars
            // sharing a start cell.
            Assert.True(columns.Add((int)ch.arrayPos.X), "two chars on one cell");
            var cell = level.GetWorldPosFromArray((int)ch.arrayPos.X, 0);
            Assert.Equal(cell.X, ch.Transform.Position.X, 3);
            Assert.Equal(cell.Y, ch.Transform.Position.Y, 3);
            Assert.Same(card, ch.LinkedBrigadaChar);
            Assert.Equal("Fire", ch.CharName);
            // The anchors are named from b1 while the slots count from 0, so slot 0 belongs to b1.
            var anchor = f.Object("b" + (i + 1)).GetComponent<Dicefront.Engine.RectTransform>()!.CanvasRect.Center;
            Assert.Equal(anchor, card.GetComponent<Dicefront.Engine.RectTransform>()!.CanvasRect.Center);
            Assert.Same(f.Object("CharsContainer"), card.GameObject.Parent);
        }
    }

    [Fact]
    public void FullSquadSummonsNothingAndKeepsTheCoins()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        for (int i = 0; i < 7; i++) f.Summon("Fire", i);
        level.IncMoney(1000);

        level.PaySummon();

        // The 60 starting coins plus 1000 are untouched. The price is still 10 as well, because
        // the fixture's seven summons do not count as paid ones.
        Assert.Equal(1060, level.GetMoney());
        Assert.Equal("10", level.TextSummonCost!.Text);
    }

    [Fact]
    public void SlotMarkedDestroyedIsFreeForTheNextSummonAtOnce()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        for (int i = 0; i < 7; i++) f.Summon("Fire", i);
        // The card object is still in its slot at this point and only carries the mark. PaySummon
        // has to treat such a slot as free without waiting for the object to go away.
        level.Brigada[3]!.isDestr = true;
        level.Brigada[3]!.LinkedChar!.Destr(false);

        level.PaySummon();

        // One summon at 10 was paid from 60. Slot 3 was the only one available, so an unmarked
        // card there is the new one.
        Assert.Equal(50, level.GetMoney());
        Assert.False(level.Brigada[3]!.isDestr);
    }

    [Fact]
    public void CoopPlacesTheFirstFrontOnRow9AndTheSecondOnRow10()
    {
        var f = BattleStage.Start(BattleMode.Coop);
        var level = f.Level;
        Assert.Equal(14, level.Brigada.Length);

        // Slot 2 belongs to the first front and slot 9 to the second; the slot alone decides the
        // row and the isSecondFrontChar flag.
        var first = f.Summon("Fire", 2).LinkedChar!;
        var second = f.Summon("Fire", 9).LinkedChar!;

        Assert.Equal(9, (int)first.arrayPos.Y);
        Assert.False(first.isSecondFrontChar);
        Assert.Equal(10, (int)second.arrayPos.Y);
        Assert.True(second.isSecondFrontChar);
    }

    [Fact]
    public void EmptySquadAndTooFewCoinsMeanNoCharAtAll()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        // Leaves 5 coins, less than the first price of 10. The answer -1 stands for no slot, so
        // callers must check it before indexing the squad.
        level.DecMoney(55);

        Assert.Equal(-1, level.GetRandomCharNumberFromBrigada(false, "None"));
    }

    [Fact]
    public void RandomSlotSkipsTheNamedKindAndDeadChars()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        f.Summon("Fire", 0);
        f.Summon("Ice", 4);
        var dying = f.Summon("Wind", 6);
        dying.LinkedChar!.Destr(false);

        // Slot 0 is excluded by its kind and slot 6 is dying, which leaves only 4. The pick is
        // random, so it is repeated to catch a wrong slot that turns up now and then.
        for (int i = 0; i < 20; i++) Assert.Equal(4, level.GetRandomCharNumberFromBrigada(false, "Fire"));
        // Asks for the second front, which has no chars in this battle, so even without an
        // excluded kind there is nothing to pick.
        Assert.Equal(-1, level.GetRandomCharNumberFromBrigada(true, "None"));
    }

    [Fact]
    public void CoopBossesAimAtTheirOwnFront()
    {
        var f = BattleStage.Start(BattleMode.Coop);
        var level = f.Level;
        f.Summon("Fire", 1);
        f.Summon("Fire", 11);

        for (int i = 0; i < 20; i++)
        {
            // The first argument chooses the front: false may only find slot 1, true only slot 11.
            Assert.Equal(1, level.GetRandomCharNumberFromBrigada(false, "Boss"));
            Assert.Equal(11, level.GetRandomCharNumberFromBrigada(true, "Boss"));
        }
    }

    /// <summary>
    /// The tutorial step decides the slot: step 1 fills slot 5, step 2 slot 0 and step 3 slot 1.
    /// Each paid summon stores the next step in the prefs. The last two are both Mechanics, which
    /// gives the merge a matching pair.
    /// </summary>
    [Fact]
    public void TutorialSteersTheFirstSummonsIntoSlots501()
    {
        var f = BattleStage.Start(prefs: p =>
        {
            p.SetInt("TutorialEnd", 0);
            p.SetInt("TutorialStep", 1);
        });
        var level = f.Level;
        level.IncMoney(100);

        level.PaySummon();
        Assert.NotNull(level.Brigada[5]);
        Assert.Equal(2, f.Prefs.GetInt("TutorialStep"));

        level.PaySummon();
        Assert.Equal("Mechanic", level.Brigada[0]!.LinkedChar!.CharName);
        Assert.Equal(3, f.Prefs.GetInt("TutorialStep"));

        level.PaySummon();
        Assert.Equal("Mechanic", level.Brigada[1]!.LinkedChar!.CharName);
        Assert.Equal(4, f.Prefs.GetInt("TutorialStep"));
        Assert.Equal(4, level.stepTut);
        // the battle's tutorial now points at the merge
        Assert.True(f.World.FindIncludingInactive("BattleHint_4")!.ActiveSelf);
    }
}
