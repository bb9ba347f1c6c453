using System.Diagnostics;

namespace Dicefront.Benchmarks;

/// <summary>
/// Warm-up for the battle-tick benchmarks, whose measured iterations must run the tick's final code. The
/// runtime first runs new code unoptimised and compiles it again on a background thread, which a busy
/// machine starves for seconds; BenchmarkDotNet's own warm-up stopped after six iterations, so the first
/// few dozen measured ones timed the tick at 5-20 times its steady cost.
/// </summary>
public static class SteadyState
{
    /// <summary>Iterations run at least, and for at least <see cref="MinimumTime"/>.</summary>
    public const int MinimumIterations = 20;
    public static readonly TimeSpan MinimumTime = TimeSpan.FromSeconds(3);

    /// <summary>Runs <paramref name="iteration"/> (set-up, ticks and check of one measured iteration) until warm.</summary>
    public static void WarmUp(Action iteration)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < MinimumIterations || clock.Elapsed < MinimumTime; i++) iteration();
    }
}
