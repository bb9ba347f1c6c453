using BenchmarkDotNet.Attributes;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;

namespace Dicefront.Benchmarks;

/// <summary>
/// A Coop frame: both fronts full (14 chars) choosing among a late wave's monsters at every physics step,
/// their projectiles carrying the hits, and both lanes walking. One operation is one 20 ms tick.
/// </summary>
[MemoryDiagnoser]
public class CoopTickBenchmarks
{
    public const float Step = 0.02f;
    public const int TicksPerInvoke = 500;

    private World _world = null!;
    private LevelController _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _level) = CreateBattle(seed: 13);
        // both lanes filled and the pools warm
        for (int i = 0; i < 40 * 50; i++) _world.Tick(Step);
    }

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    public int CoopTick()
    {
        var world = _world;
        for (int i = 0; i < TicksPerInvoke; i++) world.Tick(Step);
        return _level.MonsterCount;
    }

    /// <summary>A Coop battle of a late wave whose monsters outlast the chars, with lives enough to go on.</summary>
    public static (World, LevelController) CreateBattle(int seed)
    {
        var world = BattleTickBenchmarks.StartBattle(seed, LevelController.ModeCoop);
        var level = world.FindObjectOfType<LevelController>()!;
        level.CancelInvoke();
        level.CoopModeLifeCount = 1_000_000;
        // not a multiple of 10, so monsters and no bosses
        level.GameWave = 39;
        level.GenerateCoopLevel();

        var kinds = BattleTickBenchmarks.Kinds;
        for (int i = 0; i < 14; i++)
        {
            level.SummonChar(kinds[i % kinds.Length], i);
            level.Brigada[i]?.LinkedChar?.CharLevelChange(3);
        }
        world.Tick(Step);
        return (world, level);
    }
}
