using System.Globalization;
using System.Net;

namespace Dicefront.Net.Client;

/// <summary>Where the server is: a host name or IP address and a port, written "host:port".</summary>
public sealed record ServerAddress(string Host, int Port)
{
    public const int DefaultPort = 7750;

    /// <summary>The local default: a server on this machine, or the one a game window hosts itself.</summary>
    public static ServerAddress LocalDefault { get; } = new("127.0.0.1", DefaultPort);

    public bool IsLoopback =>
        Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(Host, out var ip) && IPAddress.IsLoopback(ip));

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    /// <summary>Reads "host:port" or "host" (default port); null and an error text when it is not an address.</summary>
    public static ServerAddress? Parse(string text, out string? error)
    {
        error = null;
        text = text.Trim();
        string host;
        var port = DefaultPort;
        var colon = text.LastIndexOf(':');
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0) { error = $"'{text}' is not host:port"; return null; }
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0 && (!rest.StartsWith(':') || !TryPort(rest[1..], out port))) { error = $"'{text}' has no valid port"; return null; }
        }
        else if (colon >= 0)
        {
            host = text[..colon];
            if (!TryPort(text[(colon + 1)..], out port)) { error = $"the port of '{text}' must be a number from 1 to 65535"; return null; }
        }
        else
        {
            host = text;
        }
        if (host.Length == 0 || host.Length > 253 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            error = $"'{host}' is not a host name or IP address";
            return null;
        }
        return new ServerAddress(host, port);
    }

    private static bool TryPort(string s, out int port) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
}
