using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// The one controller of a battle, on the scene object "GameLevel": the board, the squad slots, both
/// sides' in-battle currencies, the energy, the combo counters, the notifications, the set-up of the
/// three modes and the routines that drive waves and end checks. Summoning and merging, waves, PVP,
/// Coop, abilities and results live in the partial files beside this one.
/// </summary>
public partial class LevelController : Component
{
    public const string ObjectName = "GameLevel";
    public const int SizeX = BoardGeometry.SizeX;
    public const int SizeY = BoardGeometry.SizeY;
    public const int StartMoney = 60;
    public const int StartSummonCost = 10;
    public const int StartCarbageCost = 100;
    public const int MaxVitality = 100;

    public const int ModePVE = 1;
    public const int ModePVP = 2;
    public const int ModeCoop = 3;

    // ---- board ----

    /// <summary>Cells (x, y), rows 0..18; a cell holds at most one object.</summary>
    public SceneObject?[,] LevelBlocks = new SceneObject?[SizeX, SizeY + 2];
    /// <summary>Width and height of one cell in world units.</summary>
    public Vector2 BlockSize = new(BoardGeometry.CellSize, BoardGeometry.CellSize);

    // ---- slots ----

    public DragItem?[] Brigada = new DragItem?[7];
    public Char?[] EnemyBrigada = new Char?[7];
    public GetRandomChar? rndChar;

    // ---- currencies and counters ----

    public SecureInt PlayerMoney = StartMoney;
    public SecureInt SummonCost = StartSummonCost;
    public SecureInt CarbageCost = StartCarbageCost;
    public SecureInt PlayerAdamant = 0;
    public SecureInt EnemyAdamant = 0;
    public SecureInt PlayerFragments = 0;
    public SecureInt PlayersDestrBlocksCount = 0;
    public SecureInt GameWave = 1;
    public SecureInt EnemyMoney = StartMoney;
    public SecureInt EnemySummonCost = StartSummonCost;
    public SecureInt playerVitality = MaxVitality;
    public SecureInt CoopModeLifeCount = 5;
    public SecureInt premiumBonus = 1;

    // ---- plain fields ----

    public int BattleMode = ModePVE;
    public bool isOfflineMode = true;
    public bool its_land_attack_mode;
    public bool pauseGame;
    public int AdBust = 1;
    public int PlayerComboCount;
    public int EnemyComboCount;
    public int CurrentDailyTaskID;
    public bool EnemyCanSummon = true;
    public int NewWaveTimerCount = 5;
    public int disconnectTimer = 3;
    public int stepTut = 2;
    public bool isEnergyFreezable = true;
    public bool isFreezeEnergy;
    public int FireRainCounter = 120;
    public int TimerKeepPlayingCounter = 6;
    public int KeepPlayingCoinsCounter = 1;
    public bool pvpBattleEnd;
    public bool GameOver;
    public bool isBattleResultSaved;
    public bool AdStartReady;
    public bool bombPlayerInstalled;
    public bool bombEnemyInstalled;
    public bool playerOneReady;
    public bool playerTwoReady;
    public int MonsterCount;

    /// <summary>The bosses of a boss wave, or none.</summary>
    public SceneObject? PlayerBoss;
    public SceneObject? EnemyBoss;

    // ---- templates ----

    public Template? GameBock;
    public Template? GameChar;
    public Template? dragItem;
    public Template? EnergyBarTemplate;
    public Template? BossTemplate;
    public Template? BossSensorTemplate;
    public Template? FireRainTemplate;

    /// <summary>Block pictures: the "block" picture's variant for each index of the picture table.</summary>
    public int[] Sprites = [0, 1, 2, 3, 4, 5, 6, 7, 8];

    // ---- scene references ----

