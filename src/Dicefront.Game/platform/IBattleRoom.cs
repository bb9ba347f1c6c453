using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Platform;

/// <summary>
/// The realtime room of a PVP battle, reduced to what the battle uses: who is master, room events, the
/// networked creation of objects from templates and leaving the room.
/// </summary>
public interface IBattleRoom
{
    /// <summary>True while this device is in a room with a connection.</summary>
    bool InRoom { get; }

    bool IsMasterClient { get; }

    /// <summary>The local player's nickname in the room.</summary>
    string LocalPlayerName { get; }

    /// <summary>Sends a reliable room event; with <paramref name="includeSelf"/> this device receives it too.</summary>
    void RaiseEvent(byte code, object? payload, bool includeSelf);

    /// <summary>
    /// Creates an object from the template registered under <paramref name="templateName"/> on every device of
    /// the room. Null when there is no room; the caller then creates the object locally.
    /// </summary>
    SceneObject? InstantiateNetworked(World world, string templateName, Vector3 position);

    void LeaveRoom();

    /// <summary>
    /// Gives an object that both devices build with their scene (the battle controller) the view id
    /// <paramref name="viewId"/> (1 to 999 999): its streaming components are written by the master client
    /// and read on the other device. Nothing happens without a room.
    /// </summary>
    void RegisterSceneView(SceneObject obj, int viewId) { }

    /// <summary>A room event arrived (code, payload), on the main thread.</summary>
    event Action<byte, object?>? EventReceived;

    /// <summary>This device has left the room.</summary>
    event Action? LeftRoom;

    /// <summary>The connection to the room service ended while in the room (the text says why).</summary>
    event Action<string>? ConnectionLost
    {
        add { }
        remove { }
    }

    /// <summary>The other player has left the room (or lost its connection).</summary>
    event Action? OpponentLeft
    {
        add { }
        remove { }
    }
}

/// <summary>No room service: never in a room; leaving is immediate.</summary>
public sealed class OfflineBattleRoom : IBattleRoom
{
    public bool InRoom => false;
    public bool IsMasterClient => true;
    public string LocalPlayerName => "";

    public void RaiseEvent(byte code, object? payload, bool includeSelf)
    {
        if (includeSelf) EventReceived?.Invoke(code, payload);
    }

    public SceneObject? InstantiateNetworked(World world, string templateName, Vector3 position) => null;

    public void LeaveRoom() => LeftRoom?.Invoke();

    public event Action<byte, object?>? EventReceived;
    public event Action? LeftRoom;
}
