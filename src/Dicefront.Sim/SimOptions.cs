/*
 * Holds the settings of a headless run and reads them from the command line. Parse lets
 * OptionReader split the arguments by the Flags and ValueOptions lists, then checks each value and
 * copies it into a record that starts from the defaults. Rules that involve several options are
 * checked after that loop, so the order of the arguments does not matter. The first problem found
 * ends the parse with a null record and a message; otherwise the message is null. Parse starts no
 * battle and prints nothing.
 */
using Dicefront.Cli;

namespace Dicefront.Sim;

/// <summary>Command line of the headless runner.</summary>
public sealed record SimOptions
{
    /// <summary>
    /// SimRunner tests only for "coop" and starts a battle with any other value as PVE.
    /// </summary>
    public string Mode { get; init; } = "pve";
    public int Seed { get; init; } = 1;
    public bool Autoplay { get; init; }
    /// <summary>
    /// Simulated time, not wall time: SimRunner turns it into ticks of 0.02 s, so 10 minutes are
    /// 30,000 ticks at most, fewer if the battle returns to the lobby earlier.
    /// </summary>
    public double Minutes { get; init; } = 10;
    public bool Json { get; init; }
    /// <summary>"weights" (the battle's own choice of moves) or "pathfind" (chars walk by the grid search).</summary>
    public string Walk { get; init; } = "weights";
    /// <summary>
    /// SimRunner hands this to the bot it installs, so without Autoplay it has no effect there.
    /// </summary>
    public bool AcceptKeepPlaying { get; init; }
    /// <summary>The player's gold total at the start (keeping on playing costs gold).</summary>
    public int Gold { get; init; }
    /// <summary>
    /// Parse only sets this; showing Usage is up to the caller.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>The room server of a PVP battle.</summary>
    public Net.Client.ServerAddress Server { get; init; } = Net.Client.ServerAddress.LocalDefault;
    /// <summary>How many times faster than real time a PVP bot's clock runs.</summary>
    public double Speed { get; init; } = 1;
    /// <summary>Balance report: how many seeded battles to play, from <see cref="Seed"/> on (0: one battle, no report).</summary>
    public int Battles { get; init; }
    /// <summary>Balance report: the folder its table, summary and plots go to.</summary>
    public string? ReportDir { get; init; }
    /// <summary>Balance report: battles played at once (default: one per core).</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>Writes the replay of the battle played into this file.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Plays the replay in this file instead of a new battle.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>
    /// The upper limit Parse sets for --battles.
    /// </summary>
    public const int MaxBattles = 1_000_000;

    /// <summary>
    /// One day in minutes, the 1440 that Usage states as a plain number; change both together.
    /// </summary>
    public const double MaxMinutes = 24 * 60;

    /// <summary>
    /// Written by hand, so the names, ranges and defaults here must be kept in step with the two
    /// lists below, the property defaults and the checks in Parse.
    /// </summary>
    public const string Usage =
        """
        usage: Dicefront.Sim [options]
          --mode pve|coop|pvp      the battle mode (default pve)
          --seed N                 seed of the battle's random numbers (default 1)
          --autoplay               the player bot plays and answers the result windows
          --minutes M              simulated minutes at most, above 0 and up to 1440 (default 10)
          --json                   print only the JSON summary
          --walk weights|pathfind  how chars walk: the battle's own moves or the grid search (PVE only)
          --keep-playing           the bot pays to keep playing when offered (PVE only)
          --gold N                 the player's gold at the start (default 0)
          --server HOST:PORT       PVP: the room server (default 127.0.0.1:7750); joins a room and plays with the bot
          --speed N                PVP: how many times faster than real time the bot's clock runs (0.1 to 100, default 1)
          --battles N              balance report: play N seeded battles (seeds from --seed on) with the bot
          --report DIR             balance report: write battles.csv, report.md and PNG plots into DIR
          --threads N              balance report: battles played at once (default: one per core)
          --record FILE            write the replay of the battle played (pve or coop) into FILE
          --replay FILE            play the replay in FILE (its mode, seed and settings) and print its result
          --help                   show this text
        --keep-playing and --walk change nothing in Coop.
        """;

    /// <summary>
    /// Options that stand alone. A name in either list also needs a case in Parse: the switch has
    /// no default, so without one the option would be accepted and do nothing.
    /// </summary>
    private static readonly string[] Flags = ["autoplay", "json", "keep-playing", "help"];
    /// <summary>
    /// Options that are followed by a value.
    /// </summary>
    private static readonly string[] ValueOptions = ["mode", "seed", "minutes", "gold", "walk", "server", "speed", "battles", "report", "threads", "record", "replay"];

