/*
 * Runs the simulator from the command line and turns the outcome into an exit code. Main parses
 * the arguments once and takes the first branch that fits: bad usage, help, a PVP battle, a
 * balance report, a replay, or else one simulated battle. Replays and single battles both end in
 * Print, so their output has the same form. A non-zero code means the run gave no usable outcome,
 * not that the player lost.
 */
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

        // Tested before the report, replay and record options, so in this mode those have no
        // effect.
        if (options.Mode == "pvp")
        {
            var pvp = new Pvp.PvpRunner(options.Server, options.Seed, options.Speed, options.Minutes,
                Dicefront.Game.Platform.LocalizationTable.LoadFromAssets()).Run();
            if (!options.Json)
                Console.WriteLine($"pvp against {pvp.Opponent}: {pvp.Result ?? "no result"} ({pvp.Reason ?? pvp.Error}) after {pvp.SimulatedSeconds:0} s ({pvp.WallMilliseconds} ms)");
            Console.WriteLine(pvp.ToJson());
            // A defeat also exits with 0; only a battle without a result gives 1.
            return pvp.Result is null ? 1 : 0;
        }

        // The restarted child gets the same arguments and comes through here too, but finds the
        // variable set, receives null and runs the report itself. The parent then passes on the
        // child's exit code. Null in the parent means no restart was possible, and the report runs
        // in this process.
        if (options.ReportDir is not null) return Report.ReportCommand.RunWithLargeGen0(args) ?? Report.ReportCommand.Run(options);

        if (options.ReplayFile is not null) return Replay(options);

        var runner = new SimRunner(options);
        var summary = runner.Run();
        // The recording is complete only after Run. If it cannot be written, the program exits
        // with 1 before the summary is printed.
        if (options.RecordFile is not null && !WriteReplay(runner, options.RecordFile)) return 1;
        Print(options, summary);
        return 0;
    }

    private static bool WriteReplay(SimRunner runner, string file)
    {
        // Null covers both a runner without a recorder and a recorder with no data to give.
        var data = runner.Recorder?.Current();
        if (data is null)
        {
            Console.Error.WriteLine("Dicefront.Sim: the battle was not recorded (too many inputs).");
            return false;
        }
        try
        {
            File.WriteAllBytes(file, data.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"Dicefront.Sim: cannot write the replay to '{file}': {e.Message}");
            return false;
        }
    }

    private static int Replay(SimOptions options)
    {
        var file = options.ReplayFile!;
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                Console.Error.WriteLine($"Dicefront.Sim: no replay file '{file}'.");
                return 1;
            }
            // Checked before reading, so an oversized file is not loaded into memory; a file of
            // exactly MaxFileBytes still passes.
            if (info.Length > Dicefront.Game.Battle.ReplayData.MaxFileBytes)
            {
                Console.Error.WriteLine($"Dicefront.Sim: '{file}' is too large to be a replay.");
                return 1;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"Dicefront.Sim: cannot read the replay '{file}': {e.Message}");
            return 1;
        }
        var (data, error) = Dicefront.Game.Battle.ReplayData.Parse(bytes);
        if (data is null)
        {
            Console.Error.WriteLine($"Dicefront.Sim: '{file}' is refused: {error}.");
            return 1;
        }
        // The battle is set up from the replay's data alone; the options only name the file and
        // choose the output form.
        var runner = new SimRunner(data);
        var summary = runner.Run();
        // A playback error shows only once the battle has run, so it is checked before Print to
        // keep a refused replay from producing a summary.
        if (runner.Playback?.Error is { } wrong)
        {
            Console.Error.WriteLine($"Dicefront.Sim: '{file}' is refused. {wrong}");
            return 1;
        }
        Print(options, summary);
        return 0;
    }

    private static void Print(SimOptions options, SimSummary summary)
    {
        if (!options.Json)
        {
            Console.WriteLine($"{summary.Mode} seed {summary.Seed}: wave {summary.Waves}, adamant {summary.PlayerAdamant} : {summary.EnemyAdamant}, " +
                              $"blocks {summary.BlocksDestroyed}, result {summary.Result ?? "none yet"} after {summary.SimulatedSeconds:0} s ({summary.WallMilliseconds} ms)");
        }
        // the JSON summary is always the last line
        Console.WriteLine(summary.ToJson());
    }
}
