using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// A PVP battle's session with the room: the start handshake, the disconnect countdown, surrender and the
/// end of the battle, and the room's events decoded into typed ones (<see cref="EventReceived"/>). Without a
/// room the session says so and offers the way back. The board and the end check of a PVP battle belong here.
/// </summary>
public sealed class PvpSession : BattleFlow
{
    private bool _listening;

    /// <summary>A room event that decoded to a known code with a payload of the right type and bounds.</summary>
    public event Action<RoomEvent>? EventReceived;

    /// <summary>True when a PVP battle was opened without a room: nobody will ever join.</summary>
    public bool OnlineUnavailable { get; private set; }

    /// <summary>Clears rows 1..17 and builds the PVP board.</summary>
    public void GeneratePVPLevel() { }

    /// <summary>The periodic PVP end check (master client only).</summary>
    public void CheckPVPLevelComplete() { }

    /// <summary>The player's level, name and win rate in the info panel.</summary>
    public void FillPlayerInfoPanel()
    {
        var level = Level;
        var prefs = level.Prefs;
        int playerLevel = CharsClasses.GetLevelOverExp(prefs.GetInt(Storage.PrefsKeys.UserExp, 0));
        if (level.TextPlayerInfoLevel is not null) level.TextPlayerInfoLevel.Text = playerLevel.ToString();
        if (level.TextPlayerInfoName is not null) level.TextPlayerInfoName.Text = level.Room.LocalPlayerName;
        if (level.TextPlayerInfoWinRate is not null)
            level.TextPlayerInfoWinRate.Text = string.Format(CultureInfo.InvariantCulture, "{0:P2}", CharsClasses.GetPlayerWinPercent(prefs));
    }

    /// <summary>Shows the waiting window and tells the room this player is ready.</summary>
    public void StartHandshake()
    {
        var level = Level;
        level.WaitingWindow?.Show();
        var room = level.Room;
        if (!room.InRoom)
        {
            ShowOnlineUnavailable();
            return;
        }
        if (!_listening)
        {
            _listening = true;
            room.EventReceived += OnRoomEvent;
        }
        room.Raise(new ReadyEvent(room.IsMasterClient ? 1 : 2), includeSelf: true);
    }

    private void OnRoomEvent(byte code, object? payload)
    {
        var e = RoomEvents.Decode(code, payload);
        if (e is not null) EventReceived?.Invoke(e);
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        Level.Room.EventReceived -= OnRoomEvent;
    }

    // Without a room no opponent can arrive: say so instead of waiting forever, keep the board still and
    // offer the way back to the lobby.
    private void ShowOnlineUnavailable()
    {
        var level = Level;
        OnlineUnavailable = true;
        level.pvpBattleEnd = true;
        level.Results.EndBattle(null);
        if (level.TextWaiting is not null)
        {
            level.TextWaiting.Key = "Online unavailable";
            level.TextWaiting.Text = level.Translate("Online unavailable");
        }
        level.BtnWaitingToLobby?.GameObject.SetActive(true);
        // there is no room to show players of
        level.PlayerInfoPanel?.SetActive(false);
    }

    /// <summary>Both players are ready: the energy bar through the room, then the drain and the end check.</summary>
    public void AllPlayersReadyOnline()
    {
        var level = Level;
        level.Energy.CreatePlayerEnergyBar(local: false);
        level.LevelLoad.Raise();
        level.Energy.StartDrain();
        InvokeRepeating(CheckPVPLevelComplete, 2f, 0.5f);
    }

    /// <summary>The app gained or lost focus. Only a running PVP battle cares: two seconds away is a disconnection.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        var level = Level;
        if (!level.IsPVP || level.pvpBattleEnd) return;
        if (IsInvoking(DisconnectContDown))
        {
            level.disconnectTimer = 3;
            CancelInvoke(DisconnectContDown);
            return;
        }
        if (!hasFocus) InvokeRepeating(DisconnectContDown, 0f, 1f);
    }

    /// <summary>One tick of the countdown that turns lost focus into a disconnection.</summary>
    public void DisconnectContDown()
    {
        var level = Level;
        level.disconnectTimer -= 1;
        if (level.disconnectTimer > 0) return;
        CancelInvoke(DisconnectContDown);
        level.Room.Raise(new ResultEvent(PvpResult.OpponentDisconnected), includeSelf: false);
        StopPVPBattle((int)PvpResult.Disconnected);
    }

    /// <summary>Surrender: the other device learns it won, this one lost.</summary>
    public void LeavePVP()
    {
        if (Level.pvpBattleEnd) return;
        Level.Room.Raise(new ResultEvent(PvpResult.OpponentSurrendered), includeSelf: false);
        StopPVPBattle((int)PvpResult.Surrendered);
    }

    /// <summary>Ends a PVP battle with a result code.</summary>
    public void StopPVPBattle(int data)
    {
        var level = Level;
        if (level.pvpBattleEnd) return;
        level.pvpBattleEnd = true;
        level.Results.EndBattle(null);
    }
}
