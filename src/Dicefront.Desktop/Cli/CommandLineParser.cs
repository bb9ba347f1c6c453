/*
 * Turns the command line into launch options or a single error message. The shared reader first
 * splits the arguments into names and values and rejects malformed input; then flags are set
 * directly and valued options go through a switch that validates and stores them one at a time.
 * Defaults and conflicts between options are handled after that loop, so the order of the
 * arguments does not affect those checks. Parsing stops at the first error, and the result then
 * carries no options.
 */
using System.Globalization;
using Dicefront.Cli;
using Dicefront.Game.Battle;

namespace Dicefront.Desktop.Cli;

/// <summary>Outcome of parsing: either options or a message that explains what was wrong.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// The parser fills exactly one of the two properties, so checking the options is enough to
    /// know that there is no error to print.
    /// </summary>
    public bool Ok => Options is not null;

    public static ParseResult Fail(string message) => new(null, message);
}

/// <summary>
/// Reads the desktop host's options under the rules of <see cref="OptionReader"/> (shared with the
/// headless runner): "--name value" or "--name=value", names of a set in any case; every mistake
/// (unknown option, missing or malformed value, option given twice) yields an error message instead of
/// an exception, so the host can print it and exit with code 2.
/// </summary>
public sealed class CommandLineParser
{
    public const int ExitBadUsage = OptionReader.ExitBadUsage;
    /// <summary>
    /// Bounds for each side of the window, in pixels, both inclusive. The error text is built from
    /// the same constants, so it follows any change to them.
    /// </summary>
    private const int MaxWindowSide = 8192;
    private const int MinWindowSide = 90;
    private const int MaxFrames = 10_000_000;

    private static readonly string[] LanguageNames = ["English", "Russian", "Korean"];

    /// <summary>
    /// Scene names supplied by the caller; they serve both to validate --scene and to list the
    /// choices in its error message.
    /// </summary>
    private readonly IReadOnlyCollection<string> _sceneNames;

    public CommandLineParser(IReadOnlyCollection<string> sceneNames)
    {
        _sceneNames = sceneNames;
    }

    /// <summary>
    /// The doubled dollar sign makes {{...}} the interpolation marker, so the single braces in the
    /// --time-url example are printed as they are.
    /// </summary>
    public static string Usage =>
        $$"""
        Usage: Dicefront [options]
          --profile DIR            folder for preferences, log and local data
          --scene NAME             first scene: LoadScreen, Lobby or Battle
          --mode pve|pvp|coop      battle mode handed to the battle scene (implies --scene Battle)
          --seed N                 seed of the game's random numbers
          --autoplay               let the bot play the battle
          --lang NAME              English, Russian or Korean
          --time-url URL           web time service (http or https) answering {"unixtime": N}
          --window WxH             window size in pixels (default: the largest 9:16 window that fits the display)
          --screenshot FILE        save a PNG of the last frame and exit
          --frames N               frames to render before exiting (default 30 with --screenshot)
          --benchmark-frames N     time N uncapped frames (of a full board in a battle), print the statistics and exit
          --draw-directly          draw every layer of every frame (no kept picture of the board and the still
                                   interface), to compare pictures and frame times
          --server HOST:PORT       the PVP room server (default: the setting, else 127.0.0.1:7750,
                                   hosted by this window when nothing answers there)
          --open NAME              open a lobby screen at once, one of:
                                   {{string.Join(", ", Game.Lobby.LobbyStartup.Names)}}
          --replay FILE            watch a saved replay (keys 1, 2, 4: speed; Space: pause; Escape: close)
          --help                   show this text
        """;

    /// <summary>
    /// Options without a value, named without their dashes. A new flag also needs its own arm in
    /// the switch in Parse, because unmatched flags end up as a request for help.
    /// </summary>
    private static readonly string[] Flags = ["autoplay", "draw-directly", "help"];

