using System.Globalization;
using System.Net;

namespace Dicefront.Server.Hosting;

/// <summary>
/// Settings of one server process. Every service of the process reads what it needs from here; the command
/// line, the environment and the embedded desktop host all fill the same object.
/// </summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 7750;

    /// <summary>Port number of the process: UDP for rooms, TCP for the HTTP API.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Address to listen on; loopback unless the operator opens it to the network.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>Key that signs connect tickets. Empty: a random key per process (tickets then die with it).</summary>
    public string TicketSecret { get; set; } = "";

    /// <summary>How long a connect ticket stays good, in seconds.</summary>
    public int TicketLifetimeSeconds { get; set; } = 60;

    /// <summary>State streams per second that clients are told to send (10 to 20).</summary>
    public int SendRate { get; set; } = 10;

    /// <summary>Game version the clients must have; empty accepts any (each room still holds one version).</summary>
    public string RequiredGameVersion { get; set; } = "";

    /// <summary>Messages one peer may send per second before it is disconnected as a flood.</summary>
    public int MaxMessagesPerSecond { get; set; } = 400;

    /// <summary>Bytes one peer may send per second before it is disconnected as a flood.</summary>
    public int MaxBytesPerSecond { get; set; } = 256 * 1024;

    /// <summary>
    /// Players connected at once. Each holds an actor number of its own, so the most a server can take is
    /// <see cref="Dicefront.Net.Protocol.ProtocolLimits.MaxActor"/>, which is also the default.
    /// </summary>
    public int MaxPeers { get; set; } = Dicefront.Net.Protocol.ProtocolLimits.MaxActor;

    /// <summary>
    /// Threads of the room service, each with a socket of its own on the one port (the system spreads the
    /// clients over the sockets). One for a host inside the game; the server's command line starts from
    /// <see cref="ServerRoomThreads"/>, since on a busy machine one thread's share of a core does not carry
    /// a thousand rooms.
    /// </summary>
    public int RoomThreads { get; set; } = 1;

    public const int ServerRoomThreads = 4;
    public const int MaxRoomThreads = 16;

    /// <summary>Networked objects one player may hold in a room.</summary>
    public int MaxObjectsPerPlayer { get; set; } = 256;

    /// <summary>Seconds without a packet before a peer counts as disconnected.</summary>
    public int DisconnectTimeoutSeconds { get; set; } = 5;

    /// <summary>Services to leave out ("rooms", "http"), for a process that serves only one of them.</summary>
    public HashSet<string> Disabled { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Options no built-in service knows; services added beside the rooms read theirs from here.</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static string Usage =>
        """
        Dicefront server: the PVP room service (UDP) and the HTTP API (TCP) on one port number.
        Options:
          --port N                port number for UDP and TCP (default 7750; 0 picks a free one)
          --bind ADDRESS          address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --ticket-secret TEXT    key that signs connect tickets (default: env DICEFRONT_TICKET_SECRET, else random)
          --ticket-lifetime S     seconds a connect ticket stays good (default 60)
          --send-rate N           state streams per second, 10 to 20 (default 10)
          --game-version V        refuse clients of another game version (default: any)
          --max-rate N            messages per second one peer may send (default 400)
          --max-peers N           players connected at once, 2 to 2146 (default 2146, one actor number each)
          --room-threads N        threads of the room service, 1 to 16 (default 4)
          --data DIR              folder of the embedded SQLite storage (default: the user's data folder, Dicefront/server)
          --db "Host=...;Database=..."  store in PostgreSQL instead (several processes may share it)
          --message-rate N        inbox notices one player may send a minute (default 30)
          --password-iterations N PBKDF2 rounds of new password hashes (default 100000, at least 1000)
          --no-rooms, --no-http   leave a service out
          --help                  this text
        Other --name value pairs are passed to the services added beside the rooms.
        """;

    /// <summary>Parses the command line; a bad option gives an error text and no options.</summary>
    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var o = new ServerOptions { TicketSecret = env("DICEFRONT_TICKET_SECRET") ?? "", RoomThreads = ServerRoomThreads };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min, int max)
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                    throw new FormatException($"{a} takes a whole number from {min} to {max}, not \"{s}\"");
                return v;
            }
            try
            {
                switch (a)
                {
                    case "--port": o.Port = Int(0, 65535); break;
                    case "--bind":
                        var s = Next();
                        if (!IPAddress.TryParse(s, out var ip)) throw new FormatException($"--bind takes an IP address, not \"{s}\"");
                        o.BindAddress = ip;
                        break;
                    case "--ticket-secret": o.TicketSecret = Next(); break;
                    case "--ticket-lifetime": o.TicketLifetimeSeconds = Int(5, 3600); break;
                    case "--send-rate": o.SendRate = Int(10, 20); break;
                    case "--game-version": o.RequiredGameVersion = Next(); break;
                    case "--max-rate": o.MaxMessagesPerSecond = Int(10, 100_000); break;
                    case "--max-peers": o.MaxPeers = Int(2, Dicefront.Net.Protocol.ProtocolLimits.MaxActor); break;
                    case "--room-threads": o.RoomThreads = Int(1, MaxRoomThreads); break;
                    case "--no-rooms": o.Disabled.Add("rooms"); break;
                    case "--no-http": o.Disabled.Add("http"); break;
                    case "--help" or "-h": return (null, null);
                    default:
                        if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3)
                            throw new FormatException($"unknown argument \"{a}\"");
                        o.Extra[a[2..]] = Next();
                        break;
                }
            }
            catch (FormatException e)
            {
                return (null, e.Message);
            }
        }
        return (o, null);
    }
}
