/*
 * Builds the scene objects of the global map screen and hands them to the components that drive
 * it. BuildGlobalMap is the way in: it creates the GlobalMapManager as a plain object first,
 * because buttons, tiles and sub-windows bind to it, fills its fields as the widgets appear, and
 * attaches it to the scene at the end. The land panel exists once, and BuildLandTile gives its
 * labels and buttons to the LandInfo of each land. The private builders make the invaders list,
 * inbox, rules and notices and return what the caller still has to wire.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.GlobalMap;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using static Dicefront.Game.Scenes.LobbyUi;

namespace Dicefront.Game.Scenes;

/// <summary>The global map's windows: the map with its lands and land panel, invaders, inbox, rules and notices.</summary>
public static class GlobalMapWindowBuilder
{
    private static readonly Color Sea = new(0.12f, 0.32f, 0.52f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.2f);

    /// <summary>
    /// Needs a live lobby manager, since the link button binds to its LinkGameServices and the
    /// window and the map manager are stored on it. The returned map manager is the same object
    /// that manager.GlbMngr holds.
    /// </summary>
    internal static GlobalMapManager BuildGlobalMap(World world, SceneObject parent, LobbyManager manager, ExpirienceManager exp)
    {
        var (window, panel) = Window(parent, "GlobalMapWindow", new(1040, 1840));
        Title(panel, "Global map", -62);
        CloseButton(panel, window);
        // The holder object is created now under the manager's well-known name, but it stays
        // without its component until the end of the method.
        var mapObj = world.CreateObject(GlobalMapManager.ObjectName);
        // Not yet part of the scene at this point. That is enough for delegates such as
        // map.AttackLand to bind to it while its widget fields are still being filled.
        var map = new GlobalMapManager { LblMngr = manager, ExpMngr = exp };
        manager.GlobalMapWindow = window;
        manager.GlbMngr = map;

        // the sea, the five regions and their lands
        var area = Ui.Rect(panel, "Map", new(0.5f, 1f), new(0, -650), new(1000, 1000));
        Ui.Img(area, "window", Sea);
        Ui.Image(area, "Waves", "glow", new Color(0.5f, 0.75f, 1f, 0.18f), new(0.5f, 0.5f), Vector2.Zero, new(980, 980), ImageType.Simple);
        foreach (var r in MapLayout.Regions)
        {
            // The sand-coloured shore is 18 units larger than the region in both directions and is
            // created before it, so a rim of 9 units shows around the region.
            Ui.Image(area, "Shore_" + r.Letter, "round", new Color(0.93f, 0.87f, 0.66f), new(0.5f, 0.5f), r.Centre, r.Size + new Vector2(18, 18), ImageType.Simple);
            Ui.Image(area, "Region_" + r.Letter, "round", r.Color, new(0.5f, 0.5f), r.Centre, r.Size, ImageType.Simple);
            // Puts the name 26 units below the region's top edge. A region centred at Y 100 with a
            // height of 200 gets its name at 100 + 100 - 26 = 174.
            var nameY = r.Centre.Y + r.Size.Y * 0.5f - 26;
            Ui.Label(area, "RegionName_" + r.Letter, r.NameKey, r.NameKey, 28, Ink, new(0.5f, 0.5f), new(r.Centre.X, nameY), new(400, 40), bold: true);
        }

        // the shared land panel under the map
        var landPanel = Ui.Rect(panel, "LandPanel", new(0.5f, 0f), new(0, 470), new(980, 420));
        Ui.Img(landPanel, "panel", new Color(0.08f, 0.1f, 0.2f, 0.95f));
        // Alpha 0 hides the panel without deactivating its object. The "Select a land" caption and
        // the link account hint below are placed at the same spot, 470 above the bottom edge, so
        // the three are alternatives and not a stack.
        var group = landPanel.AddComponent(new CanvasGroup { Alpha = 0f });
        var panelAnim = landPanel.AddComponent<Animator>();
        map.LandPanel = group;
        var landName = Ui.Label(landPanel, "TextLandName", null, "", 46, Ui.Gold, new(0.5f, 1f), new(0, -44), new(900, 64), bold: true, outline: true);
        // two columns of caption and value rows above the two buttons
        Label Row(string key, int column, int row, float valueWidth = 200)
        {
            // Column 0 spans x 40 to 520 and column 1 spans 560 to 940 inside the 980 wide panel.
            // Rows step down by 50 from -108, so row 3 lies at -258.
            var left = column == 0 ? 40f : 560f;
            var width = column == 0 ? 480f : 380f;
            var y = -108f - row * 50f;
            Ui.Label(landPanel, "Caption_" + key, key, key, 30, Ui.MutedText, new(0f, 1f), new(left + width / 2, y), new(width, 44), TextAlign.Left);
            // The value box ends flush with the right end of its column whatever its width. In
            // column 0 a width of 300 gives a centre of 40 + 480 - 150 = 370, thus a box from 220
            // to 520. A wider box reaches further left over the caption.
            return Ui.Label(landPanel, "Value_" + key, null, "", 32, Ui.TextColor, new(0f, 1f), new(left + width - valueWidth / 2, y), new(valueWidth, 44), TextAlign.Right, bold: true);
        }
        var ownerName = Row("Owner", 0, 0, 300);
        var ownerInfluence = Row("Owner's influence", 0, 1);
        var yourInfluence = Row("Your influence", 0, 2);
        var cost = Row("Attack price", 0, 3, 150);
        // Makes room for the gem icon at the end of the price row. The 150 wide value moves from
        // 370..520 to 320..470, and the 38 wide icon centred at 498 takes 479 to 517. The icon's Y
        // of -258 is that of row 3 and has to follow if the row moves.
        cost.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(-50, 0);
        Ui.Image(landPanel, "CostIcon", "gem", Ui.Adamant, new(0f, 1f), new(498, -258), new(38, 38), ImageType.Simple);
        var invadersCount = Row("Invaders", 1, 0, 120);
        var bonus = Row("Land bonus", 1, 1, 120);
        var attack = Ui.Button(landPanel, "BtnAttack", "Attack", "Attack", Ui.ButtonOrange, new(1f, 0f), new(-200, 66), new(360, 100), map.AttackLand, 44, "swords");
        // The click does nothing yet because the invaders window does not exist at this point; its
        // Show is added as a listener once it has been built.
        var invadersButton = Ui.Button(landPanel, "BtnInvaders", "Invaders", "Invaders", Ui.ButtonBlue, new(0f, 0f), new(200, 66), new(360, 100), () => { }, 40, "shield");
        // No land is chosen when the window is built, so both buttons start disabled. The tiles'
        // LandInfo components receive them together with the labels.
        attack.Interactable = false;
        invadersButton.Interactable = false;

        var caption = Ui.Label(panel, "SelectLandCaption", "Select a land", "Select a land", 40, Ui.TextColor, new(0.5f, 0f), new(0, 470), new(900, 80), bold: true);
        map.SelectLandCaption = caption.GameObject;
        var hint = Ui.Rect(panel, "LinkAccountHint", new(0.5f, 0f), new(0, 470), new(940, 300));
        Ui.Img(hint, "panel", new Color(0.08f, 0.1f, 0.2f, 0.95f));
        Ui.Label(hint, "Text", "Link your account to join the global map", "", 38, Ui.TextColor, new(0.5f, 1f), new(0, -80), new(860, 120), bold: true);
        Ui.Button(hint, "BtnLink", "Link account", "Link account", Ui.ButtonBlue, new(0.5f, 0f), new(0, 70), new(560, 110), manager.LinkGameServices, 42);
        map.LinkAccountHint = hint;
        map.StatusText = Ui.Label(panel, "Status", null, "", 30, Ui.MutedText, new(0.5f, 0f), new(0, 700), new(900, 44));

        // the bar at the bottom: inbox with its badge, rules
        var invaders = BuildInvadersWindow(parent, map);
        // Completes the button created above with an empty click.
        invadersButton.AddListener(invaders.Show);
        var (inboxWindow, inbox) = BuildInboxWindow(parent, map);
        // The click shows the window first and then asks the map manager to check for messages, so
        // the inbox is already open when the check starts.
        var inboxButton = Ui.Button(panel, "BtnInbox", "Inbox", "Inbox", Ui.ButtonBlue, new(0.5f, 0f), new(-250, 140), new(440, 120), () =>
        {
            inboxWindow.Show();
            map.CheckNewMessages(false);
        }, 44, "icon/scroll");
        map.InboxButton = inboxButton.GameObject;
        var badge = Ui.Image(inboxButton.GameObject, "MessageAlert", "round", Ui.ButtonRed, new(1f, 1f), new(-16, -14), new(66, 66), ImageType.Simple).GameObject;
        map.TextAlertNewMessageCount = Ui.Label(badge, "Count", null, "", 34, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(66, 60), bold: true);
        // The count label is a child of the badge, so switching this one object hides or shows
        // both. The manager gets the badge as MessageAlert and the label separately.
        badge.SetActive(false);
        map.MessageAlert = badge;
        map.MessageBoxList = inbox;
        var rules = BuildRulesWindow(parent);
        Ui.Button(panel, "BtnRules", "Rules", "Rules", Ui.ButtonGrey, new(0.5f, 0f), new(250, 140), new(440, 120), rules.Show, 44, "icon/star");

        // The two notices are the same kind of component; the last argument decides whether there
        // is a line for a player's name.
        map.MessageWindowsmaxInf = BuildNotice(parent, "MaxInfluenceWindow", "Full influence on", false);
        map.WindowDestrInfluence = BuildNotice(parent, "DestrInfluenceWindow", "You destroyed the influence of", true);

        // the lands last, so they draw over their regions
        foreach (var place in MapLayout.Lands)
            BuildLandTile(world, area, place, map, invaders.GameObject.GetComponentInChildren<InvadersList>(includeInactive: true)!,
                (attack, invadersButton, landName, ownerName, ownerInfluence, yourInfluence, invadersCount, cost, bonus), caption.GameObject, panelAnim);

        // The sectors are refreshed on each opening, so the tiles need not be kept up to date
        // while the map is closed.
        window.Opened += map.UpdateSectors;
        manager.MarkReady("BtnGlobalMap");
        // Attached after the widgets, windows and land tiles are in place, so the component enters
        // the scene with its fields filled. A new field has to be set before this line to keep
        // that order.
        mapObj.AddComponent(map);
        return map;
    }

    /// <summary>
    /// Builds one land's tile and its LandInfo. The tuple carries the land panel's widgets, which
    /// are the same objects for each call, while the count, owner badge, marks and button made here
    /// belong to this tile alone.
    /// </summary>
    private static void BuildLandTile(World world, SceneObject area, MapLayout.LandPlace place, GlobalMapManager map, InvadersList invList,
        (Button Attack, Button Invaders, Label Name, Label Owner, Label OwnerInf, Label YourInf, Label Count, Label Cost, Label Bonus) panel,
        SceneObject caption, Animator panelAnim)
    {
        // Localisation is optional here: without the service the name key itself becomes the
        // visible name.
        var loc = world.Services.TryGet<ILocalization>();
        const float side = MapLayout.TileSize;
        // The object takes the land's id as its name, and LandInfo.LandName gets the same id, so
        // the scene object and the map data can be matched.
        var tile = Ui.Rect(area, place.Id, new(0.5f, 0.5f), place.Position, new(side, side));
        // The dark backing takes the pointer hits for the tile's button. The coloured land circle
        // on it is 10 units smaller, which leaves a rim of 5.
        Ui.AddImage(tile, "circle", new Color(0.22f, 0.18f, 0.12f, 0.9f), ImageType.Simple, raycast: true);
        var img = Ui.Image(tile, "Land", "circle", LandInfo.TileColor(LandInfo.TileOwner.Nobody), new(0.5f, 0.5f), Vector2.Zero, new(side - 10, side - 10), ImageType.Simple);
        var count = Ui.Label(tile, "InvadersCount", null, "0", 32, Ink, new(0.5f, 0.5f), new(0, 2), new(side - 6, 44), bold: true);
        var castle = Ui.Image(tile, "Castle", "crown", Ui.Gold, new(1f, 1f), new(-2, -2), new(40, 40), ImageType.Simple).GameObject;
        var sword = Ui.Image(tile, "Sword", "swords", Ink, new(0f, 1f), new(2, -2), new(38, 38), ImageType.Simple).GameObject;
        // Both marks start hidden, and LandInfo holds them so that it can show them once the
        // land's state is known.
        castle.SetActive(false);
        sword.SetActive(false);
        var nameText = loc?.Get(place.NameKey) ?? place.NameKey;
        // a long name takes two lines rather than running into its neighbour's
        Ui.Label(tile, "Name", place.NameKey, nameText, 22, Ink, new(0.5f, 0f), new(0, -2 - MapLayout.NameHeight / 2f), new(MapLayout.NameWidth(place), MapLayout.NameHeight), bold: true);
        // the owner's name on a badge across the tile's lower part: above the tile it ran into the region's
        // name and the names of the row above
        var badge = Ui.Image(tile, "OwnerBadge", "pill", new Color(0.1f, 0.09f, 0.16f, 0.88f), new(0.5f, 0.5f), new(0, -28), new(side + 44, 24), ImageType.Sliced).GameObject;
        var owner = Ui.Label(badge, "Owner", null, "", 18, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(side + 34, 22), bold: true, outline: true);
        // A new tile has no known owner, so the badge with its empty label stays hidden.
        badge.SetActive(false);
        var button = tile.AddComponent<Button>();
        // Mind the similar names: the panel's widgets go to fields such as TextInvadersCount and
        // OwnerName, while the tile's own labels go to TextSectorInvadersCount and
        // TextSectorOwner. Swapping them would make one land write over the shared panel or the
        // panel's values land on a tile.
        var info = new LandInfo
        {
            LandName = place.Id,
            VisibleName = nameText,
            GlbMngr = map,
            InvList = invList,
            BattleButton = panel.Attack,
            InvadersButton = panel.Invaders,
            TextLandName = panel.Name,
            OwnerName = panel.Owner,
            OwnerInfluence = panel.OwnerInf,
            YourInfluence = panel.YourInf,
            TextInvadersCount = panel.Count,
            TextCostBattle = panel.Cost,
            TextBonus = panel.Bonus,
            TextSectorInvadersCount = count,
            TextSectorOwner = owner,
            OwnerBadge = badge,
            TileButton = button,
            CastleMark = castle,
            SwordMark = sword,
            SelectLandCaption = caption,
            PanelAnim = panelAnim,
            TileImage = img,
        };
        // Bound after the LandInfo exists, since the listener belongs to that very instance.
        button.AddListener(info.PressButtonShowLandInfo);
        tile.AddComponent(info);
    }

    /// <summary>
    /// Returns the window alone; the list sits on its panel, where the caller finds it by component
    /// type.
    /// </summary>
    private static Windows BuildInvadersWindow(SceneObject parent, GlobalMapManager map)
    {
        var (window, panel) = Window(parent, "InvadersWindow", new(900, 1200));
        Title(panel, "Invaders");
        CloseButton(panel, window);
        var view = Ui.Rect(panel, "Scroll", new(0.5f, 0.5f), new(0, -40), new(820, 980));
        // Takes pointer hits, so the scroll area also reacts where no row lies.
        Ui.Img(view, "panel", new Color(0.05f, 0.06f, 0.12f, 0.8f), raycast: true);
        var scroll = view.AddComponent<ScrollView>();
        // The pivot at the top edge keeps the content's upper end in place when its height
        // changes, so added rows extend it downwards. The height of 20 is only a start value.
        var content = Ui.Rect(view, "Content", new(0.5f, 1f), Vector2.Zero, new(800, 20), pivot: new Vector2(0.5f, 1f));
        scroll.Content = content.GetComponent<RectTransform>();
        var list = new InvadersList { GlbMngr = map, ContentView = scroll.Content, Scroll = scroll };
        // A factory for one row: the argument named row is the parent the new object goes under.
        // It leaves the texts empty and the position at zero, so filling and placing the row is
        // the caller's part.
        list.ItemTemplate = row =>
        {
            var obj = Ui.Rect(row, "Invader", new(0.5f, 1f), Vector2.Zero, new(780, 100));
            Ui.Img(obj, "pill", new Color(0.16f, 0.19f, 0.32f));
            var item = obj.AddComponent<InvadersListItem>();
            item.InvaderName = Ui.Label(obj, "Name", null, "", 38, Ui.TextColor, new(0f, 0.5f), new(280, 0), new(500, 60), TextAlign.Left, bold: true);
            item.InvaderInfluence = Ui.Label(obj, "Influence", null, "", 38, Ui.Gold, new(1f, 0.5f), new(-120, 0), new(200, 60), TextAlign.Right, bold: true);
            return item;
        };
        panel.AddComponent(list);
        return window;
    }

    /// <summary>
    /// Returns the list along with the window, because the caller stores the list on the map
    /// manager and opens the window from the inbox button.
    /// </summary>
    private static (Windows Window, MessageList List) BuildInboxWindow(SceneObject parent, GlobalMapManager map)
    {
        // The window object carries MessageList.ObjectName, and the list is later attached to that
        // object and not to the panel. Code that finds the object by name thus also finds the
        // component on it.
        var (window, panel) = Window(parent, MessageList.ObjectName, new(940, 1500));
        Title(panel, "Inbox");
        CloseButton(panel, window);
        var view = Ui.Rect(panel, "Scroll", new(0.5f, 1f), new(0, -560), new(860, 820));
        Ui.Img(view, "panel", new Color(0.05f, 0.06f, 0.12f, 0.8f), raycast: true);
        var scroll = view.AddComponent<ScrollView>();
        var content = Ui.Rect(view, "Content", new(0.5f, 1f), Vector2.Zero, new(840, 20), pivot: new Vector2(0.5f, 1f));
        scroll.Content = content.GetComponent<RectTransform>();
        var bodyBox = Ui.Rect(panel, "Body", new(0.5f, 0f), new(0, 340), new(860, 300));
        Ui.Img(bodyBox, "panel", new Color(0.1f, 0.12f, 0.22f, 0.95f));
        var body = Ui.Label(bodyBox, "BodyText", null, "", 34, Ui.TextColor, new(0.5f, 0.5f), Vector2.Zero, new(820, 270), TextAlign.Left);
        // The button and the list need each other: the list takes the button as a field and the
        // button calls the list. So the button is made with an empty click, and the real listener
        // follows once the list exists.
        var delete = Ui.Button(panel, "BtnDelete", "Delete", "Delete", Ui.Danger, new(0.5f, 0f), new(0, 110), new(420, 110), () => { }, 44, "trash");
        // No message is open at first, so there is nothing to delete.
        delete.Interactable = false;
        var list = new MessageList { GlbMngr = map, ContentView = scroll.Content, Scroll = scroll, BodyText = body, DeleteButton = delete };
        delete.AddListener(list.DeleteMessage);
        list.ItemTemplate = row =>
        {
            var obj = Ui.Rect(row, "Message", new(0.5f, 1f), Vector2.Zero, new(820, 100));
            Ui.AddImage(obj, "pill", new Color(0.16f, 0.19f, 0.32f));
            var item = obj.AddComponent<MessagesListItem>();
            item.GlbMngr = map;
            item.MessageTitle = Ui.Label(obj, "Title", null, "", 30, Ui.TextColor, new(0f, 0.5f), new(300, 0), new(560, 90), TextAlign.Left);
            item.DateText = Ui.Label(obj, "Date", null, "", 28, Ui.MutedText, new(1f, 0.5f), new(-110, 0), new(200, 60), TextAlign.Right);
            // Pressing a row calls its own item, which was given the map manager above and so can
            // reach the shared state.
            obj.AddComponent<Button>().AddListener(item.LoadMessageBody);
            return item;
        };
        window.GameObject.AddComponent(list);
        return (window, list);
    }

    private static Windows BuildRulesWindow(SceneObject parent)
    {
        var (window, panel) = Window(parent, "GlobalMapRulesWindow", new(920, 1300));
        Title(panel, "Rules");
        CloseButton(panel, window);
        var rules = new GlobalMapRules { Window = window };
        // The three texts lie on top of each other in the same rectangle, so exactly one may be
        // active. English is the start choice, and GlobalMapRules receives the three objects to
        // switch between them.
        foreach (var lang in new[] { "English", "Russian", "Korean" })
        {
            var p = Ui.Rect(panel, "Rules_" + lang, new(0.5f, 0.5f), new(0, -50), new(820, 1080));
            Ui.AddLabel(p, "MapRules/" + lang, "MapRules/" + lang, 34, Ui.TextColor, TextAlign.Left);
            p.SetActive(lang == "English");
            switch (lang)
            {
                case "English": rules.RulesEnglish = p; break;
                case "Russian": rules.RulesRussian = p; break;
                // The default branch stands for Korean. A language added to the array without a
                // case of its own would land here and replace the Korean panel's reference.
                default: rules.RulesKorean = p; break;
            }
        }
        panel.AddComponent(rules);
        return window;
    }

    /// <summary>
    /// Builds a notice of two or three lines spaced 80 apart: the fixed text at 40, the land at -40
    /// and, if asked for, the player at -120. The key is used both for translation and as the
    /// initial text.
    /// </summary>
    private static MessageDestrInfluence BuildNotice(SceneObject parent, string name, string key, bool withPlayer)
    {
        var (window, panel) = Window(parent, name, new(860, 560));
        CloseButton(panel, window);
        Ui.Icon(panel, withPlayer ? "swords" : "crown", Ui.Gold, new(0, 170), 130);
        Ui.Label(panel, "Text", key, key, 40, Ui.TextColor, new(0.5f, 0.5f), new(0, 40), new(780, 70), bold: true);
        var notice = new MessageDestrInfluence
        {
            Window = window,
            SectorText = Ui.Label(panel, "SectorText", null, "", 48, Ui.Gold, new(0.5f, 0.5f), new(0, -40), new(780, 70), bold: true, outline: true),
            FanfarSound = Ui.Sound(parent.World, panel, "FanfarSound", "win"),
        };
        // Without a player line the field keeps its default, so code that fills notices has to
        // check PlayerText before using it.
        if (withPlayer) notice.PlayerText = Ui.Label(panel, "PlayerText", null, "", 40, Ui.TextColor, new(0.5f, 0.5f), new(0, -120), new(780, 60), bold: true);
        Ui.Button(panel, "BtnOk", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 90), new(300, 100), window.HideWindow, 44);
        panel.AddComponent(notice);
        return notice;
    }
}
