using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dicefront.Game.Platform;
using Dicefront.Sim;

namespace Dicefront.Benchmarks;

/// <summary>
/// Two hundred PVE battles one after another in one warm process, as a balancing run plays them: the
/// player bot on seeds 1 to 200, each battle to its end or ten simulated minutes. One operation is all
/// 200; each must have ended with a result, or the run measured something else.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ManyBattlesBenchmarks
{
    public const int Battles = 200;

    private ILocalization _localization = null!;

    [GlobalSetup]
    public void Setup() => _localization = LocalizationTable.LoadFromAssets();

    [Benchmark]
    public int TwoHundredPveBattles()
    {
        int waves = 0;
        for (int seed = 1; seed <= Battles; seed++)
        {
            var summary = new SimRunner(new SimOptions { Mode = "pve", Seed = seed, Autoplay = true, Minutes = 10 }, _localization).Run();
            if (summary.Result is null)
                throw new InvalidOperationException($"PVE battle of seed {seed} did not come to a result in ten minutes.");
            waves += summary.Waves;
        }
        return waves;
    }
}
