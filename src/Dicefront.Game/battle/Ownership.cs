namespace Dicefront.Game.Battle;

/// <summary>
/// Who runs what, decided in one place. Offline one device runs everything and the player's side is the
/// side that is not the enemy; online each device runs only what it created (its objects are "mine", the
/// rest are copies fed by the room), and the master client decides battle-wide things.
/// </summary>
public static class Ownership
{
    /// <summary>True in an online battle (PVP); false offline or without a controller.</summary>
    public static bool IsOnline(LevelController? level) => level is not null && !level.isOfflineMode;

    /// <summary>True when this device runs the object: always offline, online only what it created.</summary>
    public static bool RunsHere(LevelController? level, bool isMine) => !IsOnline(level) || isMine;

    /// <summary>True when this device writes the object's state stream: online, on the device that created it.</summary>
    public static bool Streams(LevelController? level, bool isMine) => IsOnline(level) && isMine;

    /// <summary>True when the object is a copy of the other device's, fed by its state stream.</summary>
    public static bool IsCopy(LevelController? level, bool isMine) => IsOnline(level) && !isMine;

    /// <summary>True when the object counts for this device's player: offline the non-enemy side, online what it owns.</summary>
    public static bool IsLocalPlayers(LevelController? level, bool isEnemy, bool isMine) => IsOnline(level) ? isMine : !isEnemy;

    /// <summary>True on the device that decides battle-wide things: offline, or the master client online.</summary>
    public static bool Decides(LevelController? level) => !IsOnline(level) || level!.Room.IsMasterClient;
}
