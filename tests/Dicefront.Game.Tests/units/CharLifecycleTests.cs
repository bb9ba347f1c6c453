/*
 * Follows a char through a battle: taking its kind, changing level, pausing, freezing, merging,
 * dying and stopping with the battle. Each battle test starts a BattleStage, empties the board,
 * places its own chars and blocks, and then moves simulated time on with Tick or Run. What a char
 * is about to do is read from its scheduled calls: FindBlock while it searches, StartAtack while
 * it attacks. The lobby test builds a char from a template without starting a battle.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class CharLifecycleTests
{
    [Fact]
    public void ASummonedCharTakesItsKindAndSearchesEveryReaction()
    {
        var board = BattleStage.Start().EmptyBoard();
        // The block stands in the char's own column, so the first search sends it straight up from
        // row 0 to row 1.
        board.PlaceBlock(5, 6);
        var ch = board.PlayerChar("Robot").At(5, 0);

        Assert.Equal(20, ch.Power);
        Assert.Equal(1, ch.CharLevel);
        Assert.Equal(3, ch.CharImg!.Variant);
        Assert.Equal(1, ch.CharImg.Level);
        Assert.Equal("1", ch.TextLevel!.Text);
        Assert.True(ch.IsInvoking(ch.FindBlock));
        Assert.False(ch.IsInvoking(ch.StartAtack));
        Assert.True(ch.Anim!.HasTrigger("show"));

        // The two runs straddle the first search: 0.85 falls short of it, 0.95 in total passes it
        // and is still too early for another one, so the char has moved a single row.
        board.Run(0.85f);
        Assert.Equal((5, 0), BattleStage.Cell(ch));   // Robot's Reaction is 0.9
        board.Run(0.1f);
        Assert.Equal((5, 1), BattleStage.Cell(ch));
    }

    [Fact]
    public void ALevelChangeShowsTheLevelAndScalesTheNumbers()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Kupol").At(5, 0);

        ch.CharLevelChange(3);

        Assert.Equal(150, ch.Power);
        Assert.Equal(225, ch.CritDamage);
        Assert.Equal(7.4f, ch.BuffTime, 4);
        Assert.Equal("3", ch.TextLevel!.Text);
        Assert.Equal(3, ch.CharImg!.Level);
    }

    [Fact]
    public void AnUnknownKindKeepsTheNumbersAndHasClassZero()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 0);

        // The lower-case name matches no kind. The power of 20 set by "Robot" stays, while the
        // class level drops to 0, so the char is left with values from two different calls.
        ch.SetParam("robot");

        Assert.Equal(20, ch.Power);
        Assert.Equal(0, ch.ClassLevel);
    }

    [Fact]
    public void InCoopTheFirstAttackComesOneSecondAfterTheNameThenEveryReload()
    {
        var board = BattleStage.Start(BattleMode.Coop).EmptyBoard();
        // With a monster to shoot at, the co-op char attacks on a timer and has no block search
        // scheduled.
        board.PlaceMonster("PlayerMonster", 0f);
        var ch = board.PlayerChar("Robot").At(5, 9);
        var shots = new List<float>();
        ch.ShotCharAnim!.TriggerSet += t => { if (t == "shot") shots.Add(board.World.Clock.Time); };
        // The clock is read right after the char is set up, so the shot times below can be
        // measured from that moment.
        float named = board.World.Clock.Time;

        // Shots are due 1.0, 1.7 and 2.4 seconds after the start; the next would come at 3.1, so a
        // run of 2.5 holds exactly three.
        board.Run(2.5f);

        Assert.False(ch.IsInvoking(ch.FindBlock));
        Assert.Equal(3, shots.Count);
        Assert.Equal(named + 1.0f, shots[0], 1);
        Assert.Equal(0.7f, shots[1] - shots[0], 1);
        Assert.Equal(0.7f, shots[2] - shots[1], 1);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(75, 2)]    // 1.5 rounds to the even 2
    [InlineData(125, 2)]   // 2.5 rounds to the even 2
    [InlineData(1000, 20)]
    public void ExperienceAddsCriticalDamage(int exp, int bonus)
    {
        // The experience goes into the preferences through the callback of Start, and the bonus is
        // read after one tick. It is the experience divided by 50 and rounded half to even, so
        // 1000 gives 20.
        var board = BattleStage.Start(prefs: p => p.SetInt("UserExp", exp)).EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 0);
        board.Tick();

        Assert.Equal(bonus, ch.expBonusCrit);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeadCharStopsAndItsCardAndCellGoAway(bool showSoul)
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 3);
        // The card is fetched while the char lives, so that the same object can still be checked
        // after the death.
        var card = board.Level.Brigada[0]!;
        board.Tick();

        ch.Destr(showSoul);

        // These effects are there as soon as Destr returns: the flags are set, the search and
        // attack are cancelled and both death animations are started. The soul depends on the
        // argument, the dust does not.
        Assert.True(ch.isDead);
        Assert.True(ch.NetDestroyed);
        Assert.False(ch.IsInvoking(ch.FindBlock));
        Assert.False(ch.IsInvoking(ch.StartAtack));
        Assert.True(ch.Anim!.GetBool("dead"));
        Assert.True(card.Anim!.HasTrigger("dead"));
        Assert.Equal(showSoul, board.World.Find("DiceSoul") is not null);
        Assert.Contains(board.World.Objects, o => o.Alive && o.Name == "CharDust");

        // The objects outlive Destr for a while: the char is still there after 0.6 seconds and
        // gone by 0.8, together with its card, and only then is the cell checked to be free.
        board.Run(0.6f);
        Assert.True(ch.GameObject.Alive);
        board.Run(0.2f);
        Assert.True(ch.GameObject.IsDestroyed);
        Assert.True(card.GameObject.IsDestroyed);
        Assert.False(board.Level.CheckCharBusy(5, 3, false));
    }

    [Fact]
    public void ACharDiesOnce()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 3);
        board.Tick();

        ch.Destr(true);
        // The second call must add nothing. Assert.Single fails on two souls or dust clouds as
        // well as on none.
        ch.Destr(true);
        board.Tick();

        Assert.Single(board.World.Objects, o => o.Alive && o.Name == "DiceSoul");
        Assert.Single(board.World.Objects, o => o.Alive && o.Name == "CharDust");
    }

    [Fact]
    public void AKilledOpponentsCharLeavesItsCell()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.EnemyChar("Robot", 4, 15);

        ch.Destr(true);
        board.Run(0.8f);

        Assert.True(ch.GameObject.IsDestroyed);
        // The last argument picks the side whose chars are looked for: true here for the opponent,
        // false for the player's char in the test above.
        Assert.False(board.Level.CheckCharBusy(4, 15, true));
    }

    [Fact]
    public void TheEndOfTheBattleStopsEveryChar()
    {
        var board = BattleStage.Start().EmptyBoard();
        board.PlaceBlock(5, 6);
        var a = board.PlayerChar("Robot", 0).At(5, 0);
        var b = board.EnemyChar("Robot", 3, 18);
        board.Tick();

        board.Level.StopGame.Raise();
        // Five seconds cover several reactions of 0.9, so without the stop the first char would
        // have walked towards the block.
        board.Run(5f);

        // Without an argument IsInvoking covers every scheduled call, not just the search or the
        // attack.
        Assert.False(a.IsInvoking());
        Assert.False(b.IsInvoking());
        Assert.Equal((5, 0), BattleStage.Cell(a));
        Assert.Equal((3, 18), BattleStage.Cell(b));
    }

    [Fact]
    public void PauseTogglesTheCharsOwnFlagAndHoldsItsSearch()
    {
        var board = BattleStage.Start().EmptyBoard();
        board.PlaceBlock(5, 6);
        var ch = board.PlayerChar("Robot").At(5, 0);
        board.Tick();

        // The same button pauses and resumes. Three seconds of pause are longer than the reaction
        // of 0.9, so an unheld search would have moved the char.
        board.Level.ButtonPressPauseGame();
        Assert.True(ch.isPaused);
        board.Run(3f);
        Assert.Equal((5, 0), BattleStage.Cell(ch));

        board.Level.ButtonPressPauseGame();
        Assert.False(ch.isPaused);
        board.Run(1f);
        Assert.NotEqual((5, 0), BattleStage.Cell(ch));
    }

    [Fact]
    public void ANewWaveEndsTheStoneAndRestartsTheSearch()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 4);
        board.PlaceBlock(5, 5);
        // Called directly, the search finds the block in the next row at once and swaps itself for
        // a scheduled attack, the state that the new wave has to undo.
        ch.FindBlock();
        Assert.True(ch.IsInvoking(ch.StartAtack));
        ch.AttackFromBoss("Gorgon");

        ch.RestartWave();

        Assert.False(ch.isFreeze);
        Assert.False(ch.IsInvoking(ch.StartAtack));
        Assert.True(ch.IsInvoking(ch.FindBlock));
    }

    [Fact]
    public void AMergeMarkClearsOneSecondLater()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 0);
        ch.isMerged = true;

        ch.CancelMergeStatus();
        // The mark is cleared by a delayed call: it is still set at 0.9 seconds and gone at 1.1.
        board.Run(0.9f);
        Assert.True(ch.isMerged);
        board.Run(0.2f);
        Assert.False(ch.isMerged);
    }

    [Fact]
    public void CharsAreFoundByTheirNetworkId()
    {
        var board = BattleStage.Start().EmptyBoard();
        var a = board.PlayerChar("Robot", 0).At(5, 0);
        var b = board.PlayerChar("Fire", 1).At(6, 0);
        a.ViewID = 1001;
        b.ViewID = 1002;

        // The lookup goes through one char but finds another on the board; an id that no char
        // carries gives null, not an exception.
        Assert.Same(b, a.GetCharByID(1002));
        Assert.Null(a.GetCharByID(77));
    }

    [Fact]
    public void TouchingACardHidesTheSelectionFrames()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 0);
        // The frame is switched on by hand, so that the event has something to hide.
        ch.Frame!.SetActive(true);
        board.Tick();

        board.Level.SelChar.Raise();

        Assert.False(ch.Frame.ActiveSelf);
    }

    [Fact]
    public void ALobbyDieOnlyShowsTheKindsNumbers()
    {
        var fixture = new BattleStage();
        var ch = fixture.World.Instantiate(CharTemplate.LobbyChar).GetComponent<Char>()!;

        ch.SetParam("Master");
        // Three seconds would be enough for a battle char to search, yet here nothing is scheduled
        // and there is no level controller. The frame shows because "Master" is of class 4.
        fixture.Run(3f);

        Assert.True(ch.isLobby);
        Assert.Equal(80, ch.Power);
        Assert.Equal(4, ch.ClassLevel);
        Assert.True(ch.LegaFrame!.ActiveSelf);
        Assert.False(ch.IsInvoking());
        Assert.Null(ch.LvlCtrl);
    }
}
