/*
 * Draws the three charts of the balance report and saves each as a PNG: waves reached, damage
 * share by kind, and coins earned over time. AddFonts comes first, since NewPlot asks for the font
 * by the name registered there. Write then builds one chart after another with NewPlot and hands
 * each to Save, which also collects the file names that Write returns. The only state shared
 * between calls is the flag that says the fonts are registered.
 */
using ScottPlot;

namespace Dicefront.Sim.Report;

/// <summary>The report's PNG plots, lettered with the game's own fonts (the plotting library's default has no Hangul).</summary>
public static class ReportPlots
{
    public const string FontName = "Dicefront Sans";
    private const int Width = 1000, Height = 600;
    /// <summary>
    /// Guards _fontsAdded, so that threads calling AddFonts together register the fonts once and
    /// none returns before they are in place.
    /// </summary>
    private static readonly object FontsLock = new();
    private static bool _fontsAdded;

    /// <summary>Registers the game's fonts from <paramref name="fontsDir"/> once per process.</summary>
    public static void AddFonts(string fontsDir)
    {
        lock (FontsLock)
        {
            if (_fontsAdded) return;
            // The file is registered under FontName, the name NewPlot sets, so the two have to
            // stay the same.
            Fonts.AddFontFile(FontName, Path.Combine(fontsDir, "DejaVuSans.ttf"), bold: false, italic: false);
            Fonts.AddFontFile(FontName, Path.Combine(fontsDir, "DejaVuSans-Bold.ttf"), bold: true, italic: false);
            Fonts.AddFontFile("Nanum Gothic", Path.Combine(fontsDir, "NanumGothic.ttf"), bold: false, italic: false);
            Fonts.AddFontFile("Nanum Gothic", Path.Combine(fontsDir, "NanumGothicBold.ttf"), bold: true, italic: false);
            // Set last: if a font fails to load with an exception, the flag stays false and a
            // later call tries again. After a success a different folder is ignored.
            _fontsAdded = true;
        }
    }

    private static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    /// <summary>Writes every plot into <paramref name="dir"/>; answers their file names.</summary>
    public static List<string> Write(string dir, string mode, IReadOnlyList<BattleRow> rows)
    {
        var files = new List<string>();
        string m = mode.ToUpperInvariant();

        // waves reached
        var waves = rows.GroupBy(r => r.Summary.Waves).OrderBy(g => g.Key).ToArray();
        var plot = NewPlot($"Waves reached ({rows.Count} {m} battles)", "wave reached", "battles");
        var bars = plot.Add.Bars(waves.Select(g => (double)g.Key).ToArray(), waves.Select(g => (double)g.Count()).ToArray());
        bars.Color = Color.FromHex("#3d7bd9");
        plot.Axes.Margins(bottom: 0);
        // Waves are whole numbers, so the ticks are fixed one apart.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        // a few waves either side, so one wave reached by every battle reads as one bar, not a wall
        if (waves.Length > 0) plot.Axes.SetLimitsX(Math.Max(0, waves[0].Key - 3) - 0.5, waves[^1].Key + 3.5);
        Save(plot, dir, "waves-reached.png", files);

        // damage share by kind
        var shares = ReportFiles.DamageShares(rows);
        plot = NewPlot($"Damage share by kind (player, {m})", "", "share of the damage dealt (%)");
        // Kinds have no numeric place on the axis, so the bars stand at 0, 1, 2 and so on in the
        // order of the shares, and SetTicks puts the names under the same positions.
        var positions = Enumerable.Range(0, shares.Count).Select(i => (double)i).ToArray();
        var shareBars = plot.Add.Bars(positions, shares.Select(s => s.Share * 100).ToArray());
        shareBars.Color = Color.FromHex("#e08a1e");
        foreach (var bar in shareBars.Bars) bar.Label = bar.Value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        shareBars.ValueLabelStyle.FontName = FontName;
        plot.Axes.Bottom.SetTicks(positions, shares.Select(s => s.Kind).ToArray());
        // More than eight names would run into each other, so they are slanted, and the axis gets
        // a minimum height to hold them.
        if (shares.Count > 8)
        {
            plot.Axes.Bottom.TickLabelStyle.Rotation = 45;
            plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
            plot.Axes.Bottom.MinimumSize = 110;
        }
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Margins(bottom: 0);
        Save(plot, dir, "damage-share.png", files);

        // coins earned over time: the mean running total over the battles still going, with the middle half
        int bins = rows.Count == 0 ? 0 : rows.Max(r => r.CoinsEarnedBins.Length);
        var xs = new List<double>();
        var mean = new List<double>();
        var low = new List<double>();
        var high = new List<double>();
        // One running total per battle, in the order of the rows, carried from bin to bin.
        var totals = rows.Select(_ => 0L).ToArray();
        for (int b = 0; b < bins; b++)
        {
            var going = new List<double>();
            for (int i = 0; i < rows.Count; i++)
            {
                // A battle that has ended is left out, not counted at its last total, so each
                // point describes only the battles still going.
                if (b >= rows[i].CoinsEarnedBins.Length) continue;
                totals[i] += rows[i].CoinsEarnedBins[b];
                going.Add(totals[i]);
            }
            // the tail where only a handful of battles last says little
            if (going.Count < Math.Max(1, rows.Count / 20)) break;
            // The quarter picks below need sorted totals: with 8 battles going they take the third
            // and the seventh. The loop stops once fewer than a twentieth of the battles are left,
            // so 200 battles need at least 10.
            going.Sort();
            // A bin's coins are all in by its end, so the point is set there: the first lies at
            // BinSeconds, not at 0.
            xs.Add((b + 1) * Game.Battle.SideStatistics.BinSeconds);
            mean.Add(going.Average());
            low.Add(going[going.Count / 4]);
            high.Add(going[Math.Min(going.Count - 1, going.Count * 3 / 4)]);
        }
        plot = NewPlot($"Coins earned over time (player, {m})", "seconds of battle", "coins earned so far");
        // Without points Max and xs[^1] would throw. The empty chart is still saved, so the same
        // three names are returned whatever the rows hold.
        if (xs.Count > 0)
        {
            var band = plot.Add.FillY(xs.ToArray(), low.ToArray(), high.ToArray());
            band.FillStyle.Color = Color.FromHex("#3d7bd9").WithAlpha(60);
            band.LineStyle.Width = 0;
            band.LegendText = "middle half of the battles";
            var line = plot.Add.Scatter(xs.ToArray(), mean.ToArray());
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.Color = Color.FromHex("#1d4f9a");
            line.LegendText = "mean";
            plot.ShowLegend(Alignment.UpperLeft);
            plot.Axes.SetLimitsX(0, xs[^1] + Game.Battle.SideStatistics.BinSeconds);
            plot.Axes.SetLimitsY(0, high.Max() * 1.08);
        }
        Save(plot, dir, "coins-over-time.png", files);
        return files;
    }

    /// <summary>
    /// Only the bare name is collected, not the path, so the links in the Markdown summary work
    /// when it lies in the same folder as the plots.
    /// </summary>
    private static void Save(Plot plot, string dir, string name, List<string> files)
    {
        plot.SavePng(Path.Combine(dir, name), Width, Height);
        files.Add(name);
    }
}
