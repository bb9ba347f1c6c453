namespace Dicefront.Sim.Report;

/// <summary>--battles N --report DIR: plays the battles and writes the table, the summary and the plots.</summary>
public static class ReportCommand
{
    public static int Run(SimOptions options)
    {
        string dir = Path.GetFullPath(options.ReportDir!);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Dicefront.Sim: cannot make the report folder '{dir}': {e.Message}");
            return 1;
        }

        var progress = new ProgressBar(Console.Error, options.Battles, interactive: !Console.IsErrorRedirected);
        var report = new BalanceReport(options);
        var rows = report.Play(progress.Report);
        try
        {
            Write(dir, options, rows, report.Elapsed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Dicefront.Sim: cannot write the report into '{dir}': {e.Message}");
            return 1;
        }
        var win = WinRate.Of(rows);
        Console.WriteLine($"{rows.Count} {options.Mode} battles in {report.Elapsed.TotalSeconds:0.0} s on {options.Threads} threads: " +
                          $"win rate {win.Rate:P1}; report in {dir}");
        return 0;
    }

    public static void Write(string dir, SimOptions options, IReadOnlyList<BattleRow> rows, TimeSpan elapsed)
    {
        ReportFiles.WriteCsv(Path.Combine(dir, "battles.csv"), rows);
        ReportPlots.AddFonts(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        var plots = ReportPlots.Write(dir, options.Mode, rows);
        File.WriteAllText(Path.Combine(dir, "report.md"), ReportFiles.Markdown(options, rows, elapsed, plots));
    }
}
