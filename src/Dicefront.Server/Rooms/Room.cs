using System.Numerics;

namespace Dicefront.Server.Rooms;

/// <summary>A networked object of a room: created by its owner from a template, removed by its owner or when the owner leaves.</summary>
internal sealed record NetObject(int ViewId, int Owner, string Template, Vector3 Position);

/// <summary>One room: its players in joining order, its master client and its networked objects.</summary>
internal sealed class Room(string name, string gameVersion, int maxPlayers, bool visible)
{
    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public int MaxPlayers { get; } = maxPlayers;
    public bool Visible { get; set; } = visible;
    public List<Session> Players { get; } = new();
    public int MasterActor { get; set; }
    public Dictionary<int, NetObject> Objects { get; } = new();

    /// <summary>No seat left: the room is no longer offered to a random join.</summary>
    public bool IsFull => Players.Count >= MaxPlayers;

    public bool IsOpenFor(string gameVersion) => Visible && !IsFull && GameVersion == gameVersion;
}
