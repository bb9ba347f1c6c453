using Dicefront.Engine;

namespace Dicefront.Game.Battle;

// The hooks into the mode flows: building each mode's board and its periodic checks. The PVE waves are
// in LevelController.Waves.cs, Coop in LevelController.Coop.cs; the PVP flow fills the rest of these in.
public partial class LevelController
{
    /// <summary>Clears rows 1..17 and builds the PVP board.</summary>
    public void GeneratePVPLevel() { }

    /// <summary>The periodic PVP end check (master client only).</summary>
    public void CheckPVPLevelComplete() { }

    /// <summary>Bound to the fire-rain button: drops the rain and starts the recharge.</summary>
    public void ButtonCallFireRain()
    {
        if (BtnFireRain is not null) BtnFireRain.Interactable = false;
        FireRainCounter = 120;
        if (TextFireRainCounter is not null)
        {
            TextFireRainCounter.Text = FireRainCounter.ToString();
            TextFireRainCounter.GameObject.SetActive(true);
        }
        CancelInvoke(FireRainCountDown);
        InvokeRepeating(FireRainCountDown, 0f, 1f);
        CallFireRain();
    }

    /// <summary>One tick of the fire-rain recharge.</summary>
    public void FireRainCountDown()
    {
        if (pauseGame) return;
        FireRainCounter -= 1;
        if (TextFireRainCounter is not null) TextFireRainCounter.Text = FireRainCounter.ToString();
        if (FireRainCounter > 0) return;
        CancelInvoke(FireRainCountDown);
        TextFireRainCounter?.GameObject.SetActive(false);
        if (BtnFireRain is not null) BtnFireRain.Interactable = true;
    }

    /// <summary>One tick of the countdown that turns lost focus into a disconnection.</summary>
    public void DisconnectContDown()
    {
        disconnectTimer -= 1;
        if (disconnectTimer > 0) return;
        CancelInvoke(DisconnectContDown);
        Room.RaiseEvent(1, 8, includeSelf: false);
        StopPVPBattle(7);
    }

    /// <summary>Ends a PVP battle with a result code.</summary>
    public void StopPVPBattle(int data)
    {
        if (pvpBattleEnd) return;
        CancelInvoke();
        pvpBattleEnd = true;
        StopGame.Raise();
        SetSummonInteractable(false);
    }

    private void StartPVPHandshake()
    {
        WaitingWindow?.Show();
        if (!Room.InRoom)
        {
            ShowOnlineUnavailable();
            return;
        }
        Room.RaiseEvent(2, Room.IsMasterClient ? 1 : 2, includeSelf: true);
    }

    /// <summary>True when a PVP battle was opened without a room: nobody will ever join.</summary>
    public bool OnlineUnavailable { get; private set; }

    // Without a room no opponent can arrive: say so instead of waiting forever, keep the board still and
    // offer the way back to the lobby.
    private void ShowOnlineUnavailable()
    {
        OnlineUnavailable = true;
        pvpBattleEnd = true;
        CancelInvoke();
        StopGame.Raise();
        SetSummonInteractable(false);
        if (TextWaiting is not null)
        {
            TextWaiting.Key = "Online unavailable";
            TextWaiting.Text = Translate("Online unavailable");
        }
        BtnWaitingToLobby?.GameObject.SetActive(true);
        // there is no room to show players of
        PlayerInfoPanel?.SetActive(false);
    }

    private void AllPlayersReadyOnline()
    {
        CreatePlayerEnergyBar(local: false);
        LevelLoad.Raise();
        InvokeRepeating(DecVitality, 1f, 0.6f);
        InvokeRepeating(CheckPVPLevelComplete, 2f, 0.5f);
    }

    private void LeaveRoomToLobby() => Room.LeaveRoom();

    private void ShowNewWaveMessage()
    {
        if (TextNewWaveMessage is null) return;
        TextNewWaveMessage.Text = Translate("Wave") + " " + GameWave.ToString();
        TextNewWaveMessage.GameObject.SetActive(true);
        TextNewWaveMessage.GetComponent<Animator>()?.SetTrigger("show");
        // timed on the message itself, so a battle that ends and stops the controller's routines still hides it
        TextNewWaveMessage.CancelInvoke(HideNewWaveMessage);
        TextNewWaveMessage.Invoke(HideNewWaveMessage, 2f);
    }

    private void HideNewWaveMessage() => TextNewWaveMessage?.GameObject.SetActive(false);
}