    public SceneObject? CharsContainer;
    public Label? TextPlayerMoney;
    public Label? TextEnemyMoney;
    public Label? TextPlayerAdamant;
    public Label? TextEnemyAdamant;
    public Label? TextSummonCost;
    public Label? TextCarbageCost;
    public Label? TextWave;
    public Label? TextNewWaveTimer;
    public Label? TextNewWaveMessage;
    public Label? TextFireRainCounter;
    public Label? TextCoopLives;
    public Label? TextVitality;
    public Button? BtnSummon;
    public Button? BtnPause;
    public Button? BtnFireRain;
    /// <summary>The garbage slot's picture, tinted grey while a discard is not affordable.</summary>
    public Image? CarbageImage;
    /// <summary>The player's energy bar (0..100).</summary>
    public Slider? PlayerVitality;
    /// <summary>The fill picture of the player's energy bar.</summary>
    public Image? VitalityFill;
    /// <summary>The opponent's energy bar in PVP.</summary>
    public Slider? PVPPlayerVitality;
    public Window? WaitingWindow;
    /// <summary>The pause button's picture: pause while running, play while paused.</summary>
    public Image? PauseIcon;
    public Label? TextWaiting;
    /// <summary>The waiting window's way back, shown when there is no online service.</summary>
    public Button? BtnWaitingToLobby;
    public SceneObject? PremiumMark;
    public SceneObject? EnemyAdamantPanel;
    public SceneObject? EnemyMoneyPanel;
    public SceneObject? SecondSlotRow;
    public RectTransform? BottomPanel;
    /// <summary>Vertical anchor of the bottom panel for the mode (a layout value).</summary>
    public float BottomPanelAnchorY = 1707f;
    public SceneObject? PveBackground;
    public SceneObject? CoopBackground;
    public SceneObject? CoopPanel;
    public SceneObject? PlayerInfoPanel;
    public SceneObject? EnemyInfoPanel;
    public Label? TextPlayerInfoLevel;
    public Label? TextPlayerInfoName;
    public Label? TextPlayerInfoWinRate;
    public SceneObject? GameTableVitality;

    // ---- sounds ----

    public SoundPlayer? SummonSound;
    public SoundPlayer? WrongSound;
    public SoundPlayer? SwitchSound;
    public SoundPlayer? LevelUpSound;
    public SoundPlayer? ClickSound;
    public SoundPlayer? DropSound;
    public SoundPlayer? StoneSound;
    public SoundPlayer? NewWaveSound;
    public SoundPlayer? MusicPVE;
    public SoundPlayer? MusicBattle;

    // ---- notifications ----

    /// <summary>The battle actually begins (all players ready).</summary>
    public readonly GameEvent LevelLoad = new();
    /// <summary>The battle has ended; listeners stop acting.</summary>
    public readonly GameEvent StopGame = new();
    /// <summary>Pause was toggled; listeners toggle their own flag.</summary>
    public readonly GameEvent PauseGame = new();
    /// <summary>The player touched a slot card; every card hides its selection frame.</summary>
    public readonly GameEvent SelChar = new();
    /// <summary>The player's combo count or a slot's kind changed.</summary>
    public readonly GameEvent UpdatePlayerComboText = new();
    /// <summary>Part of the vocabulary; nothing raises it.</summary>
    public readonly GameEvent UpdateEnemyComboText = new();
    /// <summary>A boss sensor was hit or Coop bosses appeared: bosses wake, chars turn to them.</summary>
    public readonly GameEvent BossAllarm = new();

    private PlayerPrefsSafe? _prefs;
    private IBattleRoom? _offlineRoom;
    private ILocalization? _loc;
    private readonly Block?[,] _blockCache = new Block?[SizeX, SizeY + 2];
    private readonly SceneObject?[,] _blockCacheObj = new SceneObject?[SizeX, SizeY + 2];

    // ---- services ----

    /// <summary>The protected preferences of this world (a private in-memory one when none is registered).</summary>
    public PlayerPrefsSafe Prefs => _prefs ??= BattleServices.Prefs(World);

    public ILocalization? Localization => _loc ??= World.Services.TryGet<ILocalization>();

    public IAds Ads => World.Services.TryGet<IAds>() ?? BattleServices.NoAds;

    public ITutorial Tutorial => World.Services.TryGet<ITutorial>() ?? new OfflineTutorial(Prefs);

    public IBattleRoom Room => World.Services.TryGet<IBattleRoom>() ?? (_offlineRoom ??= new OfflineBattleRoom());

    public bool IsPVE => BattleMode == ModePVE;
    public bool IsPVP => BattleMode == ModePVP;
    public bool IsCoop => BattleMode == ModeCoop;
    /// <summary>PVE that is not an attack on a land of the global map.</summary>
    public bool IsPlainPVE => BattleMode == ModePVE && !its_land_attack_mode;
    /// <summary>Only plain PVE draws kinds with the win-rate balance.</summary>
    public bool Balanced => IsPlainPVE;

