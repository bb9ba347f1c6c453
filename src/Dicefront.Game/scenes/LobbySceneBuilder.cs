/*
 * Builds the whole lobby scene in code and wires it to its managers. Build creates one
 * LobbyManager and passes it to the section builders, which lay out their part of the screen and
 * store labels, cards and callbacks in it; the top bar also creates the ExpirienceManager that
 * later sections share. The windows come next, and the managers are attached to their objects only
 * after their references are filled in. Opening a requested window comes last, since it needs the
 * finished lobby.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Progression;
using Dicefront.Game.UI;
using Dicefront.Game.Units;

namespace Dicefront.Game.Scenes;

/// <summary>
/// The lobby: the top bar with name, level and the five currencies, the squad, the collection of all
/// chars, the buttons of the meta windows and the battle buttons; the windows over it come from the
/// lobby's window builders.
/// </summary>
public static class LobbySceneBuilder
{
    /// <summary>
    /// A cell is 14 units larger than a card both ways, which is the gap between neighbours, and
    /// five cells take 990 of the content's 1000 units. The column count is a float only because it
    /// shares this declaration, so index arithmetic must cast it to int first or the divisions
    /// would give fractions.
    /// </summary>
    public const float CardWidth = 184f, CardHeight = 226f, CollectionColumns = 5, CellWidth = 198f, CellHeight = 240f;

    private static readonly Color SlotColor = new(0.07f, 0.09f, 0.17f, 0.92f);
    private static readonly Color CardColor = new(0.2f, 0.23f, 0.38f);

    /// <summary>The five currencies of the top bar: object name and total key (which gives icon and colour).</summary>
    public static readonly (string Name, string Key)[] Currencies =
    [
        ("Gold", Storage.PrefsKeys.GoldAmount),
        ("Adamant", Storage.PrefsKeys.AdamantAmount),
        ("Stones", Storage.PrefsKeys.StonesAmount),
        ("Fragments", Storage.PrefsKeys.FragmentsAmount),
        ("Drawings", Storage.PrefsKeys.DrawingAmount),
    ];

    /// <summary>
    /// The order of calls matters here: objects created later under the same parent are drawn over
    /// earlier ones, and several builders take what an earlier one returned or stored in the
    /// manager.
    /// </summary>
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.AddComponent(new Camera { Background = new Color(0.08f, 0.09f, 0.17f) });

        // The manager stays a plain object while the sections fill it and is attached near the
        // end, so its references are in place by the time it becomes a component.
        var managerObj = world.CreateObject("LobbyManager");
        var manager = new LobbyManager();
        manager.MusicAudio = Ui.Sound(world, managerObj, "MusicAudio", "MusicLobby", loop: true);
        manager.MusicAudio.Volume = 0.8f;
        // No reference to these three sounds is kept here, so their object names are what is left
        // to find them by; rename them with care.
        Ui.Sound(world, null, "ClickSoundDice", "click");
        Ui.Sound(world, null, "DropSound", "drop");
        Ui.Sound(world, null, "WrongSound", "wrong");

        // the hidden char the info window computes numbers on
        var tmp = world.Instantiate(CharTemplate.LobbyChar);
        tmp.Name = "TmpChar";
        tmp.SetActive(false);

        var canvas = Ui.Canvas(world, "MainCanvas");
        var safe = Ui.Fill(canvas, "SafeArea");
        Ui.AddImage(Ui.Fill(safe, "Background"), "shade", new Color(0.22f, 0.27f, 0.52f), ImageType.Simple, raycast: false);
        Ui.Image(safe, "Glow", "glow", new Color(0.5f, 0.6f, 1f, 0.25f), new(0.5f, 0.5f), new(0, 300), new(1400, 1400), ImageType.Simple);
        var main = Ui.Fill(safe, "MainScreen");

        // Must come before the other sections, because it creates the experience manager that the
        // pending amounts, global map, meta windows and tutorial are given.
        var exp = BuildTopBar(main, manager);
        BuildPendingAmounts(main, exp);
        BuildSquad(main, manager);
        BuildCollection(main, manager);
        BuildMetaButtons(main, manager);
        BuildBattleButtons(main, manager);
        manager.TextGameVerstion = Ui.Label(main, "TextGameVerstion", null, "", 28, Ui.MutedText, new(0.5f, 0f), new(0, 26), new(900, 44));
        BuildNoticeBanner(main);

        // pointer hints over the lobby, a flying card over them, windows over everything
        var hints = Ui.Fill(safe, "TutorialHints");
        Ui.Fill(safe, "DragLayer");

        var windows = Ui.Fill(safe, "Windows");
        manager.MessageWindow = LobbyWindowsBuilder.BuildMessageWindow(windows);
        // The template has to carry a Char component: the null-forgiving mark only silences the
        // compiler, and a missing one would reach the info window as null.
        manager.CharInfo = LobbyWindowsBuilder.BuildCharInfoWindow(windows, manager, tmp.GetComponent<Units.Char>()!);
        LobbyWindowsBuilder.BuildSettingsWindow(windows, manager);
        LobbyWindowsBuilder.BuildPromptWindows(windows, manager);
        LobbyWindowsBuilder.BuildPatchNotes(world, windows);
        GlobalMapWindowBuilder.BuildGlobalMap(world, windows, manager, exp);
        manager.SignIn = LobbyWindowsBuilder.BuildSignInWindow(windows);
        manager.FindPVPWindow = LobbyPvpBuilder.BuildFindPVPWindow(windows);
        windows.AddComponent<Online.PvpUnlock>();
        LobbyMetaWindowsBuilder.BuildMetaWindows(world, windows, manager, exp);

        var tutorialObj = world.CreateObject(TutorialManager.ObjectName);
        var tutorial = new TutorialManager { isLobbyTutorial = true, ExpMngr = exp };
        // Needs CharInfo, so the info window must be built before this. The hints layer passed in
        // lies below the windows, and both are handed over so that the tutorial can place objects
        // in either.
        LobbyTutorialBuilder.BuildLobbyTutorial(hints, windows, manager.CharInfo.GameObject, tutorial);
        manager.TtrMngr = tutorial;
        manager.ExpMngr = exp;

        managerObj.AddComponent(manager);
        tutorialObj.AddComponent(tutorial);
        // The two managers refer to each other, so both links are set before the second one is
        // attached.
        exp.LblMngr = manager;
        managerObj.AddComponent(exp);
        // Runs last, when the windows exist and the managers are attached; moved up, it could ask
        // for a window that the manager does not hold yet.
        LobbyStartup.OpenRequested(world, manager);
    }

    /// <summary>A strip above the version line for notices about the game itself (guest profile, reset progress).</summary>
    private static void BuildNoticeBanner(SceneObject main)
    {
        // The version line covers heights 4 to 48 from the bottom and the battle buttons start at
        // 105. With its pivot on the lower edge the banner takes 50 to 104, so a taller banner
        // would run into the buttons.
        var holder = Ui.Rect(main, "NoticeBanner", new(0.5f, 0f), new(0, 50), new(1020, 54), pivot: new Vector2(0.5f, 0f));
        var panel = Ui.Image(holder, "NoticePanel", "pill", new Color(0.45f, 0.18f, 0.12f, 0.94f), new(0.5f, 0f), Vector2.Zero, new(1020, 54));
        // Matches the holder's pivot, so that the panel's bottom edge sits on the holder's and the
        // two rectangles coincide.
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var text = Ui.Fill(panel.GameObject, "NoticeText", 24, 4, 24, 4);
        var label = Ui.AddLabel(text, null, "", 28, Ui.TextColor, bold: true);
        panel.GameObject.SetActive(false);
        // The component sits on the holder and not on the panel, so the panel can be switched off
        // while the component's own object stays active.
        holder.AddComponent(new NoticeBanner { Text = label, Panel = panel.GameObject });
    }

    // ---- top bar ----

    private static ExpirienceManager BuildTopBar(SceneObject main, LobbyManager manager)
    {
        var exp = new ExpirienceManager();
        var top = Ui.Image(main, "TopBar", "panel", Ui.PanelColor, new(0.5f, 1f), new(0, -86), new(1044, 148)).GameObject;

        var avatar = Ui.Rect(top, "Avatar", new(0f, 0.5f), new(84, 0), new(118, 118));
        Ui.AddImage(avatar, "circle", new Color(0.3f, 0.36f, 0.62f), ImageType.Simple, raycast: false);
        Ui.Image(avatar, "AvatarIcon", "char/13", Color.White, new(0.5f, 0.5f), new(0, 6), new(86, 86), ImageType.Simple);
        var badge = Ui.Image(avatar, "LevelBadge", "circle", Ui.Gold, new(1f, 0f), new(-10, 14), new(58, 58), ImageType.Simple).GameObject;
        exp.TextUserLevel = Ui.Label(badge, "TextUserLevel", null, "1", 34, new Color(0.2f, 0.12f, 0f), new(0.5f, 0.5f), Vector2.Zero, new(58, 50), bold: true);

        // the name and the crit bonus share the line above the bar; a bonus of five digits needs its room
        manager.TextUserName = Ui.Label(top, "TextUserName", "Nickname", "Nickname", 44, Ui.TextColor, new(0f, 1f), new(380, -40), new(400, 62), TextAlign.Left, bold: true);
        // Measured from the left edge, the name ends at 580, this label runs from 595 to 885 and
        // the settings button begins at 920. Widening either text means moving the others.
        exp.TextBonusCrit = Ui.Label(top, "TextBonusCrit", null, "", 28, Ui.ButtonOrange, new(0f, 1f), new(740, -42), new(290, 50), TextAlign.Right, bold: true);

        var bar = Ui.Image(top, "ExpBar", "pill", new Color(0.05f, 0.06f, 0.12f, 0.9f), new(0f, 0f), new(584, 44), new(812, 46)).GameObject;
        var fill = Ui.Fill(bar, "Fill", 4, 4, 4, 4);
        exp.ProgressBarFill = Ui.AddImage(fill, "pill", Ui.Experience, ImageType.Filled, raycast: false);
        // A Filled image shows only the share given by FillAmount, so the bar starts empty until
        // the experience manager sets it.
        exp.ProgressBarFill.FillAmount = 0f;
        Ui.Image(bar, "Icon", "icon/cup", Ui.Experience, new(0f, 0.5f), new(-2, 0), new(56, 56), ImageType.Simple);
        exp.TextUserExp = Counter(Ui.Label(bar, "TextUserExp", null, "0", 30, Ui.TextColor, new(0.5f, 0.5f), Vector2.Zero, new(700, 44), bold: true, outline: true));

        var settings = Ui.Rect(top, "BtnSettings", new(1f, 0.5f), new(-70, 0), new(108, 108));
        Ui.AddImage(settings, "round", new Color(0.3f, 0.34f, 0.52f));
        Ui.Icon(settings, "settings", Color.White, Vector2.Zero, 70);
        settings.AddComponent<Button>().AddListener(manager.ShowSettings);

        // the five currencies under the bar
        var row = Ui.Rect(main, "Currencies", new(0.5f, 1f), new(0, -206), new(1044, 78));
        var labels = new Label[Currencies.Length];
        // Subtracting 2 centres exactly five pills: they stand at -418, -209, 0, 209 and 418, with
        // 9 units between them and the outer edges at 518 of the row's 522. A sixth entry would
        // land at 627, outside the row.
        for (int i = 0; i < Currencies.Length; i++)
        {
            var (name, key) = Currencies[i];
            var (icon, color) = (RewardItem.SpriteOf(key), RewardItem.TintOf(key));
            var pill = Ui.Image(row, "Currency_" + name, "pill", new Color(0.06f, 0.08f, 0.16f, 0.9f), new(0.5f, 0.5f), new((i - 2) * 209f, 0), new(200, 70)).GameObject;
            Ui.Image(pill, "Icon", icon, color, new(0f, 0.5f), new(36, 0), new(54, 54), ImageType.Simple);
            labels[i] = Counter(Ui.Label(pill, "Amount", null, "0", 36, color, new(0f, 0.5f), new(131, 0), new(126, 56), TextAlign.Center, bold: true, outline: true));
        }
        // These indices follow the order of the Currencies array. Reordering it without changing
        // these lines would write one total beside the icon of another.
        exp.TextGoldAmount = labels[0];
        exp.TextAdamantAmount = labels[1];
        exp.TextStonesAmount = labels[2];
        exp.TextFragmentsAmount = labels[3];
        exp.TextDrawingAmount = labels[4];
        return exp;
    }

    private static Label Counter(Label label)
    {
        // The animation component sits on the label's own object and writes to that label.
        // Returning the same label lets callers wrap the creation of a label in this call and
        // still store the result.
        label.GameObject.AddComponent(new AnimateTextScript { textField = label });
        return label;
    }

    /// <summary>What the last battle handed over, shown for a while after it was added to the totals.</summary>
    private static void BuildPendingAmounts(SceneObject main, ExpirienceManager exp)
    {
        // The sections are stacked by hand from the top edge: currencies end at 245, this strip
        // covers 253 to 327, the squad 335 to 645 and the collection 655 to 1425. Changing one
        // height means shifting those below it.
        var panel = Ui.Image(main, "PendingAmounts", "pill", new Color(0.07f, 0.09f, 0.17f, 0.9f), new(0.5f, 1f), new(0, -290), new(1000, 74));
        Ui.Label(panel.GameObject, "Caption", "Pending rewards", "New rewards", 28, Ui.MutedText, new(0f, 0.5f), new(150, 0), new(250, 64), TextAlign.Left, bold: true);
        // The caption ends 225 units left of the centre, so the first item's starting point at
        // -215 leaves 10 units after it.
        var view = new PendingAmountsView { FirstX = -215f, ItemWidth = 0f, Totals = exp };
        // Items are added in the order of PendingAmountsView.Shown, so an index in the view's
        // Items matches the same index there. They are all created at the centre, and the view
        // gets each rectangle together with its amount label to place and fill them.
        foreach (var (_, icon, color) in PendingAmountsView.Shown)
        {
            var item = Ui.Rect(panel.GameObject, "Pending_" + icon, new(0.5f, 0.5f), Vector2.Zero, new(150, 64));
            Ui.Image(item, "Icon", icon, color, new(0f, 0.5f), new(24, 0), new(44, 44), ImageType.Simple);
            var amount = Ui.Label(item, "Amount", null, "", 34, color, new(1f, 0.5f), new(-64, 0), new(112, 60), TextAlign.Right, bold: true, outline: true);
            view.Items.Add((item.GetComponent<RectTransform>()!, amount));
        }
        panel.GameObject.AddComponent(view);
    }

    // ---- squad and collection ----

    private static void BuildSquad(SceneObject main, LobbyManager manager)
    {
        var squad = Ui.Image(main, "SquadPanel", "panel", Ui.PanelColor, new(0.5f, 1f), new(0, -490), new(1044, 310)).GameObject;
        Ui.Label(squad, "SquadTitle", "Squad", "Squad", 40, Ui.TextColor, new(0.5f, 1f), new(0, -32), new(600, 56), bold: true);
        // StartingSquad and Brigada must both have at least SquadSize entries. The offset of 2
        // centres a squad of five; slots are 196 wide on a step of 202, which leaves 6 units
        // between them.
        for (var i = 0; i < LobbyManager.SquadSize; i++)
        {
            var x = (i - 2) * 202f;
            var holder = Ui.Image(squad, "SquadSlot_" + (i + 1), "slot", SlotColor, new(0.5f, 0f), new(x, 132), new(CardWidth + 12, CardHeight + 12)).GameObject;
            // The starting squad only gives the card its first look. Object names and the brigade
            // id count from 1 while Brigada is indexed from 0, so the card in Brigada[0] has id 1;
            // id 0 marks a collection card.
            var card = BuildCard(holder, "LobbyChar_" + (i + 1), CharsClasses.GetCharNameFromID(Storage.PrefsKeys.StartingSquad[i]), i + 1, manager);
            manager.Brigada[i] = card;
        }
    }

    private static void BuildCollection(SceneObject main, LobbyManager manager)
    {
        var panel = Ui.Image(main, "CollectionPanel", "panel", Ui.PanelColor, new(0.5f, 1f), new(0, -1040), new(1044, 770)).GameObject;
        Ui.Label(panel, "CollectionTitle", "Collection", "Collection", 40, Ui.TextColor, new(0.5f, 1f), new(0, -32), new(600, 56), bold: true);
        var count = Ui.Label(panel, "CollectionCount", null, "", 32, Ui.MutedText, new(1f, 1f), new(-110, -32), new(180, 50), TextAlign.Right, bold: true);

        var view = Ui.Rect(panel, "ViewPort", new(0.5f, 0f), new(0, 354), new(1020, 696));
        Ui.HitArea(view);
        var scroll = view.AddComponent<ScrollView>();
        // The pivot is on the top edge, so the content grows downwards when its height changes and
        // the first row stays in place. The height of 100 is provisional until LayoutCollection
        // sets the real one.
        var content = Ui.Rect(view, "ContentViewport", new(0.5f, 1f), Vector2.Zero, new(1000, 100), pivot: new Vector2(0.5f, 1f));
        scroll.Content = content.GetComponent<RectTransform>();
        var bunker = Ui.Rect(panel, "Bunker", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Collection cards are built under this inactive object, so they stay hidden until they
        // are moved to the content. The manager receives both parents below.
        bunker.SetActive(false);

        // a scroll bar to drag on the right edge
        var track = Ui.Image(panel, "ScrollTrack", "pill", new Color(0.05f, 0.06f, 0.12f, 0.7f), new(1f, 0f), new(-12, 354), new(12, 660)).GameObject;
        var handle = Ui.Image(track, "Handle", "pill", new Color(0.6f, 0.66f, 0.9f, 0.9f), new(0.5f, 1f), new(0, -60), new(12, 120)).GameObject;
        view.AddComponent(new ScrollIndicator { Scroll = scroll, Handle = handle.GetComponent<RectTransform>(), Track = track.GetComponent<RectTransform>() });

        foreach (var kind in CharsClasses.Kinds)
        {
            var card = BuildCard(bunker, "Card_" + kind.Name, kind.Name, 0, manager);
            manager.ListAllChars.Add(card);
        }
        manager.ViewPortContent = content;
        manager.Bunker = bunker;
        manager.VertScrolBarAllChars = scroll;
        // The manager calls this with the cards to show, in display order. It only positions them,
        // resizes the content and updates the counter; it does not change their parent, so the
        // caller must put them under the content itself.
        manager.LayoutCollection = cards =>
        {
            int owned = 0;
            for (int i = 0; i < cards.Count; i++)
            {
                var rt = cards[i].GetComponent<RectTransform>()!;
                // Cards are built with a centre anchor, so it is moved to the top centre, from
                // which the offsets below are measured.
                rt.Anchor(0.5f, 1f);
                int col = i % (int)CollectionColumns, line = i / (int)CollectionColumns;
                rt.AnchoredPosition = new Vector2((col - 2) * CellWidth, -CellHeight / 2f - 6f - line * CellHeight);
                // Here isActive is the card's own flag, not the active state of its object. An
                // object without a LobbyChar gives null, which is not equal to true, so it counts
                // as not owned.
                if (cards[i].GetComponent<LobbyChar>()?.isActive == true) owned++;
            }
            // Rounds up, so a partly filled last row still gets its height: 11 cards give 15 / 5 =
            // 3 lines and a content height of 732. An empty list gives 0 lines, a height of 12 and
            // the counter "0/0".
            int lines = (cards.Count + (int)CollectionColumns - 1) / (int)CollectionColumns;
            content.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1000, lines * CellHeight + 12f);
            count.Text = owned + "/" + cards.Count;
        };
    }

    /// <summary>A char card: frame, die, name, the legendary mark and the overlay of a char not owned.</summary>
    private static LobbyChar BuildCard(SceneObject parent, string name, string charName, int brigadaId, LobbyManager manager)
    {
        // Children are drawn in the order they are created, so the frame, die and star lie under
        // the dark overlay, while the name is added after it and stays bright. The same card
        // serves the squad slots and the collection.
        var obj = Ui.Rect(parent, name, new(0.5f, 0.5f), Vector2.Zero, new(CardWidth, CardHeight));
        Ui.AddImage(obj, "card", CardColor);
        var frame = Ui.Fill(obj, "Frame", 0, 0, 0, 0);
        var frameImg = Ui.AddImage(frame, "frame", Color.White, ImageType.Sliced, raycast: false);
        var die = Ui.Image(obj, "CharImage", "char/1", Color.White, new(0.5f, 1f), new(0, -74), new(124, 124), ImageType.Simple);
        var lega = Ui.Image(obj, "LegaFrame", "star", Ui.Gold, new(1f, 1f), new(-24, -24), new(38, 38), ImageType.Simple).GameObject;
        // the overlay of a char not owned dims the die but not the name, and keeps the text in one batch
        var inactive = Ui.Fill(obj, "Inactive", 4, 4, 4, 4);
        Ui.AddImage(inactive, "round", new Color(0.03f, 0.04f, 0.09f, 0.62f), ImageType.Sliced, raycast: false);
        Ui.Icon(inactive, "lock", new Color(1f, 1f, 1f, 0.85f), new(0, 30), 58);
        inactive.SetActive(false);
        // the room under the die: a name with its gain ("+16 Оборотень") takes two lines clear of the frame
        var label = Ui.Label(obj, "TextCharName", null, charName, 30, Ui.TextColor, new(0.5f, 0f), new(0, 50), new(CardWidth - 28, 70), bold: true, outline: true);
        var anim = obj.AddComponent<Animator>();
        var card = new LobbyChar
        {
            TextCharName = label,
            CharImage = die,
            FrameImg = frameImg,
            LegaFrame = lega,
            Inactive = inactive,
            Anim = anim,
            BrigadaID = brigadaId,
            LblMngr = manager,
        };
        // Called before the card is attached to its object, so whatever it fills must already be
        // set in the initializer above.
        card.ShowKind(charName);
        // The group goes on before the card, so it is already there when the card is attached.
        obj.AddComponent(new CanvasGroup());
        obj.AddComponent(card);
        return card;
    }

    // ---- buttons ----

    private static void BuildMetaButtons(SceneObject main, LobbyManager manager)
    {
        var row = Ui.Rect(main, "MetaButtons", new(0.5f, 0f), new(0, 392), new(1044, 160));
        (string Name, string Key, string Icon, Action Click)[] buttons =
        [
            ("BtnShop", "Shop", "shop", manager.ButtonShop),
            ("BtnWheel", "Wheel of luck", "wheel", manager.ButtonWheel),
            ("BtnDailyTasks", "Daily tasks", "check", manager.ButtonDailyTasks),
            ("BtnDailyReward", "Daily reward", "gift", manager.ButtonDailyReward),
            ("BtnGlobalMap", "Global map", "map", manager.ButtonGlobalMap),
        ];
        // The same centring for five as in the currency row: a step of 209 with buttons 196 wide
        // leaves 13 units between them.
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, key, icon, click) = buttons[i];
            var obj = Ui.Rect(row, name, new(0.5f, 0.5f), new((i - 2) * 209f, 0), new(196, 156));
            Ui.AddImage(obj, "button", new Color(0.36f, 0.42f, 0.7f));
            Ui.Icon(obj, icon, Color.White, new(0, 22), 78);
            Ui.Label(obj, "Caption", key, key, 26, Ui.TextColor, new(0.5f, 0f), new(0, 28), new(186, 50), bold: true, outline: true);
            // The badge is built visible on each button. The manager can reach it through the
            // button object it receives below.
            var soon = Ui.Image(obj, "Coming", "pill", new Color(0.95f, 0.55f, 0.2f), new(1f, 1f), new(-46, -6), new(104, 38)).GameObject;
            Ui.Label(soon, "Text", "Soon", "Soon", 24, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(100, 34), bold: true);
            obj.AddComponent<Button>().AddListener(click);
            // Keyed by object name, so a name in the table above is also the key under which other
            // code looks the button up.
            manager.MetaButtons[name] = obj;
        }
    }

    private static void BuildBattleButtons(SceneObject main, LobbyManager manager)
    {
        var row = Ui.Rect(main, "Buttons", new(0.5f, 0f), new(0, 200), new(1044, 190));
        // The side buttons are 300 wide and centred 370 from the middle, so they run from 220 to
        // 520. The central one ends at 210, which leaves gaps of 10, and the three fill 1040 of
        // the row's 1044 units.
        TallButton(row, "ButtonCoop", "Coop", Ui.ButtonBlue, new(-370, 0), manager.StartCoopBattle, "icon/shield");
        Ui.Button(row, "ButtonPVE", "PVE", "PVE", Ui.ButtonGreen, new(0.5f, 0.5f), new(0, 0), new(420, 190), manager.StartBattle, 70, "icon/swords");
        TallButton(row, "ButtonPVP", "PVP", Ui.ButtonOrange, new(370, 0), manager.ShowPVPFindWindow, "icon/bolt");
    }

    /// <summary>A side battle button: the icon over the caption, so long mode names keep their room.</summary>
    private static void TallButton(SceneObject row, string name, string key, Color color, Vector2 position, Action click, string icon)
    {
        var obj = Ui.Rect(row, name, new(0.5f, 0.5f), position, new(300, 170));
        Ui.AddImage(obj, "button", color);
        obj.AddComponent<Button>().AddListener(click);
        // The icon's lower edge is 15 below the button's centre and the caption's upper edge 23
        // below it, so they stay 8 units apart; a larger icon or caption would use that up.
        Ui.Icon(obj, icon, new Color(1, 1, 1, 0.92f), new(0, 26), 82);
        Ui.Label(obj, "Text", key, key, 40, Ui.TextColor, new(0.5f, 0f), new(0, 34), new(280, 56), bold: true, outline: true);
    }
}
