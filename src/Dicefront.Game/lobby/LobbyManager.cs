using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The lobby's controller: sound settings, the version and player name, the squad of five slot cards
/// read from the preferences store, the char collection, the char info window, the start of PVE and Coop
/// battles through the hand-over keys, the language switch and the quit and rating prompts.
/// </summary>
public partial class LobbyManager : Component, IBackAction
{
    public const int SquadSize = 5;

    /// <summary>Experience from which the account-link hint is offered, and from which a quit may ask for a rating.</summary>
    public const int LinkHintExp = 700, RatePromptExp = 2000;

    public Label? TextGameVerstion { get; set; }
    public Label? TextUserName { get; set; }
    public SoundPlayer? MusicAudio { get; set; }

    /// <summary>Every collection card, in scene order.</summary>
    public List<LobbyChar> ListAllChars { get; } = new();

    /// <summary>The five squad slot cards, in slot order.</summary>
    public LobbyChar?[] Brigada { get; } = new LobbyChar?[SquadSize];

    /// <summary>The collection's content (inside its scroll view) and the hidden container of unused cards.</summary>
    public SceneObject? ViewPortContent { get; set; }
    public SceneObject? Bunker { get; set; }
    public ScrollView? VertScrolBarAllChars { get; set; }

    /// <summary>Lays the collection's cards out after every rebuild (a grid of the scene's choosing).</summary>
    public Action<IReadOnlyList<SceneObject>>? LayoutCollection { get; set; }

    public ExpirienceManager? ExpMngr { get; set; }
    public TutorialManager? TtrMngr { get; set; }
    public CharInfoWindow? CharInfo { get; set; }

    public Windows? FindPVPWindow { get; set; }
    public Windows? LinkServicesWindow { get; set; }
    public Toggle? ToggleServicesWindow { get; set; }
    public Windows? ComeBackWindow { get; set; }
    public Windows? RateUsWindow { get; set; }
    /// <summary>A short message that hides itself: refused drops, buttons whose feature is not here yet.</summary>
    public Windows? MessageWindow { get; set; }

    /// <summary>Raised after the language changed; cards and labels re-translate.</summary>
    public event Action? ChangeLanguageEvent;

    /// <summary>Raised after the squad on screen changed (the lobby start, a drop).</summary>
    public event Action? SquadChanged;

    /// <summary>Char names of the five squad slots, in slot order.</summary>
    public string[] SquadNames => Brigada.Select(b => b?.CharName ?? "").ToArray();

    /// <summary>The game's own store page, opened by the rating window.</summary>
    public string StorePageUrl { get; set; } = "https://dicefront.example.org/rate";

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();
    private ILocalization? Loc => World.Services.TryGet<ILocalization>();

    // before any card starts, so every card reads its ownership with these already written
    protected override void Awake()
    {
        var prefs = Prefs;
        foreach (var id in PrefsKeys.AlwaysOwnedCharIds) prefs?.SetInt(PrefsKeys.CharActive(id), 1);
    }

    protected override void Start()
    {
        var prefs = Prefs;
        var app = World.Services.TryGet<IApplication>();

        World.Mixer.SetFloat(AudioMixer.MainVolume, SoundSettings.VolumeDecibels(prefs?.GetInt(PrefsKeys.SoundVolume, 0) ?? 0));
        if (TextGameVerstion is not null)
        {
            TextGameVerstion.Text = "v." + (app?.Version ?? "1.0") + " build: 60";
        }
        SoundSettings.ApplyMusic(World, MusicAudio, (prefs?.GetInt(PrefsKeys.MusicOn, 1) ?? 1) != 0);
        if (app is not null) app.KeepScreenOn = true;

        LoadCharsList();
        ReadSquad();

        ShowUserName();
        var loc = Loc;
        if (loc is not null) loc.LanguageChanged += OnLanguageChanged;

        if (prefs is not null && prefs.GetInt(PrefsKeys.GPGSLinked, 0) == 0 && prefs.GetInt(PrefsKeys.DontShowGPGSMessage, 0) == 0 &&
            prefs.GetInt(PrefsKeys.UserExp, 0) >= LinkHintExp)
        {
            LinkServicesWindow?.Show();
        }
        if (VertScrolBarAllChars is not null) VertScrolBarAllChars.VerticalNormalizedPosition = 1f;
    }

    protected override void OnDestroy()
    {
        var loc = Loc;
        if (loc is not null) loc.LanguageChanged -= OnLanguageChanged;
    }

    /// <summary>Called by a slot card when it starts, so slots built in any order land in their place.</summary>
    internal void RegisterSlot(LobbyChar slot)
    {
        int index = slot.BrigadaID - 1;
        if (index >= 0 && index < SquadSize) Brigada[index] = slot;
    }

