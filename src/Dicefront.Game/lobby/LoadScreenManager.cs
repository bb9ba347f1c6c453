using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The first scene's controller: checks the stored progress, signs in when the device was linked before,
/// restores the cloud save and loads the lobby. Each of these is one step of the loading bar; the sign-in
/// and the read wait for their answer (bounded by <see cref="MaxWaitSeconds"/>), and a failure of either
/// opens the lobby with the local progress.
/// </summary>
public sealed class LoadScreenManager : Component
{
    /// <summary>
    /// Seconds the bar takes at least to fill. By default none: the bar shows the steps as they finish and
    /// the lobby follows the last one, so the screen stays exactly as long as its work does.
    /// </summary>
    public float MinimumShowSeconds { get; set; }

    /// <summary>The status line ("Loading", "Auth", "Synch", "LoadData").</summary>
    public Label? StatusText { get; set; }

    /// <summary>The loading bar.</summary>
    public Image? ProgressBar { get; set; }

    /// <summary>Steps finished and steps in all; the bar heads for their ratio.</summary>
    public int StepsDone { get; private set; }
    public int StepCount => _steps.Count;

    private readonly List<(string Status, Action Run)> _steps = new();
    private bool _lobbyRequested;
    private bool _skipRest;
    private float _shown;
    private bool _waiting;
    private float _waitStarted;

    /// <summary>A sign-in or read that has not answered after this long is given up; the lobby opens with local progress.</summary>
    public float MaxWaitSeconds { get; set; } = 15f;

    protected override void Start() => Autorize();

    /// <summary>Plans the loading steps; they run one per frame from the next frame on.</summary>
    public void Autorize()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        _steps.Clear();
        StepsDone = 0;
        _steps.Add(("Loading", CheckProgress));
        if (prefs is not null && prefs.GetInt(PrefsKeys.GPGSLinked, 0) == 1)
        {
            _steps.Add(("Auth", SignIn));
            _steps.Add(("Synch", LoadDataFromCloud));
        }
        _steps.Add(("LoadData", () => { }));
    }

    protected override void Update(float dt)
    {
        if (_waiting && Time - _waitStarted > MaxWaitSeconds)
        {
            World.Log.Write("The account service did not answer; continuing with local progress");
            _waiting = false;
            _skipRest = true;
        }
        if (!_waiting && StepsDone < _steps.Count)
        {
            var (status, run) = _steps[StepsDone];
            ShowStatus(status);
            if (!_skipRest) run();
            StepsDone++;
        }

        float target = _steps.Count == 0 ? 1f : (float)StepsDone / _steps.Count;
        float speed = MinimumShowSeconds <= 0f ? float.MaxValue : dt / MinimumShowSeconds;
        _shown = Math.Min(target, _shown + speed);
        if (ProgressBar is not null) ProgressBar.FillAmount = Math.Clamp(_shown, 0.05f, 1f);
        if (!_waiting && StepsDone >= _steps.Count && _shown >= 1f) LoadLobby();
    }

    // Reads every protected value the lobby starts from; entries that fail their check (a hand-edited or
    // damaged file) read as their defaults, and the player should know why the totals look reset.
    private void CheckProgress()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null) return;
        var damaged = new List<string>();
        void Check(string key)
        {
            if (prefs.Store.HasKey(PlayerPrefsSafe.EntryPrefix + key) && !prefs.HasKey(key)) damaged.Add(key);
        }
        foreach (var key in PrefsKeys.Totals)
        {
            Check(key);
            Check(PrefsKeys.Pending(key));
        }
        for (int i = 0; i < PrefsKeys.SquadSize; i++) Check(PrefsKeys.Squad(i));
        for (int id = 1; id <= CharsClasses.CharCount; id++)
        {
            Check(PrefsKeys.CharActive(id));
            Check(PrefsKeys.CharGain(id));
        }
        if (damaged.Count > 0)
        {
            World.Log.Write($"{damaged.Count} stored values failed their check and read as their defaults: {string.Join(", ", damaged)}");
        }
    }

    private void SignIn()
    {
        var gsm = World.Services.TryGet<GameServicesManager>();
        if (gsm is null)
        {
            World.Log.Write("Sign-in failed: no account service; continuing with local progress");
            _skipRest = true;
            return;
        }
        gsm.Initialize(false, new CloudSavesUI(3, true, true));
        Wait();
        gsm.Auth(ok =>
        {
            _waiting = false;
            if (ok) return;
            // a failed sign-in opens the lobby with the local progress
            World.Log.Write("Sign-in failed; continuing with local progress");
            _skipRest = true;
        });
    }

    internal void LoadDataFromCloud()
    {
        var gsm = World.Services.TryGet<GameServicesManager>();
        if (gsm is null) return;
        Wait();
        gsm.ReadSaveData(GameServicesManager.DEFAULT_SAVE_NAME, (status, data) =>
        {
            _waiting = false;
            if (status != Platform.SavedGameRequestStatus.Success) return;
            ShowStatus("LoadData");
            gsm.ApplyCloudData(status, data);
        });
    }

    private void Wait()
    {
        _waiting = true;
        _waitStarted = Time;
    }

    internal void LoadLobby()
    {
        if (_lobbyRequested) return;
        _lobbyRequested = true;
        World.Scenes.LoadScene(SceneNames.Lobby);
    }

    private void ShowStatus(string key)
    {
        if (StatusText is null) return;
        StatusText.Key = key;
        StatusText.Text = key;
    }
}
