using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The settings menu of the lobby: sound volume, music on or off, the language, and linking the account
/// to the saved-games service. Every change applies at once and is kept in the preferences store.
/// </summary>
public sealed class MainMenuScript : Component
{
    public Windows? Window;
    public Slider? SoundSlider;
    public Toggle? MusicToggle;
    public Label? ButtonServicesText;
    public Button? ButtonLinkServices, ButtonUnLinkServices;
    public SoundPlayer? MusicAudio;
    /// <summary>One button per language, with the language name it switches to.</summary>
    public List<(Button Button, string Language)> LanguageButtons { get; } = new();

    /// <summary>The lobby manager ("LobbyManager"); found when the menu starts unless the scene sets it.</summary>
    public LobbyManager? LblMngr;
    private bool _refreshing;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    protected override void Awake()
    {
        if (SoundSlider is not null)
        {
            SoundSlider.MinValue = SoundSettings.MinVolume;
            SoundSlider.MaxValue = SoundSettings.MaxVolume;
            SoundSlider.WholeNumbers = true;
            SoundSlider.ValueChanged += _ => ChangeSoundVolume();
        }
        if (MusicToggle is not null) MusicToggle.ValueChanged += _ => ChangeMusicSwitch();
        if (Window is not null) Window.Opened += ShowSettings;
    }

    protected override void Start()
    {
        LblMngr ??= Find("LobbyManager")?.GetComponent<LobbyManager>();
        if (LblMngr is not null) LblMngr.ChangeLanguageEvent += MarkLanguage;
        ShowSettings();
    }

    protected override void OnDestroy()
    {
        if (LblMngr is not null) LblMngr.ChangeLanguageEvent -= MarkLanguage;
    }

    /// <summary>Opens the menu.</summary>
    public void Open() => Window?.Show();

    /// <summary>Reads the stored settings into the controls (each time the menu is shown).</summary>
    public void ShowSettings()
    {
        var prefs = Prefs;
        if (prefs is null) return;
        _refreshing = true;
        MusicToggle?.SetIsOnWithoutNotify(prefs.GetInt(PrefsKeys.MusicOn, PrefsKeys.MusicOnDefault) == 1);
        SoundSlider?.SetValueWithoutNotify(prefs.GetInt(PrefsKeys.SoundVolume, 0));
        bool linked = prefs.GetInt(PrefsKeys.GPGSLinked, 0) != 0;
        ButtonUnLinkServices?.GameObject.SetActive(linked);
        if (ButtonLinkServices is not null)
        {
            ButtonLinkServices.GameObject.SetActive(!linked);
            ButtonLinkServices.Interactable = true;
        }
        _refreshing = false;
        MarkLanguage();
    }

    public void ChangeSoundVolume()
    {
        if (_refreshing || SoundSlider is null) return;
        int value = (int)SoundSlider.Value;
        World.Mixer.SetFloat(AudioMixer.MainVolume, SoundSettings.VolumeDecibels(value));
        Prefs?.SetInt(PrefsKeys.SoundVolume, value);
    }

    public void ChangeMusicSwitch()
    {
        if (_refreshing || MusicToggle is null) return;
        bool on = MusicToggle.IsOn;
        Prefs?.SetInt(PrefsKeys.MusicOn, on ? 1 : 0);
        SoundSettings.ApplyMusic(World, MusicAudio, on);
    }

    /// <summary>Opens the account window; signing in there links the device.</summary>
    public void LinkGameServices()
    {
        var prefs = Prefs;
        if (prefs is null || prefs.GetInt(PrefsKeys.GPGSLinked, 0) == 1) return;
        if (LblMngr is null) return;
        LblMngr.LinkGameServices();
    }

    /// <summary>Unlinks the account and signs out of it and of the map's database; the progress on this device stays as it is.</summary>
    public void UnLinkGameServices()
    {
        World.Services.TryGet<GameServicesManager>()?.SignOut();
        World.Services.TryGet<IDocumentDatabase>()?.SignOut();
        Prefs?.SetInt(PrefsKeys.GPGSLinked, 0);
        ButtonLinkServices?.GameObject.SetActive(true);
        ButtonUnLinkServices?.GameObject.SetActive(false);
    }

    public void ChangeLanguage(string language) => LblMngr?.ChangeLanguage(language);

    private void MarkLanguage()
    {
        var current = World.Services.TryGet<ILocalization>()?.CurrentLanguage;
        foreach (var (button, language) in LanguageButtons)
        {
            var img = button.GetComponent<Image>();
            if (img is not null) img.Color = language == current ? Scenes.Ui.ButtonGreen : Scenes.Ui.ButtonGrey;
        }
    }
}
