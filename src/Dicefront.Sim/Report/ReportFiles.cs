/*
 * Turns the rows of a balance run into a CSV table and a Markdown summary. WriteCsv puts
 * CsvHeader's line above one CsvRow per battle, and those two must list the same columns in the
 * same order. Markdown only builds a string, drawing on WinRate, DamageShares and Median; it takes
 * the plots' file names as an argument, so the plots are written before it runs. Nothing is kept
 * between calls, and numbers are formatted with the invariant culture, so the output does not
 * change with the machine's locale.
 */
using System.Globalization;
using System.Text;

namespace Dicefront.Sim.Report;

/// <summary>Win rate with its 95 % Wilson score interval.</summary>
public readonly record struct WinRate(int Wins, int Battles)
{
    /// <summary>
    /// No battles gives 0 instead of NaN. The cast keeps this from being a whole-number division: 3
    /// of 4 is 0.75, not 0.
    /// </summary>
    public double Rate => Battles == 0 ? 0 : (double)Wins / Battles;

    public (double Low, double High) Interval
    {
        get
        {
            // Without battles nothing is known about the rate, so the interval is the whole range;
            // this also keeps n above zero in the divisions below.
            if (Battles == 0) return (0, 1);
            const double z = 1.959964;
            double n = Battles, p = Rate, z2 = z * z;
            // The centre is pulled from the observed rate towards one half, more strongly the
            // fewer the battles. For 10 wins of 10 it is 0.861 with a half width of 0.139, so the
            // interval runs from about 0.72 to 1.
            double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
            double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
            // Rounding can push an end a hair past 0 or 1 when none or all of the battles are won,
            // hence the clamps.
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }

    public static WinRate Of(IReadOnlyList<BattleRow> rows) => new(rows.Count(r => r.Won), rows.Count);
}

/// <summary>Writes the report's table and its Markdown summary.</summary>
public static class ReportFiles
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string CsvHeader()
    {
        // These 19 fixed columns are matched to CsvRow by position alone: a column added, moved or
        // dropped here needs the same change there.
        var h = new StringBuilder("seed,result,won,waves,player_adamant,enemy_adamant,blocks_destroyed,simulated_seconds," +
                                  "player_damage,enemy_damage,hits,critical_hits,coins_earned,coins_spent,summons,merges,discards," +
                                  "bosses_killed,first_boss_seconds");
        for (int k = 0; k < Game.Battle.SideStatistics.KindSlots; k++) h.Append(",damage_").Append(BalanceReport.KindName(k));
        return h.ToString();
    }

    public static string CsvRow(BattleRow r)
    {
        var s = r.Summary;
        var line = new StringBuilder();
        line.Append(Inv, $"{s.Seed},{s.Result ?? "none"},{(r.Won ? 1 : 0)},{s.Waves},{s.PlayerAdamant},{s.EnemyAdamant},{s.BlocksDestroyed},{s.SimulatedSeconds},");
        line.Append(Inv, $"{r.PlayerDamage},{r.EnemyDamage},{r.Hits},{r.CriticalHits},{r.CoinsEarned},{r.CoinsSpent},{s.Summons},{s.Merges},{s.Discards},");
        // A negative time marks a battle that destroyed no boss; its cell stays empty so that
        // nobody averages it as a time.
        line.Append(Inv, $"{r.BossesKilled},{(r.FirstBossSeconds < 0 ? "" : r.FirstBossSeconds.ToString("0.##", Inv))}");
        // Zeros are written too. The array must hold KindSlots entries for the cells to fall under
        // the header's damage columns.
        foreach (long d in r.DamageByKind) line.Append(',').Append(d.ToString(Inv));
        return line.ToString();
    }

    public static void WriteCsv(string path, IReadOnlyList<BattleRow> rows)
    {
        // Replaces an existing file, and writes UTF-8 without a byte order mark, so the first
        // column's name starts at the first byte.
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        w.WriteLine(CsvHeader());
        foreach (var r in rows) w.WriteLine(CsvRow(r));
    }

    /// <summary>Damage share of each kind slot over all battles, largest first; kinds that dealt nothing are left out.</summary>
    public static List<(string Kind, double Share)> DamageShares(IReadOnlyList<BattleRow> rows)
    {
        int slots = Game.Battle.SideStatistics.KindSlots;
        var sums = new long[slots];
        foreach (var r in rows)
            for (int k = 0; k < slots; k++) sums[k] += r.DamageByKind[k];
        // Held as a double so that the shares below divide as fractions: sums of 300, 0 and 100
        // give 0.75 and 0.25, with the middle slot left out.
        double total = sums.Sum();
        return Enumerable.Range(0, slots).Where(k => sums[k] > 0)
            .Select(k => (BalanceReport.KindName(k), total == 0 ? 0 : sums[k] / total))
            .OrderByDescending(x => x.Item2).ToList();
    }

    public static string Markdown(SimOptions options, IReadOnlyList<BattleRow> rows, TimeSpan elapsed, IReadOnlyList<string> plots)
    {
        var md = new StringBuilder();
        md.AppendLine(Inv, $"# Balance report: {rows.Count} {options.Mode.ToUpperInvariant()} battles");
        md.AppendLine();
        // The rows are taken to come from consecutive seeds: 100 rows from seed 1 read as "1 to
        // 100".
        md.AppendLine(Inv, $"Seeds {options.Seed} to {options.Seed + rows.Count - 1}, the default bot, at most {options.Minutes:0.##} simulated minutes each; " +
                           $"played in {elapsed.TotalSeconds:0.0} s of wall time on {options.Threads} threads.");
        md.AppendLine();

        var win = WinRate.Of(rows);
        var (low, high) = win.Interval;
        md.AppendLine("## Results");
        md.AppendLine();
        md.AppendLine(Inv, $"Win rate: **{win.Rate:P1}** ({win.Wins} of {win.Battles}), 95 % confidence interval {low:P1} to {high:P1} (Wilson).");
        if (options.Mode == "coop") md.AppendLine("A Coop battle always ends in game over, so none is won; the waves reached tell how far it got.");
        md.AppendLine();
        md.AppendLine("| result | battles | share |");
        md.AppendLine("| --- | ---: | ---: |");
        foreach (var g in rows.GroupBy(r => r.Summary.Result ?? "none").OrderByDescending(g => g.Count()))
            md.AppendLine(Inv, $"| {g.Key} | {g.Count()} | {(double)g.Count() / rows.Count:P1} |");
        md.AppendLine();

        // Sorted once for three uses: the ends are the fewest and the most, Median needs the
        // order, and GroupBy keeps it for the table. At least one row is required, as Average and
        // waves[0] throw on none.
        var waves = rows.Select(r => r.Summary.Waves).OrderBy(w => w).ToArray();
        md.AppendLine("## Waves reached");
        md.AppendLine();
        md.AppendLine(Inv, $"Mean {waves.Average():0.00}, median {Median(waves.Select(w => (double)w).ToArray()):0.#}, fewest {waves[0]}, most {waves[^1]}.");
        md.AppendLine();
        md.AppendLine("| wave | battles |");
        md.AppendLine("| ---: | ---: |");
        foreach (var g in waves.GroupBy(w => w)) md.AppendLine(Inv, $"| {g.Key} | {g.Count()} |");
        md.AppendLine();

        md.AppendLine("## Damage share by kind (the player's side)");
        md.AppendLine();
        md.AppendLine("| kind | share |");
        md.AppendLine("| --- | ---: |");
        foreach (var (kind, share) in DamageShares(rows)) md.AppendLine(Inv, $"| {kind} | {share:P1} |");
        md.AppendLine();

        // Battles without a boss kill carry a negative time and are dropped here, or they would
        // drag the average and the fastest time down.
        var bosses = rows.Where(r => r.FirstBossSeconds >= 0).Select(r => r.FirstBossSeconds).OrderBy(x => x).ToArray();
        md.AppendLine("## Time to the first boss");
        md.AppendLine();
        if (bosses.Length == 0) md.AppendLine("No battle destroyed a boss.");
        else
            md.AppendLine(Inv, $"{bosses.Length} of {rows.Count} battles destroyed a boss; the first fell after {bosses.Average():0} s on average " +
                               $"(median {Median(bosses):0} s, fastest {bosses[0]:0} s, slowest {bosses[^1]:0} s).");
        md.AppendLine();

        if (plots.Count > 0)
        {
            md.AppendLine("## Plots");
            md.AppendLine();
            foreach (var p in plots) md.AppendLine(Inv, $"![{Path.GetFileNameWithoutExtension(p)}]({p})");
            md.AppendLine();
        }
        return md.ToString();
    }

    /// <summary>
    /// The caller sorts; this only picks the middle. An odd length takes the middle item, an even
    /// one the mean of the two around it: 1, 2, 3, 10 gives 2.5.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
