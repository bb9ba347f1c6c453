using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// The front of a battle, on the scene object "GameLevel": it reads the hand-over keys, sets up the mode
/// and keeps the names the rest of the game uses. The work is done by its parts: the board
/// (<see cref="BattleBoard"/>), one purse per side (<see cref="Purse"/>), the HUD that shows them
/// (<see cref="BattleHud"/>), summoning and merging (<see cref="SquadSummons"/>), and the flows with their
/// own routines: <see cref="PveWaves"/>, <see cref="CoopWaves"/>, <see cref="FireRain"/>,
/// <see cref="BattleEnergy"/>, <see cref="PreResult"/>, <see cref="BattleResults"/> and <see cref="PvpSession"/>.
/// </summary>
public class LevelController : Component, IBackAction, IApplicationFocus
{
    public const string ObjectName = BattleObjects.GameLevel;
    public const int SizeX = BoardGeometry.SizeX;
    public const int SizeY = BoardGeometry.SizeY;
    public const int StartMoney = Purse.StartMoney;
    public const int StartSummonCost = Purse.StartSummonCost;
    public const int StartCarbageCost = Purse.StartCarbageCost;
    public const int MaxVitality = 100;
    public const int MaxCharLevel = SquadSummons.MaxCharLevel;
    public const int SecondFrontSlot = BattleBoard.SecondFrontSlot;
    public const int ModePVE = (int)BattleMode.PVE;
    public const int ModePVP = (int)BattleMode.PVP;
    public const int ModeCoop = (int)BattleMode.Coop;
    public const int ReinforcedPictureCode = PveWaves.ReinforcedPictureCode;
    public const int LowerMonsterRow = CoopWaves.LowerMonsterRow;
    public const int UpperMonsterRow = CoopWaves.UpperMonsterRow;
    public const string LowerLaneTag = BattleTags.LowerLane;
    public const string UpperLaneTag = BattleTags.UpperLane;
    public const float CoopWaveBonusFactor = BattleResults.CoopWaveBonusFactor;

    /// <summary>The battle controller of a world: the one on "GameLevel", or none outside a battle.</summary>
    public static LevelController? Of(World world) => world.Find(BattleObjects.GameLevel)?.GetComponent<LevelController>();

    public LevelController()
    {
        Board = new BattleBoard(this);
        Player = new Purse(isEnemy: false);
        Enemy = new Purse(isEnemy: true);
        Statistics = new BattleStatistics(this);
        Summons = new SquadSummons(this);
        BackKey = new BattleBackKey(this);
    }

    // ---- the parts ----

    public BattleBoard Board { get; }
    /// <summary>The player's purse; <see cref="Enemy"/> is the opponent's.</summary>
    public Purse Player { get; }
    public Purse Enemy { get; }
    public SquadSummons Summons { get; }
    /// <summary>What each side did in this battle, for the statistics window and the balance report.</summary>
    public BattleStatistics Statistics { get; }
    public BattleBackKey BackKey { get; }
    public BattleHud Hud => Part(ref _hud);
    public PveWaves Waves => Part(ref _waves);
    public CoopWaves Coop => Part(ref _coop);
    public FireRain Rain => Part(ref _rain);
    public BattleEnergy Energy => Part(ref _energy);
    public PreResult Decision => Part(ref _decision);
    public BattleResults Results => Part(ref _results);
    public PvpSession Pvp => Part(ref _pvp);

    private BattleHud? _hud;
    private PveWaves? _waves;
    private CoopWaves? _coop;
    private FireRain? _rain;
    private BattleEnergy? _energy;
    private PreResult? _decision;
    private BattleResults? _results;
    private PvpSession? _pvp;

    // the parts sit on the controller's object; the scene builder fills their references before the first frame
    private T Part<T>(ref T? part) where T : Component, new()
    {
        if (part is null)
        {
            part = GetComponent<T>() ?? GameObject.AddComponent<T>();
            if (part is BattleHud hud) hud.Bind(this);
        }
        return part;
    }

    /// <summary>Stops every timed routine of the battle: the controller's and each flow's.</summary>
    public void StopFlows()
    {
        base.CancelInvoke();
        foreach (var flow in Flows()) flow.Stop();
    }

