using BenchmarkDotNet.Attributes;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Units;

namespace Dicefront.Benchmarks;

/// <summary>
/// A Coop frame: both fronts full (14 chars) choosing among a late wave's monsters at every physics step,
/// their projectiles carrying the hits, and both lanes walking. One operation is one 20 ms tick. The wave
/// is held below its last pair, so the boss wave that would kill the fronts never comes. Each iteration
/// starts with <see cref="LaneMonsters"/> monsters a lane (a wave's worth, or the crowd that slowed
/// monsters pile up to in a long late battle; the most advanced go as if past the line) and fails if the
/// fronts or the lanes were empty before or after its ticks.
/// </summary>
[MemoryDiagnoser]
public class CoopTickBenchmarks
{
    public const float Step = 0.02f;
    /// <summary>10 simulated seconds: fewer pairs than a wave has, so the wave never ends inside an iteration.</summary>
    public const int TicksPerInvoke = 500;
    /// <summary>A monster wave; not a multiple of 10, so no bosses.</summary>
    public const int Wave = 39;

    private World _world = null!;
    private LevelController _level = null!;
    private readonly List<SceneObject> _lane = new();

    [Params(20, 80)]
    public int LaneMonsters { get; set; } = 20;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _level) = CreateBattle(seed: 13);
        // both lanes filled and the pools warm
        for (int i = 0; i < 4 || !LanesHold(LaneMonsters); i++)
        {
            if (i > 200) throw new InvalidOperationException($"The lanes never reached {LaneMonsters} monsters.");
            HoldWave(_level);
            FullBoard.Refill(_level, 14);
            for (int t = 0; t < TicksPerInvoke; t++) _world.Tick(Step);
        }
        FullBoard.RequireCoop(_level, "after set-up");
        SteadyState.WarmUp(() =>
        {
            RefillFronts();
            CoopTick();
            CheckFronts();
        });
    }

    [IterationSetup]
    public void RefillFronts()
    {
        HoldWave(_level);
        FullBoard.Refill(_level, 14);
        Thin(LevelController.LowerLaneTag);
        Thin(LevelController.UpperLaneTag);
        _world.Tick(Step);
        FullBoard.RequireCoop(_level, "before the ticks");
    }

    private bool LanesHold(int count) =>
        FullBoard.Monsters(_world, LevelController.LowerLaneTag) >= count && FullBoard.Monsters(_world, LevelController.UpperLaneTag) >= count;

    // the lane's most advanced monsters beyond the count go as a monster past the line does
    private void Thin(string tag)
    {
        _world.FindAllWithTag(tag, _lane);
        _lane.RemoveAll(o => o.GetComponent<Block>() is not { isDestroyed: false });
        _lane.Sort((a, b) => MathF.Abs(a.Transform.Position.Y - BoardGeometry.CoopDefenceLine)
            .CompareTo(MathF.Abs(b.Transform.Position.Y - BoardGeometry.CoopDefenceLine)));
        for (int i = 0; i < _lane.Count - LaneMonsters; i++) _lane[i].GetComponent<Block>()!.Destr(false, false);
    }

    [IterationCleanup]
    public void CheckFronts() => FullBoard.RequireCoop(_level, $"after {TicksPerInvoke} ticks", charsLost: 1);

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    [InvocationCount(1)]
    public void CoopTick()
    {
        var world = _world;
        for (int i = 0; i < TicksPerInvoke; i++) world.Tick(Step);
    }

    /// <summary>
    /// Back to the start of the monster wave's count, so its last pair is a whole iteration away. The purses and
    /// the lives go back to what a playing player holds: coins that only ever grow, or lives counting down from a
    /// million, would show a number never shown before (a new text) at every kill of an hours-long run.
    /// </summary>
    public static void HoldWave(LevelController level)
    {
        level.GameWave = Wave;
        level.MonsterCount = 0;
        level.Player.Coins = HeldCoins;
        level.Enemy.Coins = HeldCoins;
        level.CoopModeLifeCount = HeldLives;
    }

    /// <summary>What each purse holds at the start of an iteration.</summary>
    public const int HeldCoins = 20_000;
    /// <summary>Lives at the start of an iteration: far more than the monsters of one iteration can take.</summary>
    public const int HeldLives = 250;

    /// <summary>A Coop battle of a late wave whose monsters outlast the chars, with lives enough to go on.</summary>
    public static (World, LevelController) CreateBattle(int seed)
    {
        var world = BattleTickBenchmarks.StartBattle(seed, LevelController.ModeCoop);
        var level = world.FindObjectOfType<LevelController>()!;
        level.CancelInvoke();
        level.CoopModeLifeCount = HeldLives;
        level.GameWave = Wave;
        level.GenerateCoopLevel();
        FullBoard.Refill(level, 14);
        world.Tick(Step);
        return (world, level);
    }
}
