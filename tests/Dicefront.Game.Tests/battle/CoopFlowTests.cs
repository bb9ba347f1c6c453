/*
 * Plays a whole Coop battle from the lobby button to the result window and back, and checks that a
 * boss nobody stops costs a life. The long test loads the real lobby scene, hands the board to an
 * AutoPlayer after one manual summon, and samples lives, lanes and fronts while ticking until the
 * game is over. The boss test starts a battle with its routines stopped and works out the arrival
 * time from distance and speed.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Battle;

public class CoopFlowTests
{
    [Fact]
    public void FromTheLobbysCoopButtonToTheGameOverResult()
    {
        var f = new BattleStage(seed: 77);
        f.World.Scenes.Register(SceneNames.Lobby, LobbySceneBuilder.Build);
        f.World.Scenes.LoadSceneNow(SceneNames.Lobby);
        f.Tick();
        f.Click(f.Object("ButtonCoop"));
        f.Tick();
        f.Tick();

        Assert.Equal(SceneNames.Battle, f.World.Scenes.ActiveScene);
        var level = f.Level;
        Assert.True(level.IsCoop);
        Assert.Equal(14, level.Brigada.Length);
        Assert.True(level.SecondSlotRow!.ActiveInHierarchy && level.CoopPanel!.ActiveInHierarchy);
        Assert.True(level.CoopLayout!.Applied);

        // the player's first summon through the button, then the bot plays on as a player would
        f.Click(f.Object("BtnSummon"));
        Assert.Single(level.Brigada, c => c is not null);
        f.World.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();

        var seenLanes = new HashSet<string>();
        var frontsManned = new HashSet<bool>();
        int livesLost = 0, lives = level.CoopModeLifeCount.GetValue();
        // The cap of 60,000 ticks keeps a battle that never ends from hanging the test; the
        // GameOver assertion after the loop then reports it.
        for (int i = 0; i < 20 * 60 * 50 && !level.GameOver; i++)
        {
            f.Tick();
            // The board is scanned on each 25th tick and also on a tick where the life count
            // changed, so no loss goes uncounted between scans.
            if (i % 25 != 0 && level.CoopModeLifeCount == lives) continue;
            // Adding the difference counts two lives lost in one tick as two.
            if (level.CoopModeLifeCount < lives) livesLost += lives - level.CoopModeLifeCount.GetValue();
            lives = level.CoopModeLifeCount.GetValue();
            foreach (var tag in new[] { LevelController.LowerLaneTag, LevelController.UpperLaneTag })
                if (f.World.FindAllWithTag(tag).Any(OnTheBoard)) seenLanes.Add(tag);
            // Empty slots and dead chars are passed over, so a front counts as manned while a
            // living char stands on it.
            foreach (var card in level.Brigada)
                if (card?.LinkedChar is { isDead: false } ch) frontsManned.Add(ch.isSecondFrontChar);
        }

        Assert.True(level.GameOver, "the monsters break through in the end");
        // A battle starts with 5 lives and ends when the count reaches -1, which makes six losses.
        Assert.Equal(6, livesLost);
        Assert.Equal(2, seenLanes.Count);
        Assert.Equal(2, frontsManned.Count);
        Assert.True(level.PlayersDestrBlocksCount > 20, "the fronts destroyed monsters");
        Assert.True(level.PVEBattleResWindow!.IsOpen);
        Assert.Equal(level.Translate("Game over"), level.TextResultReason!.Text);
        Assert.True(f.Prefs.GetInt(PrefsKeys.PendingUserExp, 0) > 20);
        Assert.True(f.Prefs.HasKey(PrefsKeys.PendingAdamantAmount));

        f.Click(f.Object("BtnExitToLobby"));
        f.Run(1f);
        Assert.Equal(SceneNames.Lobby, f.World.Scenes.ActiveScene);
    }

    private static bool OnTheBoard(SceneObject monster)
    {
        // Strict comparisons leave out a monster still waiting in the spawn rows off the board.
        var (left, bottom, right, top) = BoardGeometry.Bounds;
        var p = monster.Transform.Position;
        return p.X > left && p.X < right && p.Y > bottom && p.Y < top;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnstoppedBossWalksTheLaneAndCostsALife(bool lowerLane)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151).StopRoutines();
        kit.StartCoopWave(10);
        var boss = (lowerLane ? kit.Level.PlayerBoss : kit.Level.EnemyBoss)!.GetComponent<Block>()!;
        float line = lowerLane ? BoardGeometry.CoopLifeLineUp : BoardGeometry.CoopLifeLineDown;
        // The walk takes distance over speed; the checks fall 0.2 s before and 0.2 s after that
        // moment.
        float seconds = MathF.Abs(line - boss.Transform.Position.Y) / boss.MonsterSpeed;

        kit.Run(seconds - 0.2f);
        Assert.False(boss.isDestroyed);
        kit.Run(0.4f);

        Assert.True(boss.isDestroyed);
        Assert.True(boss.GetComponent<BossController>()!.isDestroyed);
        // The other lane's boss walks at the same time and may have crossed its own line too, so
        // the count can be below 4.
        Assert.True(kit.CoopLives <= 4);
    }
}
