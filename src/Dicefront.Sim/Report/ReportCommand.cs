namespace Dicefront.Sim.Report;

/// <summary>--battles N --report DIR: plays the battles and writes the table, the summary and the plots.</summary>
public static class ReportCommand
{
    private const string Gen0Variable = "DOTNET_GCgen0size";
    // 512 MiB: every battle builds its whole scene, and with a small first generation the parallel battles
    // spend most of their time stopped for collections (measured: 600 battles 8.3 s against 5.4 s)
    private const string Gen0Size = "0x20000000";

    /// <summary>
    /// The runtime takes the first generation's size only from the environment, so the report starts
    /// itself once more with it set; answers null when this process already runs that way (or cannot restart).
    /// </summary>
    public static int? RunWithLargeGen0(IReadOnlyList<string> args)
    {
        if (Environment.GetEnvironmentVariable(Gen0Variable) is not null) return null;
        string? host = Environment.ProcessPath;
        string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (host is null || string.IsNullOrEmpty(entry)) return null;
        var start = new System.Diagnostics.ProcessStartInfo(host) { UseShellExecute = false };
        // run as "dotnet Sim.dll": the host needs the program's path again
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(entry);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[Gen0Variable] = Gen0Size;
        try
        {
            using var child = System.Diagnostics.Process.Start(start);
            if (child is null) return null;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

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