    /// <summary>
    /// Options that need a value. A name added here must also get a case in Apply, or using it is
    /// reported as an unknown option.
    /// </summary>
    private static readonly string[] ValueOptions =
        ["profile", "scene", "mode", "seed", "lang", "window", "screenshot", "frames", "benchmark-frames", "open", "time-url", "server", "replay"];

    public ParseResult Parse(IReadOnlyList<string> args)
    {
        // A null dictionary signals a reading error, and the message is then expected to be set.
        var (given, readError) = OptionReader.Read(args, Flags, ValueOptions);
        if (given is null)
        {
            return ParseResult.Fail(readError!);
        }

        var options = new LaunchOptions();
        foreach (var (name, value) in given)
        {
            // A null value marks a flag. Help does not end parsing, so a bad value elsewhere still
            // produces an error even when --help is given.
            if (value is null)
            {
                options = name switch
                {
                    "autoplay" => options with { Autoplay = true },
                    "draw-directly" => options with { DrawDirectly = true },
                    _ => options with { ShowHelp = true },
                };
                continue;
            }

            var error = Apply(ref options, name, value);
            if (error is not null)
            {
                return ParseResult.Fail(error);
            }
        }

        // Only fills a gap: "--screenshot a.png --frames 5" keeps 5 frames. Without the default, a
        // screenshot run would have no frame count.
        if (options.ScreenshotFile is not null && options.Frames is null)
        {
            options = options with { Frames = LaunchOptions.DefaultScreenshotFrames };
        }

        // "--mode pvp --scene Battle" is redundant but accepted; any other scene contradicts the
        // mode.
        if (options.Mode is not null && options.Scene is not null && options.Scene != "Battle")
        {
            return ParseResult.Fail($"--mode starts a battle and cannot be combined with --scene {options.Scene}.");
        }

        // The lobby may be named explicitly, so "--scene Lobby" together with --open passes, while
        // a mode is refused whichever scene is given.
        if (options.OpenWindow is not null && (options.Mode is not null || (options.Scene is not null && options.Scene != "Lobby")))
        {
            return ParseResult.Fail("--open opens a lobby screen and cannot be combined with a battle or another scene.");
        }

        // Stricter than the checks above: even "--scene Battle" is refused, as is a seed. Options
        // such as --window, --profile or --frames can still be combined with a replay.
        if (options.ReplayFile is not null && (options.Mode is not null || options.Scene is not null || options.OpenWindow is not null || options.Autoplay || options.Seed is not null))
        {
            return ParseResult.Fail("--replay plays the battle of its file and cannot be combined with --mode, --scene, --open, --seed or --autoplay.");
        }

        return new ParseResult(options, null);
    }

