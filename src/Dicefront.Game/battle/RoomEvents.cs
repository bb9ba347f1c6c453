using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

/// <summary>The battle's room events: the byte codes both devices speak.</summary>
public enum RoomEventCode : byte
{
    /// <summary>The outcome for the receiver: an int result code.</summary>
    Result = 1,
    /// <summary>A player is ready: 1 from the master client, 2 from the other device.</summary>
    Ready = 2,
    /// <summary>The sender's level, win rate, name and premium mark.</summary>
    PlayerInfo = 3,
}

/// <summary>How a PVP battle ended, seen from one device; the other device gets the mirror code.</summary>
public enum PvpResult
{
    OpponentOutOfEnergy = 1,
    OpponentGeneratorsDestroyed = 2,
    OutOfEnergy = 3,
    OwnGeneratorsDestroyed = 4,
    Surrendered = 5,
    OpponentSurrendered = 6,
    Disconnected = 7,
    OpponentDisconnected = 8,
}

/// <summary>A decoded room event with its typed payload.</summary>
public abstract record RoomEvent(RoomEventCode Code);

public sealed record ResultEvent(PvpResult Result) : RoomEvent(RoomEventCode.Result);

public sealed record ReadyEvent(int Player) : RoomEvent(RoomEventCode.Ready);

public sealed record PlayerInfoEvent(int Level, float WinRate, string Name, bool Premium) : RoomEvent(RoomEventCode.PlayerInfo);

/// <summary>
/// Turns typed room events into the wire form (a code and a payload) and back. Decoding trusts nothing: an
/// unknown code, a payload of the wrong type or out of its bounds gives no event.
/// </summary>
public static class RoomEvents
{
    public const int MaxNameLength = 32;
    public const int MaxPlayerLevel = 1000;

    public static PvpResult Mirror(PvpResult result) => result switch
    {
        PvpResult.OpponentOutOfEnergy => PvpResult.OutOfEnergy,
        PvpResult.OpponentGeneratorsDestroyed => PvpResult.OwnGeneratorsDestroyed,
        PvpResult.OutOfEnergy => PvpResult.OpponentOutOfEnergy,
        PvpResult.OwnGeneratorsDestroyed => PvpResult.OpponentGeneratorsDestroyed,
        PvpResult.Surrendered => PvpResult.OpponentSurrendered,
        PvpResult.OpponentSurrendered => PvpResult.Surrendered,
        PvpResult.Disconnected => PvpResult.OpponentDisconnected,
        _ => PvpResult.Disconnected,
    };

    public static (byte Code, object Payload) Encode(RoomEvent e) => e switch
    {
        ResultEvent r => ((byte)RoomEventCode.Result, (int)r.Result),
        ReadyEvent r => ((byte)RoomEventCode.Ready, r.Player),
        PlayerInfoEvent p => ((byte)RoomEventCode.PlayerInfo, new object[] { p.Level, p.WinRate, Bounded(p.Name), p.Premium }),
        _ => throw new ArgumentException($"no wire form for {e.GetType().Name}", nameof(e)),
    };

    public static RoomEvent? Decode(byte code, object? payload) => (RoomEventCode)code switch
    {
        RoomEventCode.Result when payload is int r && Enum.IsDefined((PvpResult)r) => new ResultEvent((PvpResult)r),
        RoomEventCode.Ready when payload is 1 or 2 => new ReadyEvent((int)payload),
        RoomEventCode.PlayerInfo => DecodeInfo(payload),
        _ => null,
    };

    private static PlayerInfoEvent? DecodeInfo(object? payload)
    {
        if (payload is not object[] { Length: 4 } a) return null;
        if (a[0] is not int level || level < 0 || level > MaxPlayerLevel) return null;
        if (a[1] is not float rate || !float.IsFinite(rate) || rate < 0f || rate > 1f) return null;
        if (a[2] is not string name || name.Length > MaxNameLength) return null;
        if (a[3] is not bool premium) return null;
        return new PlayerInfoEvent(level, rate, name, premium);
    }

    private static string Bounded(string name) => name.Length <= MaxNameLength ? name : name[..MaxNameLength];

    /// <summary>Sends a typed event through the room.</summary>
    public static void Raise(this IBattleRoom room, RoomEvent e, bool includeSelf)
    {
        var (code, payload) = Encode(e);
        room.RaiseEvent(code, payload, includeSelf);
    }
}
