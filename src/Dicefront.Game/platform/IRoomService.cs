namespace Dicefront.Game.Platform;

/// <summary>
/// The realtime room service as matchmaking sees it: connect with a nickname and the game version, join a
/// random room of two or create one, and let the master client load a scene for everyone in the room.
/// Every callback arrives on the main thread.
/// </summary>
public interface IRoomService
{
    /// <summary>Connected to the service and ready to join rooms.</summary>
    bool IsConnected { get; }

    bool InRoom { get; }
    bool IsMasterClient { get; }
    int RoomPlayerCount { get; }

    /// <summary>Whether random joins may still find the current room. Only the master client may change it.</summary>
    bool RoomIsVisible { get; set; }

    /// <summary>When on, a scene loaded by the master client is loaded on every device of the room.</summary>
    bool AutomaticallySyncScene { get; set; }

    string NickName { get; set; }
    string GameVersion { get; set; }

    /// <summary>Starts connecting with the stored settings; false when the attempt cannot even start.</summary>
    bool ConnectUsingSettings();

    void JoinRandomRoom();

    /// <summary>Creates a room (null name: the service picks one) and joins it.</summary>
    void CreateRoom(string? name, int maxPlayers);

    void LeaveRoom(bool becomeInactive);
    void Disconnect();

    /// <summary>Master client only: loads the scene here and on every other device of the room.</summary>
    void LoadLevel(string scene);

    event Action? ConnectedToMaster;
    /// <summary>The connection ended or could not be made; the text says why.</summary>
    event Action<string>? Disconnected;
    event Action<short, string>? JoinRandomFailed;
    event Action? CreatedRoom;
    event Action? JoinedRoom;
    event Action? LeftRoom;
    event Action<string>? PlayerEnteredRoom;
    event Action<string>? PlayerLeftRoom;
    event Action? MasterClientSwitched;
}
