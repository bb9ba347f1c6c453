using BenchmarkDotNet.Attributes;
using Dicefront.Game.Platform;
using Dicefront.Sim;

namespace Dicefront.Benchmarks;

/// <summary>
/// A whole headless battle with the player bot: ten simulated minutes, the bot paying to keep on playing
/// at every decision so the battle lasts the whole time.
/// </summary>
[MemoryDiagnoser]
public class SimBenchmarks
{
    private ILocalization _localization = null!;

    [Params("pve", "coop")]
    public string Mode = "pve";

    [GlobalSetup]
    public void Setup() => _localization = LocalizationTable.LoadFromAssets();

    [Benchmark]
    public SimSummary TenMinuteBattle() =>
        new SimRunner(new SimOptions { Mode = Mode, Seed = 5, Autoplay = true, Minutes = 10, AcceptKeepPlaying = true, Gold = 1000 }, _localization).Run();
}
