using System.Diagnostics;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Units;

namespace Dicefront.Sim.Report;

/// <summary>One battle of a balance report: its summary and the player's statistics.</summary>
public sealed record BattleRow(
    SimSummary Summary,
    long PlayerDamage,
    long EnemyDamage,
    int Hits,
    int CriticalHits,
    long CoinsEarned,
    long CoinsSpent,
    int BossesKilled,
    double FirstBossSeconds,
    long[] DamageByKind,
    long[] CoinsEarnedBins)
{
    public int Seed => Summary.Seed;
    /// <summary>A PVE battle is won by the adamant race; a Coop battle, which always ends in game over, never.</summary>
    public bool Won => Summary.Result == "Victory";
}

/// <summary>
/// Plays many seeded bot battles in one process, as many at once as asked, each in its own world.
/// </summary>
public sealed class BalanceReport
{
    private readonly SimOptions _options;
    private readonly ILocalization _localization;

    public BalanceReport(SimOptions options, ILocalization? localization = null)
    {
        _options = options;
        _localization = localization ?? LocalizationTable.LoadFromAssets();
    }

    public TimeSpan Elapsed { get; private set; }

    /// <summary>Plays every battle; <paramref name="done"/> hears the count of finished ones, from any thread.</summary>
    public IReadOnlyList<BattleRow> Play(Action<int>? done = null)
    {
        int count = Math.Max(1, _options.Battles);
        var rows = new BattleRow[count];
        int finished = 0;
        var wall = Stopwatch.StartNew();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, _options.Threads) }, i =>
        {
            rows[i] = PlayOne(_options.Seed + i);
            done?.Invoke(Interlocked.Increment(ref finished));
        });
        Elapsed = wall.Elapsed;
        return rows;
    }

    private BattleRow PlayOne(int seed)
    {
        var runner = new SimRunner(_options with { Seed = seed, Autoplay = true, Battles = 0, ReportDir = null }, _localization);
        var summary = runner.Run();
        var stats = runner.Level?.Statistics;
        var player = stats?.Player;
        var byKind = new long[SideStatistics.KindSlots];
        var coins = new long[player?.BinCount ?? 0];
        if (player is not null)
        {
            for (int k = 0; k < byKind.Length; k++) byKind[k] = player.DamageOf(k);
            for (int b = 0; b < coins.Length; b++) coins[b] = player.CoinsEarnedInBin(b);
        }
        return new BattleRow(summary, player?.Damage ?? 0, stats?.Enemy.Damage ?? 0, player?.Hits ?? 0, player?.CriticalHits ?? 0,
            player?.CoinsEarned ?? 0, player?.CoinsSpent ?? 0, player?.BossesKilled ?? 0, player?.FirstBossSeconds ?? -1, byKind, coins);
    }

    /// <summary>The name of kind slot <paramref name="slot"/>: 0 is damage no char dealt.</summary>
    public static string KindName(int slot) => slot == 0 ? "FireRain" : CharsClasses.GetCharNameFromID(slot);
}
