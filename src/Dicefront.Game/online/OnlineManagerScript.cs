/*
 * Works as a chain of room service callbacks. ConnectToServer starts the connection,
 * OnConnectedToMaster asks for a random room, and OnJoinRandomFailed creates one for two players.
 * The level loads from OnPlayerEnteredRoom or OnJoinedRoom, whichever finds this client as master
 * of a full room. The isConnecting flag ties the random join to a search begun here.
 */
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Online;

/// <summary>
/// Drives the lobby's PVP search: connects to the room service, joins a random room of two (or has one
/// created when none is open), and when two players are in, lets the room's master client load "Battle"
/// for both. The battle itself takes over from there.
/// </summary>
public sealed class OnlineManagerScript : Component
{
    public const string PLAYERS_LEVEL_KEY = "lvl";

    /// <summary>Status line of the search window.</summary>
    public Label? TextFindStatus;

    /// <summary>A connection was started here and the random join is still to be made.</summary>
    public bool isConnecting;

    /// <summary>
    /// Cached on first use, so OnDestroy detaches from the same service that Awake attached to.
    /// </summary>
    private IRoomService? _room;

    private IRoomService? Room => _room ??= World.Services.TryGet<IRoomService>();

    protected override void Awake()
    {
        var room = Room;
        if (room is null) return;
        // Lets the other client follow when the master client loads the battle; LoadPVPLevel runs
        // its load on the master alone.
        room.AutomaticallySyncScene = true;
        room.ConnectedToMaster += OnConnectedToMaster;
        room.Disconnected += OnDisconnected;
        room.JoinRandomFailed += OnJoinRandomFailed;
        room.CreatedRoom += OnCreatedRoom;
        room.JoinedRoom += OnJoinedRoom;
        room.PlayerEnteredRoom += OnPlayerEnteredRoom;
        room.PlayerLeftRoom += OnPlayerLeftRoom;
    }

    protected override void OnDestroy()
    {
        // Reads the field rather than the property, so teardown does not look up a service. These
        // removals must mirror Awake, or the service would go on calling a destroyed component.
        var room = _room;
        if (room is null) return;
        room.ConnectedToMaster -= OnConnectedToMaster;
        room.Disconnected -= OnDisconnected;
        room.JoinRandomFailed -= OnJoinRandomFailed;
        room.CreatedRoom -= OnCreatedRoom;
        room.JoinedRoom -= OnJoinedRoom;
        room.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        room.PlayerLeftRoom -= OnPlayerLeftRoom;
    }

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    private void Log(string line) => World.Log.Write(line);

    private void ShowStatus(string key)
    {
        if (TextFindStatus is null) return;
        TextFindStatus.Key = key;
        // Without a localization service the key itself is shown.
        TextFindStatus.Text = World.Services.TryGet<ILocalization>()?.Get(key) ?? key;
    }

    /// <summary>Bound to the search window: start searching.</summary>
    public void ConnectToServer()
    {
        var prefs = Prefs;
        // Nothing happens, not even a status change, while the PVP tutorial flag is 0 or prefs are
        // missing.
        if (prefs is null || prefs.GetInt(PrefsKeys.TutorialPVP, 0) == 0) return;
        var room = Room;
        ShowStatus("ConnectingToServer");
        prefs.SetInt(PrefsKeys.BattleMode, 2);
        if (room is null)
        {
            Log("no room service");
            return;
        }
        if (room.IsConnected)
        {
            // Already connected, so the join is made here instead of waiting for
            // OnConnectedToMaster. Inside a room the call changes nothing further.
            if (!room.InRoom) room.JoinRandomRoom();
            return;
        }
        room.NickName = "Player_" + Random.Range(0, 1000);
        room.GameVersion = World.Services.TryGet<IApplication>()?.Version ?? room.GameVersion;
        // Keeps the result of the attempt: if it could not start, the flag stays false and no join
        // follows.
        isConnecting = room.ConnectUsingSettings();
    }

    /// <summary>Leaves the current room.</summary>
    public void LeaveRoom()
    {
        var room = Room;
        if (room is not null && room.InRoom) room.LeaveRoom(becomeInactive: true);
    }

    /// <summary>Drops the connection.</summary>
    public void DisconnectFromServer()
    {
        var room = Room;
        if (room is not null && room.IsConnected) room.Disconnect();
    }

    private void OnConnectedToMaster()
    {
        Log("Connected to master server");
        ShowStatus("SearchPlayers");
        // A master connection that no search started updates the status but joins nothing.
        if (!isConnecting) return;
        Room?.JoinRandomRoom();
        isConnecting = false;
    }

    private void OnJoinRandomFailed(short code, string message)
    {
        Log("Join random room failed with message: " + message);
        ShowStatus("WaitingPlayers");
        // No open room was found, so this client opens one with two places and waits there.
        Room?.CreateRoom(null, 2);
    }

    private void OnCreatedRoom() => Log("Room has been created");

    private void OnJoinedRoom()
    {
        Log("Joint room successfully");
        var room = Room;
        // A creator alone sees a count of 1 and waits; its load then comes from
        // OnPlayerEnteredRoom. A second player who is not master leaves the loading to the master.
        if (room is not null && room.RoomPlayerCount == 2 && room.IsMasterClient)
        {
            Log("Loading pvp level");
            LoadPVPLevel();
        }
    }

    private void OnPlayerEnteredRoom(string nick)
    {
        Log($"Player entered room: {nick}");
        // The room has two places, so for a waiting master one arrival fills it.
        if (Room is not { IsMasterClient: true }) return;
        Log("Player entered room is master client True");
        LoadPVPLevel();
    }

    private void OnPlayerLeftRoom(string nick)
    {
        Log($"Player left room {nick}");
        if (Room is { IsMasterClient: true }) Log("Player left room is master client True");
    }

    private void OnDisconnected(string cause)
    {
        Log("Disconnected from the room service: " + cause);
        // Cleared so that a later connection does not make a join left over from this search.
        isConnecting = false;
    }

    private void LoadPVPLevel()
    {
        var room = Room;
        if (room is null || !room.IsMasterClient)
        {
            Log("LoadPVPLevel: this client is not the master client");
            return;
        }
        // Hidden before the load, so that random searches stop being offered a room whose battle
        // is starting.
        room.RoomIsVisible = false;
        room.LoadLevel(Scenes.SceneNames.Battle);
    }
}