    private IEnumerable<BattleFlow> Flows()
    {
        if (_waves is not null) yield return _waves;
        if (_coop is not null) yield return _coop;
        if (_rain is not null) yield return _rain;
        if (_energy is not null) yield return _energy;
        if (_decision is not null) yield return _decision;
        if (_results is not null) yield return _results;
        if (_pvp is not null) yield return _pvp;
    }

    private (Component Owner, Action Method) RoutineOf(Action method) => BattleFlow.Owner(this, method, Flows());

    /// <summary>True while the battle routine <paramref name="method"/> is scheduled, on whichever part runs it.</summary>
    public new bool IsInvoking(Action method)
    {
        var (owner, own) = RoutineOf(method);
        return ReferenceEquals(owner, this) ? base.IsInvoking(method) : owner.IsInvoking(own);
    }

    /// <summary>Cancels the battle routine <paramref name="method"/>, on whichever part runs it.</summary>
    public new void CancelInvoke(Action method)
    {
        var (owner, own) = RoutineOf(method);
        if (ReferenceEquals(owner, this)) base.CancelInvoke(method);
        else owner.CancelInvoke(own);
    }

    /// <summary>Cancels every timed routine of the battle (see <see cref="StopFlows"/>).</summary>
    public new void CancelInvoke() => StopFlows();

    // ---- board, slots and purses (forwarded to the parts) ----

    public SceneObject?[,] LevelBlocks { get => Board.LevelBlocks; set => Board.LevelBlocks = value; }
    public Vector2 BlockSize { get => Board.BlockSize; set => Board.BlockSize = value; }
    public DragItem?[] Brigada { get => Board.Brigada; set => Board.Brigada = value; }
    public Char?[] EnemyBrigada { get => Board.EnemyBrigada; set => Board.EnemyBrigada = value; }
    public int[] Sprites { get => Board.Sprites; set => Board.Sprites = value; }
    public GetRandomChar? rndChar;

    public SecureInt PlayerMoney { get => Player.Coins; set => Player.Coins = value; }
    public SecureInt SummonCost { get => Player.SummonCost; set => Player.SummonCost = value; }
    public SecureInt CarbageCost { get => Player.CarbageCost; set => Player.CarbageCost = value; }
    public SecureInt PlayerAdamant { get => Player.Adamant; set => Player.Adamant = value; }
    public SecureInt PlayerFragments { get => Player.Fragments; set => Player.Fragments = value; }
    public int PlayerComboCount { get => Player.Combo; set => Player.Combo = value; }
    public SecureInt EnemyAdamant { get => Enemy.Adamant; set => Enemy.Adamant = value; }
    public SecureInt EnemyMoney { get => Enemy.Coins; set => Enemy.Coins = value; }
    public SecureInt EnemySummonCost { get => Enemy.SummonCost; set => Enemy.SummonCost = value; }
    public int EnemyComboCount { get => Enemy.Combo; set => Enemy.Combo = value; }
    public bool EnemyCanSummon { get => Enemy.CanSummon; set => Enemy.CanSummon = value; }

    // ---- counters and plain fields ----

    public SecureInt PlayersDestrBlocksCount = 0;
    public SecureInt GameWave = 1;
    public SecureInt playerVitality = MaxVitality;
    public SecureInt CoopModeLifeCount = CoopWaves.CoopStartLives;
    public SecureInt premiumBonus = 1;

    public BattleMode BattleMode = BattleMode.PVE;
    public bool isOfflineMode = true;
    public bool its_land_attack_mode;
    public bool pauseGame;
    public int AdBust = 1;
    public int CurrentDailyTaskID;
    public int NewWaveTimerCount = 5;
    public int disconnectTimer = 3;
    public int stepTut = 2;
    public bool isEnergyFreezable = true;
    public bool isFreezeEnergy;
    public int FireRainCounter = FireRain.RechargeSeconds;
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
    /// <summary>The wave bonus of experience of the last result.</summary>
    public int PlayerWaveBonusExp;
    /// <summary>Localization key of the reason shown on the result window.</summary>
    public string ResultReason = "";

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

    // ---- scene references of the set-up ----