    /// <summary>Parses the arguments under the desktop's rules; on a bad one answers null and the message to show.</summary>
    public static (SimOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // A null result means the arguments could not be read at all; the reader's own message is
        // passed on unchanged.
        var (given, readError) = OptionReader.Read(args, Flags, ValueOptions);
        if (given is null) return (null, readError);

        // The record cannot be changed after it is built, so each case replaces it with a copy
        // that differs in one property; options not given keep their defaults.
        var o = new SimOptions();
        foreach (var (name, value) in given)
        {
            // A flag may come without a value. The empty text spares the cases a null check, and
            // the flag cases do not look at it.
            string v = value ?? "";
            switch (name)
            {
                case "mode":
                    // Choice answers null for a word outside the list, which ends the parse here.
                    if (OptionReader.Choice(v, ["pve", "coop", "pvp"]) is not { } mode)
                        return (null, $"--mode must be pve, coop or pvp, not '{v}'.");
                    o = o with { Mode = mode };
                    break;
                case "seed":
                    // Negative seeds are allowed; the whole range of int is open.
                    if (!OptionReader.TryInt(v, int.MinValue, int.MaxValue, out int seed))
                        return (null, $"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{v}'.");
                    o = o with { Seed = seed };
                    break;
                case "minutes":
                    if (!OptionReader.TryNumber(v, 0, MaxMinutes, out double minutes))
                        return (null, $"--minutes must be a number above 0 and at most {MaxMinutes}, not '{v}'.");
                    o = o with { Minutes = minutes };
                    break;
                case "gold":
                    if (!OptionReader.TryInt(v, 0, int.MaxValue, out int gold))
                        return (null, $"--gold must be a whole number from 0 to {int.MaxValue}, not '{v}'.");
                    o = o with { Gold = gold };
                    break;
                case "walk":
                    if (OptionReader.Choice(v, ["weights", "pathfind"]) is not { } walk)
                        return (null, $"--walk must be weights or pathfind, not '{v}'.");
                    o = o with { Walk = walk };
                    break;
                case "server":
                    // The reason the address parser gives is discarded in favour of one message
                    // that shows the expected form.
                    if (Net.Client.ServerAddress.Parse(v, out _) is not { } address)
                        return (null, $"--server must look like host:port, not '{v}'.");
                    o = o with { Server = address };
                    break;
                case "speed":
                    // The lower limit passed is a hair under 0.1, so that 0.1 itself is accepted.
                    if (!OptionReader.TryNumber(v, 0.1 - 1e-9, 100, out double speed))
                        return (null, $"--speed must be a number from 0.1 to 100, not '{v}'.");
                    o = o with { Speed = speed };
                    break;
                case "battles":
                    // Starts at 1, so that a Battles of 0 can only mean that the option was not
                    // given; the checks after the loop rely on this.
                    if (!OptionReader.TryInt(v, 1, MaxBattles, out int battles))
                        return (null, $"--battles must be a whole number from 1 to {MaxBattles}, not '{v}'.");
                    o = o with { Battles = battles };
                    break;
                case "report":
                    // Blanks alone are refused, but a folder name is otherwise kept as typed,
                    // spaces included. The two file options work the same way.
                    if (v.Trim().Length == 0) return (null, "--report needs a folder.");
                    o = o with { ReportDir = v };
                    break;
                case "threads":
                    if (!OptionReader.TryInt(v, 1, 1024, out int threads))
                        return (null, $"--threads must be a whole number from 1 to 1024, not '{v}'.");
                    o = o with { Threads = threads };
                    break;
                case "record":
                    if (v.Trim().Length == 0) return (null, "--record needs a file.");
                    o = o with { RecordFile = v };
                    break;
                case "replay":
                    if (v.Trim().Length == 0) return (null, "--replay needs a file.");
                    o = o with { ReplayFile = v };
                    break;
                case "autoplay": o = o with { Autoplay = true }; break;
                case "json": o = o with { Json = true }; break;
                case "keep-playing": o = o with { AcceptKeepPlaying = true }; break;
                case "help": o = o with { Help = true }; break;
            }
        }
        // Looks at the options given rather than at the values in the record, so even one that
        // repeats a default, such as --seed 1, is refused beside --replay. Only --json and --help
        // may go with it.
        if (o.ReplayFile is not null)
        {
            // the replay says what the battle was
            foreach (var (name, _) in given)
                if (name is not ("replay" or "json" or "help"))
                    return (null, $"--replay takes the battle from its file; --{name} does not go with it.");
        }
        if (o.RecordFile is not null)
        {
            // A recording holds a single battle, so a whole report cannot be recorded.
            if (o.Mode == "pvp" || o.ReportDir is not null) return (null, "--record records one pve or coop battle.");
            // Compares the value, so an explicit --walk weights is fine.
            if (o.Walk != "weights") return (null, "--record records battles whose chars walk by weights.");
        }
        // True when just one of the two is given. Past this point a report folder implies at least
        // one battle.
        if ((o.Battles > 0) != (o.ReportDir is not null))
            return (null, "--battles and --report go together.");
        if (o.ReportDir is not null && o.Mode == "pvp")
            return (null, "the balance report plays pve or coop, not pvp.");
        // The battles use consecutive seeds, so the last one must still fit an int. The sum is
        // made in long because an int would wrap to a negative number and pass: from seed
        // 2147483647 one battle is allowed, two are not.
        if (o.ReportDir is not null && (long)o.Seed + o.Battles - 1 > int.MaxValue)
            return (null, "--seed plus --battles runs past the last seed.");
        return (o, null);
    }
}
