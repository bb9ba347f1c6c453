using BenchmarkDotNet.Attributes;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Benchmarks;

/// <summary>
/// The battle's frame loop with both sides at 7 chars attacking a full PVE board. One operation is one
/// 20 ms tick; simulated seconds per wall-clock second = 0.02 s / (time per operation). Every iteration
/// starts from a new wave's board and a full squad on both sides at their start rows, and fails
/// if the board was not full before and after its ticks.
/// </summary>
[MemoryDiagnoser]
public class BattleTickBenchmarks
{
    public const float Step = 0.02f;
    /// <summary>50 simulated seconds per measured invocation: long enough to time, short enough to keep the board full.</summary>
    public const int TicksPerInvoke = 2500;
    /// <summary>A late wave (sturdy blocks, so the board stays full); not a multiple of 3, so no bosses.</summary>
    public const int Wave = 40;

    private World _world = null!;
    private LevelController _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = CreateBattle(seed: 11);
        _level = _world.FindObjectOfType<LevelController>()!;
        FullBoard.RequirePve(_level, "after set-up");
        // past the first hits, pools and look-up caches are warm
        Run(_world, 30f);
        // every measured iteration starts from a new full board and checks it; a warm-up board that lost
        // its chars to bombs is as good for compiling the tick
        SteadyState.WarmUp(() =>
        {
            RefillBoard();
            BattleTick();
        });
    }

    // every measurement starts from a full board again, with the same world and its warm pools
    [IterationSetup]
    public void RefillBoard() => StartWaveAgain(_world, _level);

    /// <summary>
    /// As at a new wave: the chars go back to their start row, away from the new board's bombs; the wave stays
    /// the same, so one won in an earlier iteration does not lead on to a boss wave, and the purses go back to
    /// what a playing player holds. Fails when the board is not full afterwards.
    /// </summary>
    public static void StartWaveAgain(World world, LevelController level)
    {
        level.GameWave = Wave;
        // what a playing player holds: coins that only ever grow would show a number never shown before
        // (a new text) at every block destroyed in an hours-long run
        level.Player.Coins = CoopTickBenchmarks.HeldCoins;
        level.Enemy.Coins = CoopTickBenchmarks.HeldCoins;
        level.MoveCharsToStart();
        level.GeneratePVELevel();
        // lets chars that died last time leave their slots before the squads are filled again
        Run(world, 1f);
        FullBoard.Refill(level, 7);
        Run(world, 1f);
        FullBoard.RequirePve(level, "before the ticks");
    }

    [IterationCleanup]
    // a char may walk into a bomb of the new board once in a long run; a second one gone is a broken board
    public void CheckBoard() => FullBoard.RequirePve(_level, $"after {TicksPerInvoke} ticks", charsLost: 1);

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    [InvocationCount(1)]
    public void BattleTick()
    {
        var world = _world;
        for (int i = 0; i < TicksPerInvoke; i++) world.Tick(Step);
    }

    /// <summary>Advances the world by whole fixed steps.</summary>
    public static void Run(World world, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Step); i++) world.Tick(Step);
    }

    /// <summary>A PVE battle of a late wave (sturdy blocks, so the board stays full) with 7 chars a side.</summary>
    public static World CreateBattle(int seed)
    {
        var world = StartBattle(seed, LevelController.ModePVE);
        var level = world.FindObjectOfType<LevelController>()!;
        level.GameWave = Wave;
        level.GeneratePVELevel();
        FullBoard.Refill(level, 7);
        world.Tick(Step);
        return world;
    }

    /// <summary>A headless "Battle" scene in the given mode, past its first frame.</summary>
    public static World StartBattle(int seed, int mode)
    {
        var (world, prefs) = GameWorld.Create(seed, new BattleLaunch { Mode = (BattleMode)mode }, new MemoryPreferencesStore(), LocalizationTable.Empty());
        prefs.SetInt(PrefsKeys.TutorialEnd, 1);
        world.Scenes.Register(SceneNames.Lobby, _ => { });
        world.Scenes.LoadSceneNow(BattleSceneBuilder.SceneName);
        world.Tick(0f);
        return world;
    }
}
