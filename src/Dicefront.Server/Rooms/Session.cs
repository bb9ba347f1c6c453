using LiteNetLib;

namespace Dicefront.Server.Rooms;

/// <summary>What the server knows of one connected client.</summary>
internal sealed class Session(NetPeer peer, int actor, string nickname, string gameVersion, RateLimiter limiter)
{
    public NetPeer Peer { get; } = peer;
    public int Actor { get; } = actor;
    public string Nickname { get; } = nickname;
    public string GameVersion { get; } = gameVersion;
    public RateLimiter Limiter { get; } = limiter;
    public Room? Room { get; set; }
    public int ObjectCount { get; set; }

    /// <summary>Messages dropped as malformed or not allowed; too many and the peer is cut off.</summary>
    public int Violations { get; set; }

    /// <summary>Requests refused as not allowed in its state (sent a reply; no strike).</summary>
    public int Refusals { get; set; }
}
