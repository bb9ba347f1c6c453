/*
 * Builds lobby windows in code and hands their controls to the classes that run them. Each builder
 * calls Window for an inactive root with a panel, fills the panel, and connects its buttons to
 * methods of the manager, the window's own component or the Windows object. Labels and buttons
 * that change later are stored in fields of that component or the manager, which is how other code
 * reaches them. The builders don't show anything themselves: the windows stay hidden until
 * something else opens them. Positions are offsets of an element's centre from its anchor, with
 * positive y upwards.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using static Dicefront.Game.Scenes.LobbyUi;

namespace Dicefront.Game.Scenes;

/// <summary>The lobby's own windows: messages, account sign-in, char info, settings, the quit, rating and link prompts, and the patch notes.</summary>
public static class LobbyWindowsBuilder
{
    /// <summary>
    /// Builds the short message box and returns it with TextMessage empty, so the caller has to set
    /// the text before showing it.
    /// </summary>
    internal static Windows BuildMessageWindow(SceneObject parent)
    {
        // With modal false, Window adds no dim layer and turns withFade off, so the lobby around
        // the message isn't covered by a pointer-catching image. The box sits 300 units below the
        // parent's centre.
        var (window, panel) = Window(parent, "MessageWindow", new(880, 200), new(0, -300), modal: false);
        // Replaces the shared window colour on the Image that Window put on the panel. If Window
        // stopped adding that image, this line would throw.
        panel.GetComponent<Image>()!.Color = new Color(0.1f, 0.11f, 0.2f, 0.96f);
        window.TextMessage = Ui.Label(panel, "TextMessage", null, "", 40, Ui.TextColor, new(0.5f, 0.5f), Vector2.Zero, new(820, 170), bold: true);
        // The box has no button of its own, so auto-hide is the one way of closing it that is set
        // up here.
        window.isAutoHide = true;
        window.AutoHideTime = 2.2f;
        return window;
    }

    /// <summary>
    /// Builds the account window and returns its component, whose Submit method handles both
    /// buttons: false signs in, true creates an account.
    /// </summary>
    internal static SignInWindow BuildSignInWindow(SceneObject parent)
    {
        var (window, panel) = Window(parent, "SignInWindow", new(900, 1000));
        Title(panel, "Account");
        CloseButton(panel, window);
        // Makes one input box, with its centre y units from the panel's top edge. The password
        // flag also picks the length limit: 64 characters for a password, 20 for a name.
        TextField Field(string name, string placeholder, float y, bool password)
        {
            var box = Ui.Rect(panel, name, new(0.5f, 1f), new(0, y), new(760, 110));
            Ui.AddImage(box, "pill", new Color(0.06f, 0.07f, 0.14f), raycast: true);
            var text = Ui.Label(box, "Text", null, "", 42, Ui.TextColor, new(0.5f, 0.5f), Vector2.Zero, new(700, 90), TextAlign.Left);
            var loc = parent.World.Services.TryGet<ILocalization>();
            // The placeholder is translated once, while the window is built. Without a
            // localization service the key itself is shown, for example "Player name".
            var field = box.AddComponent(new TextField { Display = text, Password = password, MaxLength = password ? 64 : 20, Placeholder = loc?.Get(placeholder) ?? placeholder });
            field.Refresh();
            return field;
        }
        Ui.Label(panel, "NameCaption", "Player name", "Player name", 34, Ui.MutedText, new(0.5f, 1f), new(0, -170), new(760, 50), TextAlign.Left);
        var nameField = Field("NameField", "Player name", -240, false);
        Ui.Label(panel, "PasswordCaption", "Password", "Password", 34, Ui.MutedText, new(0.5f, 1f), new(0, -340), new(760, 50), TextAlign.Left);
        var passwordField = Field("PasswordField", "Password", -410, true);
        var error = Ui.Label(panel, "ErrorText", null, "", 34, Ui.Gold, new(0.5f, 1f), new(0, -530), new(800, 90), bold: true);
        // The component has to exist before the buttons, because their handlers call Submit on it.
        // The buttons are then stored back into it, and it joins the panel only once its fields
        // are filled.
        var signIn = new SignInWindow { Window = window, NameField = nameField, PasswordField = passwordField, ErrorText = error };
        signIn.SignInButton = Ui.Button(panel, "BtnSignIn", "Sign in", "Sign in", Ui.ButtonGreen, new(0.5f, 0f), new(0, 250), new(560, 120), () => signIn.Submit(false), 46);
        signIn.CreateButton = Ui.Button(panel, "BtnCreateAccount", "Create account", "Create account", Ui.ButtonBlue, new(0.5f, 0f), new(0, 100), new(560, 120), () => signIn.Submit(true), 46);
        panel.AddComponent(signIn);
        return signIn;
    }

    // ---- char info ----

    internal static CharInfoWindow BuildCharInfoWindow(SceneObject parent, LobbyManager manager, Units.Char tmpChar)
    {
        // The info component keeps the tmpChar it is given here. Captions and values start empty,
        // so it has to fill them before the window is worth showing.
        var (window, panel) = Window(parent, "CharInfoWindow", new(960, 1340));
        var info = new CharInfoWindow { Window = window, tmpChar = tmpChar };
        CloseButton(panel, window);

        var head = Ui.Rect(panel, "Head", new(0.5f, 1f), new(0, -190), new(900, 300));
        var frame = Ui.Image(head, "CharFrame", "frame", Color.White, new(0f, 0.5f), new(140, 0), new(250, 250));
        info.CharFrame = frame;
        info.CharImg = Ui.Image(head, "CharImg", "char/1", Color.White, new(0f, 0.5f), new(140, 0), new(200, 200), ImageType.Simple);
        info.LegaFrame = Ui.Image(head, "LegaFrame", "star", Ui.Gold, new(0f, 0.5f), new(240, 100), new(50, 50), ImageType.Simple).GameObject;
        info.TextCharInfoWindpwCaption = Ui.Label(head, "Caption", null, "", 60, Ui.TextColor, new(0f, 0.5f), new(590, 60), new(560, 90), TextAlign.Left, bold: true, outline: true);
        info.TextCharClass = Ui.Label(head, "TextCharClass", null, "", 40, Ui.Gold, new(0f, 0.5f), new(590, -20), new(560, 60), TextAlign.Left, bold: true);
        info.TextCharInfo = Ui.Label(panel, "TextCharInfo", null, "", 36, Ui.MutedText, new(0.5f, 1f), new(0, -400), new(860, 110));

        // parameter rows: name on the left, value and the gain bonus on the right
        var rows = Ui.Rect(panel, "Parameters", new(0.5f, 1f), new(0, -800), new(880, 660));
        (string Key, Func<Label, Label?, bool> Bind)[] lines =
        [
            ("Power", (v, g) => { info.TextCharPower = v; info.TextCharGainPower = g; return true; }),
            ("CritDamage", (v, g) => { info.TextCharCrit = v; info.TextCharGainCrit = g; return true; }),
            ("CritChance", (v, _) => { info.TextCharCritChance = v; return false; }),
            ("Reaction", (v, _) => { info.TextCharReaction = v; return false; }),
            ("Reload", (v, _) => { info.TextCharReload = v; return false; }),
            ("SkillTime", (v, g) => { info.TextSkillTime = v; info.TextLevelUpSkillTime = g; return true; }),
            ("SkillChance", (v, g) => { info.TextSkillChance = v; info.TextLevelUpSkillChance = g; return true; }),
            ("SkillMultiplier", (v, g) => { info.TextSkillMultiplier = v; info.TextLevelUpSkillMultiplier = g; return true; }),
            ("SkillReload", (v, g) => { info.TextSkillReloadTime = v; info.TextLevelUpSkillReloadTime = g; return true; }),
        ];
        // Each row makes a value label and a bonus label, and Bind stores them in the matching
        // fields of info. CritChance, Reaction and Reload ignore the bonus label, so theirs stays
        // empty.
        for (int i = 0; i < lines.Length; i++)
        {
            // Rows are 66 high and 73 apart, leaving 7 between them. The ninth row is centred at
            // -36 - 8 * 73 = -620 and ends at -653, just inside the 660-high container; a tenth
            // would need a taller one.
            var y = -36f - i * 73f;
            var line = Ui.Image(rows, "Row_" + lines[i].Key, "pill", new Color(0.08f, 0.09f, 0.16f, i % 2 == 0 ? 0.9f : 0.55f), new(0.5f, 1f), new(0, y), new(880, 66)).GameObject;
            Ui.Label(line, "Name", lines[i].Key, lines[i].Key, 34, Ui.MutedText, new(0f, 0.5f), new(260, 0), new(480, 60), TextAlign.Left);
            var value = Ui.Label(line, "Value", null, "", 36, Ui.TextColor, new(1f, 0.5f), new(-240, 0), new(180, 60), TextAlign.Right, bold: true);
            var gain = Ui.Label(line, "Bonus", null, "", 34, Ui.Experience, new(1f, 0.5f), new(-80, 0), new(130, 60), TextAlign.Left, bold: true);
            lines[i].Bind(value, gain);
        }

        // Gain and Craft occupy the same rectangle, so which of them is seen has to be decided
        // later through info.BtnGain and info.BtnCraft.
        info.BtnGain = Ui.Button(panel, "BtnGain", "Gain", "Gain", Ui.ButtonGreen, new(0.5f, 0f), new(0, 100), new(520, 130), manager.ButtonGain, 52, "icon/plus");
        info.BtnCraft = Ui.Button(panel, "BtnCraft", "Craft", "Craft", Ui.ButtonOrange, new(0.5f, 0f), new(0, 100), new(520, 130), manager.ButtonCraft, 52, "icon/settings");
        panel.AddComponent(info);
        return info;
    }

    // ---- settings ----

    internal static void BuildSettingsWindow(SceneObject parent, LobbyManager manager)
    {
        var (window, panel) = Window(parent, "SettingsWindow", new(900, 1200));
        // MusicAudio is read from the manager once, here, so the manager must have it before this
        // method runs.
        var menu = new MainMenuScript { Window = window, MusicAudio = manager.MusicAudio, LblMngr = manager };
        Title(panel, "Settings");
        CloseButton(panel, window);

        Ui.Label(panel, "SoundCaption", "Sound", "Sound", 42, Ui.TextColor, new(0f, 1f), new(300, -200), new(340, 64), TextAlign.Left, bold: true);
        Ui.Icon(Ui.Rect(panel, "SoundIcon", new(0f, 1f), new(90, -200), new(64, 64)), "sound", Color.White, Vector2.Zero, 56);
        var slider = Ui.Rect(panel, "SoundSlider", new(0.5f, 1f), new(0, -290), new(720, 70));
        Ui.HitArea(slider);
        menu.SoundSlider = slider.AddComponent<Slider>();

        Ui.Label(panel, "MusicCaption", "Music", "Music", 42, Ui.TextColor, new(0f, 1f), new(300, -400), new(340, 64), TextAlign.Left, bold: true);
        Ui.Icon(Ui.Rect(panel, "MusicIcon", new(0f, 1f), new(90, -400), new(64, 64)), "music", Color.White, Vector2.Zero, 56);
        var toggle = Ui.Rect(panel, "MusicToggle", new(1f, 1f), new(-110, -400), new(84, 84));
        menu.MusicToggle = toggle.AddComponent<Toggle>();
        Ui.HitArea(toggle);

        Ui.Label(panel, "LanguageCaption", "Language", "Language", 42, Ui.TextColor, new(0.5f, 1f), new(0, -510), new(700, 64), bold: true);
        string[] languages = ["English", "Russian", "Korean"];
        for (int i = 0; i < languages.Length; i++)
        {
            // The handler needs its own copy of the language. The loop shares a single i between
            // the handlers, and by the time a button is pressed it is 3, past the end of the
            // array.
            var lang = languages[i];
            // The factor i - 1 centres the three buttons at x = -270, 0 and 270; at 250 wide they
            // leave gaps of 20.
            var b = Ui.Button(panel, "Lang_" + lang, lang, lang, Ui.ButtonGrey, new(0.5f, 1f), new((i - 1) * 270f, -610), new(250, 100), () => menu.ChangeLanguage(lang), 40);
            menu.LanguageButtons.Add((b, lang));
        }

        // The replay list is a sibling of the settings window, not a child, so it can be opened
        // without settings. The button and the "replays" entry in ScreenOpeners both call the same
        // Show.
        var replays = ReplayListWindow.Build(parent);
        Ui.Button(panel, "BtnReplays", "Replays", "Replays", Ui.ButtonOrange, new(0.5f, 0f), new(0, 410), new(640, 110), replays.Show, 44);
        manager.ScreenOpeners["replays"] = replays.Show;

        menu.ButtonLinkServices = Ui.Button(panel, "BtnLinkServices", "Link account", "Link account", Ui.ButtonBlue, new(0.5f, 0f), new(0, 250), new(640, 120), menu.LinkGameServices, 44);
        menu.ButtonUnLinkServices = Ui.Button(panel, "BtnUnLinkServices", "Unlink account", "Unlink account", Ui.ButtonGrey, new(0.5f, 0f), new(0, 250), new(640, 120), menu.UnLinkGameServices, 44);
        // Link and Unlink share one place, and the window starts in the unlinked state with Unlink
        // hidden. Code that changes the state has to switch both.
        menu.ButtonUnLinkServices.GameObject.SetActive(false);
        menu.ButtonServicesText = Ui.Label(panel, "ServicesText", "Link your account to keep your progress", "", 30, Ui.MutedText, new(0.5f, 0f), new(0, 140), new(780, 90));
        manager.TextGameVerstionSettings = Ui.Label(panel, "Version", null, "", 28, Ui.MutedText, new(0.5f, 0f), new(0, 60), new(700, 50));
        panel.AddComponent(menu);
        manager.Settings = menu;
    }

    // ---- prompts ----

    internal static void BuildPromptWindows(SceneObject parent, LobbyManager manager)
    {
        // the first quit attempt
        var (comeBack, cbPanel) = Window(parent, "ComeBackWindow", new(880, 560));
        Ui.Label(cbPanel, "Text", "Come back soon", "", 46, Ui.TextColor, new(0.5f, 1f), new(0, -170), new(800, 220), bold: true);
        Ui.Button(cbPanel, "BtnExit", "Exit", "Exit", Ui.Danger, new(0.5f, 0f), new(-200, 110), new(340, 120), () => manager.QuitGame(true), 48);
        Ui.Button(cbPanel, "BtnStay", "Continue", "Continue", Ui.ButtonGreen, new(0.5f, 0f), new(200, 110), new(340, 120), comeBack.HideWindow, 48);
        manager.ComeBackWindow = comeBack;

        var (rate, ratePanel) = Window(parent, "RateUsWindow", new(880, 600));
        Ui.Icon(ratePanel, "star", Ui.Gold, new(0, 190), 120);
        Ui.Label(ratePanel, "Text", "Rate the game", "", 44, Ui.TextColor, new(0.5f, 1f), new(0, -300), new(800, 140), bold: true);
        Ui.Button(ratePanel, "BtnRate", "Rate", "Rate", Ui.ButtonGreen, new(0.5f, 0f), new(-200, 100), new(340, 120), manager.OpenVoteUsPlayMarket, 48);
        // Later is not a plain dismissal: it makes the same QuitGame(true) call as Exit in the
        // come-back window.
        Ui.Button(ratePanel, "BtnLater", "Later", "Later", Ui.ButtonGrey, new(0.5f, 0f), new(200, 100), new(340, 120), () => manager.QuitGame(true), 48);
        manager.RateUsWindow = rate;

        var (link, linkPanel) = Window(parent, "LinkServicesWindow", new(900, 640));
        CloseButton(linkPanel, link);
        Ui.Label(linkPanel, "Text", "Link your account to keep your progress", "", 44, Ui.TextColor, new(0.5f, 1f), new(0, -170), new(760, 200), bold: true);
        var toggle = Ui.Rect(linkPanel, "ToggleServicesWindow", new(0f, 0f), new(110, 250), new(70, 70));
        Ui.HitArea(toggle);
        manager.ToggleServicesWindow = toggle.AddComponent<Toggle>();
        // The handler drops the new value, so DontShowServicesMessage runs on ticking and
        // unticking alike and isn't told which one happened.
        manager.ToggleServicesWindow.ValueChanged += _ => manager.DontShowServicesMessage();
        Ui.Label(linkPanel, "ToggleText", "Don't show again", "", 36, Ui.MutedText, new(0f, 0f), new(430, 250), new(560, 64), TextAlign.Left);
        Ui.Button(linkPanel, "BtnLink", "Link account", "Link account", Ui.ButtonBlue, new(0.5f, 0f), new(0, 100), new(600, 120), manager.LinkGameServices, 46);
        manager.LinkServicesWindow = link;
    }

    /// <summary>
    /// Builds the patch notes in every listed language at once, with one hidden list per language
    /// inside a single window, and gives them to a PathNoteController.
    /// </summary>
    internal static void BuildPatchNotes(World world, SceneObject parent)
    {
        // one row per note under the title, from the top, and the window as tall as its rows
        const float Top = 190f, Row = 130f, Gap = 14f, Bottom = 190f;
        (string Lang, string Key)[] panels = [("English", "PatchNotes/English"), ("Russian", "PatchNotes/Russian"), ("Korean", "PatchNotes/Korean")];
        var loc = world.Services.TryGet<ILocalization>();
        // The texts are split before the window exists because its height depends on them. Notes
        // drops blank lines and leading bullets, so "• A\n\n• B" gives two rows, A and B. A
        // missing localization service leaves the key as the only note.
        var notesOf = panels.Select(x => Notes(loc?.Get(x.Key) ?? x.Key)).ToArray();
        // The longest list sets the height for all languages, so shorter ones leave space at the
        // bottom. The minimum of 1 keeps room for one row when there are no notes.
        var rows = Math.Max(1, notesOf.Max(n => n.Length));
        // Three rows give 190 + 3 * 130 + 2 * 14 + 190 = 798. Top leaves room for the title and
        // version, Bottom for the OK button.
        var height = Top + rows * Row + (rows - 1) * Gap + Bottom;
        var (window, panel) = Window(parent, "PathNoteWindow", new(920, height));
        Title(panel, "Patch notes");
        CloseButton(panel, window);
        // A missing application service, a null version and an empty one all skip the label.
        if (world.Services.TryGet<IApplication>()?.Version is { Length: > 0 } version)
            Ui.Label(panel, "Version", null, "v" + version, 30, Ui.MutedText, new(0.5f, 1f), new(0, -128), new(600, 44), bold: true);
        var notes = new PathNoteController { PathNoteWindow = window };
        for (int k = 0; k < panels.Length; k++)
        {
            var lang = panels[k].Lang;
            // The list fills the space between the two margins. At a height of 798 it is 418 high
            // and centred at -190 - 209 = -399.
            var p = Ui.Rect(panel, "PathNote_" + lang, new(0.5f, 1f), new(0, -Top - (height - Top - Bottom) / 2f), new(840, height - Top - Bottom));
            for (int i = 0; i < notesOf[k].Length; i++)
            {
                // Row centres are 144 apart, starting half a row down: -65, -209, -353.
                var row = Ui.Image(p, "Note_" + (i + 1), "card", new Color(0.07f, 0.08f, 0.16f, 0.75f), new(0.5f, 1f), new(0, -Row / 2f - i * (Row + Gap)), new(840, Row)).GameObject;
                Ui.Image(row, "Mark", "star", Ui.Gold, new(0f, 0.5f), new(50, 0), new(42, 42), ImageType.Simple);
                // The position is the label's centre, so 100 + 360 puts the left edge of the
                // 720-wide text at x = 100, clear of the star that ends at 71.
                Ui.Label(row, "Text", null, notesOf[k][i], 34, Ui.TextColor, new(0f, 0.5f), new(100 + 360, 0), new(720, Row - 16), TextAlign.Left);
            }
            // Every list starts hidden, so one has to be activated before the window shows any
            // notes.
            p.SetActive(false);
            // Any language not named here lands in PathNoteKor, so a fourth entry in panels needs
            // its own case or it would replace the Korean list.
            switch (lang)
            {
                case "English": notes.PathNoteEng = p; break;
                case "Russian": notes.PathNoteRus = p; break;
                default: notes.PathNoteKor = p; break;
            }
        }
        Ui.Button(panel, "BtnOk", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 95), new(360, 110), window.HideWindow, 48);
        // The controller gets an object of its own, outside the window, so hiding the window
        // doesn't deactivate the controller's object.
        world.CreateObject("PathNoteController").AddComponent(notes);
    }

    // the notes are one text with a line per note, each opened by a bullet the rows draw themselves
    private static string[] Notes(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => n.TrimStart('•').TrimStart())
            .Where(n => n.Length > 0)
            .ToArray();
}