    public string Translate(string key) => Localization?.Get(key) ?? key;

    // ---- battle start ----

    protected override void Start() => BeginBattle();

    /// <summary>Reads the hand-over keys, resets every counter, sets up the mode and builds its board.</summary>
    public void BeginBattle()
    {
        var prefs = Prefs;
        CurrentDailyTaskID = prefs.GetInt("CurrentTaskID", 0);
        var screen = World.Services.TryGet<IScreen>();
        if (screen is not null) screen.KeepAwake = true;

        premiumBonus = prefs.GetInt("HavePremium", 0) == 1 ? 2 : 1;
        PremiumMark?.SetActive(premiumBonus == 2);

        int mode = prefs.GetInt("BattleMode", ModePVE);
        // an unknown mode would leave the scene half set up; play it as PVE
        BattleMode = mode is ModePVE or ModePVP or ModeCoop ? mode : ModePVE;
        its_land_attack_mode = BattleMode == ModePVE && prefs.GetInt("its_land_attack_mode", 0) == 1;
        ResetCounters();
        AdBust = prefs.GetInt("AdBust", 1);

        CharsContainer ??= World.Find("CharsContainer");
        ShowPlayerMoney();
        ShowEnemyMoney();
        ShowAdamant();
        ShowPrices();

        rndChar ??= GetComponent<GetRandomChar>();
        Brigada = new DragItem?[IsCoop ? 14 : 7];
        EnemyBrigada = new Char?[7];

        BlockSize = new Vector2(BoardGeometry.CellSize, BoardGeometry.CellSize);
        LevelBlocks = new SceneObject?[SizeX, SizeY + 2];

        if (prefs.GetInt("MusicOn", 1) == 1)
        {
            var music = IsPVE ? MusicPVE : MusicBattle;
            music?.PlaySound();
        }

        SetUpMode();

        if (isOfflineMode)
        {
            BossAllarm.Subscribe(BossActivated, this);
            AllPlayersReady();
        }
        else
        {
            StartPVPHandshake();
        }
    }

    private void ResetCounters()
    {
        PlayerMoney = StartMoney;
        SummonCost = StartSummonCost;
        CarbageCost = StartCarbageCost;
        PlayerAdamant = 0;
        EnemyAdamant = 0;
        PlayerFragments = 0;
        PlayersDestrBlocksCount = 0;
        GameWave = 1;
        EnemyMoney = StartMoney;
        EnemySummonCost = StartSummonCost;
        playerVitality = MaxVitality;
        CoopModeLifeCount = 5;
        PlayerComboCount = 0;
        EnemyComboCount = 0;
        EnemyCanSummon = true;
        pauseGame = false;
        isFreezeEnergy = false;
        isEnergyFreezable = true;
        FireRainCounter = 120;
        pvpBattleEnd = false;
        GameOver = false;
        isBattleResultSaved = false;
        AdStartReady = false;
        MonsterCount = 0;
        ShowVitality();
    }

    private void SetUpMode()
    {
        bool pve = IsPVE, pvp = IsPVP, coop = IsCoop;
        isOfflineMode = !pvp;
        if (BtnPause is not null) BtnPause.Interactable = !pvp;
        EnemyAdamantPanel?.SetActive(pve);
        EnemyMoneyPanel?.SetActive(pve);
        SecondSlotRow?.SetActive(coop);
        BottomPanelAnchorY = coop ? 1652f : 1707f;
        ApplyBottomPanelAnchor();
        PveBackground?.SetActive(pve);
        CoopBackground?.SetActive(coop);
        CoopPanel?.SetActive(coop);
        BtnFireRain?.GameObject.SetActive(pve);
        PlayerInfoPanel?.SetActive(pvp);
        EnemyInfoPanel?.SetActive(pvp);
        TextWave?.GameObject.SetActive(!pvp);
        ShowWave();

        if (pve)
        {
            FireRainCounter = 120;
            if (BtnFireRain is not null) BtnFireRain.Interactable = false;
            if (TextFireRainCounter is not null)
            {
                TextFireRainCounter.Text = FireRainCounter.ToString();
                TextFireRainCounter.GameObject.SetActive(true);
            }
            InvokeRepeating(FireRainCountDown, 1f, 1f);
            GeneratePVELevel();
        }
        else if (pvp)
        {
            FillPlayerInfoPanel();
            GeneratePVPLevel();
        }
        else
        {
            var prefs = Prefs;
            CoopModeLifeCount = prefs.GetInt("AddLifeAd", 0) == 1 ? 15 : 5;
            prefs.SetInt("AddLifeAd", 0);
            ShowCoopLives();
            if (TextNewWaveMessage?.GetComponent<RectTransform>() is { } msg)
                msg.AnchoredPosition = new Vector2(0f, 834f);
            SetUpCoopView();
            GenerateCoopLevel();
        }
    }