    public SceneObject? CharsContainer;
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
    /// <summary>The heart of the lives panel; it pops at every lost life.</summary>
    public Animator? HeartAnim;
    /// <summary>The Coop layout of the screen, switched on when a Coop battle starts.</summary>
    public CoopView? CoopLayout;

    // ---- the HUD's and the windows' elements (owned by the parts) ----

    public Label? TextPlayerMoney { get => Hud.TextPlayerMoney; set => Hud.TextPlayerMoney = value; }
    public Label? TextEnemyMoney { get => Hud.TextEnemyMoney; set => Hud.TextEnemyMoney = value; }
    public Label? TextPlayerAdamant { get => Hud.TextPlayerAdamant; set => Hud.TextPlayerAdamant = value; }
    public Label? TextEnemyAdamant { get => Hud.TextEnemyAdamant; set => Hud.TextEnemyAdamant = value; }
    public Label? TextSummonCost { get => Hud.TextSummonCost; set => Hud.TextSummonCost = value; }
    public Label? TextCarbageCost { get => Hud.TextCarbageCost; set => Hud.TextCarbageCost = value; }
    public Label? TextWave { get => Hud.TextWave; set => Hud.TextWave = value; }
    public Label? TextNewWaveTimer { get => Hud.TextNewWaveTimer; set => Hud.TextNewWaveTimer = value; }
    public Label? TextNewWaveMessage { get => Hud.TextNewWaveMessage; set => Hud.TextNewWaveMessage = value; }
    public Label? TextFireRainCounter { get => Hud.TextFireRainCounter; set => Hud.TextFireRainCounter = value; }
    public Label? TextCoopLives { get => Hud.TextCoopLives; set => Hud.TextCoopLives = value; }
    public Label? TextVitality { get => Hud.TextVitality; set => Hud.TextVitality = value; }
    public Button? BtnSummon { get => Hud.BtnSummon; set => Hud.BtnSummon = value; }
    public Button? BtnPause { get => Hud.BtnPause; set => Hud.BtnPause = value; }
    public Button? BtnFireRain { get => Hud.BtnFireRain; set => Hud.BtnFireRain = value; }
    public Image? CarbageImage { get => Hud.CarbageImage; set => Hud.CarbageImage = value; }
    public Slider? PlayerVitality { get => Hud.PlayerVitality; set => Hud.PlayerVitality = value; }
    public Image? VitalityFill { get => Hud.VitalityFill; set => Hud.VitalityFill = value; }

    public Window? NewPveResWindow { get => Decision.NewPveResWindow; set => Decision.NewPveResWindow = value; }
    public Animator? NewPveResAnim { get => Decision.NewPveResAnim; set => Decision.NewPveResAnim = value; }
    public Label? TextResTitle { get => Decision.TextResTitle; set => Decision.TextResTitle = value; }
    public Label? TextResPlayerAdamant { get => Decision.TextResPlayerAdamant; set => Decision.TextResPlayerAdamant = value; }
    public Label? TextResEnemyAdamant { get => Decision.TextResEnemyAdamant; set => Decision.TextResEnemyAdamant = value; }
    public Label? TextKeepPlayingPrice { get => Decision.TextKeepPlayingPrice; set => Decision.TextKeepPlayingPrice = value; }
    public Label? TextKeepPlayingTimer { get => Decision.TextKeepPlayingTimer; set => Decision.TextKeepPlayingTimer = value; }
    public Button? BtnKeepPlaying { get => Decision.BtnKeepPlaying; set => Decision.BtnKeepPlaying = value; }
    public Button? BtnWinBack { get => Decision.BtnWinBack; set => Decision.BtnWinBack = value; }
    public Button? BtnStopPlaying { get => Decision.BtnStopPlaying; set => Decision.BtnStopPlaying = value; }
    public Animator? FanfarsAnim { get => Decision.FanfarsAnim; set => Decision.FanfarsAnim = value; }
    public Animator? CloudsAnim { get => Decision.CloudsAnim; set => Decision.CloudsAnim = value; }

