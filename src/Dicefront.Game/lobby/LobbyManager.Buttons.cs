using Dicefront.Engine;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The buttons of the lobby's meta windows, one method each. A window that is not in the game yet keeps
/// its button drawn with a "soon" mark and answers a press with a short message; the window's own code
/// replaces the method's body and clears the mark (<see cref="MarkReady"/>).
/// </summary>
public partial class LobbyManager
{
    /// <summary>The meta buttons by scene object name ("BtnShop", "BtnWheel", ...).</summary>
    public Dictionary<string, SceneObject> MetaButtons { get; } = new(StringComparer.Ordinal);

    /// <summary>The settings menu.</summary>
    public MainMenuScript? Settings { get; set; }

    /// <summary>The version line of the settings menu.</summary>
    public Label? TextGameVerstionSettings { get; set; }

    public void ShowSettings()
    {
        if (TextGameVerstionSettings is not null && TextGameVerstion is not null) TextGameVerstionSettings.Text = TextGameVerstion.Text;
        Settings?.Open();
    }

    /// <summary>Openers of the meta windows, set by the scene that builds them; a missing one answers "soon".</summary>
    public Action? OpenShop, OpenWheel, OpenDailyTasks, OpenDailyReward, OpenGain, OpenCraft;

    /// <summary>Screens the host can ask to open at start (a screenshot of a window), by name.</summary>
    public Dictionary<string, Action> ScreenOpeners { get; } = new(StringComparer.Ordinal);

    public void ButtonShop() => Open(OpenShop);

    public void ButtonWheel() => Open(OpenWheel);

    public void ButtonDailyTasks() => Open(OpenDailyTasks);

    public void ButtonDailyReward() => Open(OpenDailyReward);

    /// <summary>The global map window and its manager.</summary>
    public Windows? GlobalMapWindow { get; set; }
    public GlobalMap.GlobalMapManager? GlbMngr { get; set; }

    /// <summary>The account window the link buttons open.</summary>
    public SignInWindow? SignIn { get; set; }

    public void ButtonGlobalMap()
    {
        if (GlobalMapWindow is null) ComingSoon();
        else GlobalMapWindow.Show();
    }

    /// <summary>The info window's gain button (an owned char).</summary>
    public void ButtonGain() => Open(OpenGain);

    /// <summary>The info window's craft button (a char not owned yet).</summary>
    public void ButtonCraft() => Open(OpenCraft);

    /// <summary>Takes the "soon" mark off a meta button once its window is there.</summary>
    public void MarkReady(string buttonName)
    {
        if (MetaButtons.TryGetValue(buttonName, out var button)) button.FindChild("Coming")?.SetActive(false);
    }

    private void ComingSoon() => Say("Coming soon");

    private void Open(Action? opener)
    {
        if (opener is null) ComingSoon();
        else opener();
    }
}