    /// <summary>
    /// Validates one value and stores it. Returns null on success or the message to show; on
    /// failure options is left as it was. Options are replaced by a changed copy, which is why they
    /// are passed by ref.
    /// </summary>
    private string? Apply(ref LaunchOptions options, string name, string value)
    {
        switch (name)
        {
            case "profile":
                // Looks only for characters that are invalid in a path; whether the folder exists
                // is not checked here.
                if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    return $"--profile '{value}' is not a usable folder path.";
                }

                options = options with { ProfileDirectory = value };
                return null;

            case "scene":
                if (OptionReader.Choice(value, _sceneNames) is not { } scene)
                {
                    return $"Unknown scene '{value}'. Scenes: {string.Join(", ", _sceneNames)}.";
                }

                options = options with { Scene = scene };
                return null;

            case "mode":
                // A value outside the list falls to the last arm and becomes null, which the check
                // below turns into the error.
                BattleMode? mode = OptionReader.Choice(value, ["pve", "pvp", "coop"]) switch
                {
                    "pve" => BattleMode.PVE,
                    "pvp" => BattleMode.PVP,
                    "coop" => BattleMode.Coop,
                    _ => null,
                };
                if (mode is null)
                {
                    return $"--mode must be pve, pvp or coop, not '{value}'.";
                }

                options = options with { Mode = mode };
                return null;

            case "seed":
                if (!OptionReader.TryInt(value, int.MinValue, int.MaxValue, out var seed))
                {
                    return $"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'.";
                }

                options = options with { Seed = seed };
                return null;

            case "time-url":
                // The scheme is tested separately because an absolute URI can also be a file or
                // ftp address.
                if (!Uri.TryCreate(value, UriKind.Absolute, out var timeUri) || (timeUri.Scheme != Uri.UriSchemeHttp && timeUri.Scheme != Uri.UriSchemeHttps))
                {
                    return $"--time-url must be an http or https address, not '{value}'.";
                }

                // Stores the normalized form of the address, not the text as typed.
                options = options with { TimeUrl = timeUri.AbsoluteUri };
                return null;

            case "server":
                // The address is parsed only to validate it; the text itself is stored, so whoever
                // uses the option has to parse it again.
                if (Net.Client.ServerAddress.Parse(value, out var serverError) is null)
                {
                    return $"--server must be host:port, {serverError}.";
                }

                options = options with { Server = value };
                return null;

            case "lang":
                if (OptionReader.Choice(value, LanguageNames) is not { } lang)
                {
                    return $"--lang must be one of {string.Join(", ", LanguageNames)}, not '{value}'.";
                }

                options = options with { Language = lang };
                return null;

            case "window":
                if (!TryParseSize(value, out var w, out var h))
                {
                    return $"--window must look like 540x960 (each side {MinWindowSide} to {MaxWindowSide}), not '{value}'.";
                }

                options = options with { WindowWidth = w, WindowHeight = h };
                return null;

            case "screenshot":
                // A path that ends in a slash or backslash names a folder, so there would be no
                // file name to save to.
                if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || value.EndsWith('/') || value.EndsWith('\\'))
                {
                    return $"--screenshot '{value}' is not a usable file path.";
                }

                options = options with { ScreenshotFile = value };
                return null;

            case "frames":
                if (!TryParseCount(value, out var frames))
                {
                    return $"--frames must be a whole number from 1 to {MaxFrames}, not '{value}'.";
                }

                options = options with { Frames = frames };
                return null;

            case "benchmark-frames":
                if (!TryParseCount(value, out var bench))
                {
                    return $"--benchmark-frames must be a whole number from 1 to {MaxFrames}, not '{value}'.";
                }

                options = options with { BenchmarkFrames = bench };
                return null;

            case "open":
                if (OptionReader.Choice(value, Game.Lobby.LobbyStartup.Names) is not { } open)
                {
                    return $"--open must be one of {string.Join(", ", Game.Lobby.LobbyStartup.Names)}, not '{value}'.";
                }

                options = options with { OpenWindow = open };
                return null;

            case "replay":
                // A value made up only of spaces counts as missing. Other values are stored
                // untrimmed, and the file is not opened here.
                if (value.Trim().Length == 0)
                {
                    return "--replay needs a file.";
                }

                options = options with { ReplayFile = value };
                return null;

            default:
                return $"Unknown option --{name}.";
        }
    }

    /// <summary>
    /// Shared by --frames and --benchmark-frames, so both accept 1 to 10,000,000 and refuse zero.
    /// </summary>
    private static bool TryParseCount(string value, out int count) => OptionReader.TryInt(value, 1, MaxFrames, out count);

    private static bool TryParseSize(string value, out int width, out int height)
    {
        // Both outputs need a value before the chained conditions, since a failed part count skips
        // the parsing. After a false result they may still hold parsed numbers: "540x80" leaves
        // 540 and 80 although 80 is below the minimum. Callers must go by the return value.
        width = height = 0;
        // Either case of x separates the sides. "540x960x1" gives three parts and is refused;
        // "540x" gives an empty second part, which fails to parse.
        var parts = value.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide
            && height is >= MinWindowSide and <= MaxWindowSide;
    }
}