    /// <summary>Coop's second slot row needs a taller squad panel; the scene's layout knows how.</summary>
    private void ApplyBottomPanelAnchor()
    {
        var layout = BottomPanel?.GetComponent<BattlePanelLayout>();
        if (layout is null) return;
        layout.Apply(IsCoop);
        // energy only drains in PVP and land attacks; the fire rain is a PVE button
        layout.ApplyRows(energy: IsPVP || its_land_attack_mode, fireRain: IsPVE);
    }

    private void FillPlayerInfoPanel()
    {
        var prefs = Prefs;
        int level = CharsClasses.GetLevelOverExp(prefs.GetInt("UserExp", 0));
        if (TextPlayerInfoLevel is not null) TextPlayerInfoLevel.Text = level.ToString();
        if (TextPlayerInfoName is not null) TextPlayerInfoName.Text = Room.LocalPlayerName;
        if (TextPlayerInfoWinRate is not null)
            TextPlayerInfoWinRate.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:P2}", CharsClasses.GetPlayerWinPercent(prefs));
    }

    /// <summary>
    /// The battle begins: hide the waiting window, raise <see cref="LevelLoad"/> and start the mode's
    /// routines.
    /// </summary>
    public void AllPlayersReady()
    {
        WaitingWindow?.Close();
        if (isOfflineMode)
        {
            if (its_land_attack_mode) CreatePlayerEnergyBar(local: true);
            LevelLoad.Raise();
            if (IsPVE)
            {
                if (its_land_attack_mode) InvokeRepeating(DecVitality, 1f, 0.6f);
                InvokeRepeating(CheckPVELevelComplete, 2f, 0.5f);
            }
            return;
        }
        AllPlayersReadyOnline();
    }

    /// <summary>Builds the energy bar from its template under "GameTableVitality" and uses its bar.</summary>
    private void CreatePlayerEnergyBar(bool local)
    {
        var table = GameTableVitality ?? World.Find("GameTableVitality");
        if (EnergyBarTemplate is null || table is null) return;
        SceneObject? bar = local ? null : Room.InstantiateNetworked(World, EnergyBarTemplate.Name, table.Transform.Position);
        bar ??= World.Instantiate(EnergyBarTemplate, Vector3.Zero, table);
        if (bar.Parent != table) bar.SetParent(table);
        bar.Transform.LocalPosition = Vector3.Zero;
        bar.Transform.LocalScale = Vector3.One;
        var slider = bar.GetComponentInChildren<Slider>(includeInactive: true);
        if (slider is not null)
        {
            PlayerVitality = slider;
            ShowVitality();
        }
    }

    /// <summary>Listens to the boss alarm in the offline modes; the controller itself has nothing to wake.</summary>
    public void BossActivated() { }

    // ---- board and look-ups ----

    /// <summary>The live block of cell (x, y) in rows 1..17, or none.</summary>
    public Block? GetBlock(int x, int y)
    {
        if (y < 1 || y > SizeY || x < 0 || x >= SizeX) return null;
        var obj = LevelBlocks[x, y];
        if (obj is null || !obj.Alive) return null;
        Block? block;
        if (ReferenceEquals(_blockCacheObj[x, y], obj)) block = _blockCache[x, y];
        else
        {
            block = obj.GetComponent<Block>();
            _blockCacheObj[x, y] = obj;
            _blockCache[x, y] = block;
        }
        if (block is null || block.IsDestroyed || block.isDestroyed) return null;
        return block;
    }

    /// <summary>The side's char standing on (x, y), looked up through the slots in index order.</summary>
    public Char? GetCharFromPos(int x, int y, bool isEnemy)
    {
        if (y < 0 || y > SizeY + 1 || x < 0 || x >= SizeX) return null;
        if (isEnemy)
        {
            var slots = EnemyBrigada;
            for (int i = 0; i < slots.Length; i++)
            {
                var ch = slots[i];
                if (ch is null || ch.IsDestroyed) continue;
                if ((int)ch.arrayPos.X == x && (int)ch.arrayPos.Y == y) return ch;
            }
            return null;
        }
        var items = Brigada;
        for (int i = 0; i < items.Length; i++)
        {
            var ch = LinkedCharOf(items[i]);
            if (ch is null) continue;
            if ((int)ch.arrayPos.X == x && (int)ch.arrayPos.Y == y) return ch;
        }
        return null;
    }

    public bool CheckCharBusy(int x, int y, bool isEnemy) => GetCharFromPos(x, y, isEnemy) is not null;

    /// <summary>World position of cell (x, y): the controller's position plus whole cells.</summary>
    public Vector2 GetWorldPosFromArray(int x, int y) => GetWorldPosFromArray((float)x, y);

    /// <summary>Fractional cells place a 2 × 2 boss on the corner of its four cells.</summary>
    public Vector2 GetWorldPosFromArray(float x, float y)
    {
        var p = Transform.Position;
        return new Vector2(p.X + x * BlockSize.X, p.Y + y * BlockSize.Y);
    }

    /// <summary>The block picture for a row number or a picture code (100 treasure, 101/102 generators, 103 reinforced).</summary>
    public int GetSprite(int y)
    {
        int index = y switch
        {
            100 => 3,
            101 => 5,
            102 => 6,
            103 => 8,
            >= 1 and <= 3 or >= 15 and <= 17 => 0,
            >= 4 and <= 6 or >= 12 and <= 14 => 1,
            7 or 8 or 10 or 11 => IsPVE ? 2 : 0,
            9 => IsPVE ? 4 : 1,
            _ => 0,
        };
        var sprites = Sprites;
        return index < sprites.Length ? sprites[index] : index;
    }

    /// <summary>The char of a slot card, or none when the slot is empty or its card or char is gone.</summary>
    internal static Char? LinkedCharOf(DragItem? item)
    {
        if (item is null || item.IsDestroyed) return null;
        var ch = item.LinkedChar;
        return ch is null || ch.IsDestroyed ? null : ch;
    }

    // ---- currencies ----

    public int GetMoney() => PlayerMoney.GetValue();

    public void IncMoney(int mn)
    {
        PlayerMoney += mn;
        ShowPlayerMoney();
        if (PlayerMoney - SummonCost >= 0) SetSummonInteractable(true);
        if (PlayerMoney - CarbageCost >= 0 && CarbageImage is not null) CarbageImage.Color = new Color(1f, 1f, 1f);
    }

    public void DecMoney(int mn)
    {
        PlayerMoney -= mn;
        ShowPlayerMoney();
        if (PlayerMoney - SummonCost <= 0) SetSummonInteractable(false);
        if (PlayerMoney - CarbageCost < 0 && CarbageImage is not null) CarbageImage.Color = new Color(0.6f, 0.6f, 0.6f);
    }

    public void IncAdamant(int admnt, bool enemy)
    {
        if (enemy) EnemyAdamant += admnt;
        else PlayerAdamant += admnt;
        ShowAdamant();
    }

    public void IncFragments(int frmgnt) => PlayerFragments += frmgnt;

    public void InckDestrBlockCount() => PlayersDestrBlocksCount += 1;

    public SecureInt GetEnemyMoney() => EnemyMoney;

    public void IncEnemyMoney(int mn)
    {
        EnemyMoney += mn;
        if (EnemyMoney - EnemySummonCost >= 0) EnemyCanSummon = true;
        ShowEnemyMoney();
    }

    public void EnemyDecMoney(int mn)
    {
        EnemyMoney -= mn;
        if (EnemyMoney - EnemySummonCost < 0) EnemyCanSummon = false;
        ShowEnemyMoney();
    }

    public void IncComboCount(bool isEnemy)
    {
        if (isEnemy) EnemyComboCount++;
        else PlayerComboCount++;
    }

    public int GetComboCount(bool isEnemy) => isEnemy ? EnemyComboCount : PlayerComboCount;

    // ---- energy ----

    /// <summary>One step of the energy drain; frozen or paused energy stays.</summary>
    public void DecVitality()
    {
        if (isFreezeEnergy || pauseGame) return;
        // the end checks look for exactly 0, so the drain never goes past it
        if (playerVitality <= 0) return;
        playerVitality -= 1;
        ShowVitality();
    }

    /// <summary>Energy earned by destroying things; only PVP and land attacks have energy to refill.</summary>
    public void IncVitality(int vit)
    {
        if (isFreezeEnergy || IsCoop || IsPlainPVE) return;
        playerVitality = Math.Min(MaxVitality, playerVitality.GetValue() + vit);
        ShowVitality();
    }

    public int GetVitality() => playerVitality.GetValue();

    // ---- pause, focus, leaving ----

    /// <summary>Bound to the pause button: listeners toggle their own flag, then the controller's.</summary>
    public void ButtonPressPauseGame()
    {
        PauseGame.Raise();
        pauseGame = !pauseGame;
    }

    /// <summary>The app gained or lost focus. Only a running PVP battle cares: two seconds away is a disconnection.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!IsPVP || pvpBattleEnd) return;
        if (IsInvoking(DisconnectContDown))
        {
            disconnectTimer = 3;
            CancelInvoke(DisconnectContDown);
            return;
        }
        if (!hasFocus) InvokeRepeating(DisconnectContDown, 0f, 1f);
    }

    /// <summary>Bound to the result windows' button.</summary>
    public void ExitToLobby()
    {
        if (Prefs.GetInt("UserExp", 0) > 200 && Ads.ShowInterAD()) return;
        Invoke(DelayExitToLobby, 0.2f);
    }

    /// <summary>Offline straight to the lobby; online through leaving the room.</summary>
    public void DelayExitToLobby()
    {
        // without a room there is nothing to leave and nobody to tell
        if (isOfflineMode || !Room.InRoom)
        {
            World.Scenes.LoadScene("Lobby");
            return;
        }
        LeaveRoomToLobby();
    }

    // ---- labels ----

    private NumberText? _numbers;

    /// <summary>A counter's text; the texts are shared, so a label refresh makes no new string.</summary>
    private string Number(int value) => (_numbers ??= NumberText.For(World)).Of(value);

    public void ShowPlayerMoney()
    {
        if (TextPlayerMoney is not null) TextPlayerMoney.Text = Number(PlayerMoney.GetValue());
    }

    public void ShowEnemyMoney()
    {
        if (TextEnemyMoney is not null) TextEnemyMoney.Text = Number(EnemyMoney.GetValue());
    }

    public void ShowAdamant()
    {
        if (TextPlayerAdamant is not null) TextPlayerAdamant.Text = Number(PlayerAdamant.GetValue());
        if (TextEnemyAdamant is not null) TextEnemyAdamant.Text = Number(EnemyAdamant.GetValue());
    }

    public void ShowPrices()
    {
        if (TextSummonCost is not null) TextSummonCost.Text = Number(SummonCost.GetValue());
        if (TextCarbageCost is not null) TextCarbageCost.Text = Number(CarbageCost.GetValue());
    }

    public void ShowWave()
    {
        if (TextWave is not null) TextWave.Text = Translate("Wave") + " " + GameWave.ToString();
    }

    public void ShowVitality()
    {
        int v = playerVitality.GetValue();
        if (PlayerVitality is not null)
        {
            PlayerVitality.MinValue = 0;
            PlayerVitality.MaxValue = MaxVitality;
            PlayerVitality.SetValueWithoutNotify(v);
        }
        if (VitalityFill is not null) VitalityFill.FillAmount = Math.Clamp(v / (float)MaxVitality, 0f, 1f);
        if (TextVitality is not null) TextVitality.Text = Number(v);
    }

    public void ShowCoopLives()
    {
        if (TextCoopLives is not null) TextCoopLives.Text = CoopModeLifeCount < 0 ? "0" : CoopModeLifeCount.ToString();
    }

    public void SetSummonInteractable(bool on)
    {
        if (BtnSummon is not null) BtnSummon.Interactable = on;
    }
}