    public Window? PVEBattleResWindow { get => Results.PVEBattleResWindow; set => Results.PVEBattleResWindow = value; }
    public Label? TextResultAdamant { get => Results.TextResultAdamant; set => Results.TextResultAdamant = value; }
    public Label? TextResultExp { get => Results.TextResultExp; set => Results.TextResultExp = value; }
    public Label? TextResultWaves { get => Results.TextResultWaves; set => Results.TextResultWaves = value; }
    public Label? TextResultWaveBonus { get => Results.TextResultWaveBonus; set => Results.TextResultWaveBonus = value; }
    public Label? TextResultPremiumBonus { get => Results.TextResultPremiumBonus; set => Results.TextResultPremiumBonus = value; }
    public Label? TextResultReason { get => Results.TextResultReason; set => Results.TextResultReason = value; }
    public SceneObject? ResultCrown { get => Results.ResultCrown; set => Results.ResultCrown = value; }
    public SceneObject? ResultCrownBonus { get => Results.ResultCrownBonus; set => Results.ResultCrownBonus = value; }
    public Label? TextResultCrownBonus { get => Results.TextResultCrownBonus; set => Results.TextResultCrownBonus = value; }
    public Label? TextResultLandName { get => Results.TextResultLandName; set => Results.TextResultLandName = value; }
    public SceneObject? ResultSectorBonus { get => Results.ResultSectorBonus; set => Results.ResultSectorBonus = value; }
    public Label? TextSectorBonusLine { get => Results.TextSectorBonusLine; set => Results.TextSectorBonusLine = value; }
    public Label? TextSectorBonusAdamant { get => Results.TextSectorBonusAdamant; set => Results.TextSectorBonusAdamant = value; }
    public SceneObject? ResultCup { get => Results.ResultCup; set => Results.ResultCup = value; }
    public SceneObject? ResultCupBonus { get => Results.ResultCupBonus; set => Results.ResultCupBonus = value; }
    public Label? TextResultCupBonus { get => Results.TextResultCupBonus; set => Results.TextResultCupBonus = value; }
    public Window? LeaveWindow { get => Results.LeaveWindow; set => Results.LeaveWindow = value; }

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
    /// <summary>Ticks of the wave and decision countdowns.</summary>
    public SoundPlayer? CountdownSound;
    public SoundPlayer? EndBattleSound;
    public SoundPlayer? HeartDamageSound;
    /// <summary>Played when a Coop battle is over.</summary>
    public SoundPlayer? WinSound;
    public SoundPlayer? FanfareSound { get => Decision.FanfareSound; set => Decision.FanfareSound = value; }
    public SoundPlayer? ThunderSound { get => Decision.ThunderSound; set => Decision.ThunderSound = value; }
    public SoundPlayer? DefeatSound { get => Decision.DefeatSound; set => Decision.DefeatSound = value; }
    public SoundPlayer? IceSound { get => Energy.IceSound; set => Energy.IceSound = value; }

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

    // ---- services ----

    private PlayerPrefsSafe? _prefs;
    private ILocalization? _loc;

    public PlayerPrefsSafe Prefs => _prefs ??= BattleServices.Prefs(World);
    public ILocalization? Localization => _loc ??= World.Services.TryGet<ILocalization>();
    public IAds Ads => BattleServices.Require<IAds>(World);
    public ITutorial Tutorial => BattleServices.Require<ITutorial>(World);
    public IBattleRoom Room => BattleServices.Require<IBattleRoom>(World);

    public bool IsPVE => BattleMode == BattleMode.PVE;
    public bool IsPVP => BattleMode == BattleMode.PVP;
    public bool IsCoop => BattleMode == BattleMode.Coop;
    /// <summary>PVE that is not an attack on a land of the global map.</summary>
    public bool IsPlainPVE => BattleMode == BattleMode.PVE && !its_land_attack_mode;
    /// <summary>Only plain PVE draws kinds with the win-rate balance.</summary>
    public bool Balanced => IsPlainPVE;

    public string Translate(string key) => Localization?.Get(key) ?? key;

    // ---- battle start ----

    protected override void Start() => BeginBattle();

