/*
 * Builds the lobby's reward and shop windows and connects them to the lobby manager.
 * BuildMetaWindows is the way in: it creates the clock, runs the builders in a fixed order and
 * then sets the openers that the lobby's buttons and named screens use. The builders pass their
 * results on through one MetaWindows object, so a later builder can rely on what an earlier one
 * stored there. Three small view components at the builders' side keep a hint, a bar and the
 * progress ladder in step with the managers' state.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Monetisation;
using Dicefront.Game.Progression;
using static Dicefront.Game.Scenes.LobbyUi;

namespace Dicefront.Game.Scenes;

/// <summary>
/// The meta game's windows of the lobby: shop and buy window, wheel of luck, craft and gain (from the char
/// info window), daily reward, daily tasks with the progress rewards, the mercenaries box, and the network
/// clock, premium and ads components behind them.
/// </summary>
public static class LobbyMetaWindowsBuilder
{
    /// <summary>
    /// The three resource colours come from the same lookup by storage key that the ladder uses for
    /// its reward icon, so a resource has one colour across these windows.
    /// </summary>
    private static readonly Color StoneColor = RewardItem.TintOf(Storage.PrefsKeys.StonesAmount);
    private static readonly Color FragmentColor = RewardItem.TintOf(Storage.PrefsKeys.FragmentsAmount);
    private static readonly Color DrawingColor = RewardItem.TintOf(Storage.PrefsKeys.DrawingAmount);
    private static readonly Color TrackColor = new(0.34f, 0.38f, 0.58f, 0.9f);

    /// <summary>The meta windows and their components, wired to the lobby's buttons.</summary>
    public sealed class MetaWindows
    {
        /// <summary>
        /// The fields start as null and are filled while BuildMetaWindows runs; the object is
        /// complete only when that method returns. The clock comes first because the shop, the
        /// daily reward, the tasks and the premium controller take a reference to it.
        /// </summary>
        public DailyRewardComponent Clock = null!;
        public CaseManager Shop = null!;
        public Windows ShopWindow = null!;
        public wheellucky Wheel = null!;
        public Windows WheelWindow = null!;
        public CraftCharManager Craft = null!;
        public GainCharManager Gain = null!;
        public DailyRewardManager DailyReward = null!;
        public DailyTasksManager DailyTasks = null!;
        public Windows TasksWindow = null!;
        public ProgressRewardManager ProgressRewards = null!;
        public PremiumController Premium = null!;
        /// <summary>
        /// Created in BuildShop, then given more widgets by the mercenaries and wheel builders. It
        /// joins the scene only at the end of BuildMetaWindows.
        /// </summary>
        public AdsManager Ads = null!;
    }

    /// <summary>
    /// Expects the lobby's own parts to be there already: the wheel button for its mark, the
    /// rate-us window, and the char info window whose labels the gain manager takes over at build
    /// time. Looked-up objects that are missing are skipped or stored as null.
    /// </summary>
    internal static MetaWindows BuildMetaWindows(World world, SceneObject windows, LobbyManager manager, ExpirienceManager exp)
    {
        var meta = new MetaWindows();
        var services = world.CreateObject("MetaServices");
        meta.Clock = services.AddComponent<DailyRewardComponent>();
        // One delegate shared by the builders, so each window that changes the player's resources
        // refreshes the lobby's display in the same way.
        Action refresh = exp.UpdateExpInfo;

        // Has to run before BuildWheel, which reads meta.Ads, and before the premium controller is
        // made, which looks up a label of the shop window by name.
        BuildShop(world, windows, meta, refresh);
        BuildWheel(world, windows, manager, meta, exp, refresh);
        BuildCraftAndGain(world, windows, manager, meta, refresh);
        BuildDailyReward(world, windows, meta, refresh);
        BuildDailyTasks(world, windows, meta, exp, refresh);

        // The search includes inactive objects because the status label lives in the shop window,
        // which may be closed at this time. If a name is not found, the field is null and the
        // controller gets no widget for it.
        meta.Premium = world.CreateObject("PremiumController").AddComponent(new PremiumController
        {
            TmrMngr = meta.Clock,
            PremiumStatusText = world.FindIncludingInactive("PremiumStatusText")?.GetComponent<Label>(),
            PremiumNicknameImage = world.FindIncludingInactive("Avatar")?.GetComponent<Image>(),
        });
        // The shop and the premium controller depend on each other's side of the build: the shop
        // is made first, so its reference can only be set here.
        meta.Shop.PremCtrl = meta.Premium;

        meta.Ads.UpdateExpInfo = refresh;
        // Attached now that the shop, mercenaries and wheel builders have put their buttons and
        // marks into it.
        world.CreateObject("AdsManager").AddComponent(meta.Ads);
        exp.PrgRwMngr = meta.ProgressRewards;

        // closing a meta window may ask for a rating
        foreach (var w in new[] { meta.ShopWindow, meta.WheelWindow, meta.TasksWindow })
        {
            // Each window gets an instance of its own, while the rate-us window they point to is
            // shared. That window must be set on the lobby manager before this loop, as its
            // reference is copied here.
            w.GameObject.AddComponent(new ShowRateUsScript { RateUsWindow = manager.RateUsWindow });
        }

        // From here on the lobby's hooks are set. They are assigned after the builders, because
        // method groups such as ShopWindow.Show bind to the window object at the moment of
        // assignment.
        manager.OpenShop = meta.ShopWindow.Show;
        // The window is shown before the wheel is told about it. The red mark on the lobby button
        // is looked up at click time and hidden, as opening the wheel answers the notice; a
        // missing button or mark is ignored.
        manager.OpenWheel = () =>
        {
            meta.WheelWindow.Show();
            meta.Wheel.OnShown();
            world.FindIncludingInactive("BtnWheel")?.FindChild("Mark")?.SetActive(false);
        };
        manager.OpenDailyTasks = meta.TasksWindow.Show;
        manager.OpenDailyReward = () =>
        {
            // The window opens only if it exists, is closed and a box is due. Otherwise the player
            // gets a message that depends on the clock: once it has loaded, the reward counts as
            // taken, and before that the text speaks of a missing connection.
            if (meta.DailyReward.DailyWindow is { IsOpen: false } && meta.DailyReward.BoxDue) meta.DailyReward.DailyWindow.Show();
            else manager.Say(meta.Clock.isCompleteLoaded ? "Daily reward taken" : "No connection");
        };
        // CharInfo is read when the button is pressed and not now, so the craft window shows
        // whichever character is on display then. With no char info window or no shown character
        // the name is an empty string.
        manager.OpenCraft = () => meta.Craft.Show(manager.CharInfo?.ShownChar ?? "");
        manager.OpenGain = () => meta.Gain.Show(manager.CharInfo?.ShownChar ?? "");
        // The names must match the lobby's button objects, and the list has to grow with each new
        // opener above.
        foreach (var name in new[] { "BtnShop", "BtnWheel", "BtnDailyTasks", "BtnDailyReward" }) manager.MarkReady(name);

        // Named shortcuts to screens. Those for shop, wheel, tasks and daily reward go through the
        // lobby's button handlers instead of the windows directly, so they behave like a press.
        manager.ScreenOpeners["shop"] = manager.ButtonShop;
        // The shop is opened first and then good number 5 is picked, just as pressing its cell
        // would do.
        manager.ScreenOpeners["buy"] = () =>
        {
            manager.ButtonShop();
            meta.Shop.SetCase(5);
        };
        manager.ScreenOpeners["wheel"] = manager.ButtonWheel;
        // This shortcut and the next use a fixed character, so they work without a char info
        // window being open.
        manager.ScreenOpeners["craft"] = () => meta.Craft.Show("Kupol");
        manager.ScreenOpeners["gain"] = () => meta.Gain.Show("Fire");
        manager.ScreenOpeners["tasks"] = manager.ButtonDailyTasks;
        manager.ScreenOpeners["daily"] = manager.ButtonDailyReward;
        // Readiness is checked before the ad is requested, so the show call works on a fresh
        // state.
        manager.ScreenOpeners["ad"] = () =>
        {
            meta.Ads.CheckReadyWheelOfLucky();
            meta.Ads.ShowWoLAd();
        };
        return meta;
    }

    /// <summary>
    /// Makes an icon with a number beside it and returns the number's label for the manager to
    /// fill. With the default size of 70 the icon spans x 10 to 80 and the text box starts at 80;
    /// with 90 it spans 10 to 100 and the text starts at 100. The text box thus follows the icon's
    /// size without further settings.
    /// </summary>
    private static Label Amount(SceneObject parent, string name, string icon, Color color, Vector2 position, float iconSize = 70f, float fontSize = 44f)
    {
        var row = Ui.Rect(parent, name, new(0.5f, 0.5f), position, new(300, iconSize + 10));
        Ui.Image(row, "Icon", icon, color, new(0f, 0.5f), new(iconSize / 2f + 10f, 0), new(iconSize, iconSize), ImageType.Simple);
        return Ui.Label(row, "Amount", null, "0", fontSize, color, new(0f, 0.5f), new(iconSize + 110f, 0), new(200, iconSize), TextAlign.Left, bold: true, outline: true);
    }

    private static Button IconButton(SceneObject parent, string name, string icon, Color color, Vector2 anchor, Vector2 position, float size, Action click)
    {
        var obj = Ui.Rect(parent, name, anchor, position, new(size, size));
        Ui.AddImage(obj, "round", color);
        Ui.Icon(obj, icon, Color.White, Vector2.Zero, size * 0.6f);
        var b = obj.AddComponent<Button>();
        b.AddListener(click);
        return b;
    }

    // ---- shop ----

    private static void BuildShop(World world, SceneObject windows, MetaWindows meta, Action refresh)
    {
        var (shopWindow, panel) = Window(windows, "ShopWindow", new(1000, 1760));
        meta.ShopWindow = shopWindow;
        Title(panel, "Shop");
        CloseButton(panel, shopWindow);
        var status = Ui.Image(panel, "PremiumStatus", "pill", new Color(0.06f, 0.07f, 0.14f, 0.9f), new(0.5f, 1f), new(0, -142), new(640, 56)).GameObject;
        Ui.Image(status, "Icon", "premium", Color.White, new(0f, 0.5f), new(34, 0), new(50, 50), ImageType.Simple);
        Ui.Label(status, "PremiumStatusText", null, "", 32, Ui.Gold, new(0.5f, 0.5f), new(24, 0), new(540, 54), bold: true);

        // Created before its widgets, so that the cells and the buy button can bind to it. It is
        // attached to its scene object at the end of this method, after BuildBuyWindow has filled
        // it.
        var shop = new CaseManager { TmrMngr = meta.Clock, UpdateExpInfo = refresh };
        meta.Shop = shop;
        foreach (var good in CaseManager.Goods)
        {
            int i = good.Number - 1, col = i % 3, line = i / 3;
            var cell = Ui.Rect(panel, "Good_" + good.Number, new(0.5f, 1f), new((col - 1) * 312f, -316 - line * 262f), new(296, 246));
            Ui.AddImage(cell, "card", new Color(0.2f, 0.23f, 0.38f));
            Ui.Image(cell, "Icon", CaseManager.IconOf(good), CaseManager.TintOf(good), new(0.5f, 1f), new(0, -70), new(110, 110), ImageType.Simple);
            Ui.Label(cell, "Name", good.Name, good.Name, 28, Ui.TextColor, new(0.5f, 0f), new(0, 92), new(280, 44), bold: true);
            var price = Ui.Image(cell, "Price", "pill", new Color(0.06f, 0.07f, 0.14f, 0.9f), new(0.5f, 0f), new(0, 38), new(200, 52)).GameObject;
            // Only the currency named gold gets the coin and its colour; any other currency is
            // drawn as gems.
            var gold = CaseManager.CurrencyName(good.Type) == "gold";
            Ui.Image(price, "Icon", gold ? "coin" : "gem", gold ? Ui.Coin : Ui.Adamant, new(0f, 0.5f), new(30, 0), new(40, 40), ImageType.Simple);
            Ui.Label(price, "Text", null, CaseManager.PriceText(good), 32, gold ? Ui.Coin : Ui.Adamant, new(0.5f, 0.5f), new(18, 0), new(140, 48), bold: true);
            // The listener keeps just the number, which SetCase uses to find the good again.
            var number = good.Number;
            cell.AddComponent<Button>().AddListener(() => shop.SetCase(number));
        }

        // free offers for an ad: the mercenaries box and extra Coop lives
        var ads = new AdsManager();
        // Made here because the shop window holds the first of its buttons. The local variable and
        // meta.Ads are the same object, which later builders extend.
        meta.Ads = ads;
        var free = Ui.Rect(panel, "FreeOffers", new(0.5f, 0f), new(0, 130), new(940, 170));
        var merc = Ui.Button(free, "BtnMercenaries", "MercenariesBox", "Mercenaries box", Ui.ButtonOrange, new(0.5f, 0.5f), new(-236, 0), new(450, 150), () => ads.OpenMercenariesBoxWindow(), 34, "chest");
        ads.MercenariesButton = merc;
        // Picks up the icon that the button helper placed under the name Icon. If there is none,
        // the field stays null.
        ads.MercenariesIcon = merc.GameObject.FindChild("Icon")?.GetComponent<Image>();
        ads.ChestMark = Ui.Image(merc.GameObject, "Mark", "circle", Ui.ButtonRed, new(1f, 1f), new(-16, -16), new(36, 36), ImageType.Simple).GameObject;
        // The two offers start in different states: the mercenaries button is hidden altogether,
        // while the extra lives button stays visible but cannot be pressed. The ads manager holds
        // both and can change that later.
        merc.GameObject.SetActive(false);
        var lives = Ui.Button(free, "BtnAddLife", "Extra lives", "Extra lives", Ui.ButtonBlue, new(0.5f, 0.5f), new(236, 0), new(450, 150), () => ads.ShowAddLifeAd(), 34, "heart");
        ads.AddLifeButton = lives;
        lives.Interactable = false;
        ads.LifeMark = Ui.Image(lives.GameObject, "Mark", "circle", Ui.ButtonRed, new(1f, 1f), new(-16, -16), new(36, 36), ImageType.Simple).GameObject;
        // The red mark and the check sign are both off at first. They sit in different corners, so
        // they can be told apart and shown independently.
        ads.LifeMark.SetActive(false);
        ads.LivesIndicator = Ui.Image(lives.GameObject, "Ready", "check", Ui.Experience, new(1f, 0f), new(-30, 30), new(46, 46), ImageType.Simple).GameObject;
        ads.LivesIndicator.SetActive(false);

        // Both windows are filled in before the shop component is attached below.
        BuildBuyWindow(windows, shop);
        BuildMercenariesWindow(windows, ads);
        world.CreateObject("CaseManager").AddComponent(shop);
    }

    /// <summary>
    /// One window serves all the goods. The containers for the different kinds of content lie over
    /// each other in the Contents area, and CaseManager receives them one by one so that it can
    /// show the set that fits the chosen good.
    /// </summary>
    private static void BuildBuyWindow(SceneObject windows, CaseManager shop)
    {
        var (buy, panel) = Window(windows, "BuyWindow", new(860, 1000));
        shop.BuyWindow = buy;
        CloseButton(panel, buy);
        // The title label is kept because its text changes with the good; the text given here is
        // only the first value.
        shop.TextCaption = Title(panel, "Wood box", -80, 680);
        var art = Ui.Rect(panel, "Art", new(0.5f, 1f), new(0, -270), new(260, 260));
        Ui.Image(art, "Glow", "glow", new Color(1f, 0.85f, 0.4f, 0.45f), new(0.5f, 0.5f), Vector2.Zero, new(380, 380), ImageType.Simple);
        shop.ImageGood = Ui.Image(art, "ImageGood", "chest", Color.White, new(0.5f, 0.5f), Vector2.Zero, new(220, 220), ImageType.Simple);
        // The animator sits on the object that holds both the glow and the picture, not on the
        // picture itself.
        shop.Anim = art.AddComponent<Animator>();

        var contents = Ui.Rect(panel, "Contents", new(0.5f, 0.5f), new(0, -40), new(800, 260));
        // For goods that hold a mix: four amounts in two columns and two lines, under one
        // container that is switched as a whole.
        var boxes = Ui.Rect(contents, "ContainerBoxes", new(0.5f, 0.5f), Vector2.Zero, new(800, 260));
        shop.TextAdamant = Amount(boxes, "Adamant", "gem", Ui.Adamant, new(-180, 60));
        shop.TextGold = Amount(boxes, "Gold", "coin", Ui.Coin, new(200, 60));
        shop.TextFragments = Amount(boxes, "Fragments", "star", FragmentColor, new(-180, -60));
        shop.TextDrawing = Amount(boxes, "Drawing", "icon/scroll", DrawingColor, new(200, -60));
        shop.ContainerBoxes = boxes;
        var stones = Ui.Rect(contents, "ContainerStones", new(0.5f, 0.5f), Vector2.Zero, new(800, 260));
        // A single amount needs less room, so it gets a larger icon and font than the four of a
        // box.
        shop.TextStones = Amount(stones, "Stones", "icon/stone", StoneColor, new(40, 0), 90, 56);
        shop.ContainerStones = stones;
        // The fragment and drawing containers hold an icon only, and the number beside it comes
        // from ContainerAmount. The icon container spans x -140 to -40 and the amount starts at
        // -40, so the two meet without overlapping. Showing one of them needs both containers
        // active.
        shop.ContainerFragments = Ui.Rect(contents, "ContainerFragments", new(0.5f, 0.5f), new(-90, 0), new(100, 100));
        Ui.Icon(shop.ContainerFragments, "star", FragmentColor, Vector2.Zero, 90);
        shop.ContainerDrawing = Ui.Rect(contents, "ContainerDrawing", new(0.5f, 0.5f), new(-90, 0), new(100, 100));
        Ui.Icon(shop.ContainerDrawing, "icon/scroll", DrawingColor, Vector2.Zero, 90);
        shop.ContainerAmount = Ui.Rect(contents, "ContainerAmount", new(0.5f, 0.5f), new(60, 0), new(200, 100));
        shop.TextAmount = Ui.AddLabel(shop.ContainerAmount, null, "0", 56, Ui.TextColor, TextAlign.Left, bold: true, outline: true);
        shop.ContainerPremium = Ui.Rect(contents, "ContainerPremium", new(0.5f, 0.5f), Vector2.Zero, new(800, 260));
        Ui.Label(shop.ContainerPremium, "Text", "Premium explained", "", 36, Ui.TextColor, new(0.5f, 0.5f), Vector2.Zero, new(760, 200));

        var price = Ui.Image(panel, "Price", "pill", new Color(0.06f, 0.07f, 0.14f, 0.9f), new(0.5f, 0f), new(0, 300), new(300, 76)).GameObject;
        shop.ImagePrice = Ui.Image(price, "Icon", "coin", Color.White, new(0f, 0.5f), new(40, 0), new(56, 56), ImageType.Simple);
        shop.TextPrice = Ui.Label(price, "Text", null, "0", 44, Ui.Gold, new(0.5f, 0.5f), new(24, 0), new(220, 70), bold: true);
        // Kept apart from the button, so the shop can explain a refused purchase while the button
        // stays in view.
        shop.TextNotEnough = Ui.Label(panel, "TextNotEnough", "Not enough gold", "", 36, Ui.ButtonRed, new(0.5f, 0f), new(0, 220), new(760, 60), bold: true);
        shop.BuyButton = Ui.Button(panel, "BtnBuy", "Buy", "Buy", Ui.ButtonGreen, new(0.5f, 0f), new(0, 110), new(460, 130), shop.BuyItem, 54, "coin");
        shop.SoundBuy = Ui.Sound(panel.World, panel, "SoundBuy", "coin");
    }

    /// <summary>
    /// Fills the mercenaries part of the ads manager given by BuildShop. The closed box and the
    /// reward share the same centre, so one takes the other's place when the box is opened.
    /// </summary>
    private static void BuildMercenariesWindow(SceneObject windows, AdsManager ads)
    {
        var (window, panel) = Window(windows, "MercenariesWindow", new(820, 880));
        ads.MercenariesWindow = window;
        // The default listener closes the window directly. It is removed so that closing runs
        // through the ads manager, which can then put its own state in order.
        CloseButton(panel, window).RemoveAllListeners();
        // The button is fetched again by the name that CloseButton gives it. The null-forgiving
        // marks mean that a renamed button fails right here during the build.
        panel.FindChild("BtnClose")!.GetComponent<Button>()!.AddListener(ads.CloseMercenariesBoxWindow);
        Title(panel, "MercenariesBox");
        ads.MercenariesClosedBox = Ui.Rect(panel, "ClosedBox", new(0.5f, 0.5f), new(0, 90), new(300, 300));
        Ui.Icon(ads.MercenariesClosedBox, "chest", new Color(0.78f, 0.55f, 0.32f), Vector2.Zero, 260);
        ads.MercenariesRewardShow = Ui.Rect(panel, "RewardShow", new(0.5f, 0.5f), new(0, 90), new(400, 300));
        ads.MercenariesRewardImage = Ui.Image(ads.MercenariesRewardShow, "Icon", "gem", Color.White, new(0.5f, 0.5f), new(0, 40), new(180, 180), ImageType.Simple);
        ads.MercenariesRewardText = Ui.Label(ads.MercenariesRewardShow, "Count", null, "", 60, Ui.Gold, new(0.5f, 0f), new(0, 30), new(380, 80), bold: true, outline: true);
        // The closed box is what the player sees first; the reward's picture and count are filled
        // in before it appears.
        ads.MercenariesRewardShow.SetActive(false);
        ads.MercenariesAnim = panel.AddComponent<Animator>();
        // Stored as an object and not as a label, since only its visibility changes.
        ads.NoVideoText = Ui.Label(panel, "NoVideo", "No ad right now", "", 36, Ui.MutedText, new(0.5f, 0f), new(0, 250), new(720, 60)).GameObject;
        ads.MercenariesWatchButton = Ui.Button(panel, "BtnWatch", "Watch ad", "Watch ad", Ui.ButtonGreen, new(0.5f, 0f), new(0, 110), new(500, 130), ads.ShowMercenariesAd, 48, "play");
        ads.RewardSound = Ui.Sound(panel.World, panel, "RewardSound", "coin");
    }

    // ---- wheel of luck ----

    private static void BuildWheel(World world, SceneObject windows, LobbyManager manager, MetaWindows meta, ExpirienceManager exp, Action refresh)
    {
        // the ads manager looks the window up by this name
        var (window, panel) = Window(windows, "WindowFortune", new(1000, 1640));
        meta.WheelWindow = window;
        Title(panel, "Wheel of luck");
        CloseButton(panel, window);
        // Both callbacks are needed because a prize may be a resource or a character: one
        // refreshes the amounts, the other the list of characters.
        var wheel = new wheellucky { UpdateExpInfo = refresh, UpdateCharsList = manager.UpdateCharsList, ItemRadius = 330f, LabelInset = 64f };
        meta.Wheel = wheel;

        var stage = Ui.Rect(panel, "Stage", new(0.5f, 1f), new(0, -590), new(860, 860));
        Ui.Image(stage, "Glow", "glow", new Color(1f, 0.8f, 0.4f, 0.35f), new(0.5f, 0.5f), Vector2.Zero, new(1080, 1080), ImageType.Simple);
        // The rim is 872 wide and the disc created after it 850, which leaves a ring of 11 units
        // around the disc.
        Ui.Image(stage, "Rim", "circle", new Color(0.22f, 0.14f, 0.08f), new(0.5f, 0.5f), Vector2.Zero, new(872, 872), ImageType.Simple);
        var disc = Ui.Rect(stage, "Disc", new(0.5f, 0.5f), Vector2.Zero, new(850, 850));
        // The disc takes the pointer hits for the button added below. The hub and the veil above
        // it are created with raycast off, so a press on them still reaches the disc.
        wheel.WheelDisc = Ui.AddImage(disc, "wheeldisc", Color.White, ImageType.Simple, raycast: true);
        // pressing the turning wheel stops it, as the stop button does
        disc.AddComponent<Button>().AddListener(() =>
        {
            // The guard makes a press harmless while the wheel stands still or may not be stopped
            // yet.
            if (wheel.CanStop) wheel.StopSpinWheel();
        });
        var items = Ui.Rect(stage, "Items", new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        // The items are all made at the centre of the wheel, and the wheel component has to spread
        // them out. Their order in spinItems equals the index in the object name, so an item's
        // place in the list says which one it is.
        for (var i = 0; i < wheellucky.ItemCount; i++)
        {
            var obj = Ui.Rect(items, "SpinItem_" + i, new(0.5f, 0.5f), Vector2.Zero, new(60, 60));
            // An item has two looks: an icon with an amount for resources, or a die with its frame
            // for a character. Both are built here once, so the wheel only has to switch between
            // them.
            var item = new SpinItemScript
            {
                spinImage = Ui.Image(obj, "Icon", "gem", Color.White, new(0.5f, 0.5f), Vector2.Zero, new(50, 50), ImageType.Simple),
                spinText = Ui.Label(obj, "Amount", null, "", 24, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(80, 30), bold: true, outline: true),
                Anim = obj.AddComponent<Animator>(),
            };
            var die = Ui.Rect(obj, "Dice", new(0.5f, 0.5f), Vector2.Zero, new(62, 62));
            Ui.AddImage(die, "die", Color.White, ImageType.Simple, raycast: false);
            item.spinDiceFrame = Ui.Image(die, "Frame", "ring", Color.White, new(0.5f, 0.5f), Vector2.Zero, new(78, 78), ImageType.Simple);
            item.spinDiceFrameLega = Ui.Image(die, "Lega", "star", Ui.Gold, new(1f, 1f), new(-6, -6), new(24, 24), ImageType.Simple).GameObject;
            item.spinDice = die;
            // The resource look is the default, so the die with its frame and star starts hidden.
            die.SetActive(false);
            obj.AddComponent(item);
            // Added after the item's fields are set and the component is attached, so the wheel
            // meets only complete items.
            wheel.spinItems.Add(item);
        }

        var hub = Ui.Rect(stage, "Hub", new(0.5f, 0.5f), Vector2.Zero, new(170, 170));
        Ui.AddImage(hub, "circle", new Color(0.3f, 0.18f, 0.1f), ImageType.Simple, raycast: false);
        Ui.Icon(hub, "star", Ui.Gold, Vector2.Zero, 100);
        var pointer = Ui.Image(stage, "Pointer", "arrow", Ui.ButtonRed, new(0.5f, 1f), new(0, 6), new(92, 92), ImageType.Simple);
        pointer.GameObject.AddComponent<Animator>();

        // the prize under the pointer, and the super prize before a spin
        var prize = Ui.Image(panel, "PrizePanel", "pill", new Color(0.06f, 0.07f, 0.14f, 0.92f), new(0.5f, 0f), new(0, 440), new(620, 130)).GameObject;
        // Picture, frame and star are separate images, so the wheel can show a character with its
        // frame or a plain prize in the same place.
        wheel.SuperPrizeFrame = Ui.Image(prize, "Frame", "ring", Color.White, new(0f, 0.5f), new(80, 0), new(112, 112), ImageType.Simple);
        wheel.SpuperPrizeImage = Ui.Image(prize, "Image", "die", Color.White, new(0f, 0.5f), new(80, 0), new(90, 90), ImageType.Simple);
        wheel.SuperPrizeLegaFrame = Ui.Image(prize, "Lega", "star", Ui.Gold, new(0f, 0.5f), new(124, 40), new(34, 34), ImageType.Simple).GameObject;
        Ui.Label(prize, "Caption", "Super prize", "Super prize", 28, Ui.MutedText, new(0f, 0.5f), new(370, 28), new(420, 44), TextAlign.Left, bold: true);
        wheel.SuperPrizeText = Ui.Label(prize, "Text", null, "", 40, Ui.Gold, new(0f, 0.5f), new(370, -22), new(420, 56), TextAlign.Left, bold: true, outline: true);

        var controls = Ui.Rect(panel, "Controls", new(0.5f, 0f), new(0, 240), new(940, 200));
        var ads = meta.Ads;
        // The link between ads and wheel: a watched ad can reach the wheel through this reference.
        // It needs meta.Ads from BuildShop.
        ads.Wheel = wheel;
        var watch = Ui.Button(controls, "BtnWatchAd", "Watch ad", "Watch ad", Ui.ButtonOrange, new(0.5f, 0.5f), new(-230, 0), new(450, 150), () => ads.ShowWoLAd(), 40);
        // Without a loaded ad there is nothing to watch, so the button starts disabled and its
        // mark hidden. The ads manager holds both and turns them on.
        watch.Interactable = false;
        ads.WheelWatchButton = watch;
        ads.WheelWatchMark = Ui.Image(watch.GameObject, "Mark", "circle", Ui.ButtonRed, new(1f, 1f), new(-16, -16), new(40, 40), ImageType.Simple).GameObject;
        ads.WheelWatchMark.SetActive(false);
        // Spin and stop lie at the same position with the same size. They are two buttons for one
        // place, and the wheel keeps both references to show the one that fits its state.
        wheel.ButtonStartSpin = Ui.Button(controls, "BtnSpin", "Spin", "Spin", Ui.ButtonGreen, new(0.5f, 0.5f), new(230, 0), new(440, 150), wheel.StartSpinWheel, 52, "wheel");
        wheel.ButtonStopSpin = Ui.Button(controls, "BtnStop", "Stop", "Stop", Ui.ButtonRed, new(0.5f, 0.5f), new(230, 0), new(440, 150), wheel.StopSpinWheel, 52, "pause");
        // Has no picture of its own. It is the counterpart of the veil below, and the wheel
        // receives both as its active and inactive containers.
        wheel.ContainerWheelActive = Ui.Rect(controls, "ContainerWheelActive", new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        // the locked look: a dim veil with a lock over the wheel until an ad is ready
        var veil = Ui.Rect(stage, "ContainerWheelDisactive", new(0.5f, 0.5f), Vector2.Zero, new(860, 860));
        Ui.AddImage(veil, "circle", new Color(0.03f, 0.04f, 0.09f, 0.55f), ImageType.Simple, raycast: false);
        Ui.Image(veil, "LockBack", "circle", new Color(0.1f, 0.11f, 0.2f, 0.95f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200), ImageType.Simple);
        Ui.Icon(veil, "lock", Color.White, Vector2.Zero, 110);
        wheel.ContainerWheelDisactive = veil;
        var hint = Ui.Label(panel, "SpinHint", "Watch an ad to spin", "", 34, Ui.MutedText, new(0.5f, 0f), new(0, 110), new(900, 60));
        // The view sits on the hint's own object and switches only the label component, not the
        // object.
        hint.GameObject.AddComponent(new WheelHintView { Wheel = wheel, Hint = hint });
        wheel.SndFortuneClick = Ui.Sound(world, panel, "SndFortuneClick", "fortuneClick");
        wheel.sndWin = Ui.Sound(world, panel, "sndWin", "fanfare");
        wheel.SoundFireworks = Ui.Sound(world, panel, "SoundFireworks", "fireworks");
        // Lets a won amount be counted up in the lobby's display through the experience manager.
        wheel.AnimateAmount = exp.CountAmount;
        // The mark goes on the lobby's wheel button, which must exist before this builder runs;
        // without it the field is null. Its name has to stay Mark, because OpenWheel finds it by
        // that name to hide it.
        ads.LobbyWheelMark = world.FindIncludingInactive("BtnWheel") is { } btn
            ? Ui.Image(btn, "Mark", "circle", Ui.ButtonRed, new(0f, 1f), new(22, -22), new(36, 36), ImageType.Simple).GameObject
            : null;
        ads.LobbyWheelMark?.SetActive(false);
        // The component is attached last, when its items, buttons and sounds have been assigned.
        panel.AddComponent(wheel);
    }

    /// <summary>Tells the player how to unlock a spin while the wheel is locked.</summary>
    public sealed class WheelHintView : Component
    {
        public wheellucky? Wheel;
        public Label? Hint;

        protected override void Update(float dt)
        {
            // Does nothing until both references are set.
            if (Wheel is null || Hint is null) return;
            // Evaluated on each update, so no one has to report changes. The hint shows only if a
            // spin is neither unlocked nor, by isSpined, under way; either flag alone hides it.
            Hint.Enabled = !Wheel.SpinUnlocked && !Wheel.isSpined;
        }
    }

    // ---- craft and gain ----

    private static (Image Frame, Image Die, SceneObject Lega) CharPicture(SceneObject panel, float y)
    {
        // Shared by the craft and gain windows. The y is measured from the panel's top edge. The
        // frame, the die and the star are returned separately, as each manager sets them for its
        // own character.
        var head = Ui.Rect(panel, "CharPicture", new(0.5f, 1f), new(0, y), new(260, 260));
        Ui.Image(head, "Glow", "glow", new Color(1f, 1f, 1f, 0.25f), new(0.5f, 0.5f), Vector2.Zero, new(400, 400), ImageType.Simple);
        var frame = Ui.Image(head, "CharFrame", "frame", Color.White, new(0.5f, 0.5f), Vector2.Zero, new(250, 250));
        // The picture char/1 is only a first value; the manager replaces it when it shows a
        // character.
        var die = Ui.Image(head, "CharImg", "char/1", Color.White, new(0.5f, 0.5f), Vector2.Zero, new(200, 200), ImageType.Simple);
        var lega = Ui.Image(head, "LegaFrame", "star", Ui.Gold, new(1f, 1f), new(-14, -14), new(54, 54), ImageType.Simple).GameObject;
        return (frame, die, lega);
    }

    /// <summary>
    /// Builds two windows of the same pattern. Each manager is created with the parts that exist,
    /// receives the later widgets one by one, and is attached to its panel when complete.
    /// </summary>
    private static void BuildCraftAndGain(World world, SceneObject windows, LobbyManager manager, MetaWindows meta, Action refresh)
    {
        var (craftWindow, cPanel) = Window(windows, "CraftWindow", new(860, 1060));
        Title(cPanel, "Craft");
        CloseButton(cPanel, craftWindow);
        var (cFrame, cDie, cLega) = CharPicture(cPanel, -300);
        var craft = new CraftCharManager
        {
            CraftWindow = craftWindow,
            CharImg = cDie,
            CharFrame = cFrame,
            LegaFrame = cLega,
            CraftAnim = cDie.GameObject.AddComponent<Animator>(),
            UpdateExpInfo = refresh,
            UpdateCharsList = manager.UpdateCharsList,
            UpdateCraftButton = gain =>
            {
                // CharInfo is read on each call, so the lambda also works if the char info window
                // is set later. The two buttons always get opposite states, which keeps exactly
                // one of them visible.
                if (manager.CharInfo is { } info)
                {
                    info.BtnGain?.GameObject.SetActive(!gain);
                    info.BtnCraft?.GameObject.SetActive(gain);
                }
            },
        };
        craft.TextCharName = Ui.Label(cPanel, "TextCharName", null, "", 44, Ui.TextColor, new(0.5f, 1f), new(0, -480), new(760, 64), bold: true);
        var prices = Ui.Rect(cPanel, "Prices", new(0.5f, 0.5f), new(0, -120), new(800, 260));
        craft.TextAdamant = Amount(prices, "Adamant", "gem", Ui.Adamant, new(-10, 90));
        craft.TextDrawing = Amount(prices, "Drawing", "icon/scroll", DrawingColor, new(-10, 0));
        craft.TextFragments = Amount(prices, "Fragments", "star", FragmentColor, new(-10, -90));
        // Stored as an object because the text is fixed and only its visibility changes; the same
        // holds for the owned mark below.
        craft.TextDontHaveRes = Ui.Label(cPanel, "TextDontHaveRes", "Not enough resources", "", 36, Ui.ButtonRed, new(0.5f, 0f), new(0, 250), new(760, 60), bold: true).GameObject;
        // By its height the mark covers 125 to 195 and the craft button 45 to 175, so the two
        // overlap and are meant as alternatives: an owned character needs no craft button.
        craft.OwnedMark = Ui.Label(cPanel, "Owned", "In your collection", "", 40, Ui.Experience, new(0.5f, 0f), new(0, 160), new(760, 70), bold: true).GameObject;
        // Binds to the manager's method, which is why the manager has to be created before its
        // button.
        craft.CraftButton = Ui.Button(cPanel, "CraftButton", "Craft", "Craft", Ui.ButtonOrange, new(0.5f, 0f), new(0, 110), new(460, 130), craft.CraftChar, 54, "icon/settings");
        // The sparks sit on the die's object, so they come from the character's picture.
        craft.luckyPS = cDie.GameObject.AddComponent(new Particles { Kind = "spark", StartColor = Ui.Gold });
        craft.SoundCraft = Ui.Sound(world, cPanel, "SoundCraft", "craft");
        craft.SoundFireworks = Ui.Sound(world, cPanel, "SoundFireworks", "fireworks");
        cPanel.AddComponent(craft);
        meta.Craft = craft;

        var (gainWindow, gPanel) = Window(windows, "GainCharWindow", new(860, 1120));
        Title(gPanel, "Gain");
        CloseButton(gPanel, gainWindow);
        var (gFrame, gDie, gLega) = CharPicture(gPanel, -300);
        // Unlike the craft callback above, this takes CharInfo once at build time. If it is null
        // now, the caption, power and crit labels below stay null for good, so the char info
        // window has to be built first.
        var info = manager.CharInfo;
        // The labels for caption, power and crit belong to the char info window, so a successful
        // gain can update the window behind this one as well. UpdateBrigadaChars is needed here
        // and not for crafting, since a stronger character may already be in the brigade.
        var gain = new GainCharManager
        {
            GainWindow = gainWindow,
            CharImg = gDie,
            CharFrame = gFrame,
            LegaFrame = gLega,
            Anim = gDie.GameObject.AddComponent<Animator>(),
            CharInfoWindowCaption = info?.TextCharInfoWindpwCaption,
            TextGainPower = info?.TextCharGainPower,
            TextGainCrit = info?.TextCharGainCrit,
            UpdateExpInfo = refresh,
            UpdateCharsList = manager.UpdateCharsList,
            UpdateBrigadaChars = manager.UpdateBrigadaChars,
        };
        gain.TextGainLevel = Ui.Label(gPanel, "TextGainLevel", null, "+0", 64, Ui.Gold, new(0.5f, 1f), new(250, -200), new(200, 90), bold: true, outline: true);
        gain.TextCharName = Ui.Label(gPanel, "TextCharName", null, "", 44, Ui.TextColor, new(0.5f, 1f), new(0, -480), new(760, 64), bold: true);
        var need = Ui.Rect(gPanel, "StonesNeed", new(0.5f, 1f), new(0, -570), new(500, 100));
        gain.ImgStone = Ui.Image(need, "ImgStone", "icon/stone", StoneColor, new(0.5f, 0.5f), new(-60, 0), new(86, 86), ImageType.Simple).GameObject;
        gain.TextStoneNeedCount = Ui.Label(need, "TextStoneNeedCount", null, "1", 56, StoneColor, new(0.5f, 0.5f), new(60, 0), new(160, 90), TextAlign.Left, bold: true, outline: true);
        var bar = Ui.Image(gPanel, "GainBar", "pill", TrackColor, new(0.5f, 1f), new(0, -660), new(640, 40)).GameObject;
        var fill = Ui.AddImage(Ui.Fill(bar, "Fill", 4, 4, 4, 4), "pill", Ui.Experience, ImageType.Filled, raycast: false);
        // The bar is empty until a gain runs; from then on GainProgressView sets the amount.
        fill.FillAmount = 0f;
        // Attached to the bar, with the manager it reads and the image it writes. The manager
        // itself knows nothing of the bar.
        bar.AddComponent(new GainProgressView { Gain = gain, Fill = fill });
        // This text and the one below tell why no gain is possible: too few stones, or nothing
        // left to gain. The manager gets both as objects to switch.
        gain.TxtDontHaveStones = Ui.Label(gPanel, "TxtDontHaveStones", "Not enough stones", "", 36, Ui.ButtonRed, new(0.5f, 1f), new(0, -740), new(760, 60), bold: true).GameObject;
        gain.FullyGained = Ui.Label(gPanel, "FullyGained", "Fully gained", "", 48, Ui.Gold, new(0.5f, 1f), new(0, -600), new(760, 80), bold: true, outline: true).GameObject;
        var skip = Ui.Rect(gPanel, "ToggleSkipAnim", new(0.5f, 1f), new(-230, -830), new(64, 64));
        // The picture is practically invisible and serves as the hit area for the toggle on the
        // same object, hence raycast on.
        Ui.AddImage(skip, "pixel", new Color(0, 0, 0, 0.001f), ImageType.Simple, raycast: true);
        gain.ToggleSkipAnim = skip.AddComponent<Toggle>();
        Ui.Label(gPanel, "SkipText", "Skip animation", "", 34, Ui.MutedText, new(0.5f, 1f), new(40, -830), new(460, 60), TextAlign.Left);
        // Start and cancel share one place and size. Cancel is hidden below, because there is
        // nothing to cancel before a gain has begun.
        gain.BtnStart = Ui.Button(gPanel, "BtnStart", "Gain", "Gain", Ui.ButtonGreen, new(0.5f, 0f), new(0, 120), new(460, 130), gain.StartGain, 54, "icon/plus");
        gain.BtnCancel = Ui.Button(gPanel, "BtnCancel", "Cancel", "Cancel", Ui.ButtonGrey, new(0.5f, 0f), new(0, 120), new(460, 130), gain.CancelGain, 54);
        gain.BtnCancel.GameObject.SetActive(false);
        gain.luckyPS = gDie.GameObject.AddComponent(new Particles { Kind = "spark", StartColor = Ui.Experience });
        gain.SoundLucky = Ui.Sound(world, gPanel, "GainLuckySound", "gainLucky");
        gain.SoundProgress = Ui.Sound(world, gPanel, "GainProgressSound", "gainProgress");
        // Attached once the buttons, texts, particles and sounds are in the manager's fields.
        gPanel.AddComponent(gain);
        meta.Gain = gain;
    }

    /// <summary>Fills the gain bar while the gain animation plays.</summary>
    public sealed class GainProgressView : Component
    {
        public GainCharManager? Gain;
        public Image? Fill;
        /// <summary>
        /// Share of the start animation that has passed, from 0 to 1.
        /// </summary>
        private float _t;

        protected override void Update(float dt)
        {
            if (Gain is null || Fill is null) return;
            // Adds the elapsed share of the animation's length and stops at 1. With a length of 2
            // seconds and steps of 0.5, the bar grows by 0.25 a step and is full after four. As
            // soon as the gain is no longer running it drops to 0, so the next one starts from an
            // empty bar, also after a cancel.
            _t = Gain.IsRunning ? MathF.Min(1f, _t + dt / GainCharManager.StartAnimLength) : 0f;
            Fill.FillAmount = _t;
        }
    }

    // ---- daily reward ----

    private static void BuildDailyReward(World world, SceneObject windows, MetaWindows meta, Action refresh)
    {
        var (window, panel) = Window(windows, "DailyRewardWindow", new(840, 980));
        Title(panel, "Daily reward");
        // Takes the clock from meta, so BuildMetaWindows must have created it before.
        var manager = new DailyRewardManager { dailyReward = meta.Clock, DailyWindow = window, UpdateExpInfo = refresh };
        manager.ButtonClose = CloseButton(panel, window);
        // The default listener is replaced by the manager's CloseWindow. The close button and the
        // OK button thus end the window in the same way.
        manager.ButtonClose.RemoveAllListeners();
        manager.ButtonClose.AddListener(manager.CloseWindow);
        Ui.Label(panel, "Text", "A travel box for a new day", "", 36, Ui.MutedText, new(0.5f, 1f), new(0, -150), new(760, 60));
        manager.ClosedBox = Ui.Rect(panel, "ClosedBox", new(0.5f, 0.5f), new(0, 80), new(420, 420));
        Ui.Image(manager.ClosedBox, "Glow", "glow", new Color(1f, 0.85f, 0.4f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(520, 520), ImageType.Simple);
        Ui.Icon(manager.ClosedBox, "chest", new Color(0.85f, 0.6f, 0.35f), Vector2.Zero, 300);
        // Lies at the same place as the closed box, with its own glow, and takes over once the box
        // is opened.
        manager.RewardAnim = Ui.Rect(panel, "RewardShow", new(0.5f, 0.5f), new(0, 80), new(420, 420));
        Ui.Image(manager.RewardAnim, "Glow", "glow", new Color(1f, 0.9f, 0.5f, 0.6f), new(0.5f, 0.5f), Vector2.Zero, new(520, 520), ImageType.Simple);
        manager.RewardImage = Ui.Image(manager.RewardAnim, "Icon", "gem", Color.White, new(0.5f, 0.5f), new(0, 50), new(220, 220), ImageType.Simple);
        manager.RewardText = Ui.Label(manager.RewardAnim, "Count", null, "", 72, Ui.Gold, new(0.5f, 0f), new(0, 40), new(400, 100), bold: true, outline: true);
        // Hidden first, as the reward is not known before the box is opened.
        manager.RewardAnim.SetActive(false);
        manager.Anim = manager.RewardAnim.AddComponent<Animator>();
        manager.ButtonOpen = Ui.Button(panel, "BtnOpen", "Open", "Open", Ui.ButtonOrange, new(0.5f, 0f), new(0, 110), new(480, 130), manager.OpenTravelBox, 52, "chest");
        // OK lies exactly over the open button and is hidden at first, so the player has to open
        // the box before confirming.
        manager.ButtonOk = Ui.Button(panel, "BtnOk", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 110), new(480, 130), manager.CloseWindow, 52);
        manager.ButtonOk.GameObject.SetActive(false);
        manager.RewardSound = Ui.Sound(world, panel, "RewardSound", "coin");
        // The manager gets an object of its own outside the window, so its life does not hang on
        // whether the window is shown.
        world.CreateObject("DailyRewardManager").AddComponent(manager);
        meta.DailyReward = manager;
    }

    // ---- daily tasks and progress rewards ----

    private static void BuildDailyTasks(World world, SceneObject windows, MetaWindows meta, ExpirienceManager exp, Action refresh)
    {
        // Builds three things that work together: the task card, the progress ladder and the
        // reward pop-up that both share.
        var (window, panel) = Window(windows, "DailyTasksWindow", new(900, 1080));
        meta.TasksWindow = window;
        Title(panel, "Daily task");
        CloseButton(panel, window);
        var tasks = new DailyTasksManager { dailyReward = meta.Clock, UpdateExpInfo = refresh };

        var card = Ui.Image(panel, "TaskCard", "card", new Color(0.2f, 0.23f, 0.38f), new(0.5f, 1f), new(0, -330), new(800, 300)).GameObject;
        tasks.TaskText = Ui.Label(card, "TaskText", "DestroyBlocks", "", 48, Ui.TextColor, new(0.5f, 1f), new(0, -60), new(740, 70), bold: true);
        var bar = Ui.Image(card, "ProgressBar", "pill", TrackColor, new(0.5f, 0.5f), new(0, -10), new(700, 56)).GameObject;
        // The fill is inset by 4 units on each side, so the track stays visible as a border around
        // it.
        tasks.ProgressBar = Ui.AddImage(Ui.Fill(bar, "Fill", 4, 4, 4, 4), "pill", Ui.Experience, ImageType.Filled, raycast: false);
        tasks.ProgressBar.FillAmount = 0f;
        tasks.ProgressText = Ui.Label(bar, "ProgressText", null, "0/0", 34, Ui.TextColor, new(0.5f, 0.5f), Vector2.Zero, new(680, 50), bold: true, outline: true);
        var reward = Ui.Rect(card, "Reward", new(0.5f, 0f), new(0, 54), new(400, 70));
        Ui.Label(reward, "Caption", "Reward", "Reward", 34, Ui.MutedText, new(0.5f, 0.5f), new(-90, 0), new(240, 60), TextAlign.Right, bold: true);
        Ui.Image(reward, "Icon", "icon/stone", StoneColor, new(0.5f, 0.5f), new(70, 0), new(56, 56), ImageType.Simple);
        // The amount is read from the task manager's constant, so the text follows if the reward
        // is changed there.
        Ui.Label(reward, "Amount", null, "x" + DailyTasksManager.RewardStones, 40, StoneColor, new(0.5f, 0.5f), new(176, 0), new(120, 60), TextAlign.Left, bold: true, outline: true);
        // The first of three covers that hide the whole 800 by 300 card: done, no connection and
        // loading. Later ones are drawn over earlier ones, so loading wins if several are active,
        // then the missing connection.
        tasks.AllDoneMark = Ui.Image(card, "AllDone", "round", new Color(0.1f, 0.3f, 0.15f, 0.96f), new(0.5f, 0.5f), Vector2.Zero, new(800, 300)).GameObject;
        Ui.Icon(tasks.AllDoneMark, "check", Ui.Experience, new(0, 60), 110);
        Ui.Label(tasks.AllDoneMark, "Text", "All tasks done", "", 40, Ui.TextColor, new(0.5f, 0.5f), new(0, -70), new(760, 100), bold: true);
        tasks.NoConnectionShield = Ui.Image(card, "NoConnection", "round", new Color(0.08f, 0.08f, 0.14f, 0.94f), new(0.5f, 0.5f), Vector2.Zero, new(800, 300)).GameObject;
        Ui.Label(tasks.NoConnectionShield, "Text", "No connection", "", 44, Ui.ButtonRed, new(0.5f, 0.5f), new(0, 30), new(760, 70), bold: true);
        Ui.Label(tasks.NoConnectionShield, "Hint", "Progress counts, the reward waits", "", 30, Ui.MutedText, new(0.5f, 0.5f), new(0, -40), new(760, 60));
        // until the task is known the card says so, instead of a progress of "0/0" under the word
        tasks.LoadingMark = Ui.Image(card, "Loading", "round", new Color(0.2f, 0.23f, 0.38f), new(0.5f, 0.5f), Vector2.Zero, new(800, 300)).GameObject;
        Ui.Label(tasks.LoadingMark, "Text", "Loading", "", 40, Ui.MutedText, new(0.5f, 0.5f), Vector2.Zero, new(700, 70), bold: true);

        var countdown = Ui.Rect(panel, "Countdown", new(0.5f, 1f), new(0, -540), new(800, 70));
        Ui.Label(countdown, "Caption", "New tasks in", "", 34, Ui.MutedText, new(0.5f, 0.5f), new(-130, 0), new(500, 60), TextAlign.Right);
        // Dashes stand in for the time until the task manager writes the first countdown.
        tasks.CountdownText = Ui.Label(countdown, "Time", null, "--:--:--", 40, Ui.Gold, new(0.5f, 0.5f), new(250, 0), new(220, 60), TextAlign.Left, bold: true);

        // the progress ladder's next rung
        var ladder = Ui.Image(panel, "ProgressRewards", "card", new Color(0.17f, 0.2f, 0.33f), new(0.5f, 0f), new(0, 230), new(800, 330)).GameObject;
        Ui.Label(ladder, "Caption", "Progress rewards", "Progress rewards", 42, Ui.Gold, new(0.5f, 1f), new(0, -50), new(740, 64), bold: true);
        // A view that works out its own content from the stored experience; the task manager is
        // not involved.
        var next = new ProgressLadderView
        {
            Icon = Ui.Image(ladder, "NextIcon", "coin", Color.White, new(0.5f, 0.5f), new(-250, -10), new(96, 96), ImageType.Simple),
            Amount = Ui.Label(ladder, "NextAmount", null, "", 48, Ui.TextColor, new(0.5f, 0.5f), new(-110, -10), new(160, 70), TextAlign.Left, bold: true, outline: true),
            Threshold = Ui.Label(ladder, "NextAt", null, "", 34, Ui.MutedText, new(0.5f, 0.5f), new(190, -10), new(360, 60), TextAlign.Left, bold: true),
        };
        var lbar = Ui.Image(ladder, "Bar", "pill", TrackColor, new(0.5f, 0f), new(0, 60), new(700, 34)).GameObject;
        next.Bar = Ui.AddImage(Ui.Fill(lbar, "Fill", 3, 3, 3, 3), "pill", Ui.Experience, ImageType.Filled, raycast: false);
        ladder.AddComponent(next);
        // Redraws the ladder whenever the experience manager reports a refresh. The first drawing
        // comes from the view's Start.
        exp.Refreshed += next.Refresh;

        // the reward pop-up of a paid task or rung
        var (rewardWindow, rPanel) = Window(windows, "RewardWindow", new(700, 640));
        Title(rPanel, "Reward");
        // Picture and count are used by the task manager and by the progress rewards alike.
        // Whoever opens the pop-up has to set both first, or the values of the last reward would
        // still be there.
        var rImage = Ui.Image(rPanel, "Icon", "icon/stone", Color.White, new(0.5f, 0.5f), new(0, 60), new(200, 200), ImageType.Simple);
        var rCount = Ui.Label(rPanel, "Count", null, "x10", 64, Ui.Gold, new(0.5f, 0.5f), new(0, -90), new(400, 90), bold: true, outline: true);
        // This window gets no close button in its corner, so the OK button is what closes it.
        Ui.Button(rPanel, "BtnOk", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 100), new(360, 120), rewardWindow.HideWindow, 50);
        tasks.RewardWindow = rewardWindow;
        tasks.RewardAnim = rImage.GameObject.AddComponent<Animator>();
        tasks.RewardSound = Ui.Sound(world, rPanel, "RewardSound", "coin");
        tasks.RewardImage = rImage;
        tasks.RewardCount = rCount;
        world.CreateObject("DailyTasksManager").AddComponent(tasks);
        meta.DailyTasks = tasks;

        // Takes the same window, labels and sound as the tasks, so it can only be made after them.
        var rewards = new ProgressRewardManager { RewardWindow = rewardWindow, RewardCount = rCount, RewardImage = rImage, RewardSound = tasks.RewardSound, AnimateAmount = exp.CountAmount };
        world.CreateObject("ProgressRewardManager").AddComponent(rewards);
        meta.ProgressRewards = rewards;
    }

    /// <summary>Shows the next rung of the progress ladder and how far the experience is towards it.</summary>
    public sealed class ProgressLadderView : Component
    {
        public Image? Icon, Bar;
        public Label? Amount, Threshold;

        /// <summary>
        /// Draws the ladder once at the start, so it is filled before the first refresh event
        /// arrives.
        /// </summary>
        protected override void Start() => Refresh();

        /// <summary>
        /// Looks for the first rung that is not finished and shows it with the progress since the
        /// rung before. The walk follows the order of the ladder, so it relies on rising
        /// thresholds.
        /// </summary>
        public void Refresh()
        {
            var prefs = World.Services.TryGet<Storage.PlayerPrefsSafe>();
            // Without the storage service the widgets keep the texts they were built with.
            if (prefs is null) return;
            var exp = prefs.GetInt(Storage.PrefsKeys.UserExp, 0);
            // Threshold of the last finished rung, and so the zero point of the bar; 0 while none
            // is finished.
            var previous = 0;
            foreach (var rung in ProgressRewardManager.Ladder)
            {
                // A rung counts as finished only if it is both paid and reached. One that is
                // reached but not yet paid therefore stays on display with a full bar, and one
                // marked as paid above the current experience is shown as open again.
                if (prefs.GetInt(rung.PaidKey, 0) != 0 && exp >= rung.Threshold)
                {
                    previous = rung.Threshold;
                    continue;
                }

                if (Icon is not null)
                {
                    Icon.Sprite = ProgressRewardManager.RewSprites[rung.Picture];
                    // The tint comes from the reward's storage key, so the icon has the same
                    // colour as that resource elsewhere.
                    Icon.Color = RewardItem.TintOf(rung.Key);
                }
                if (Amount is not null) Amount.Text = "x" + rung.Amount;
                if (Threshold is not null) Threshold.Text = exp + " / " + rung.Threshold;
                // Measures only the stretch between two rungs. With thresholds 100 and 300, the
                // first one finished and 150 experience, it is 50 / 200 = 0.25, while the text
                // reads 150 / 300. The cast keeps the division from being cut to whole numbers,
                // Max avoids a division by zero for equal thresholds, and Clamp holds a reached
                // but unpaid rung at 1.
                if (Bar is not null) Bar.FillAmount = Math.Clamp((float)(exp - previous) / Math.Max(1, rung.Threshold - previous), 0f, 1f);
                return;
            }

            // Reached only when the whole ladder is finished, or is empty: no amount, the bare
            // experience and a full bar. The icon is left as it was.
            if (Amount is not null) Amount.Text = "";
            if (Threshold is not null) Threshold.Text = exp.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Bar is not null) Bar.FillAmount = 1f;
        }
    }
}
