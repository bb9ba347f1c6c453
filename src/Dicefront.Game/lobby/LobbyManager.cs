using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The lobby's controller: sound settings, the version and player name, the squad from the
/// preferences store, and the start of PVE and Coop battles through the hand-over keys.
/// </summary>
public partial class LobbyManager : Component, IBackAction
{
    /// <summary>Starting squad by slot: Mechanic, Ice, Avanture, Electro, Fire.</summary>
    public static readonly int[] StartingSquad = [1, 6, 13, 9, 8];

    /// <summary>Chars every player owns besides the starting squad: Wind, Poison, Iron and the two premium dice.</summary>
    public static readonly int[] AlwaysOwned = [10, 11, 12, 33, 34];

    public const int SquadSize = 5;

    public Label? TextGameVerstion { get; set; }
    public Label? TextUserName { get; set; }
    public SoundPlayer? MusicAudio { get; set; }

    /// <summary>Char names of the five squad slots, in slot order.</summary>
    public string[] SquadNames { get; } = new string[SquadSize];

    /// <summary>Raised after the squad has been read, so the squad view can redraw.</summary>
    public event Action? SquadChanged;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    protected override void Start()
    {
        var prefs = Prefs;
        var app = World.Services.TryGet<IApplication>();

        World.Mixer.SetFloat("mainVolume", prefs?.GetInt(PrefsKeys.SoundVolume, 0) ?? 0);
        if (TextGameVerstion is not null)
        {
            TextGameVerstion.Text = "v." + (app?.Version ?? "1.0") + " build: 60";
        }

        if ((prefs?.GetInt(PrefsKeys.MusicOn, 1) ?? 1) == 0)
        {
            MusicAudio?.StopSound();
            World.Mixer.SetFloat("MusicVolume", -80f);
        }
        else
        {
            World.Mixer.SetFloat("MusicVolume", 0f);
            MusicAudio?.PlaySound();
        }

        if (app is not null) app.KeepScreenOn = true;

        for (var i = 0; i < SquadSize; i++)
        {
            prefs?.SetInt(PrefsKeys.CharActive(StartingSquad[i]), 1);
            var id = prefs?.GetInt(PrefsKeys.Squad(i), StartingSquad[i]) ?? StartingSquad[i];
            SquadNames[i] = CharsClasses.GetCharNameFromID(id);
        }

        foreach (var id in AlwaysOwned)
        {
            prefs?.SetInt(PrefsKeys.CharActive(id), 1);
        }

        ShowUserName();
        var loc = World.Services.TryGet<ILocalization>();
        if (loc is not null) loc.LanguageChanged += ShowUserName;
        SquadChanged?.Invoke();
    }

    protected override void OnDestroy()
    {
        var loc = World.Services.TryGet<ILocalization>();
        if (loc is not null) loc.LanguageChanged -= ShowUserName;
    }

    /// <summary>Stores the squad on screen under the squad keys.</summary>
    public void SaveSquad()
    {
        var prefs = Prefs;
        if (prefs is null) return;
        for (var i = 0; i < SquadSize; i++)
        {
            var id = CharsClasses.GetCharIDFromName(SquadNames[i]);
            // A slot that shows no known char keeps what is stored.
            if (id > 0) prefs.SetInt(PrefsKeys.Squad(i), id);
        }
    }

    public void StartBattle() => Start(1, "button_press_pve");

    public void StartCoopBattle() => Start(3, "button_press_coop");

    private void Start(int battleMode, string analyticsEvent)
    {
        var prefs = Prefs;
        prefs?.SetInt(PrefsKeys.BattleMode, battleMode);
        prefs?.SetInt(PrefsKeys.ItsLandAttackMode, 0);
        SaveSquad();
        World.Services.TryGet<IAnalytics>()?.LogEvent(analyticsEvent, "press", 1);
        World.Scenes.LoadScene(SceneNames.Battle);
    }

    /// <summary>Quits at once when directClose is true (the come-back and rating prompts come with their windows).</summary>
    public void QuitGame(bool directClose)
    {
        World.Services.TryGet<IApplication>()?.Quit();
    }

    public bool OnBack()
    {
        QuitGame(true);
        return true;
    }

    private void ShowUserName()
    {
        if (TextUserName is null) return;
        // Nobody is signed in offline: the name is the translation of "Nickname".
        TextUserName.Key = "Nickname";
        TextUserName.Text = "Nickname";
    }
}