    /// <summary>Reads the hand-over keys, resets every counter, sets up the mode and builds its board.</summary>
    public void BeginBattle()
    {
        BattleServices.RequireAll(World);
        var prefs = Prefs;
        var launch = BattleLaunch.Read(prefs);
        CurrentDailyTaskID = launch.DailyTaskId;
        var screen = World.Services.TryGet<IScreen>();
        if (screen is not null) screen.KeepAwake = true;

        premiumBonus = launch.Premium ? 2 : 1;
        PremiumMark?.SetActive(launch.Premium);
        BattleMode = launch.Mode;
        its_land_attack_mode = launch.LandAttack;
        Hud.Bind(this);
        ResetCounters();
        Statistics.Begin();
        AdBust = launch.AdBust;

        CharsContainer ??= World.Find(BattleObjects.CharsContainer);
        rndChar ??= GetComponent<GetRandomChar>();
        Board.Reset(IsCoop);

        if (prefs.GetInt(PrefsKeys.MusicOn, PrefsKeys.MusicOnDefault) == 1)
        {
            var music = IsPVE ? MusicPVE : MusicBattle;
            music?.PlaySound();
        }

        BattleSetUp.SetUpMode(this);

        if (isOfflineMode)
        {
            BossAllarm.Subscribe(BossActivated, this);
            AllPlayersReady();
        }
        else
        {
            Pvp.StartHandshake();
        }
    }

    private void ResetCounters()
    {
        Player.Reset();
        Enemy.Reset();
        PlayersDestrBlocksCount = 0;
        GameWave = 1;
        playerVitality = MaxVitality;
        CoopModeLifeCount = CoopWaves.CoopStartLives;
        pauseGame = false;
        isFreezeEnergy = false;
        isEnergyFreezable = true;
        FireRainCounter = FireRain.RechargeSeconds;
        pvpBattleEnd = false;
        GameOver = false;
        isBattleResultSaved = false;
        AdStartReady = false;
        MonsterCount = 0;
        Hud.ShowVitality();
    }

    /// <summary>
    /// The battle begins: hide the waiting window, raise <see cref="LevelLoad"/> and start the mode's
    /// routines.
    /// </summary>
    public void AllPlayersReady()
    {
        WaitingWindow?.Close();
        if (!isOfflineMode)
        {
            Pvp.AllPlayersReadyOnline();
            return;
        }
        if (its_land_attack_mode) Energy.CreatePlayerEnergyBar(local: true);
        LevelLoad.Raise();
        if (!IsPVE) return;
        if (its_land_attack_mode) Energy.StartDrain();
        Waves.StartEndCheck(2f);
    }

    /// <summary>Listens to the boss alarm in the offline modes; the controller itself has nothing to wake.</summary>
    public void BossActivated() { }

    // ---- look-ups ----

    public Block? GetBlock(int x, int y) => Board.GetBlock(x, y);
    public Char? GetCharFromPos(int x, int y, bool isEnemy) => Board.GetCharFromPos(x, y, isEnemy);
    public bool CheckCharBusy(int x, int y, bool isEnemy) => Board.CheckCharBusy(x, y, isEnemy);
    public Vector2 GetWorldPosFromArray(int x, int y) => Board.GetWorldPosFromArray(x, y);
    public Vector2 GetWorldPosFromArray(float x, float y) => Board.GetWorldPosFromArray(x, y);
    public int GetSprite(int y) => Board.GetSprite(y, IsPVE);
    public bool IsSlotFree(int slot) => Board.IsSlotFree(slot);
    public static DragItem? CardOf(Char ch) => BattleBoard.CardOf(ch);
    public static int StartColumnOfSlot(int slot) => BattleBoard.StartColumnOfSlot(slot);
    public int GetRandomCharNumberFromBrigada(bool isEnemy, string CharName) =>
        Board.GetRandomCharNumberFromBrigada(isEnemy, CharName, IsCoop, Random);
    public bool CheckPlayerAndEnemyGorgonaStan() => Board.CheckPlayerAndEnemyGorgonaStan();
    public void MoveCharsToStart() => Board.MoveCharsToStart();

    // ---- purses ----

    public int GetMoney() => Player.Coins.GetValue();
    public void IncMoney(int mn) => Player.Earn(mn);
    public void DecMoney(int mn) => Player.Spend(mn);

    public void IncAdamant(int admnt, bool enemy) => (enemy ? Enemy : Player).EarnAdamant(admnt);

