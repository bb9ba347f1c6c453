using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The first scene's controller: signs in when the device was linked before, restores the cloud save
/// and loads the lobby. The sign-in and saved-games services are not part of this build, so a linked
/// device takes the sign-in failure path and reaches the lobby with its local progress.
/// </summary>
public sealed class LoadScreenManager : Component
{
    /// <summary>The load screen stays up at least this long, so its picture does not just flash by.</summary>
    public float MinimumShowSeconds { get; set; } = 0.8f;

    /// <summary>The status line ("Auth", "Synch", "LoadData").</summary>
    public Label? StatusText { get; set; }

    /// <summary>The loading bar, filled while the screen waits.</summary>
    public Image? ProgressBar { get; set; }

    private float _startTime;
    private bool _lobbyRequested;

    protected override void Start()
    {
        _startTime = Time;
        Autorize();
    }

    protected override void Update(float dt)
    {
        if (ProgressBar is null) return;
        var shown = MinimumShowSeconds <= 0f ? 1f : (Time - _startTime) / MinimumShowSeconds;
        ProgressBar.FillAmount = Math.Clamp(shown, 0.05f, 1f);
    }

    public void Autorize()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null || prefs.GetInt(PrefsKeys.GPGSLinked, 0) != 1)
        {
            LoadLobby();
            return;
        }

        ShowStatus("Auth");
        // No sign-in service is wired in this build: the request fails at once and the game goes on offline.
        World.Log.Write("Sign-in is not available; continuing with local progress");
        LoadLobby();
    }

    internal void LoadDataFromCloud()
    {
        // Reached only after a successful sign-in, which this build cannot make.
        LoadLobby();
    }

    internal void LoadLobby()
    {
        if (_lobbyRequested) return;
        _lobbyRequested = true;
        var wait = MinimumShowSeconds - (Time - _startTime);
        if (wait > 0f) Invoke(LoadLobbyNow, wait);
        else LoadLobbyNow();
    }

    private void LoadLobbyNow() => World.Scenes.LoadScene(SceneNames.Lobby);

    private void ShowStatus(string key)
    {
        if (StatusText is null) return;
        StatusText.Key = key;
        StatusText.Text = key;
    }
}
