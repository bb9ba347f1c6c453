using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class MergeTests
{
    [Theory]
    [InlineData(4, 5, true)]
    [InlineData(1, 1, true)]
    [InlineData(5, 5, false)]
    [InlineData(9, 1, false)]
    public void SameKindMergesUpToLevelNine(int draggedLevel, int targetLevel, bool merges)
    {
        var f = BattleStage.Start();
        var level = f.Level;
        var target = f.Summon("Fire", 0, targetLevel);
        var dragged = f.Summon("Fire", 1, draggedLevel);
        var targetChar = target.LinkedChar!;
        var draggedChar = dragged.LinkedChar!;

        target.DropCard(dragged);

        if (merges)
        {
            Assert.Equal(draggedLevel + targetLevel, targetChar.CharLevel);
            Assert.Equal((draggedLevel + targetLevel).ToString(), target.TextLevel!.Text);
            Assert.False(targetChar.isDead);
            Assert.True(draggedChar.isDead);
            Assert.True(dragged.isDestr);
            Assert.Equal(1, level.PlayerComboCount);
            Assert.Equal(0, f.SoundCount("wrong"));
        }
        else
        {
            Assert.Equal(targetLevel, targetChar.CharLevel);
            Assert.Equal(draggedLevel, draggedChar.CharLevel);
            Assert.False(draggedChar.isDead);
            Assert.False(dragged.isDestr);
            Assert.Equal(0, level.PlayerComboCount);
            Assert.Equal(1, f.SoundCount("wrong"));
        }
    }

    [Fact]
    public void DifferentKindsAreRefusedWithTheWrongSound()
    {
        var f = BattleStage.Start();
        var target = f.Summon("Fire", 0, 2);
        var dragged = f.Summon("Ice", 1, 2);

        target.DropCard(dragged);

        Assert.Equal("Fire", target.LinkedChar!.CharName);
        Assert.Equal("Ice", dragged.LinkedChar!.CharName);
        Assert.False(dragged.LinkedChar.isDead);
        Assert.Equal(1, f.SoundCount("wrong"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MimikCopiesTheOtherKindAtItsOwnLevelAndNobodyDies(bool dragMimik)
    {
        var f = BattleStage.Start();
        var mimik = f.Summon("Mimik", 0, 2);
        var fire = f.Summon("Fire", 1, 6);

        if (dragMimik) fire.DropCard(mimik);
        else mimik.DropCard(fire);

        var m = mimik.LinkedChar!;
        Assert.Equal("Fire", m.CharName);
        Assert.Equal(2, m.CharLevel);
        Assert.Equal("Fire", fire.LinkedChar!.CharName);
        Assert.Equal(6, fire.LinkedChar.CharLevel);
        Assert.False(m.isDead);
        Assert.False(fire.LinkedChar.isDead);
        Assert.False(mimik.isDestr || fire.isDestr);
        Assert.Equal(1, f.Level.PlayerComboCount);
        Assert.Equal(fire.CharImage!.Variant, mimik.CharImage!.Variant);
    }

    [Fact]
    public void TwoVictimsPayFortyCoinsPerMergedLevel()
    {
        var f = BattleStage.Start();
        var target = f.Summon("Victim", 0, 3);
        var dragged = f.Summon("Victim", 1, 4);

        target.DropCard(dragged);

        Assert.Equal(60 + 280, f.Level.GetMoney());
        Assert.Equal(7, target.LinkedChar!.CharLevel);
    }

    [Theory]
    [InlineData(false, 92, 94)]
    [InlineData(true, 92, 92)]
    public void TwoMinersAddEnergyWhereEnergyCanRise(bool plainPve, int energyBefore, int energyAfter)
    {
        var f = BattleStage.Start(new BattleLaunch { LandAttack = !plainPve });
        var level = f.Level;
        level.playerVitality = energyBefore;
        var target = f.Summon("Miner", 0, 1);
        var dragged = f.Summon("Miner", 1, 1);

        target.DropCard(dragged);

        Assert.Equal(energyAfter, level.GetVitality());
    }

    [Fact]
    public void FrozenOrStoppedCardsTakeNoMerge()
    {
        var f = BattleStage.Start();
        var a = f.Summon("Fire", 0);
        var b = f.Summon("Fire", 1);
        var c = f.Summon("Fire", 2);

        a.SetFreeze();
        a.DropCard(b);
        b.DropCard(a);
        Assert.Equal(1, a.LinkedChar!.CharLevel);
        Assert.Equal(1, b.LinkedChar!.CharLevel);

        a.CancelFreeze();
        f.Level.StopGame.Raise();
        c.DropCard(a);
        Assert.Equal(1, c.LinkedChar!.CharLevel);
        Assert.False(a.LinkedChar.isDead);
    }

    [Fact]
    public void MergeMostlyTurnsTheCharIntoAnotherSquadKind()
    {
        // over many merges the kind changes about 80 % of the time, never to a kind outside the squad
        var squad = new[] { "Mechanic", "Ice", "Avanture", "Electro", "Fire" };
        int changed = 0, merges = 60;
        var f = BattleStage.Start(seed: 77);
        var level = f.Level;
        for (int i = 0; i < merges; i++)
        {
            var target = f.Summon("Fire", 0);
            var dragged = f.Summon("Fire", 1);
            target.DropCard(dragged);
            var ch = target.LinkedChar!;
            Assert.Contains(ch.CharName, squad);
            Assert.Equal(2, ch.CharLevel);
            if (ch.CharName != "Fire") changed++;
            ch.Destr(false);
            target.isDestr = true;
            f.Run(1f);
        }
        Assert.InRange(changed, merges / 2, merges - 3);
    }

    [Fact]
    public void DraggingACardOntoAnotherWithThePointerMergesThem()
    {
        var f = BattleStage.Start();
        var target = f.Summon("Fire", 2, 2);
        var dragged = f.Summon("Fire", 5, 3);
        var draggedChar = dragged.LinkedChar!;
        var home = Home(dragged);

        f.Drag(dragged.GameObject, target.GameObject);

        Assert.Equal(5, target.LinkedChar!.CharLevel);
        Assert.True(draggedChar.isDead);
        Assert.True(dragged.isDestr);
        // the dragged card went back to its slot and parent, taking touches again
        Assert.Equal(home, Home(dragged));
        Assert.Same(f.Object("CharsContainer"), dragged.GameObject.Parent);
        Assert.True(dragged.Group!.BlocksRaycasts);

        f.Run(1f);
        Assert.False(dragged.GameObject.Alive);
    }

    [Fact]
    public void DragFollowsThePointerOnTheDragLayer()
    {
        var f = BattleStage.Start();
        var card = f.Summon("Fire", 0);
        // a card that has lain in its slot for a while, as the player's cards do
        f.Run(0.5f);
        var start = BattleStage.CentreOf(card.GameObject);
        var pointer = f.World.Pointer;

        pointer.PointerDown(start);
        pointer.PointerMove(start + new System.Numerics.Vector2(30, 0));
        pointer.PointerMove(start + new System.Numerics.Vector2(200, 150));

        Assert.Same(f.Object("DragLayer"), card.GameObject.Parent);
        var now = BattleStage.CentreOf(card.GameObject);
        Assert.Equal(start.X + 200, now.X, 2);
        Assert.Equal(start.Y + 150, now.Y, 2);
        Assert.False(card.Group!.BlocksRaycasts);

        pointer.PointerUp(start + new System.Numerics.Vector2(200, 150));
        // dropped on nothing: it flies back to its slot
        Assert.True(card.IsFlyingBack);
        Assert.NotEqual(start, BattleStage.CentreOf(card.GameObject));
        f.Run(DragItem.FlyBackTime + 0.05f);
        Assert.Equal(start, BattleStage.CentreOf(card.GameObject));
    }

    [Fact]
    public void FrozenCardCannotBeDragged()
    {
        var f = BattleStage.Start();
        var target = f.Summon("Fire", 0);
        var frozen = f.Summon("Fire", 1);
        frozen.SetFreeze();
        var home = BattleStage.CentreOf(frozen.GameObject);

        f.Drag(frozen.GameObject, target.GameObject);

        Assert.Equal(home, BattleStage.CentreOf(frozen.GameObject));
        Assert.Equal(1, target.LinkedChar!.CharLevel);
        Assert.False(frozen.LinkedChar!.isDead);
    }

    [Fact]
    public void TouchSelectsTheCardsCharAndHidesTheOthers()
    {
        var f = BattleStage.Start();
        var a = f.Summon("Fire", 0);
        var b = f.Summon("Ice", 1);

        f.Click(a.GameObject);
        Assert.True(a.LinkedChar!.Frame!.ActiveSelf);
        Assert.Equal(1, f.SoundCount("click"));

        f.World.Pointer.PointerDown(BattleStage.CentreOf(b.GameObject));
        Assert.False(a.LinkedChar.Frame.ActiveSelf);
        Assert.True(b.LinkedChar!.Frame!.ActiveSelf);
        Assert.Equal(1, b.Anim!.GetInteger("state"));
        f.World.Pointer.PointerUp(BattleStage.CentreOf(b.GameObject));
        Assert.Equal(0, b.Anim.GetInteger("state"));
    }

    [Fact]
    public void ComboLabelShowsOnComboCardsAndFollowsTheCount()
    {
        var f = BattleStage.Start();
        var combo = f.Summon("PremDice2Combo", 0);
        var plain = f.Summon("Fire", 1);
        Assert.True(combo.ComboText!.GameObject.ActiveSelf);
        Assert.False(plain.ComboText!.GameObject.ActiveSelf);

        var t = f.Summon("Ice", 2);
        t.DropCard(f.Summon("Ice", 3));

        Assert.Equal("x1", combo.ComboText.Text);
    }

    private static System.Numerics.Vector2 Home(DragItem card) => BattleStage.CentreOf(card.GameObject);
}
