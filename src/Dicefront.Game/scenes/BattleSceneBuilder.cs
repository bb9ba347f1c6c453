/*
 * Assembles the battle scene in code when Build is handed a world. BuildController comes first,
 * because the LevelController it returns is the hub: the board and canvas steps store the objects,
 * texts and buttons they make in its fields and attach its methods as click handlers. Parts that
 * only some modes need are created along with the rest and left inactive, so a mode is shown by
 * switching objects on. Some objects are found by name later, by the tutorial hints or by blocks
 * and bosses, so those names are part of the contract. The tutorial runs last, since it searches
 * the world for pieces the canvas step has made.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.UI;
using Dicefront.Game.Units;

namespace Dicefront.Game.Scenes;

/// <summary>
/// Builds the "Battle" scene: the controller "GameLevel" with its templates and sounds, the board
/// backdrop, and the canvas with the top bar (opponent, wave, pause), the squad panel (coins, adamant,
/// energy, the slot anchors "b1".."b14", garbage, summon, fire rain), "CharsContainer" and "DragLayer".
/// The controller starts the battle on the first frame.
/// </summary>
public static class BattleSceneBuilder
{
    public const string SceneName = "Battle";

    public static readonly Color PanelColor = new(0.09f, 0.1f, 0.17f, 0.94f);
    public static readonly Color SlotColor = new(0.2f, 0.22f, 0.33f);
    /// <summary>
    /// Shared by the bolt icon and the fill of the vitality bar, so the two stay the same green.
    /// </summary>
    public static readonly Color EnergyColor = new(0.45f, 1f, 0.5f);

    /// <summary>
    /// Hands over Build as a delegate; nothing is created until the registry invokes it.
    /// GameScenes.Register passes the same method under SceneNames.Battle.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    /// <summary>About what a PVE battle holds at its fullest (two waves' blocks, both squads, the effects).</summary>
    public const int ExpectedObjects = 3072;
    /// <summary>
    /// Twice ExpectedObjects, which is an average of two components per object (2 * 3072 = 6144).
    /// Keep that ratio in mind when changing either number.
    /// </summary>
    public const int ExpectedComponents = 6144;

    /// <summary>
    /// The order of the steps matters: the level must exist before anything is wired to it, and the
    /// canvas must be complete before the tutorial looks for it. The controller starts the battle
    /// on the first frame, so every field it relies on has to be filled by the time this returns.
    /// </summary>
    public static void Build(World world)
    {
        // room for the whole battle at once, instead of the lists doubling their way up to it
        world.Reserve(ExpectedObjects, ExpectedComponents);
        var level = BuildController(world);
        BuildBoard(world, level);
        BuildCanvas(world, level);
        OpponentSceneBuilder.Build(world, level);
        CoopSceneBuilder.Build(world, level);
        // Must follow BuildCanvas: it looks up the PauseView created there to add the tutorial
        // canvas to the things a pause covers. If the view did not exist yet, the lookup would
        // give null and the hints would silently stay out of that list.
        BattleTutorialBuilder.Build(world);
    }

    // ---- the controller, its sounds and the shared scene objects ----

    private static LevelController BuildController(World world)
    {
        // The controller's object sits at the board's origin, and the sounds stored in the
        // controller's fields are created with this object as their owner.
        var obj = world.CreateObject(LevelController.ObjectName);
        obj.Transform.LocalPosition = BoardGeometry.Origin;
        var level = obj.AddComponent<LevelController>();
        obj.AddComponent<GetRandomChar>();
        obj.AddComponent<CameraShake>();
        // Reads back the component added two lines above, so the AddComponent call has to stay
        // ahead of this one.
        level.rndChar = obj.GetComponent<GetRandomChar>();

        level.GameBock = BlockTemplates.GameBock;
        level.GameChar = CharTemplate.GameChar;
        level.dragItem = DragItemTemplate.DragItemCard;
        level.BossTemplate = BlockTemplates.Boss;
        level.BossSensorTemplate = BlockTemplates.BossSensor;

        // Each player gets an object name and a clip name, and the reference is kept in a field,
        // so the controller needs no lookup to play it. The two music tracks further down differ
        // only in being looped.
        level.SummonSound = Ui.Sound(world, obj, "SoundSummon", "summon");
        level.WrongSound = Ui.Sound(world, obj, "SoundWrong", "wrong");
        level.SwitchSound = Ui.Sound(world, obj, "SoundSwitch", "switch");
        level.LevelUpSound = Ui.Sound(world, obj, "SoundLevelUp", "levelup");
        level.ClickSound = Ui.Sound(world, obj, "SoundClick", "click");
        level.DropSound = Ui.Sound(world, obj, "SoundDrop", "drop");
        level.StoneSound = Ui.Sound(world, obj, "SoundStone", "stone");
        level.NewWaveSound = Ui.Sound(world, obj, "SoundNewWave", "newwave");
        level.MusicPVE = Ui.Sound(world, obj, "MusicPVE", "music_pve", loop: true);
        level.MusicBattle = Ui.Sound(world, obj, "MusicBattle", "music_battle", loop: true);

        // shared players that blocks and bosses find by name
        Ui.Sound(world, null, "SoundExplosion", "explosion");
        // No owner object and no field on the level: the object name is the only link to these
        // players, so renaming one here means renaming it wherever it is looked up.
        Ui.Sound(world, null, "SoundExplosionBig", "explosion_big");
        Ui.Sound(world, null, "SoundBossDead", "boss_dead");
        Ui.Sound(world, null, "SoundGeneratorDestr", "generator_break");

        world.CreateObject("CanvasDmgText");
        world.CreateObject(ImgAtlas.ObjectName).AddComponent<ImgAtlas>();
        return level;
    }

    // ---- world backdrop ----

    private static void BuildBoard(World world, LevelController level)
    {
        // The backdrops are derived from the board's bounds: the midpoint of opposite edges gives
        // the centre, their difference the size. With left = -4 and right = 6, for example, the
        // centre is x = 1 and the width 10.
        var (left, bottom, right, top) = BoardGeometry.Bounds;
        var centre = new Vector3((left + right) / 2f, (bottom + top) / 2f, 0f);
        var size = new Vector2(right - left, top - bottom);

        var pve = world.CreateObject("PveBackground");
        pve.Transform.LocalPosition = centre;
        var pveView = pve.AddComponent<SpriteView>();
        pveView.Picture = "board";
        pveView.Variant = 0;
        // Adds 0.6 to the full width and height, so the picture reaches 0.3 units past the board
        // on each side.
        pveView.Size = size + new Vector2(0.6f, 0.6f);
        pveView.Order = -20;
        level.PveBackground = pve;

        var coop = world.CreateObject("CoopBackground");
        coop.Transform.LocalPosition = centre;
        var coopView = coop.AddComponent<SpriteView>();
        coopView.Picture = "board";
        coopView.Variant = 1;
        coopView.Size = size + new Vector2(0.6f, 0.6f);
        coopView.Order = -20;
        // Both backdrops share the same centre, size and order and differ only in the variant, so
        // just one should be active at a time. The scene starts with the PVE one showing;
        // switching means toggling both objects kept on the level.
        coop.SetActive(false);
        level.CoopBackground = coop;

        // one tile per cell, shaded by the half it belongs to
        var tiles = world.CreateObject("BoardTiles");
        for (int y = 0; y < BoardGeometry.Rows; y++)
        {
            for (int x = 0; x < BoardGeometry.SizeX; x++)
            {
                var tile = world.CreateObject("Tile", tiles);
                var c = BoardGeometry.CellCenter(x, y);
                tile.Transform.LocalPosition = new Vector3(c, 0f);
                var view = tile.AddComponent<SpriteView>();
                view.Picture = "tile";
                // The tests run from special to general, and the first match wins. The first and
                // last rows get 2, so they must be checked before y < 9, which would otherwise
                // claim row 0. Row 9 gets 3 as the dividing row, the other rows below it get 0 and
                // those above it 1: row 0 gives 2, row 5 gives 0, row 9 gives 3.
                view.Variant = y == 0 || y == BoardGeometry.Rows - 1 ? 2 : y == 9 ? 3 : y < 9 ? 0 : 1;
                // Covers 96 percent of the cell, which leaves a gap of 4 percent between
                // neighbours where the backdrop shows through as grid lines.
                view.Size = new Vector2(BoardGeometry.CellSize * 0.96f, BoardGeometry.CellSize * 0.96f);
                // Checkerboard shading: cell (0, 0) has an even sum and stays white, while (1, 0)
                // and (0, 1) are odd and get the slightly darker tint.
                view.Tint = (x + y) % 2 == 0 ? Color.White : new Color(0.92f, 0.92f, 0.95f);
                // Between the backdrops at -20 and the default range above, so the tiles lie over
                // the board picture.
                view.Order = -15;
            }
        }
    }

    // ---- canvas ----

    private static void BuildCanvas(World world, LevelController level)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>().SortOrder = 0;
        canvasObj.AddComponent<RectTransform>().Stretch();

        var safe = Ui.Rect(canvasObj, "SafeArea");
        safe.GetComponent<RectTransform>()!.Stretch();

        // The top bar has to come before BuildPauseOverlay, which reads level.PauseIcon set in
        // here.
        BuildTopBar(safe, level);
        BuildBottomPanel(safe, level);

        var container = Ui.Rect(safe, "CharsContainer");
        container.GetComponent<RectTransform>()!.Stretch();
        level.CharsContainer = container;
        BuildRefusalHint(safe);
        BuildPauseOverlay(safe, level);

        var msgObj = Ui.Rect(safe, "NewWaveMessage", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 160));
        var msg = Ui.Text(msgObj, "", 110f, Color.White);
        msgObj.AddComponent<Animator>();
        // Starts hidden with an empty text; the level holds the text component and reaches the
        // object through it. The countdown below is hidden in the same way.
        msgObj.SetActive(false);
        level.TextNewWaveMessage = msg;

        var countObj = Ui.Rect(safe, "NewWaveTimer", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(300, 200));
        level.TextNewWaveTimer = Ui.Text(countObj, "3", 160f, new Color(1f, 0.9f, 0.4f));
        countObj.SetActive(false);

        BuildWaitingWindow(safe, level);
        ResultWindows.Build(world, safe, level);
        PvpWindows.Build(world, safe, level);

        // A child of the canvas itself and not of the safe area, and created after it, so it is
        // the later sibling of everything built above.
        var drag = Ui.Rect(canvasObj, "DragLayer");
        drag.GetComponent<RectTransform>()!.Stretch();
    }

    /// <summary>
    /// Several groups claim the same space on the left and are alternatives, not neighbours.
    /// Measured from the bar's left edge, the opponent's adamant spans 30 to 230 and the money 250
    /// to 450, while the player info spans 20 to 480 and the co-op lives 30 to 270. The last two
    /// therefore start inactive, and showing one calls for hiding what it overlaps.
    /// </summary>
    private static void BuildTopBar(SceneObject safe, LevelController level)
    {
        var bar = Ui.Rect(safe, "TopBar", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1080, 120));
        Ui.Img(bar, "panel", PanelColor, raycast: true);

        var enemyAdamant = Ui.Rect(bar, "EnemyAdamantPanel", new Vector2(0f, 0.5f), new Vector2(130, -14), new Vector2(200, 70));
        Ui.Img(enemyAdamant, "pill", new Color(0f, 0f, 0f, 0.35f));
        Ui.Icon(enemyAdamant, "gem", Ui.Adamant, new Vector2(-62, 0), 58);
        level.TextEnemyAdamant = Ui.Text(Ui.Rect(enemyAdamant, "TextEnemyAdamant", new Vector2(0.5f, 0.5f), new Vector2(28, 0), new Vector2(120, 70)), "0", 44f, Ui.Adamant);
        level.EnemyAdamantPanel = enemyAdamant;

        var enemyMoney = Ui.Rect(bar, "EnemyMoneyPanel", new Vector2(0f, 0.5f), new Vector2(350, -14), new Vector2(200, 70));
        Ui.Img(enemyMoney, "pill", new Color(0f, 0f, 0f, 0.35f));
        Ui.Icon(enemyMoney, "coin", Ui.Coin, new Vector2(-62, 0), 54);
        level.TextEnemyMoney = Ui.Text(Ui.Rect(enemyMoney, "TextEnemyMoney", new Vector2(0.5f, 0.5f), new Vector2(28, 0), new Vector2(120, 70)), "60", 44f, Ui.Coin);
        level.EnemyMoneyPanel = enemyMoney;

        // A child of the adamant pill, so it disappears together with that panel. The offset of
        // 110 puts it at 130 + 110 = 240 from the bar's left edge, midway between the two pills
        // centred at 130 and 350.
        var opponent = Ui.Rect(enemyAdamant, "OpponentCaption", new Vector2(0.5f, 0.5f), new Vector2(110, 50), new Vector2(420, 30));
        var opponentText = Ui.Text(opponent, "Opponent", 24f, new Color(0.75f, 0.78f, 0.9f));
        opponentText.Key = "Opponent";

        var waveObj = Ui.Rect(bar, "TextWave", new Vector2(0.5f, 0.5f), new Vector2(120, 0), new Vector2(300, 90));
        level.TextWave = Ui.Text(waveObj, "Wave 1", 52f, Color.White);

        var pauseObj = Ui.Rect(bar, "BtnPause", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(96, 96));
        Ui.Img(pauseObj, "button", new Color(0.3f, 0.34f, 0.5f), raycast: true);
        var pauseIcon = Ui.Icon(pauseObj, "pause", Color.White, Vector2.Zero, 56);
        level.PauseIcon = pauseIcon.GetComponent<Image>();
        var pause = pauseObj.AddComponent<Button>();
        // The resume button and the back key of the pause window call this same method, so it has
        // to serve both for pausing and for resuming.
        pause.AddListener(level.ButtonPressPauseGame);
        level.BtnPause = pause;

        var premium = Ui.Rect(bar, "PremiumMark", new Vector2(1f, 0.5f), new Vector2(-170, 0), new Vector2(64, 64));
        Ui.Img(premium, "star", new Color(1f, 0.8f, 0.2f));
        premium.SetActive(false);
        level.PremiumMark = premium;

        // PVP: who plays whom
        var playerInfo = Ui.Rect(bar, "PlayerInfoPanel", new Vector2(0f, 0.5f), new Vector2(250, 0), new Vector2(460, 100));
        level.TextPlayerInfoName = Ui.Text(Ui.Rect(playerInfo, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(440, 46)), "", 34f, Color.White);
        level.TextPlayerInfoLevel = Ui.Text(Ui.Rect(playerInfo, "Level", new Vector2(0.5f, 0.5f), new Vector2(-120, -26), new Vector2(160, 40)), "1", 28f, Ui.Coin);
        level.TextPlayerInfoWinRate = Ui.Text(Ui.Rect(playerInfo, "WinRate", new Vector2(0.5f, 0.5f), new Vector2(80, -26), new Vector2(240, 40)), "", 28f, Ui.Adamant);
        playerInfo.SetActive(false);
        level.PlayerInfoPanel = playerInfo;
        var enemyInfo = Ui.Rect(bar, "EnemyInfoPanel", new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(300, 100));
        enemyInfo.SetActive(false);
        level.EnemyInfoPanel = enemyInfo;

        var coopPanel = Ui.Rect(bar, "CoopPanel", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(240, 84));
        Ui.Img(coopPanel, "pill", new Color(0f, 0f, 0f, 0.35f));
        var heart = Ui.Icon(coopPanel, "heart", Ui.Danger, new Vector2(-70, 0), 60);
        heart.AddComponent<Animator>();
        level.TextCoopLives = Ui.Text(Ui.Rect(coopPanel, "TextCoopLives", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(120, 70)), "5", 48f, Color.White);
        coopPanel.SetActive(false);
        level.CoopPanel = coopPanel;
    }

    /// <summary>
    /// Builds the player's controls and hands their rectangles to BattlePanelLayout, which arranges
    /// the panel per mode. The positions given here are starting values for the parts the layout
    /// holds, so a lasting change to those may also be needed there.
    /// </summary>
    private static void BuildBottomPanel(SceneObject safe, LevelController level)
    {
        const float height = BoardGeometry.ViewportBottom;
        // The rectangle is placed by its centre, so lifting it by half its height from the bottom
        // anchor makes it rest exactly on the lower edge.
        var panelObj = Ui.Rect(safe, "BottomPanel", new Vector2(0.5f, 0f), new Vector2(0, height / 2f), new Vector2(1080, height));
        Ui.Img(panelObj, "panel", PanelColor, raycast: true);
        var panel = panelObj.GetComponent<RectTransform>()!;
        level.BottomPanel = panel;
        var layout = panelObj.AddComponent<BattlePanelLayout>();
        layout.Panel = panel;

        // coins, adamant and energy of the player
        var hud = Ui.Rect(panelObj, "HudRow", new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(1040, 56));
        var coins = Ui.Rect(hud, "CoinsPanel", new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(200, 56));
        Ui.Img(coins, "pill", new Color(0f, 0f, 0f, 0.35f));
        Ui.Icon(coins, "coin", Ui.Coin, new Vector2(-66, 0), 48);
        level.TextPlayerMoney = Ui.Text(Ui.Rect(coins, "TextPlayerMoney", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(130, 56)), "60", 40f, Ui.Coin);

        // The tutorial's last battle hint finds this panel by its name. Without a match the hint's
        // pointer and bubble would no longer follow it.
        var adamant = Ui.Rect(hud, "AdamantPanel", new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(200, 56));
        Ui.Img(adamant, "pill", new Color(0f, 0f, 0f, 0.35f));
        Ui.Icon(adamant, "gem", Ui.Adamant, new Vector2(-66, 0), 48);
        level.TextPlayerAdamant = Ui.Text(Ui.Rect(adamant, "TextPlayerAdamant", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(130, 56)), "0", 40f, Ui.Adamant);
        layout.CoinsPanel = coins.GetComponent<RectTransform>();
        layout.AdamantPanel = adamant.GetComponent<RectTransform>();

        var energy = Ui.Rect(hud, "GameTableVitality", new Vector2(1f, 0.5f), new Vector2(-230, 0), new Vector2(440, 56));
        level.GameTableVitality = energy;
        Ui.Icon(energy, "bolt", EnergyColor, new Vector2(-190, 0), 48);
        var barObj = Ui.Rect(energy, "VitalityBar", new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(340, 34));
        Ui.Img(barObj, "bar", new Color(0f, 0f, 0f, 0.5f));
        var fillObj = Ui.Rect(barObj, "Fill");
        // Insets the fill by 4 on each side, so in the 340 by 34 bar it takes 332 by 26 and the
        // dark background remains as a frame.
        fillObj.GetComponent<RectTransform>()!.Stretch(4, 4, 4, 4);
        var fill = Ui.Img(fillObj, "bar", EnergyColor);
        fill.Type = ImageType.Filled;
        var slider = barObj.AddComponent<Slider>();
        // The slider only displays energy and takes no input. It starts full, set without a
        // notification because nothing has changed from the battle's point of view.
        slider.Interactable = false;
        slider.MaxValue = LevelController.MaxVitality;
        slider.SetValueWithoutNotify(LevelController.MaxVitality);
        level.PlayerVitality = slider;
        level.VitalityFill = fill;
        level.TextVitality = Ui.Text(Ui.Rect(barObj, "TextVitality", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 34)), "100", 28f, Color.White);

        // squad slots: the first front below, the Coop second front above it
        var row = Ui.Rect(panelObj, "SlotRow", new Vector2(0.5f, 0f), new Vector2(0, 262), new Vector2(1040, 150));
        var second = Ui.Rect(panelObj, "SecondSlotRow", new Vector2(0.5f, 0f), new Vector2(0, 378), new Vector2(1040, 150));
        layout.SlotRow = row.GetComponent<RectTransform>();
        layout.SecondSlotRow = second.GetComponent<RectTransform>();
        for (int i = 0; i < 14; i++)
        {
            // Indices 0 to 6 go to the first row and 7 to 13 to the second, while k restarts at 0
            // in each. Slots are centred around k = 3 in steps of 148, so they run from -444 to
            // 444. Index 9, for example, becomes "b10" in the second row with k = 2 and x = -148.
            var parent = i < 7 ? row : second;
            int k = i % 7;
            var slot = Ui.Rect(parent, "b" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((k - 3) * 148f, 0), new Vector2(DragItemTemplate.CardSize, DragItemTemplate.CardSize));
            Ui.Img(slot, "slot", SlotColor);
            // Indexed from 0 while the object names count from 1, so "b1" is Slots[0]. The
            // tutorial's merge hint points at "b1" by name.
            layout.Slots[i] = slot.GetComponent<RectTransform>();
        }
        // Hides the upper seven slots together through their parent; they are still created and
        // registered with the layout, so activating the row is enough to bring them back.
        second.SetActive(false);
        level.SecondSlotRow = second;

        // garbage, summon, fire rain
        var carbageObj = Ui.Rect(panelObj, "Carbage", new Vector2(0f, 0f), new Vector2(150, 100), new Vector2(220, 150));
        Ui.Img(carbageObj, "button", new Color(0.36f, 0.3f, 0.38f), raycast: true);
        // the icon is the slot's picture: white while a discard is affordable, grey while it is not
        var carbageImg = Ui.Icon(carbageObj, "trash", Color.White, new Vector2(0, 22), 64).GetComponent<Image>()!;
        var carbageCost = Ui.Rect(carbageObj, "TextCarbageCost", new Vector2(0.5f, 0f), new Vector2(16, 34), new Vector2(160, 48));
        Ui.Icon(carbageObj, "coin", Ui.Coin, new Vector2(-64, -41), 34);
        level.TextCarbageCost = Ui.Text(carbageCost, "100", 36f, Ui.Coin);
        var carbage = carbageObj.AddComponent<Carbage>();
        // The component and the level share this one icon and the one cost text, so a tint or
        // price set through either is the same object on screen.
        carbage.CarbageImage = carbageImg;
        carbage.TextCost = level.TextCarbageCost;
        carbage.LvlCtrl = level;
        level.CarbageImage = carbageImg;

        var summonObj = Ui.Rect(panelObj, "BtnSummon", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(400, 150));
        Ui.Img(summonObj, "button", Ui.Confirm, raycast: true);
        var summonText = Ui.Text(Ui.Rect(summonObj, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(380, 64)), "Summon", 54f, Color.White);
        summonText.Key = "Summon";
        Ui.Icon(summonObj, "coin", Ui.Coin, new Vector2(-62, -36), 40);
        level.TextSummonCost = Ui.Text(Ui.Rect(summonObj, "TextSummonCost", new Vector2(0.5f, 0.5f), new Vector2(22, -36), new Vector2(140, 50)), "10", 42f, Ui.Coin);
        layout.Summon = summonObj.GetComponent<RectTransform>();
        var summon = summonObj.AddComponent<Button>();
        // Binds to the Summons object the level holds at this moment, so it must already exist
        // here, and replacing it later would not redirect the button.
        summon.AddListener(level.Summons.PaySummon);
        // Evaluated at the time of the refused click, so it sees the current coins and price. The
        // comparison is strict: 9 coins against a cost of 10 give the message, exactly 10 give
        // null, meaning there is no coin-related reason to show.
        summonObj.AddComponent<RefusedClick>().Reason = () => level.PlayerMoney < level.SummonCost ? RefusalHint.NotEnoughCoins : null;
        level.BtnSummon = summon;

        var fireObj = Ui.Rect(panelObj, "BtnFireRain", new Vector2(1f, 0f), new Vector2(-150, 100), new Vector2(220, 150));
        Ui.Img(fireObj, "button", new Color(0.85f, 0.38f, 0.18f), raycast: true);
        Ui.Icon(fireObj, "fire", new Color(1f, 0.85f, 0.4f), new Vector2(0, 36), 56);
        // room for two lines, so a long translation wraps instead of shrinking out of sight
        var fireCaption = Ui.Text(Ui.Rect(fireObj, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(204, 72)), "Fire rain", 30f, Color.White);
        fireCaption.Key = "Fire rain";
        // the countdown covers the icon, above the caption, which stays readable
        var fireCounter = Ui.Rect(fireObj, "TextFireRainCounter", new Vector2(0.5f, 0.5f), new Vector2(0, 37), new Vector2(196, 66));
        Ui.Img(fireCounter, "button", new Color(0f, 0f, 0f, 0.55f));
        level.TextFireRainCounter = Ui.Text(fireCounter, "120", 52f, Color.White);
        var fire = fireObj.AddComponent<Button>();
        fire.AddListener(level.ButtonCallFireRain);
        // Gives a reason only while the countdown is above zero; at zero it returns null.
        fireObj.AddComponent<RefusedClick>().Reason = () => level.FireRainCounter > 0 ? RefusalHint.FireRainCharging : null;
        level.BtnFireRain = fire;
    }

    // Over everything but the top bar with the pause button: while the battle stands still nothing under
    // the layer takes a click or a drag (the cards sit in the panel, so they are covered too).
    private static void BuildPauseOverlay(SceneObject safe, LevelController level)
    {
        // The 120 left free at the top equals the height of the top bar, so the two numbers must
        // change together to keep the pause button reachable.
        var overlay = Ui.Fill(safe, "PauseOverlay", 0, 0, 0, 120);
        Ui.Img(overlay, "pixel", new Color(0.02f, 0.03f, 0.08f, 0.55f), raycast: true).Type = ImageType.Simple;
        var panel = Ui.Rect(overlay, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(640, 380));
        Ui.Img(panel, "window", new Color(0.14f, 0.15f, 0.24f), raycast: true);
        var title = Ui.Text(Ui.Rect(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(600, 120)), "Pause", 90f, Color.White);
        title.Key = "Pause";
        var resume = Ui.Rect(panel, "BtnResume", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(440, 130));
        Ui.Img(resume, "button", Ui.Confirm, raycast: true);
        Ui.Icon(resume, "play", Color.White, new Vector2(-168, 0), 56);
        var caption = Ui.Text(Ui.Rect(resume, "Caption", new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(300, 110)), "Continue", 50f, Color.White);
        caption.Key = "Continue";
        resume.AddComponent<Button>().AddListener(level.ButtonPressPauseGame);
        // on the window stack, so the back key resumes
        overlay.AddComponent<Window>().OnBack = level.ButtonPressPauseGame;
        overlay.SetActive(false);

        // Sits on the safe area and not on the overlay, because the overlay is switched off while
        // the battle runs and the view has to be there to switch it on.
        var view = safe.AddComponent<PauseView>();
        view.Level = level;
        view.Overlay = overlay;
        view.ButtonIcon = level.PauseIcon;
    }

    // Just above the squad panel, where the refused card, button or slot is.
    private static void BuildRefusalHint(SceneObject safe)
    {
        // The centre is 70 above CoopHeight and the pill is 96 tall, so its lower edge keeps 22
        // units of clearance over a panel of that height.
        var hint = Ui.Rect(safe, "RefusalHint", new Vector2(0.5f, 0f), new Vector2(0, BattlePanelLayout.CoopHeight + 70), new Vector2(720, 96));
        Ui.Img(hint, "pill", new Color(0.05f, 0.06f, 0.12f, 0.85f));
        var text = Ui.Text(Ui.Rect(hint, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 80)), "", 44f, new Color(1f, 0.85f, 0.5f));
        var refusal = safe.AddComponent<RefusalHint>();
        refusal.Panel = hint;
        refusal.Text = text;
    }

    /// <summary>
    /// Created hidden, with two separate ways out: the button calls ExitToLobby, while the back key
    /// goes through BackFromWaiting. The button is hidden on its own as well, so showing the window
    /// does not show it; it has to be activated separately through level.BtnWaitingToLobby.
    /// </summary>
    private static void BuildWaitingWindow(SceneObject safe, LevelController level)
    {
        var win = Ui.Rect(safe, "WaitingWindow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 480));
        Ui.Img(win, "window", new Color(0.14f, 0.15f, 0.24f), raycast: true);
        var text = Ui.Text(Ui.Rect(win, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(780, 200)), "WaitingPlayers", 46f, Color.White);
        text.Key = "WaitingPlayers";
        level.TextWaiting = text;

        // only when nobody can come: no online service
        var back = Ui.Rect(win, "BtnWaitingToLobby", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(480, 130));
        Ui.Img(back, "button", Ui.Confirm, raycast: true);
        var backText = Ui.Text(Ui.Rect(back, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 110)), "To lobby", 52f, Color.White);
        backText.Key = "To lobby";
        var backButton = back.AddComponent<Button>();
        backButton.AddListener(level.ExitToLobby);
        level.BtnWaitingToLobby = backButton;
        back.SetActive(false);
        win.AddComponent<Animator>();
        level.WaitingWindow = win.AddComponent<Window>();
        level.WaitingWindow.OnBack = level.BackFromWaiting;
        win.SetActive(false);
    }

    // ---- small layout helpers ----

}
