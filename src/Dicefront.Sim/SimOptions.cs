using System.Globalization;

namespace Dicefront.Sim;

/// <summary>Command line of the headless runner.</summary>
public sealed record SimOptions
{
    public string Mode { get; init; } = "pve";
    public int Seed { get; init; } = 1;
    public bool Autoplay { get; init; }
    public double Minutes { get; init; } = 10;
    public bool Json { get; init; }
    /// <summary>"weights" (the battle's own choice of moves) or "pathfind" (chars walk by the grid search).</summary>
    public string Walk { get; init; } = "weights";
    public bool AcceptKeepPlaying { get; init; }
    /// <summary>The player's gold total at the start (keeping on playing costs gold).</summary>
    public int Gold { get; init; }
    public bool Help { get; init; }
    /// <summary>The room server of a PVP battle.</summary>
    public Net.Client.ServerAddress Server { get; init; } = Net.Client.ServerAddress.LocalDefault;
    /// <summary>How many times faster than real time a PVP bot's clock runs.</summary>
    public double Speed { get; init; } = 1;

    public const string Usage =
        "usage: Dicefront.Sim [--mode pve|coop|pvp] [--seed N] [--autoplay] [--minutes M] [--json] [--walk weights|pathfind] [--keep-playing] [--gold N]\n" +
        "       PVP: --mode pvp [--server HOST:PORT] [--speed N] (joins a room on the server, default 127.0.0.1:7750, and plays with the bot)";

    /// <summary>Parses the arguments; on a bad one answers null and the message to show.</summary>
    public static (SimOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new SimOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--mode":
                {
                    var v = Next();
                    if (v is null) return (null, "--mode needs a value: pve, coop or pvp");
                    v = v.ToLowerInvariant();
                    if (v is not ("pve" or "coop" or "pvp")) return (null, $"unknown mode '{v}': use pve, coop or pvp");
                    o = o with { Mode = v };
                    break;
                }
                case "--seed":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return (null, $"--seed needs a whole number, got '{v}'");
                    o = o with { Seed = seed };
                    break;
                }
                case "--minutes":
                {
                    var v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) || !double.IsFinite(m) || m <= 0 || m > 24 * 60)
                        return (null, $"--minutes needs a number of minutes above 0 and at most 1440, got '{v}'");
                    o = o with { Minutes = m };
                    break;
                }
                case "--gold":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int gold) || gold < 0)
                        return (null, $"--gold needs a whole number of at least 0, got '{v}'");
                    o = o with { Gold = gold };
                    break;
                }
                case "--walk":
                {
                    var v = Next()?.ToLowerInvariant();
                    if (v is not ("weights" or "pathfind")) return (null, $"--walk needs weights or pathfind, got '{v}'");
                    o = o with { Walk = v };
                    break;
                }
                case "--server":
                {
                    var v = Next();
                    var address = v is null ? null : Net.Client.ServerAddress.Parse(v, out var serverError);
                    if (address is null) return (null, $"--server needs host:port, got '{v}'");
                    o = o with { Server = address };
                    break;
                }
                case "--speed":
                {
                    var v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double speed) || !double.IsFinite(speed) || speed < 0.1 || speed > 100)
                        return (null, $"--speed needs a number from 0.1 to 100, got '{v}'");
                    o = o with { Speed = speed };
                    break;
                }
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--json": o = o with { Json = true }; break;
                case "--keep-playing": o = o with { AcceptKeepPlaying = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                default: return (null, $"unknown option '{a}'");
            }
        }
        return (o, null);
    }
}
