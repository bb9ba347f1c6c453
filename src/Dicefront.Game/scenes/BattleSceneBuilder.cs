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
    public static readonly Color CoinColor = new(1f, 0.82f, 0.25f);
    public static readonly Color AdamantColor = new(0.45f, 0.85f, 1f);
    public static readonly Color EnergyColor = new(0.45f, 1f, 0.5f);
    public static readonly Color SummonColor = new(0.2f, 0.72f, 0.35f);
    public static readonly Color DangerColor = new(0.85f, 0.3f, 0.3f);

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    public static void Build(World world)
    {
        var level = BuildController(world);
        BuildBoard(world, level);
        BuildCanvas(world, level);
        OpponentSceneBuilder.Build(world, level);
        CoopSceneBuilder.Build(world, level);
    }

    // ---- the controller, its sounds and the shared scene objects ----

    private static LevelController BuildController(World world)
    {
        var obj = world.CreateObject(LevelController.ObjectName);
        obj.Transform.LocalPosition = BoardGeometry.Origin;
        var level = obj.AddComponent<LevelController>();
        obj.AddComponent<GetRandomChar>();
        obj.AddComponent<CameraShake>();
        level.rndChar = obj.GetComponent<GetRandomChar>();

        level.GameBock = BlockTemplates.GameBock;
        level.GameChar = CharTemplate.GameChar;
        level.dragItem = DragItemTemplate.DragItemCard;
        level.BossTemplate = BlockTemplates.Boss;
        level.BossSensorTemplate = BlockTemplates.BossSensor;

        level.SummonSound = Sound(world, obj, "SoundSummon", "summon");
        level.WrongSound = Sound(world, obj, "SoundWrong", "wrong");
        level.SwitchSound = Sound(world, obj, "SoundSwitch", "switch");
        level.LevelUpSound = Sound(world, obj, "SoundLevelUp", "levelup");
        level.ClickSound = Sound(world, obj, "SoundClick", "click");
        level.DropSound = Sound(world, obj, "SoundDrop", "drop");
        level.StoneSound = Sound(world, obj, "SoundStone", "stone");
        level.NewWaveSound = Sound(world, obj, "SoundNewWave", "newwave");
        level.MusicPVE = Sound(world, obj, "MusicPVE", "music_pve", loop: true);
        level.MusicBattle = Sound(world, obj, "MusicBattle", "music_battle", loop: true);

        // shared players that blocks and bosses find by name
        Sound(world, null, "SoundExplosion", "explosion");
        Sound(world, null, "SoundExplosionBig", "explosion_big");
        Sound(world, null, "SoundBossDead", "boss_dead");
        Sound(world, null, "SoundGeneratorDestr", "generator_break");

        world.CreateObject("CanvasDmgText");
        world.CreateObject(ImgAtlas.ObjectName).AddComponent<ImgAtlas>();
        return level;
    }

    private static SoundPlayer Sound(World world, SceneObject? parent, string name, string clip, bool loop = false)
    {
        var player = world.CreateObject(name, parent).AddComponent<SoundPlayer>();
        player.Clip = clip;
        player.Loop = loop;
        return player;
    }

    // ---- world backdrop ----

    private static void BuildBoard(World world, LevelController level)
    {
        var (left, bottom, right, top) = BoardGeometry.Bounds;
        var centre = new Vector3((left + right) / 2f, (bottom + top) / 2f, 0f);
        var size = new Vector2(right - left, top - bottom);

        var pve = world.CreateObject("PveBackground");
        pve.Transform.LocalPosition = centre;
        var pveView = pve.AddComponent<SpriteView>();
        pveView.Picture = "board";
        pveView.Variant = 0;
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
                view.Variant = y == 0 || y == BoardGeometry.Rows - 1 ? 2 : y == 9 ? 3 : y < 9 ? 0 : 1;
                view.Size = new Vector2(BoardGeometry.CellSize * 0.96f, BoardGeometry.CellSize * 0.96f);
                view.Tint = (x + y) % 2 == 0 ? Color.White : new Color(0.92f, 0.92f, 0.95f);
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

        var safe = Ui(world, canvasObj, "SafeArea");
        safe.GetComponent<RectTransform>()!.Stretch();

        BuildTopBar(world, safe, level);
        BuildBottomPanel(world, safe, level);

        var container = Ui(world, safe, "CharsContainer");
        container.GetComponent<RectTransform>()!.Stretch();
        level.CharsContainer = container;

        var msgObj = Ui(world, safe, "NewWaveMessage", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 160));
        var msg = Text(msgObj, "", 110f, Color.White);
        msgObj.AddComponent<Animator>();
        msgObj.SetActive(false);
        level.TextNewWaveMessage = msg;

        var countObj = Ui(world, safe, "NewWaveTimer", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(300, 200));
        level.TextNewWaveTimer = Text(countObj, "3", 160f, new Color(1f, 0.9f, 0.4f));
        countObj.SetActive(false);

        BuildWaitingWindow(world, safe, level);
        ResultWindows.Build(world, safe, level);

        var drag = Ui(world, canvasObj, "DragLayer");
        drag.GetComponent<RectTransform>()!.Stretch();
    }

    private static void BuildTopBar(World world, SceneObject safe, LevelController level)
    {
        var bar = Ui(world, safe, "TopBar", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1080, 120));
        Img(bar, "panel", PanelColor, raycast: true);

        var enemyAdamant = Ui(world, bar, "EnemyAdamantPanel", new Vector2(0f, 0.5f), new Vector2(130, -14), new Vector2(200, 70));
        Img(enemyAdamant, "pill", new Color(0f, 0f, 0f, 0.35f));
        Icon(world, enemyAdamant, "gem", AdamantColor, new Vector2(-62, 0), 58);
        level.TextEnemyAdamant = Text(Ui(world, enemyAdamant, "TextEnemyAdamant", new Vector2(0.5f, 0.5f), new Vector2(28, 0), new Vector2(120, 70)), "0", 44f, AdamantColor);
        level.EnemyAdamantPanel = enemyAdamant;

        var enemyMoney = Ui(world, bar, "EnemyMoneyPanel", new Vector2(0f, 0.5f), new Vector2(350, -14), new Vector2(200, 70));
        Img(enemyMoney, "pill", new Color(0f, 0f, 0f, 0.35f));
        Icon(world, enemyMoney, "coin", CoinColor, new Vector2(-62, 0), 54);
        level.TextEnemyMoney = Text(Ui(world, enemyMoney, "TextEnemyMoney", new Vector2(0.5f, 0.5f), new Vector2(28, 0), new Vector2(120, 70)), "60", 44f, CoinColor);
        level.EnemyMoneyPanel = enemyMoney;

        var opponent = Ui(world, enemyAdamant, "OpponentCaption", new Vector2(0.5f, 0.5f), new Vector2(110, 50), new Vector2(420, 30));
        var opponentText = Text(opponent, "Opponent", 24f, new Color(0.75f, 0.78f, 0.9f));
        opponentText.Key = "Opponent";

        var waveObj = Ui(world, bar, "TextWave", new Vector2(0.5f, 0.5f), new Vector2(120, 0), new Vector2(300, 90));
        level.TextWave = Text(waveObj, "Wave 1", 52f, Color.White);

        var pauseObj = Ui(world, bar, "BtnPause", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(96, 96));
        Img(pauseObj, "button", new Color(0.3f, 0.34f, 0.5f), raycast: true);
        Icon(world, pauseObj, "pause", Color.White, Vector2.Zero, 56);
        var pause = pauseObj.AddComponent<Button>();
        pause.AddListener(level.ButtonPressPauseGame);
        level.BtnPause = pause;

        var premium = Ui(world, bar, "PremiumMark", new Vector2(1f, 0.5f), new Vector2(-170, 0), new Vector2(64, 64));
        Img(premium, "star", new Color(1f, 0.8f, 0.2f));
        premium.SetActive(false);
        level.PremiumMark = premium;

        // PVP: who plays whom
        var playerInfo = Ui(world, bar, "PlayerInfoPanel", new Vector2(0f, 0.5f), new Vector2(250, 0), new Vector2(460, 100));
        level.TextPlayerInfoName = Text(Ui(world, playerInfo, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(440, 46)), "", 34f, Color.White);
        level.TextPlayerInfoLevel = Text(Ui(world, playerInfo, "Level", new Vector2(0.5f, 0.5f), new Vector2(-120, -26), new Vector2(160, 40)), "1", 28f, CoinColor);
        level.TextPlayerInfoWinRate = Text(Ui(world, playerInfo, "WinRate", new Vector2(0.5f, 0.5f), new Vector2(80, -26), new Vector2(240, 40)), "", 28f, AdamantColor);
        playerInfo.SetActive(false);
        level.PlayerInfoPanel = playerInfo;
        var enemyInfo = Ui(world, bar, "EnemyInfoPanel", new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(300, 100));
        enemyInfo.SetActive(false);
        level.EnemyInfoPanel = enemyInfo;

        var coopPanel = Ui(world, bar, "CoopPanel", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(240, 84));
        Img(coopPanel, "pill", new Color(0f, 0f, 0f, 0.35f));
        var heart = Icon(world, coopPanel, "heart", DangerColor, new Vector2(-70, 0), 60);
        heart.AddComponent<Animator>();
        level.TextCoopLives = Text(Ui(world, coopPanel, "TextCoopLives", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(120, 70)), "5", 48f, Color.White);
        coopPanel.SetActive(false);
        level.CoopPanel = coopPanel;
    }

    private static void BuildBottomPanel(World world, SceneObject safe, LevelController level)
    {
        const float height = BoardGeometry.ViewportBottom;
        var panelObj = Ui(world, safe, "BottomPanel", new Vector2(0.5f, 0f), new Vector2(0, height / 2f), new Vector2(1080, height));
        Img(panelObj, "panel", PanelColor, raycast: true);
        var panel = panelObj.GetComponent<RectTransform>()!;
        level.BottomPanel = panel;
        var layout = panelObj.AddComponent<BattlePanelLayout>();
        layout.Panel = panel;

        // coins, adamant and energy of the player
        var hud = Ui(world, panelObj, "HudRow", new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(1040, 56));
        var coins = Ui(world, hud, "CoinsPanel", new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(200, 56));
        Img(coins, "pill", new Color(0f, 0f, 0f, 0.35f));
        Icon(world, coins, "coin", CoinColor, new Vector2(-66, 0), 48);
        level.TextPlayerMoney = Text(Ui(world, coins, "TextPlayerMoney", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(130, 56)), "60", 40f, CoinColor);

        var adamant = Ui(world, hud, "AdamantPanel", new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(200, 56));
        Img(adamant, "pill", new Color(0f, 0f, 0f, 0.35f));
        Icon(world, adamant, "gem", AdamantColor, new Vector2(-66, 0), 48);
        level.TextPlayerAdamant = Text(Ui(world, adamant, "TextPlayerAdamant", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(130, 56)), "0", 40f, AdamantColor);

        var energy = Ui(world, hud, "GameTableVitality", new Vector2(1f, 0.5f), new Vector2(-230, 0), new Vector2(440, 56));
        level.GameTableVitality = energy;
        Icon(world, energy, "bolt", EnergyColor, new Vector2(-190, 0), 48);
        var barObj = Ui(world, energy, "VitalityBar", new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(340, 34));
        Img(barObj, "bar", new Color(0f, 0f, 0f, 0.5f));
        var fillObj = Ui(world, barObj, "Fill");
        fillObj.GetComponent<RectTransform>()!.Stretch(4, 4, 4, 4);
        var fill = Img(fillObj, "bar", EnergyColor);
        fill.Type = ImageType.Filled;
        var slider = barObj.AddComponent<Slider>();
        slider.Interactable = false;
        slider.MaxValue = LevelController.MaxVitality;
        slider.SetValueWithoutNotify(LevelController.MaxVitality);
        level.PlayerVitality = slider;
        level.VitalityFill = fill;
        level.TextVitality = Text(Ui(world, barObj, "TextVitality", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 34)), "100", 28f, Color.White);

        // squad slots: the first front below, the Coop second front above it
        var row = Ui(world, panelObj, "SlotRow", new Vector2(0.5f, 0f), new Vector2(0, 262), new Vector2(1040, 150));
        var second = Ui(world, panelObj, "SecondSlotRow", new Vector2(0.5f, 0f), new Vector2(0, 378), new Vector2(1040, 150));
        layout.SlotRow = row.GetComponent<RectTransform>();
        layout.SecondSlotRow = second.GetComponent<RectTransform>();
        for (int i = 0; i < 14; i++)
        {
            var parent = i < 7 ? row : second;
            int k = i % 7;
            var slot = Ui(world, parent, "b" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((k - 3) * 148f, 0), new Vector2(DragItemTemplate.CardSize, DragItemTemplate.CardSize));
            Img(slot, "slot", SlotColor);
            layout.Slots[i] = slot.GetComponent<RectTransform>();
        }
        second.SetActive(false);
        level.SecondSlotRow = second;

        // garbage, summon, fire rain
        var carbageObj = Ui(world, panelObj, "Carbage", new Vector2(0f, 0f), new Vector2(150, 100), new Vector2(220, 150));
        Img(carbageObj, "button", new Color(0.36f, 0.3f, 0.38f), raycast: true);
        // the icon is the slot's picture: white while a discard is affordable, grey while it is not
        var carbageImg = Icon(world, carbageObj, "trash", Color.White, new Vector2(0, 22), 64).GetComponent<Image>()!;
        var carbageCost = Ui(world, carbageObj, "TextCarbageCost", new Vector2(0.5f, 0f), new Vector2(16, 34), new Vector2(160, 48));
        Icon(world, carbageObj, "coin", CoinColor, new Vector2(-64, -41), 34);
        level.TextCarbageCost = Text(carbageCost, "100", 36f, CoinColor);
        var carbage = carbageObj.AddComponent<Carbage>();
        carbage.CarbageImage = carbageImg;
        carbage.TextCost = level.TextCarbageCost;
        carbage.LvlCtrl = level;
        level.CarbageImage = carbageImg;

        var summonObj = Ui(world, panelObj, "BtnSummon", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(400, 150));
        Img(summonObj, "button", SummonColor, raycast: true);
        var summonText = Text(Ui(world, summonObj, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(380, 64)), "Summon", 54f, Color.White);
        summonText.Key = "Summon";
        Icon(world, summonObj, "coin", CoinColor, new Vector2(-62, -36), 40);
        level.TextSummonCost = Text(Ui(world, summonObj, "TextSummonCost", new Vector2(0.5f, 0.5f), new Vector2(22, -36), new Vector2(140, 50)), "10", 42f, CoinColor);
        var summon = summonObj.AddComponent<Button>();
        summon.AddListener(level.PaySummon);
        level.BtnSummon = summon;

        var fireObj = Ui(world, panelObj, "BtnFireRain", new Vector2(1f, 0f), new Vector2(-150, 100), new Vector2(220, 150));
        Img(fireObj, "button", new Color(0.85f, 0.38f, 0.18f), raycast: true);
        Icon(world, fireObj, "fire", new Color(1f, 0.85f, 0.4f), new Vector2(0, 22), 64);
        var fireCaption = Text(Ui(world, fireObj, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(210, 44)), "Fire rain", 30f, Color.White);
        fireCaption.Key = "Fire rain";
        var fireCounter = Ui(world, fireObj, "TextFireRainCounter", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 140));
        Img(fireCounter, "button", new Color(0f, 0f, 0f, 0.55f));
        level.TextFireRainCounter = Text(fireCounter, "120", 56f, Color.White);
        var fire = fireObj.AddComponent<Button>();
        fire.AddListener(level.ButtonCallFireRain);
        level.BtnFireRain = fire;
    }

    private static void BuildWaitingWindow(World world, SceneObject safe, LevelController level)
    {
        var win = Ui(world, safe, "WaitingWindow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 360));
        Img(win, "window", new Color(0.14f, 0.15f, 0.24f), raycast: true);
        var text = Text(Ui(world, win, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 120)), "WaitingPlayers", 48f, Color.White);
        text.Key = "WaitingPlayers";
        win.AddComponent<Animator>();
        level.WaitingWindow = win.AddComponent<Window>();
        win.SetActive(false);
    }

    // ---- small layout helpers ----

    private static SceneObject Ui(World world, SceneObject parent, string name) => Ui(world, parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));

    private static SceneObject Ui(World world, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Place(position, size);
        return obj;
    }

    private static Image Img(SceneObject obj, string sprite, Color color, bool raycast = false)
    {
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    private static SceneObject Icon(World world, SceneObject parent, string sprite, Color color, Vector2 position, float size)
    {
        var obj = Ui(world, parent, "Icon_" + sprite, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var img = Img(obj, sprite, color);
        img.Type = ImageType.Simple;
        return obj;
    }

    private static Label Text(SceneObject obj, string text, float size, Color color)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = true;
        label.Outline = true;
        return label;
    }
}
