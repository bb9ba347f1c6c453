using BenchmarkDotNet.Attributes;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Benchmarks;

/// <summary>
/// The full-board battle tick of <see cref="BattleTickBenchmarks"/> with the battle statistics recording
/// and without: the difference is what recording costs a tick. Each iteration fails if the board was not
/// full, or if the statistics counted hits while off or none while on.
/// </summary>
[MemoryDiagnoser]
public class StatisticsTickBenchmarks
{
    private const float Step = BattleTickBenchmarks.Step;
    private const int Ticks = BattleTickBenchmarks.TicksPerInvoke;

    [Params(true, false)]
    public bool Recording { get; set; }

    private World _world = null!;
    private LevelController _level = null!;
    private int _hitsBefore;

    [GlobalSetup]
    public void Setup()
    {
        _world = BattleTickBenchmarks.CreateBattle(seed: 11);
        _level = _world.FindObjectOfType<LevelController>()!;
        _level.Statistics.Recording = Recording;
        BattleTickBenchmarks.Run(_world, 30f);
        SteadyState.WarmUp(() =>
        {
            RefillBoard();
            BattleTick();
        });
    }

    [IterationSetup]
    public void RefillBoard()
    {
        BattleTickBenchmarks.StartWaveAgain(_world, _level);
        _hitsBefore = _level.Statistics.Player.Hits;
    }

    [IterationCleanup]
    public void Check()
    {
        FullBoard.RequirePve(_level, $"after {Ticks} ticks", charsLost: 1);
        bool counted = _level.Statistics.Player.Hits > _hitsBefore;
        if (counted != Recording)
            throw new InvalidOperationException(Recording ? "the statistics counted no hit while recording" : "the statistics counted hits while off");
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    [InvocationCount(1)]
    public void BattleTick()
    {
        var world = _world;
        for (int i = 0; i < Ticks; i++) world.Tick(Step);
    }
}