    // ---- squad ----

    /// <summary>
    /// Reads the squad keys. A key naming an unknown char, a char not owned, or a char already shown in
    /// another slot gives the slot its starting char (or, when that one is taken, the first owned char
    /// that is free), and the lobby writes one log line about it.
    /// </summary>
    public void ReadSquad()
    {
        var prefs = Prefs;
        var used = new HashSet<string>(StringComparer.Ordinal);
        var problems = new List<string>();
        var names = new string[SquadSize];
        for (int i = 0; i < SquadSize; i++)
        {
            int id = prefs?.GetInt(PrefsKeys.Squad(i), PrefsKeys.StartingSquad[i]) ?? PrefsKeys.StartingSquad[i];
            string name = CharsClasses.GetCharNameFromID(id);
            bool owned = id > 0 && CharsClasses.GetCharIDFromName(name) == id && prefs?.GetInt(PrefsKeys.CharActive(id), 0) == 1;
            if (!owned || used.Contains(name))
            {
                problems.Add(PrefsKeys.Squad(i) + "=" + id.ToString(CultureInfo.InvariantCulture));
                name = "";
            }
            else used.Add(name);
            names[i] = name;
        }
        for (int i = 0; i < SquadSize; i++)
        {
            if (names[i].Length > 0) continue;
            string fallback = CharsClasses.GetCharNameFromID(PrefsKeys.StartingSquad[i]);
            if (used.Contains(fallback)) fallback = FirstFreeOwned(used) ?? fallback;
            names[i] = fallback;
            used.Add(fallback);
        }
        if (problems.Count > 0) World.Log.Write("Squad keys naming no usable char were replaced: " + string.Join(", ", problems));

        for (int i = 0; i < SquadSize; i++)
        {
            var slot = Brigada[i];
            if (slot is null) continue;
            var card = FindCard(names[i]);
            if (card is not null) slot.TakeOver(card);
            else slot.ShowKind(names[i]);
        }
        SquadChanged?.Invoke();
    }

    private string? FirstFreeOwned(HashSet<string> used)
    {
        var prefs = Prefs;
        foreach (var kind in CharsClasses.Kinds)
        {
            if (used.Contains(kind.Name)) continue;
            if (prefs?.GetInt(PrefsKeys.CharActive(kind.Id), 0) == 1) return kind.Name;
        }
        return null;
    }

    /// <summary>Stores the squad on screen under the squad keys.</summary>
    public void SaveSquad()
    {
        var prefs = Prefs;
        if (prefs is null) return;
        for (var i = 0; i < SquadSize; i++)
        {
            var id = CharsClasses.GetCharIDFromName(Brigada[i]?.CharName);
            // A slot that shows no known char keeps what is stored.
            if (id > 0) prefs.SetInt(PrefsKeys.Squad(i), id);
        }
    }

    /// <summary>Copies the name labels of the collection into the slots, so a new gain level shows in the squad.</summary>
    public void UpdateBrigadaChars()
    {
        foreach (var slot in Brigada)
        {
            if (slot is null) continue;
            var card = FindCard(slot.CharName);
            if (card?.TextCharName is not null && slot.TextCharName is not null)
            {
                slot.TextCharName.Key = null;
                slot.TextCharName.Text = card.TextCharName.Text;
            }
        }
    }

    /// <summary>What became of a card dropped onto another card.</summary>
    public enum DropResult { Ignored, NotOwned, AlreadyInSquad, NotASlot, Placed }

    /// <summary>A card dragged onto another card: a squad slot takes an owned char that the squad lacks.</summary>
    public DropResult DropOnCard(LobbyChar dragged, LobbyChar target)
    {
        if (dragged is null || target is null) return DropResult.Ignored;
        if (!dragged.isActive)
        {
            dragged.PlayWrong();
            Say("Not in your collection yet");
            return DropResult.NotOwned;
        }
        int slotIndex = Array.IndexOf(Brigada, target);
        var holder = Array.Find(Brigada, b => b is not null && b.CharName == dragged.CharName);
        if (holder is not null)
        {
            if (holder == target) return DropResult.AlreadyInSquad;
            dragged.PlayWrong();
            holder.Anim?.SetTrigger("damage");
            Say("Already in the squad");
            return DropResult.AlreadyInSquad;
        }
        if (slotIndex < 0) return DropResult.NotASlot;

        TtrMngr?.ReportStep(TutorialManager.StepDropInSquad);
        target.PlayDrop();
        target.TakeOver(dragged);
        target.AnimSwap();
        dragged.AnimSwap();
        SquadChanged?.Invoke();
        return DropResult.Placed;
    }

