/*
 * Checks the balance report from the options that ask for it to the files it leaves. One test
 * plays a small batch, writes the report to a temporary directory and holds the table, the text
 * and the pictures against each other, so it needs no stored battle results. The other two play
 * nothing: they give the option parser bad arguments and compare win-rate intervals with known
 * numbers.
 */
using System.Globalization;
using Dicefront.Game.Tests.Localization;
using Dicefront.Sim;
using Dicefront.Sim.Report;

namespace Dicefront.Game.Tests.Sim;

public class BalanceReportTests
{
    [Theory]
    [InlineData("pve", 6)]
    [InlineData("coop", 3)]
    public void TheReportHasOneRowPerBattleAndItsWinRateIsTheRows(string mode, int battles)
    {
        // The parser takes --battles only together with --report, so some name has to be given;
        // the files go to the directory passed to Write.
        var (options, error) = SimOptions.Parse(["--battles", battles.ToString(CultureInfo.InvariantCulture), "--mode", mode,
            "--seed", "4", "--minutes", "4", "--report", "x"]);
        Assert.Null(error);
        var report = new BalanceReport(options!, RepoAssets.ShippedStrings());
        var rows = report.Play();
        string dir = Directory.CreateTempSubdirectory("dicefront-report-").FullName;
        try
        {
            ReportCommand.Write(dir, options!, rows, report.Elapsed);

            var lines = File.ReadAllLines(Path.Combine(dir, "battles.csv"));
            var header = lines[0].Split(',');
            var cells = lines.Skip(1).Select(l => l.Split(',')).ToArray();
            Assert.Equal(battles, cells.Length);
            Assert.All(cells, c => Assert.Equal(header.Length, c.Length));
            // each seed once, in order
            Assert.Equal(Enumerable.Range(4, battles).Select(s => s.ToString(CultureInfo.InvariantCulture)), cells.Select(c => c[0]));
            // a row's damage by kind adds up to its player damage
            int damage = Array.IndexOf(header, "player_damage");
            // The sum runs from the first damage_ column to the end of the row, so those columns
            // must stay last; a number added after them would be counted as damage.
            int firstKind = Array.FindIndex(header, h => h.StartsWith("damage_", StringComparison.Ordinal));
            Assert.All(cells, c => Assert.Equal(long.Parse(c[damage], CultureInfo.InvariantCulture), c.Skip(firstKind).Sum(v => long.Parse(v, CultureInfo.InvariantCulture))));

            int won = Array.IndexOf(header, "won");
            int wins = cells.Count(c => c[won] == "1");
            // The text must agree with a count made from the rows: 2 wins in 6 battles need "(2 of
            // 6)" and 2 / 6 as a percentage with one decimal.
            var md = File.ReadAllText(Path.Combine(dir, "report.md"));
            Assert.Contains($"({wins} of {battles})", md);
            Assert.Contains(((double)wins / battles).ToString("P1", CultureInfo.InvariantCulture), md);
            foreach (var png in new[] { "waves-reached.png", "damage-share.png", "coins-over-time.png" })
            {
                // The PNG signature has these letters in bytes 1 to 3; the size limit also catches
                // a nearly empty picture.
                var bytes = File.ReadAllBytes(Path.Combine(dir, png));
                Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(new[] { "--battles", "10" }, "--battles and --report go together.")]
    [InlineData(new[] { "--report", "out" }, "--battles and --report go together.")]
    [InlineData(new[] { "--battles", "0", "--report", "out" }, "--battles must be a whole number from 1 to 1000000, not '0'.")]
    [InlineData(new[] { "--battles", "5", "--report", "out", "--mode", "pvp" }, "the balance report plays pve or coop, not pvp.")]
    [InlineData(new[] { "--battles", "5", "--report", "out", "--threads", "0" }, "--threads must be a whole number from 1 to 1024, not '0'.")]
    public void BadReportOptionsAreRefusedWithWhatToChange(string[] args, string message)
    {
        var (options, error) = SimOptions.Parse(args);
        Assert.Null(options);
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Zero battles must give rate 0 and the full range 0 to 1, not a failed division. The other
    /// bounds match the 95% Wilson score interval: 10 of 10 has its low end at 10 / (10 + 1.96 *
    /// 1.96) = 0.722.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.0, 0.0, 1.0)]
    [InlineData(95, 100, 0.95, 0.888, 0.978)]
    [InlineData(10, 10, 1.0, 0.722, 1.0)]
    public void TheWinRateIntervalHoldsTheRateAndNarrowsWithMoreBattles(int wins, int battles, double rate, double low, double high)
    {
        var w = new WinRate(wins, battles);
        Assert.Equal(rate, w.Rate, 3);
        Assert.Equal(low, w.Interval.Low, 3);
        Assert.Equal(high, w.Interval.High, 3);
    }
}
