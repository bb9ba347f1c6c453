using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Online;

/// <summary>
/// The buttons and the error line of the PVP search window around <see cref="OnlineManagerScript"/>:
/// one search at a time, a closed window stops searching, and a failed connection says why.
/// </summary>
public sealed class PvpSearchView : Component
{
    public OnlineManagerScript? Online;
    public Windows? Window;
    public Button? ButtonFind;
    public Button? ButtonCancel;
    public Label? TextError;

    private IRoomService? _room;

    protected override void Awake()
    {
        _room = World.Services.TryGet<IRoomService>();
        if (_room is not null) _room.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (_room is not null) _room.Disconnected -= OnDisconnected;
    }

    /// <summary>Opens the search window and starts searching, as two clicks of the player would.</summary>
    public static void OpenAndSearch(LobbyManager manager)
    {
        manager.TtrMngr?.ShowTutorialPVPWindow();
        manager.ShowPVPFindWindow();
        var view = manager.FindPVPWindow?.GameObject.GetComponentInChildren<PvpSearchView>(includeInactive: true);
        if (view is not null && manager.FindPVPWindow!.IsOpen) view.StartSearch();
    }

    /// <summary>The window opens idle: the player starts the search.</summary>
    public void Reset()
    {
        SetError(null);
        if (ButtonFind is not null) ButtonFind.Interactable = true;
        if (Online?.TextFindStatus is { } status)
        {
            status.Key = null;
            status.Text = "";
        }
    }

    public void StartSearch()
    {
        SetError(null);
        if (_room is null)
        {
            SetError("Online unavailable");
            return;
        }
        if (ButtonFind is not null) ButtonFind.Interactable = false;
        Online?.ConnectToServer();
    }

    /// <summary>Closing the window gives up the search: out of the room and off the service.</summary>
    public void StopSearch()
    {
        Online?.LeaveRoom();
        Online?.DisconnectFromServer();
    }

    private void OnDisconnected(string cause)
    {
        if (ButtonFind is not null) ButtonFind.Interactable = true;
        if (Window is null || !Window.IsOpen) return;
        SetError(cause.Contains("version", StringComparison.OrdinalIgnoreCase) ? "Other game version" : "Server not reachable");
    }

    private void SetError(string? key)
    {
        if (TextError is null) return;
        TextError.Key = key;
        TextError.Text = key is null ? "" : World.Services.TryGet<ILocalization>()?.Get(key) ?? key;
    }
}

/// <summary>
/// Unlocks the PVP search once the player has played a battle, through the tutorial's PVP step, as the
/// lobby's locked PVP button promises: when the lobby opens with no lobby tutorial step to follow, or when
/// the player presses PVP.
/// </summary>
public sealed class PvpUnlock : Component
{
    /// <summary>The last step of the lobby's tutorial; the battle's own steps come before its second part.</summary>
    private const int LastLobbyTutorialStep = 17;

    protected override void Start()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        // its window would stand in the way of the lobby tutorial's next hint
        if (prefs is null || LobbyTutorialRuns(prefs)) return;
        TryUnlock(World);
    }

    /// <summary>Shows the PVP tutorial, which unlocks the search, when a battle was played; false while PVP stays locked.</summary>
    public static bool TryUnlock(World world)
    {
        var prefs = world.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null || prefs.GetInt(PrefsKeys.TutorialPVP, 0) != 0 || !HasPlayedABattle(prefs)) return false;
        var tutorial = world.Find(TutorialManager.ObjectName)?.GetComponent<TutorialManager>();
        if (tutorial is null) return false;
        tutorial.ShowTutorialPVPWindow();
        return true;
    }

    // Only PVP counts battles, so a first PVE or Coop battle shows in its experience (stored or still pending)
    // or in a tutorial that has gone past its battle steps.
    private static bool HasPlayedABattle(PlayerPrefsSafe prefs) =>
        prefs.GetInt(PrefsKeys.BattleCount, 0) >= 1
        || prefs.GetInt(PrefsKeys.UserExp, 0) > 0
        || prefs.GetInt(PrefsKeys.PendingUserExp, 0) > 0
        || prefs.GetInt(PrefsKeys.TutorialStep, 0) > TutorialManager.StepLastBattle;

    private static bool LobbyTutorialRuns(PlayerPrefsSafe prefs)
    {
        if (prefs.GetInt(PrefsKeys.TutorialEnd, 0) != 0) return false;
        int step = prefs.GetInt(PrefsKeys.TutorialStep, 0);
        return step == TutorialManager.StepFirstBattle || step is >= TutorialManager.StepPressCard and <= LastLobbyTutorialStep;
    }
}