    /// <summary>Slot highlight while a card flies: gold where the drop will be taken, red where it will be refused.</summary>
    public static readonly Color SlotAccept = new(1f, 0.82f, 0.3f), SlotRefuse = new(0.95f, 0.3f, 0.3f);

    private LobbyChar? _hovered;
    private Color _hoveredColor;

    /// <summary>Marks the squad slot under a dragged card (none when <paramref name="slot"/> is not a slot).</summary>
    public void HoverSlot(LobbyChar dragged, LobbyChar? slot)
    {
        if (slot is not null && Array.IndexOf(Brigada, slot) < 0) slot = null;
        if (slot == _hovered) return;
        if (_hovered?.GameObject.Parent?.GetComponent<Image>() is { } old) old.Color = _hoveredColor;
        _hovered = slot;
        if (slot?.GameObject.Parent?.GetComponent<Image>() is not { } img) return;
        _hoveredColor = img.Color;
        bool refused = Array.Exists(Brigada, b => b is not null && b != slot && b.CharName == dragged.CharName);
        img.Color = refused ? SlotRefuse : SlotAccept;
    }

    // ---- collection ----

    /// <summary>Builds the collection: owned chars first by class, then the chars not owned by class.</summary>
    public void LoadCharsList()
    {
        if (ViewPortContent is null) return;
        var prefs = Prefs;
        foreach (var card in ListAllChars)
        {
            if (card.isDisabled) continue;
            int id = CharsClasses.GetCharIDFromName(card.CharName);
            card.ClassLevel = CharsClasses.GetCharClassLevelFromName(card.CharName);
            if (id > 0 && prefs?.GetInt(PrefsKeys.CharActive(id), 0) == 1) card.MakeActive();
        }
        for (int cls = 1; cls <= CharsClasses.ClassPremiumDice; cls++)
        {
            foreach (var card in ListAllChars)
            {
                if (card.isDisabled || !card.isActive || card.ClassLevel != cls) continue;
                card.GameObject.SetParent(ViewPortContent);
                card.UpdateChar();
            }
        }
        for (int cls = 2; cls <= CharsClasses.ClassPremiumDice; cls++)
        {
            foreach (var card in ListAllChars)
            {
                if (card.isDisabled || card.isActive || card.ClassLevel != cls) continue;
                card.GameObject.SetParent(ViewPortContent);
                card.UpdateChar();
            }
        }
        LayoutCollection?.Invoke(ViewPortContent.Children);
        VertScrolBarAllChars?.ApplyToContent();
        World.Log.Write("Quil chars list loaded");
    }

    /// <summary>Rebuilds the collection after ownership or gain levels changed.</summary>
    public void UpdateCharsList()
    {
        if (Bunker is not null)
        {
            foreach (var card in ListAllChars) card.GameObject.SetParent(Bunker);
        }
        LoadCharsList();
    }

    /// <summary>The collection card of a char, or null.</summary>
    public LobbyChar? FindCard(string? charName) => ListAllChars.Find(c => c.CharName == charName);

    /// <summary>Cards in the order the collection shows them.</summary>
    public IEnumerable<LobbyChar> CollectionOrder =>
        ViewPortContent?.Children.Select(c => c.GetComponent<LobbyChar>()).OfType<LobbyChar>() ?? [];

    /// <summary>Opens the info window of a char.</summary>
    public void ShowCharInfo(string nm, string charinfo, string visname, bool btnGainActive) =>
        CharInfo?.Show(nm, charinfo, visname, btnGainActive);

    // ---- battles and windows ----

    public void StartBattle()
    {
        TtrMngr?.ReportStep(TutorialManager.StepFirstBattle);
        StartMode(1, "button_press_pve");
    }

    public void StartCoopBattle() => StartMode(3, "button_press_coop");

    private void StartMode(int battleMode, string analyticsEvent)
    {
        var prefs = Prefs;
        prefs?.SetInt(PrefsKeys.BattleMode, battleMode);
        prefs?.SetInt(PrefsKeys.ItsLandAttackMode, 0);
        SaveSquad();
        World.Services.TryGet<IAnalytics>()?.LogEvent(analyticsEvent, "press", 1);
        World.Scenes.LoadScene(SceneNames.Battle);
    }

    /// <summary>Opens the PVP search once the PVP tutorial was shown; until then says how to unlock it.</summary>
    public void ShowPVPFindWindow()
    {
        World.Services.TryGet<IAnalytics>()?.LogEvent("button_press_pvp", "press", 1);
        if (Prefs?.GetInt(PrefsKeys.TutorialPVP, 0) != 1)
        {
            // a battle played since: the PVP tutorial opens it now
            if (!Online.PvpUnlock.TryUnlock(World)) Say("PVP unlocks after your first battle");
            return;
        }
        if (FindPVPWindow is not null) FindPVPWindow.Show();
        else Say("Online unavailable");
    }

