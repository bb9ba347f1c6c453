namespace Dicefront.Sim;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = SimOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("Dicefront.Sim: " + error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return Dicefront.Cli.OptionReader.ExitBadUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(SimOptions.Usage);
            return 0;
        }

        if (options.Mode == "pvp")
        {
            var pvp = new Pvp.PvpRunner(options.Server, options.Seed, options.Speed, options.Minutes,
                Dicefront.Game.Platform.LocalizationTable.LoadFromAssets()).Run();
            if (!options.Json)
                Console.WriteLine($"pvp against {pvp.Opponent}: {pvp.Result ?? "no result"} ({pvp.Reason ?? pvp.Error}) after {pvp.SimulatedSeconds:0} s ({pvp.WallMilliseconds} ms)");
            Console.WriteLine(pvp.ToJson());
            return pvp.Result is null ? 1 : 0;
        }

        if (options.ReportDir is not null) return Report.ReportCommand.RunWithLargeGen0(args) ?? Report.ReportCommand.Run(options);

        var summary = new SimRunner(options).Run();
        if (!options.Json)
        {
            Console.WriteLine($"{summary.Mode} seed {summary.Seed}: wave {summary.Waves}, adamant {summary.PlayerAdamant} : {summary.EnemyAdamant}, " +
                              $"blocks {summary.BlocksDestroyed}, result {summary.Result ?? "none yet"} after {summary.SimulatedSeconds:0} s ({summary.WallMilliseconds} ms)");
        }
        // the JSON summary is always the last line
        Console.WriteLine(summary.ToJson());
        return 0;
    }
}
