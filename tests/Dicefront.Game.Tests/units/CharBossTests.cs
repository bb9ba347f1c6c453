/*
 * Covers how chars react to a boss: turning on it when it wakes, suffering its Gorgon, Punisher
 * and Wizard attacks, and recovering when it dies. Boss places one and registers it with the level
 * as the player's or the opponent's, after which chars reach it through BossActivated or, if it is
 * already awake, when they are named. Recovery runs through the BossDie event on BossController,
 * which the tests raise by hand, so the number and lifetime of its listeners matter.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class CharBossTests
{
    /// <summary>
    /// The half-cell coordinates put the boss's centre between cells. Create it with awake set
    /// before summoning a char to test naming during a fight; with awake false, the test has to
    /// call BossActivated on the char.
    /// </summary>
    private static Block Boss(BattleStage board, bool enemy, bool awake)
    {
        var level = board.Level;
        var pos = level.GetWorldPosFromArray(5.5f, enemy ? 12.5f : 5.5f);
        var obj = board.World.Instantiate(BlockTemplates.Boss, new Vector3(pos, 0f), level.GameObject);
        obj.Transform.Position = new Vector3(pos, 0f);
        obj.Tag = "Boss";
        var block = obj.GetComponent<Block>()!;
        block.Health = 100000;
        block.BossActivated = awake;
        obj.GetComponent<BossController>()!.isEnemy = enemy;
        if (enemy) level.EnemyBoss = obj;
        else level.PlayerBoss = obj;
        return block;
    }

    /// <summary>
    /// Returns a live list that grows as the board runs. Only shots after this call are recorded,
    /// so subscribe before advancing the clock.
    /// </summary>
    private static List<float> Shots(BattleStage board, Char ch)
    {
        var shots = new List<float>();
        ch.ShotCharAnim!.TriggerSet += t => { if (t == "shot") shots.Add(board.World.Clock.Time); };
        return shots;
    }

    [Fact]
    public void EachSideTurnsOnItsOwnBossWhenItWakes()
    {
        var board = BattleStage.Start().EmptyBoard();
        // Ordinary blocks within each side's reach, so that choosing the boss is a real preference
        // and not the only option.
        board.PlaceBlock(2, 7);
        board.PlaceBlock(2, 11);
        var playerBoss = Boss(board, enemy: false, awake: false);
        var enemyBoss = Boss(board, enemy: true, awake: false);
        var mine = board.PlayerChar("Robot").At(5, 0);
        var theirs = board.EnemyChar("Robot", 5, 18);
        board.Tick();

        mine.BossActivated();
        theirs.BossActivated();

        Assert.Same(playerBoss, mine.AttackedBlock);
        Assert.Same(enemyBoss, theirs.AttackedBlock);
        foreach (var ch in new[] { mine, theirs })
        {
            Assert.True(ch.IsInvoking(ch.StartAtack));
            Assert.False(ch.IsInvoking(ch.FindBlock));
        }
    }

    [Fact]
    public void ACharRenamedDuringABossFightListensForTheBossDeathOnce()
    {
        var board = BattleStage.Start().EmptyBoard();
        var boss = Boss(board, enemy: false, awake: true);
        var died = boss.GetComponent<BossController>()!.BossDie;
        int before = died.Count;
        var ch = board.PlayerChar("Robot").At(5, 0);
        // Read after the summon, which has already named the char once and must have added exactly
        // one listener. Naming it again must not add more, or one boss death would run the handler
        // several times.
        int listening = died.Count;

        // merges and the Wizard name the char again, and the alarm may wake it once more
        ch.SetParam("Robot");
        ch.SetParam("Robot");
        ch.BossActivated();

        Assert.Equal(before + 1, listening);
        Assert.Equal(listening, died.Count);
    }

    [Fact]
    public void ACharNamedWhileTheBossIsAwakeAttacksItOneSecondLater()
    {
        var board = BattleStage.Start().EmptyBoard();
        var boss = Boss(board, enemy: false, awake: true);
        var ch = board.PlayerChar("Robot").At(5, 0);
        var shots = Shots(board, ch);
        float named = board.World.Clock.Time;

        // Shots are due about 1.0 s and 1.7 s after naming and the next at 2.4 s, so 1.8 s holds
        // exactly two.
        board.Run(1.8f);

        Assert.Same(boss, ch.AttackedBlock);
        Assert.Equal(2, shots.Count);
        Assert.Equal(named + 1f, shots[0], 1);
        Assert.Equal(0.7f, shots[1] - shots[0], 1);
    }

    [Fact]
    public void ASecondFrontCharFacesTheOpponentsBoss()
    {
        var board = BattleStage.Start().EmptyBoard();
        Boss(board, enemy: false, awake: true);
        var enemyBoss = Boss(board, enemy: true, awake: true);
        var ch = board.PlayerChar("Robot").At(5, 0);
        // Set after the summon, so this is still a player's char, and only this flag makes it pick
        // the opponent's boss.
        ch.isSecondFrontChar = true;

        ch.BossActivated();

        Assert.Same(enemyBoss, ch.AttackedBlock);
    }

    [Fact]
    public void AGorgonPetrifiesTheCharUntilTheBossDies()
    {
        var board = BattleStage.Start().EmptyBoard();
        var boss = Boss(board, enemy: false, awake: true);
        var ch = board.PlayerChar("Robot").At(5, 0);
        var card = board.Level.Brigada[0]!;
        var stone = ch.GorgonStonesAnim!.GetComponent<SpriteView>()!;
        var shots = Shots(board, ch);
        // Long enough for the first shot at about 1 s, but short of the second, so the petrifying
        // falls between two shots.
        board.Run(1.2f);
        int before = shots.Count;

        ch.AttackFromBoss("Gorgon");
        // A repeated attack must not stack: the single boss death below has to undo both.
        ch.AttackFromBoss("Gorgon");
        board.Run(3f);

        Assert.True(ch.isFreeze);
        Assert.True(stone.Visible);
        Assert.True(card.isFreeze);
        Assert.Equal(before, shots.Count);

        boss.GetComponent<BossController>()!.BossDie.Raise();
        board.Run(1f);

        Assert.False(ch.isFreeze);
        Assert.False(stone.Visible);
        Assert.True(ch.GorgonStonesAnim.HasTrigger("cancel"));
        Assert.False(card.isFreeze);
        Assert.True(shots.Count > before);
    }

    /// <summary>
    /// Follows the level down 3, 2, 1, dead. Each level of a Robot is worth 20 Power, hence 40
    /// after the first strike, and the card in the squad must show the same level. Death comes in
    /// two steps: isDead at once, the object destroyed within 0.8 s.
    /// </summary>
    [Fact]
    public void APunisherTakesALevelAndKillsALevelOneChar()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 0);
        var card = board.Level.Brigada[0]!;
        ch.CharLevelChange(3);

        ch.AttackFromBoss("Punisher");

        Assert.Equal(2, ch.CharLevel);
        Assert.Equal(40, ch.Power);
        Assert.True(ch.Anim!.HasTrigger("damage"));
        Assert.True(card.Anim!.HasTrigger("damage"));
        Assert.Equal("2", card.TextLevel!.Text);

        ch.AttackFromBoss("Punisher");
        ch.AttackFromBoss("Punisher");

        Assert.True(ch.isDead);
        board.Run(0.8f);
        Assert.True(ch.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The new kind is not pinned to one value; any squad member other than Fire passes. Level 5 is
    /// kept and Power is rebuilt from the new kind's base.
    /// </summary>
    [Fact]
    public void AWizardTurnsTheCharIntoAnotherSquadKindAtItsLevel()
    {
        int[] squad = { 8, 3, 6, 12, 10 };
        var board = BattleStage.Start(prefs: p =>
        {
            for (int i = 0; i < squad.Length; i++) p.SetInt("squad_" + i, squad[i]);
        }).EmptyBoard();
        var ch = board.PlayerChar("Fire").At(5, 0);
        ch.CharLevelChange(5);

        ch.AttackFromBoss("Wizard");

        Assert.NotEqual("Fire", ch.CharName);
        Assert.Contains(CharsClasses.GetCharIDFromName(ch.CharName), squad);
        Assert.Equal(5, ch.CharLevel);
        Assert.Equal(5 * ch.basePower, ch.Power);
        Assert.Equal("none", ch.CharBuff!.voidName);
    }

    [Fact]
    public void ACharKilledWhileFrozenKeepsNoTimersAndStillHearsTheBossDie()
    {
        var board = BattleStage.Start().EmptyBoard();
        var boss = Boss(board, enemy: false, awake: true);
        var ch = board.PlayerChar("Robot").At(5, 0);
        var bossDie = boss.GetComponent<BossController>()!.BossDie;
        ch.AttackFromBoss("Gorgon");

        // Timers must stop immediately although the object lives on for a moment, during which a
        // boss death still has to thaw the char.
        ch.Destr(true);
        Assert.False(ch.IsInvoking(ch.FindBlock));
        Assert.False(ch.IsInvoking(ch.StartAtack));

        bossDie.Raise();
        Assert.False(ch.isFreeze);

        board.Run(1f);
        Assert.True(ch.GameObject.IsDestroyed);
        // No assertion follows: raising the event once the char is destroyed simply must not
        // throw.
        bossDie.Raise();
    }
}