    /// <summary>Shows a window over the lobby.</summary>
    public void ShowWindow(Windows window) => window?.Show();

    /// <summary>Switches the language by name, tells every listener, and stores the choice.</summary>
    public void ChangeLanguage(string lang)
    {
        var loc = Loc;
        if (loc is null || !loc.SetLanguage(lang)) return;
        World.Services.TryGet<IPreferencesStore>()?.SetString(SoundSettings.LanguageKey, loc.CurrentLanguage);
    }

    private void OnLanguageChanged()
    {
        ChangeLanguageEvent?.Invoke();
        ShowUserName();
    }

    /// <summary>Opens the account window; a successful sign-in links the device (<see cref="OnLinked"/>).</summary>
    public void LinkGameServices()
    {
        if (SignIn is null)
        {
            Say("Service unavailable");
            return;
        }
        SignIn.SignedIn = OnLinked;
        SignIn.Open();
    }

    /// <summary>After a sign-in: the device is linked, the saved game restored and the global map connected.</summary>
    public void OnLinked()
    {
        Prefs?.SetInt(PrefsKeys.GPGSLinked, 1);
        ShowUserName();
        LoadDataFromCloud();
        GlbMngr?.InitDatabase();
        Settings?.ShowSettings();
    }

    /// <summary>Reads the saved game and, when it reads whole, writes it over the local progress.</summary>
    public void LoadDataFromCloud()
    {
        var gsm = World.Services.TryGet<GameServicesManager>();
        if (gsm is null) return;
        gsm.ReadSaveData(GameServicesManager.DEFAULT_SAVE_NAME, (status, data) =>
        {
            if (IsDestroyed || !gsm.ApplyCloudData(status, data)) return;
            TtrMngr?.ShowNextStepTutorial();
            ExpMngr?.UpdateExpInfo();
            UpdateCharsList();
            UpdateBrigadaChars();
            LinkServicesWindow?.HideWindow();
            ShowUserName();
        });
    }

    public void DontShowServicesMessage()
    {
        Prefs?.SetInt(PrefsKeys.DontShowGPGSMessage, ToggleServicesWindow?.IsOn == true ? 1 : 0);
    }

    /// <summary>
    /// Quits at once when <paramref name="directClose"/>; otherwise the first attempt shows the come-back
    /// window, and later ones may ask experienced players for a rating.
    /// </summary>
    public void QuitGame(bool directClose)
    {
        var app = World.Services.TryGet<IApplication>();
        var prefs = Prefs;
        if (directClose || prefs is null)
        {
            app?.Quit();
            return;
        }
        if (prefs.GetInt(PrefsKeys.ComeBackAgain, 0) == 0)
        {
            prefs.SetInt(PrefsKeys.ComeBackAgain, 1);
            if (ComeBackWindow is not null) { ComeBackWindow.Show(); return; }
        }
        else if (prefs.GetInt(PrefsKeys.UserExp, 0) >= RatePromptExp && prefs.GetInt(PrefsKeys.VoteGame, 0) == 0 &&
                 CharsClasses.randomChance(Random, 60) && RateUsWindow is not null)
        {
            RateUsWindow.Show();
            return;
        }
        app?.Quit();
    }

    public void OpenVoteUsPlayMarket()
    {
        World.Services.TryGet<IAnalytics>()?.LogEvent("button_press_vote", "press", 1);
        Prefs?.SetInt(PrefsKeys.VoteGame, 1);
        RateUsWindow?.HideWindow();
        World.Services.TryGet<IApplication>()?.OpenUrl(World.Services.TryGet<MetaSettings>()?.RateUrl ?? StorePageUrl);
    }

    /// <summary>Escape: the topmost open window closes first; with none open the quit prompt runs.</summary>
    public bool OnBack()
    {
        if (Windows.CloseTopmost(World)) return true;
        QuitGame(false);
        return true;
    }

    /// <summary>Shows a short message that hides by itself.</summary>
    public void Say(string key)
    {
        if (MessageWindow is null)
        {
            World.Log.Write("Lobby: " + key);
            return;
        }
        MessageWindow.SetTextMsg(key);
        MessageWindow.Show();
    }

    private void ShowUserName()
    {
        if (TextUserName is null) return;
        // nobody signed in: the name is the translation of "Nickname"
        var gsm = World.Services.TryGet<GameServicesManager>();
        if (gsm is null || !gsm.IsAuthenticated)
        {
            TextUserName.Key = "Nickname";
            TextUserName.Text = "Nickname";
            return;
        }
        TextUserName.Key = null;
        TextUserName.Text = gsm.UserName;
    }
}