    public void IncFragments(int frmgnt) => Player.EarnFragments(frmgnt);
    public void InckDestrBlockCount() => PlayersDestrBlocksCount += 1;
    public SecureInt GetEnemyMoney() => Enemy.Coins;
    public void IncEnemyMoney(int mn) => Enemy.Earn(mn);
    public void EnemyDecMoney(int mn) => Enemy.Spend(mn);
    public void IncComboCount(bool isEnemy) => (isEnemy ? Enemy : Player).Combo++;
    public int GetComboCount(bool isEnemy) => (isEnemy ? Enemy : Player).Combo;

    // ---- summons ----

    public void PaySummon() => Summons.PaySummon();
    public bool SummonRandomChar(int bPos) => Summons.SummonRandomChar(bPos);
    public bool SummonChar(string name, int bPos) => Summons.SummonChar(name, bPos);
    public void MergeChars(Char ch1, Char ch2, bool isEnemy) => Summons.MergeChars(ch1, ch2, isEnemy);
    public bool EnemySummonRandomChar(int bPos) => Summons.EnemySummonRandomChar(bPos);
    public bool SummonEnemy(string name, int bPos) => Summons.SummonEnemy(name, bPos);

    // ---- energy ----

    public void DecVitality() => Energy.DecVitality();
    public void IncVitality(int vit) => Energy.IncVitality(vit);
    public int GetVitality() => playerVitality.GetValue();
    public VitalityScript? PlayerVitalityScript => Energy.PlayerVitalityScript;
    public void IceFreezeEnergy(float freezeTime) => Energy.IceFreezeEnergy(freezeTime);
    public void CancelFreezeEnergy() => Energy.CancelFreezeEnergy();
    public void MakeFreezableEnergy() => Energy.MakeFreezableEnergy();

    // ---- waves, fire rain, Coop ----

    public bool IsBossWave => Waves.IsBossWave;
    public bool IsWaveCountdownRunning => Waves.IsWaveCountdownRunning;
    public static string BossNameForWave(int wave) => PveWaves.BossNameForWave(wave);
    public static bool IsBossSensorCell(int x, int y) => PveWaves.IsBossSensorCell(x, y);
    public void GeneratePVELevel() => Waves.GeneratePVELevel();
    public Block? CreateBlock(Vector3 sPos, int x, int y) => Waves.CreateBlock(sPos, x, y);

    /// <summary>
    /// A new block under the controller from its block template (or the default one), or null when the
    /// template carries no <see cref="Block"/>; the wave, Coop and PVP boards place and set it up.
    /// </summary>
    public Block? InstantiateBlock()
    {
        var template = GameBock ?? BlockTemplates.GameBock;
        // the online battle's blocks are made by both devices; the pool stays with the offline modes
        var obj = IsPVP ? World.Instantiate(template, Vector3.Zero, GameObject) : BlockPool.For(World).Instantiate(template, GameObject);
        var blk = obj.GetComponent<Block>();
        if (blk is null) World.Destroy(obj);
        return blk;
    }
    public void NewWaveTimer() => Waves.NewWaveTimer();
    public void PlayNext() => Waves.PlayNext();
    public void CheckPVELevelComplete() => Waves.CheckPVELevelComplete();
    public void ButtonCallFireRain() => Rain.ButtonCallFireRain();
    public void FireRainCountDown() => Rain.FireRainCountDown();
    public void CallFireRain() => Rain.CallFireRain();
    public void CreateFireRainPart(int x, int y) => Rain.CreateFireRainPart(x, y);
    public void SetUpCoopView() => CoopLayout?.Apply();
    public void GenerateCoopLevel() => Coop.GenerateCoopLevel();
    public void GenerateMonsters() => Coop.GenerateMonsters();
    public Block? CreateMonster(Vector3 sPos, int x, int y, bool playerSide) => Coop.CreateMonster(sPos, x, y, playerSide);
    public void GenerateCoopBoss() => Coop.GenerateCoopBoss();
    public void CheckCoopBossDie() => Coop.CheckCoopBossDie();
    public void DecLifeCoop() => Coop.DecLifeCoop();
    public void CheckCoopModeComplete() => Coop.CheckCoopModeComplete();

    // ---- PVP ----

