/*
 * Builds the object trees of the end-of-battle windows once, when Build is called with the scene's
 * safe area and the LevelController. The private builders create panels, labels and buttons, store
 * the ones that change later in the controller's fields, and bind the buttons to the controller's
 * methods. The builders decide no outcome themselves: each window they make ends up inactive, and
 * the controller holds the Window references needed to show it. The result window's rows are the
 * exception to fixed positions, since they join a shared ResultRowsLayout that places them by
 * their order in its list and by which are active. Other helpers here give every window the same
 * dim backdrop, rows and buttons.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Scenes;

namespace Dicefront.Game.Battle;

/// <summary>
/// Lays out the battle's end-of-battle windows on the canvas and binds their buttons: the pre-result
/// window (who leads, keep playing for gold, the decision countdown), the result window (what the battle
/// earned, with the crown of a land attack or the cup of an ordinary battle), the leave confirmation,
/// and the leave button beside the board.
/// </summary>
public static class ResultWindows
{
    public static readonly Color WindowColor = new(0.13f, 0.14f, 0.23f);
    /// <summary>
    /// Black at 30 percent opacity, so a row darkens whatever panel it lies on instead of bringing
    /// a colour of its own.
    /// </summary>
    public static readonly Color RowColor = new(0f, 0f, 0f, 0.3f);
    public static readonly Color MutedColor = new(0.72f, 0.75f, 0.88f);
    public static readonly Color WinBackColor = new(0.9f, 0.5f, 0.15f);
    /// <summary>
    /// Marks the quieter choice of a window: Finish on the pre-result window and Cancel on the
    /// leave confirmation.
    /// </summary>
    public static readonly Color StopColor = new(0.34f, 0.37f, 0.55f);

    /// <summary>Colour of the reason on the result window: gold for a victory, red for a loss.</summary>
    public static Color ReasonColor(string reason) => reason switch
    {
        "Victory" or "Mission complete" => Ui.Coin,
        "Defeat" or "Game over" or "No action points" => new Color(1f, 0.45f, 0.4f),
        _ => new Color(0.85f, 0.9f, 1f),
    };

    /// <summary>Adds the windows, the leave button and the result sounds to the battle scene.</summary>
    public static void Build(World world, SceneObject safeArea, LevelController level)
    {
        // The controller's fields are filled step by step by these calls, so code that reads its
        // windows, labels or sounds has to run after Build has returned.
        BuildSounds(world, level);
        BuildLeaveButton(safeArea, level);
        BuildPreResultWindow(world, safeArea, level);
        BuildResultWindow(world, safeArea, level);
        // Backdrop is handed over as a delegate, which gives the statistics window the same dim
        // layer while the helper stays private to this class.
        StatisticsWindowBuilder.Build(safeArea, level, Backdrop);
        BuildLeaveWindow(safeArea, level);
    }

    private static void BuildSounds(World world, LevelController level)
    {
        // The level's own object owns these sounds rather than a window's root, because the roots
        // are switched off at the end of their builders.
        var owner = level.GameObject;
        level.CountdownSound = Ui.Sound(world, owner, "SoundCountdown", "countdown");
        level.FanfareSound = Ui.Sound(world, owner, "FanfarSound", "fanfare");
        level.ThunderSound = Ui.Sound(world, owner, "SoundThunder", "thunder");
        level.EndBattleSound = Ui.Sound(world, owner, "SoundBattleEnd", "battleEnd");
        level.DefeatSound = Ui.Sound(world, owner, "SoundDefeat", "defeat");
    }

    // A small round button in the margin left of the board's top corner.
    private static void BuildLeaveButton(SceneObject safe, LevelController level)
    {
        // The anchor is the top left corner and the position is the button's centre, so with a
        // width of 72 it covers x from 8 to 80 and its centre lies 172 below the top.
        var obj = Ui.Rect(safe, "BtnLeaveBattle", new Vector2(0f, 1f), new Vector2(44, -172), new Vector2(72, 72));
        // The round image is what takes the touch for the Button added below; the arrow icon on it
        // is only drawn.
        Ui.Img(obj, "round", new Color(0.3f, 0.34f, 0.5f), raycast: true);
        Ui.Icon(obj, "back", Color.White, Vector2.Zero, 42);
        var button = obj.AddComponent<Button>();
        button.AddListener(level.LeaveBattle);
    }

    // ---- pre-result window ----

    private static void BuildPreResultWindow(World world, SceneObject safe, LevelController level)
    {
        // Everything in the window hangs under this backdrop, so one SetActive on the root shows
        // or hides dim layer and panel together.
        var root = Backdrop(safe, "NewPveResWindow");
        var anim = root.AddComponent<Animator>();

        // Children anchored at (0.5, 1) are measured down from this panel's top edge, those at
        // (0.5, 0) up from its bottom edge, and those at (0.5, 0.5) from its centre. Changing the
        // panel's height therefore moves the three groups apart or together.
        var panel = Ui.Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(920, 1060));
        Ui.Img(panel, "window", WindowColor, raycast: true);

        // victory fanfares and defeat clouds sit behind the title
        var fanfars = Ui.Rect(panel, "Fanfars", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(860, 220));
        var fanfarsAnim = fanfars.AddComponent<Animator>();
        // Five stars spread evenly around the middle, at x = -340, -170, 0, 170 and 340. The
        // centre one is larger, and the odd ones sit 30 higher, which gives a zigzag.
        for (int i = 0; i < 5; i++)
        {
            float x = (i - 2) * 170f;
            float size = i == 2 ? 110f : 70f;
            Ui.Icon(fanfars, "star", Ui.Coin, new Vector2(x, i % 2 == 0 ? 40 : 70), size);
        }
        Ui.Icon(fanfars, "glow", new Color(1f, 0.85f, 0.4f, 0.5f), new Vector2(0, 0), 420);
        // Fanfares and clouds both start hidden, so neither a win nor a loss is suggested until
        // one of them is activated through its Animator's object.
        fanfars.SetActive(false);

        var clouds = Ui.Rect(panel, "Clouds", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(860, 220));
        var cloudsAnim = clouds.AddComponent<Animator>();
        // An even count has no middle cloud, hence the offset of 1.5: the centres fall at x =
        // -285, -95, 95 and 285.
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * 190f;
            Ui.Icon(clouds, "smoke", new Color(0.35f, 0.38f, 0.48f, 0.9f), new Vector2(x, i % 2 == 0 ? 30 : 60), 240);
        }
        clouds.SetActive(false);

        // The text starts empty because it depends on the outcome. The same label goes to the
        // controller and, further down, to WinDefeatWindow, so a write by either one shows in
        // both.
        var title = Ui.Text(Ui.Rect(panel, "TextResTitle", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(860, 140)), "", 110f, Color.White);
        level.TextResTitle = title;

        var sub = Ui.Text(Ui.Rect(panel, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -238), new Vector2(860, 50)), "", 36f, MutedColor);
        // Captions with fixed wording carry a Key; labels that hold battle values, such as the
        // title above, are left without one.
        sub.Key = "Adamant";

        // both sides' adamant
        level.TextResPlayerAdamant = ScoreRow(panel, "PlayerScore", "You", new Vector2(0, 180));
        // The rows are 110 high with centres 130 apart, which leaves 20 between them.
        level.TextResEnemyAdamant = ScoreRow(panel, "EnemyScore", "Opponent", new Vector2(0, 50));

        // keep playing for gold, or win back after a defeat: one of the two is shown
        level.BtnKeepPlaying = BigButton(panel, "BtnKeepPlaying", "Keep playing", Ui.Confirm, new Vector2(0, -110), level.ButtonPlayNext);
        // Shares position, size and handler with BtnKeepPlaying; only caption and colour differ.
        // Both are left active here, so choosing between them is up to the holder of the two
        // references.
        level.BtnWinBack = BigButton(panel, "BtnWinBack", "Win back", WinBackColor, new Vector2(0, -110), level.ButtonPlayNext);

        // Sits just under the big buttons: they end at y = -180 and this pill begins at -196.
        // Moving them means moving the price as well.
        var price = Ui.Rect(panel, "KeepPlayingPrice", new Vector2(0.5f, 0.5f), new Vector2(0, -228), new Vector2(360, 64));
        Ui.Img(price, "pill", RowColor);
        Ui.Icon(price, "coin", Ui.Coin, new Vector2(-120, 0), 48);
        level.TextKeepPlayingPrice = Ui.Text(Ui.Rect(price, "TextKeepPlayingPrice", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(260, 60)), "x1/0", 40f, Ui.Coin);

        // Placed off centre to leave room for the countdown: the button covers x from -330 to 110,
        // the timer's circle from 170 to 290.
        var stop = Ui.Rect(panel, "BtnStopPlaying", new Vector2(0.5f, 0f), new Vector2(-110, 110), new Vector2(440, 120));
        Ui.Img(stop, "button", StopColor, raycast: true);
        var stopText = Ui.Text(Ui.Rect(stop, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 100)), "Finish", 48f, Color.White);
        stopText.Key = "Finish";
        var stopButton = stop.AddComponent<Button>();
        stopButton.AddListener(level.ButtonStopPlaying);
        level.BtnStopPlaying = stopButton;

        // seconds left to decide
        var timer = Ui.Rect(panel, "KeepPlayingTimer", new Vector2(0.5f, 0f), new Vector2(230, 110), new Vector2(120, 120));
        Ui.Img(timer, "round", new Color(0f, 0f, 0f, 0.4f));
        level.TextKeepPlayingTimer = Ui.Text(Ui.Rect(timer, "TextKeepPlayingTimer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 110)), "5", 64f, Color.White);

        // The initializer fills the references before AddComponent runs, so the component already
        // has its title, sounds and animators when it is attached.
        root.AddComponent(new WinDefeatWindow
        {
            Anim = anim,
            ShooshSound = Ui.Sound(world, root, "SoundShoosh", "swoosh"),
            Fanfars = fanfarsAnim,
            Clouds = cloudsAnim,
            Title = title,
        });
        // The controller gets the same three Animators as WinDefeatWindow, so both can drive one
        // animation; a change to how either plays it has to consider the other.
        level.NewPveResAnim = anim;
        level.FanfarsAnim = fanfarsAnim;
        level.CloudsAnim = cloudsAnim;
        level.NewPveResWindow = root.AddComponent<Window>();
        level.NewPveResWindow.Modal = true;
        // the decision belongs to the window's buttons
        level.NewPveResWindow.OnBack = static () => { };
        // Hidden only after everything is attached. The references stored in the controller stay
        // usable while the window is inactive.
        root.SetActive(false);
    }

    /// <summary>
    /// Builds one side's score line and returns only the number's label, the one part that changes
    /// later. Caption and number both keep 30 from their end of the pill: 230 - 400 / 2 on the left
    /// and 120 - 180 / 2 on the right.
    /// </summary>
    private static Label ScoreRow(SceneObject panel, string name, string captionKey, Vector2 position)
    {
        var row = Ui.Rect(panel, name, new Vector2(0.5f, 0.5f), position, new Vector2(760, 110));
        Ui.Img(row, "pill", RowColor);
        var caption = Ui.Text(Ui.Rect(row, "Caption", new Vector2(0f, 0.5f), new Vector2(230, 0), new Vector2(400, 90)), captionKey, 46f, Color.White);
        caption.Key = captionKey;
        caption.Alignment = TextAlign.Left;
        Ui.Icon(row, "gem", Ui.Adamant, new Vector2(150, 0), 70);
        var value = Ui.Text(Ui.Rect(row, "Value", new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(180, 90)), "0", 60f, Ui.Adamant);
        value.Alignment = TextAlign.Right;
        return value;
    }

    /// <summary>
    /// The key serves both as the first text shown and as the label's Key. The Button is returned,
    /// not its object, because that is what the controller's fields keep.
    /// </summary>
    private static Button BigButton(SceneObject panel, string name, string key, Color color, Vector2 position, Action handler)
    {
        var obj = Ui.Rect(panel, name, new Vector2(0.5f, 0.5f), position, new Vector2(620, 140));
        Ui.Img(obj, "button", color, raycast: true);
        var text = Ui.Text(Ui.Rect(obj, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 110)), key, 60f, Color.White);
        text.Key = key;
        var button = obj.AddComponent<Button>();
        button.AddListener(handler);
        return button;
    }

    // ---- result window ----

    private static void BuildResultWindow(World world, SceneObject safe, LevelController level)
    {
        var root = Backdrop(safe, "PVEBattleResWindow");
        root.AddComponent<Animator>();

        // The panel is 1280 high, so its top edge is at y = 640 and its bottom edge at -640 from
        // the centre. The row layout below counts from that centre, while the heading and the foot
        // buttons count from the edges, so a new height means new Top and Bottom values for the
        // layout.
        var panel = Ui.Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(920, 1280));
        Ui.Img(panel, "window", WindowColor, raycast: true);

        level.TextResultReason = Ui.Text(Ui.Rect(panel, "TextResultReason", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(860, 120)), "", 84f, Ui.Coin);

        // a land attack shows the crown and the land, an ordinary battle the cup
        var crown = Ui.Rect(panel, "Crown", new Vector2(0.5f, 1f), new Vector2(0, -232), new Vector2(130, 130));
        // Drawn as a Simple image, unlike the pills, windows and buttons, which keep the type
        // Ui.Img gives them.
        Ui.Img(crown, "crown", Ui.Coin).Type = ImageType.Simple;
        level.ResultCrown = crown;
        level.TextResultLandName = Ui.Text(Ui.Rect(panel, "TextResultLandName", new Vector2(0.5f, 1f), new Vector2(0, -322), new Vector2(860, 56)), "", 40f, MutedColor);
        // Cup and crown take the same place under the heading, and both are left active here. The
        // controller holds both objects so that the one that does not fit the battle can be
        // hidden.
        var cup = Ui.Rect(panel, "Cup", new Vector2(0.5f, 1f), new Vector2(0, -245), new Vector2(160, 160));
        Ui.Img(cup, "cup", Ui.Coin).Type = ImageType.Simple;
        level.ResultCup = cup;

        // the rows stack from under the cup down to the buttons, the gold offer last; the land's multiplier
        // line only shows in a land attack
        var layout = new ResultRowsLayout { Top = 235f, Gap = 8f, Bottom = -467f };
        // Top is the first row's centre: a row 92 high then begins at y = 281, just under the land
        // name, which ends at 290. Bottom leaves 8 above the foot buttons, whose upper edge is at
        // -640 + 100 + 65 = -475.
        level.TextResultAdamant = ResultRow(panel, layout, "RowAdamant", "Adamant", "gem", Ui.Adamant);

        // Built by hand because it has two changing labels, the multiplier and the adamant, where
        // ResultRow offers one. The zero position is only a start: the layout keeps x and sets y.
        var sector = Ui.Rect(panel, "SectorBonus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 92));
        Ui.Img(sector, "pill", new Color(1f, 0.8f, 0.25f, 0.16f));
        Ui.Icon(sector, "crown", Ui.Coin, new Vector2(-330, 0), 54);
        var sectorCaption = Ui.Text(Ui.Rect(sector, "Caption", new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(440, 80)), "Land bonus", 40f, MutedColor);
        sectorCaption.Key = "Land bonus";
        sectorCaption.Alignment = TextAlign.Left;
        level.TextSectorBonusLine = Ui.Text(Ui.Rect(sector, "TextSectorBonusLine", new Vector2(1f, 0.5f), new Vector2(-290, 0), new Vector2(130, 80)), "", 44f, Color.White);
        Ui.Icon(sector, "gem", Ui.Adamant, new Vector2(190, 0), 50);
        level.TextSectorBonusAdamant = Ui.Text(Ui.Rect(sector, "TextSectorBonusAdamant", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(140, 80)), "", 50f, Ui.Adamant);
        level.TextSectorBonusAdamant.Alignment = TextAlign.Right;
        level.ResultSectorBonus = sector;
        // The place in Rows is the place on the screen, so this line must stay between the adamant
        // row and the premium row. A row left out of the list would stay at the panel's centre,
        // under the others.
        layout.Rows.Add(sector.GetComponent<RectTransform>()!);
        // Hidden rows take no space. When this one is activated later, the layout's Update sees a
        // changed mask of shown rows and stacks them again.
        sector.SetActive(false);

        level.TextResultPremiumBonus = ResultRow(panel, layout, "RowPremiumBonus", "Premium bonus", "star", Ui.Coin);
        level.TextResultExp = ResultRow(panel, layout, "RowExp", "Blocks destroyed", "stone", MutedColor);
        level.TextResultWaves = ResultRow(panel, layout, "RowWaves", "Waves", "swords", Color.White);
        level.TextResultWaveBonus = ResultRow(panel, layout, "RowWaveBonus", "Wave bonus", "plus", Ui.Experience);
        // Three more rows join the list after the layout is attached. That works because each
        // Apply reads the list afresh, and an active row added later changes the mask that Update
        // compares.
        panel.AddComponent(layout);
        // what the battle adds: influence on the map, or experience
        var crownBonus = Ui.Rect(panel, "CrownBonus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 92));
        Ui.Img(crownBonus, "pill", new Color(1f, 0.8f, 0.25f, 0.18f));
        Ui.Icon(crownBonus, "crown", Ui.Coin, new Vector2(-210, 0), 60);
        var influence = Ui.Text(Ui.Rect(crownBonus, "Caption", new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(260, 80)), "Influence", 38f, MutedColor);
        influence.Key = "Influence";
        level.TextResultCrownBonus = Ui.Text(Ui.Rect(crownBonus, "TextResultCrownBonus", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(160, 80)), "+0", 50f, Ui.Coin);
        level.ResultCrownBonus = crownBonus;
        // Influence and experience follow each other in the list, so whichever of the two is shown
        // ends up in the same slot, right after the wave bonus.
        layout.Rows.Add(crownBonus.GetComponent<RectTransform>()!);

        var cupBonus = Ui.Rect(panel, "CupBonus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 92));
        Ui.Img(cupBonus, "pill", new Color(0.6f, 1f, 0.55f, 0.16f));
        Ui.Icon(cupBonus, "cup", Ui.Coin, new Vector2(-210, 0), 60);
        var experience = Ui.Text(Ui.Rect(cupBonus, "Caption", new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(260, 80)), "Experience", 38f, MutedColor);
        experience.Key = "Experience";
        level.TextResultCupBonus = Ui.Text(Ui.Rect(cupBonus, "TextResultCupBonus", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(160, 80)), "+0", 50f, Ui.Experience);
        level.ResultCupBonus = cupBonus;
        layout.Rows.Add(cupBonus.GetComponent<RectTransform>()!);

        // These two buttons are fixed to the panel's foot and stay out of Rows; the layout's
        // Bottom keeps the rows above them.
        StatisticsAndExit(panel, level, "BtnStatistics", "BtnExitToLobby");

        // Being last matters when space is short. A land attack with the crown row and the offer
        // shows seven rows of 92 and one of 100, 744 in all, in a space of 748, so the gaps shrink
        // to 4 / 7, about 0.6. An ordinary battle with the cup row needs 652 and keeps the full
        // gap of 8. Another row would use up what is left in a land attack.
        layout.Rows.Add(BuildGoldOffer(world, panel, level));
        BuildSaveReplay(root, panel);

        level.PVEBattleResWindow = root.AddComponent<Window>();
        level.PVEBattleResWindow.Modal = true;
        // Back leads out of this window, whereas the pre-result window ignores it. It uses
        // LeaveToLobbyOnce while the exit button calls ExitToLobby, so a change to how a battle is
        // left has to cover both.
        level.PVEBattleResWindow.OnBack = level.LeaveToLobbyOnce;
        root.SetActive(false);
    }

    /// <summary>The foot of a result window: the battle's statistics beside the way out to the lobby.</summary>
    internal static void StatisticsAndExit(SceneObject panel, LevelController level, string statisticsName, string exitName)
    {
        // The object names are parameters so that more than one window can have this foot without
        // sharing names. The statistics button covers x from -400 to -70 and the exit from -50 to
        // 390, 20 apart.
        var stats = Ui.Rect(panel, statisticsName, new Vector2(0.5f, 0f), new Vector2(-235, 100), new Vector2(330, 130));
        Ui.Img(stats, "button", Ui.ButtonBlue, raycast: true);
        var statsText = Ui.Text(Ui.Rect(stats, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(310, 110)), "Statistics", 44f, Color.White);
        statsText.Key = "Statistics";
        // The statistics window is looked up at the press, because Build creates it after the
        // result window. The search includes inactive objects, as a closed window is one, and if
        // nothing is found the press does nothing.
        stats.AddComponent<Button>().AddListener(() => level.GameObject.World.FindIncludingInactive(StatisticsWindow.ObjectName)?.GetComponent<StatisticsWindow>()?.Open());

        var exit = Ui.Rect(panel, exitName, new Vector2(0.5f, 0f), new Vector2(170, 100), new Vector2(440, 130));
        Ui.Img(exit, "button", Ui.Confirm, raycast: true);
        var exitText = Ui.Text(Ui.Rect(exit, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 110)), "To lobby", 56f, Color.White);
        exitText.Key = "To lobby";
        exit.AddComponent<Button>().AddListener(level.ExitToLobby);
    }

    // just under the panel, where the rows and the offer leave it room: the battle's replay into the replay
    // folder, with how it went below
    private static void BuildSaveReplay(SceneObject root, SceneObject panel)
    {
        // The negative y puts the button outside the panel, from 45 to 145 below its lower edge;
        // the message pill follows from 152 to 212.
        var obj = Ui.Rect(panel, "BtnSaveReplay", new Vector2(0.5f, 0f), new Vector2(0, -95), new Vector2(440, 100));
        Ui.Img(obj, "button", Ui.ButtonBlue, raycast: true);
        var caption = Ui.Text(Ui.Rect(obj, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80)), "Save replay", 40f, Color.White);
        caption.Key = "Save replay";
        // The component sits on the window's root and is given the button's object, so hiding the
        // button does not switch off the component that handles the saving and its message.
        var saver = root.AddComponent<ReplaySaveButton>();
        saver.ButtonObject = obj;
        saver.Button = obj.AddComponent<Button>();
        saver.Button.AddListener(saver.Save);
        // on a dark pill of its own: below the panel it stands over the battle's panel
        var back = Ui.Rect(panel, "ReplaySavedBack", new Vector2(0.5f, 0f), new Vector2(0, -182), new Vector2(940, 60));
        Ui.Img(back, "pill", new Color(0.04f, 0.05f, 0.1f, 0.85f));
        var message = Ui.Text(Ui.Rect(back, "TextReplaySaved", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 50)), "", 32f, MutedColor);
        message.Outline = false;
        saver.Message = message;
        saver.MessageBack = back;
        // The message is a child of this pill, so both stay out of sight until the pill is
        // activated through MessageBack.
        back.SetActive(false);
    }

    // gold for a rewarded ad, shown by the ads manager when its ad is loaded; the last of the result's rows
    private static RectTransform BuildGoldOffer(World world, SceneObject panel, LevelController level)
    {
        // Starts without a y of its own, like the other rows; the caller appends the returned
        // transform to the layout.
        var offer = Ui.Rect(panel, "GoldOffer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        var ads = new Monetisation.AdsManager { GoldOfferContainer = offer, DelayExitToLobby = level.DelayExitToLobby };
        // The manager has to exist before its button, since the button's handler is the manager's
        // own method; that is why this field is set after the initializer.
        ads.GoldOfferButton = Ui.Button(offer, "BtnGoldAd", "Watch ad", "Watch ad", Ui.ButtonOrange, new Vector2(0.5f, 0.5f), new Vector2(-80, 0), new Vector2(420, 100), ads.watchAdGetGold, 40, "play");
        Ui.Icon(offer, "coin", Ui.Coin, new Vector2(190, 0), 60);
        ads.GoldOfferCount = Ui.Text(Ui.Rect(offer, "Count", new Vector2(0.5f, 0.5f), new Vector2(260, 0), new Vector2(90, 80)), "+5", 44f, Ui.Coin);
        // The check mark lies over the upper edge of the coin icon, at the same x and 40 higher,
        // and stays hidden at first.
        ads.GoldOfferPaid = Ui.Rect(offer, "Paid", new Vector2(0.5f, 0.5f), new Vector2(190, 40), new Vector2(44, 44));
        Ui.Img(ads.GoldOfferPaid, "check", Ui.Experience).Type = ImageType.Simple;
        ads.GoldOfferPaid.SetActive(false);
        offer.SetActive(false);
        // The manager gets an object of its own instead of sitting on the offer. The offer starts
        // inactive, and a component on it would be inactive with it and could not bring it up.
        world.CreateObject("AdsManager").AddComponent(ads);
        return offer.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Builds a standard row, adds it to the layout and returns the value's label. The order of the
    /// calls is therefore the order of the rows on the screen. The colour applies to icon and value
    /// alike, while the caption stays muted.
    /// </summary>
    private static Label ResultRow(SceneObject panel, ResultRowsLayout layout, string name, string key, string icon, Color color)
    {
        var row = Ui.Rect(panel, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 92));
        Ui.Img(row, "pill", RowColor);
        Ui.Icon(row, icon, color, new Vector2(-330, 0), 56);
        var caption = Ui.Text(Ui.Rect(row, "Caption", new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(440, 80)), key, 40f, MutedColor);
        caption.Key = key;
        caption.Alignment = TextAlign.Left;
        var value = Ui.Text(Ui.Rect(row, "Value", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(180, 80)), "0", 50f, color);
        value.Alignment = TextAlign.Right;
        // The layout reads size and active state through this transform. The exclamation mark only
        // quiets the compiler: a null here would get into the list and fail later, in the layout's
        // Apply.
        layout.Rows.Add(row.GetComponent<RectTransform>()!);
        return value;
    }

    // ---- leave confirmation ----

    private static void BuildLeaveWindow(SceneObject safe, LevelController level)
    {
        var root = Backdrop(safe, "LeaveWindow");
        root.AddComponent<Animator>();
        var panel = Ui.Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(860, 520));
        Ui.Img(panel, "window", WindowColor, raycast: true);
        var question = Ui.Text(Ui.Rect(panel, "Text", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(800, 160)), "Leave the battle?", 64f, Color.White);
        question.Key = "Leave the battle?";

        // Surrender and Cancel are equally large and mirrored around the centre, 40 apart; only
        // the danger colour and the caption tell them apart.
        var ok = Ui.Rect(panel, "BtnSurrender", new Vector2(0.5f, 0f), new Vector2(-200, 110), new Vector2(360, 130));
        Ui.Img(ok, "button", Ui.Danger, raycast: true);
        var okText = Ui.Text(Ui.Rect(ok, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 110)), "Surrender", 50f, Color.White);
        okText.Key = "Surrender";
        ok.AddComponent<Button>().AddListener(level.ButtonOKPressLeaveBattle);

        var cancel = Ui.Rect(panel, "BtnCancel", new Vector2(0.5f, 0f), new Vector2(200, 110), new Vector2(360, 130));
        Ui.Img(cancel, "button", StopColor, raycast: true);
        var cancelText = Ui.Text(Ui.Rect(cancel, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 110)), "Cancel", 50f, Color.White);
        cancelText.Key = "Cancel";
        cancel.AddComponent<Button>().AddListener(level.ButtonCancelLeaveBattle);

        level.LeaveWindow = root.AddComponent<Window>();
        level.LeaveWindow.Modal = true;
        // Back runs the same handler as Cancel, so dismissing the question is not taken as a
        // surrender.
        level.LeaveWindow.OnBack = level.ButtonCancelLeaveBattle;
        root.SetActive(false);
    }

    // ---- layout helpers ----

    // A full-screen dim layer that catches every touch behind a modal window.
    private static SceneObject Backdrop(SceneObject safe, string name)
    {
        // The zero size does not matter, since Stretch then makes the layer fill its parent.
        var root = Ui.Rect(safe, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.GetComponent<RectTransform>()!.Stretch();
        // At 70 percent opacity the battle stays faintly visible behind the window. The layer has
        // no Button, so a touch beside the panel is caught and does nothing.
        Ui.Img(root, "pixel", new Color(0.02f, 0.03f, 0.08f, 0.7f), raycast: true).Type = ImageType.Simple;
        return root;
    }

}