    public bool OnlineUnavailable => Pvp.OnlineUnavailable;
    public void GeneratePVPLevel() => Pvp.GeneratePVPLevel();
    public void CheckPVPLevelComplete() => Pvp.CheckPVPLevelComplete();
    public void DisconnectContDown() => Pvp.DisconnectContDown();
    public void StopPVPBattle(int data) => Pvp.StopPVPBattle(data);
    public void LeavePVP() => Pvp.LeavePVP();
    public void OnApplicationFocus(bool hasFocus) => Pvp.OnApplicationFocus(hasFocus);

    // ---- results and leaving ----

    public bool IsPreResultOpen => Decision.IsOpen;
    /// <summary>
    /// No char on the board and no coins for a summon. Such a player cannot play the next wave, and paying
    /// on would only skip waves for their bonus, so no continuation is offered.
    /// </summary>
    public bool IsPlayerOutOfAction => !Board.HasPlayerChar() && PlayerMoney < SummonCost;
    /// <summary>The gold total the keep-playing price is paid from.</summary>
    public int PlayerGold => Prefs.GetInt(PrefsKeys.GoldAmount, 0);
    public static int RoundHalfEven(double value) => GameMath.RoundHalfEven(value);
    public void ShowWinOrDefeatWindow() => Decision.ShowWinOrDefeatWindow();
    public void TimerKeepPlaying() => Decision.TimerKeepPlaying();
    public void ButtonPlayNext() => Decision.ButtonPlayNext();
    public void ButtonStopPlaying() => Decision.ButtonStopPlaying();
    /// <summary>Fills and shows the result window with <see cref="ResultReason"/>, then saves the result.</summary>
    public void ShowPveBattleResultWindow() => Results.ShowFinalResult(ResultReason, IsCoop ? CoopWaveBonusFactor : 1f);
    /// <summary>The Coop battle is lost: its result pays a quarter of the wave bonus.</summary>
    public void ShowCoopGameOverResult() => Results.ShowFinalResult("Game over", CoopWaveBonusFactor);

    /// <summary>Ends the battle at once (energy out, a land attack or Coop left) and shows the final result.</summary>
    public void EndBattle(string reason, float waveBonusFactor)
    {
        if (isBattleResultSaved) return;
        EndBattleSound?.PlaySound();
        Results.EndBattle(reason, waveBonusFactor);
    }

    public void SavePVEBattleResult() => Results.SavePVEBattleResult();
    public void SaveWinrate() => Results.SaveWinrate();
    public void SaveDailyTasks() => Results.SaveDailyTasks();
    public void LeaveBattle() => Results.LeaveBattle();
    public void ButtonCancelLeaveBattle() => Results.ButtonCancelLeaveBattle();
    public void ButtonOKPressLeaveBattle() => Results.ButtonOKPressLeaveBattle();
    public void ExitToLobby() => Results.ExitToLobby();
    public void DelayExitToLobby() => Results.DelayExitToLobby();

    // ---- pause and the back key ----

    /// <summary>Bound to the pause button: listeners toggle their own flag, then the controller's.</summary>
    public void ButtonPressPauseGame()
    {
        TogglePause();
        ReplayRecorder.Note(World, ReplayInputKind.Pause);
    }

    /// <summary>The pause itself, also for the battle's own pauses (the pre-result decision).</summary>
    public void TogglePause()
    {
        PauseGame.Raise();
        pauseGame = !pauseGame;
    }

    /// <summary>The back key answers what is on screen (see <see cref="BattleBackKey"/>).</summary>
    public bool OnBack() => BackKey.OnBack();
    public void LeaveToLobbyOnce() => BackKey.LeaveToLobbyOnce();
    public void BackFromWaiting() => BackKey.BackFromWaiting();

    // ---- labels (the HUD writes them) ----

    public void ShowPlayerMoney() => Hud.ShowPlayerMoney();
    public void ShowEnemyMoney() => Hud.ShowEnemyMoney();
    public void ShowAdamant() => Hud.ShowAdamant();
    public void ShowPrices() => Hud.ShowPrices();
    public void ShowWave() => Hud.ShowWave();
    public void ShowVitality() => Hud.ShowVitality();
    public void ShowCoopLives() => Hud.ShowCoopLives();
    public void SetSummonInteractable(bool on) => Hud.SetSummonInteractable(on);
}
