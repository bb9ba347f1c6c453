using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Localization;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Fixtures;

/// <summary>
/// A headless battle for tests, built as the desktop, the headless runner and the benchmarks build theirs
/// (<see cref="GameWorld.Create"/> with a <see cref="BattleLaunch"/>): a seeded world, an in-memory
/// preferences store, the real localization table and fakes that record what the battle asked of the
/// platform. Set-up steps chain: <c>BattleStage.Start(BattleMode.Coop, seed: 5).WithoutOpponent().EmptyBoard()</c>;
/// then a test places chars and blocks, runs time and reads the purses (<c>Level.Player</c>, <c>Level.Enemy</c>),
/// the results and what the battle left for the lobby (<see cref="Pending"/>).
/// </summary>
public sealed class BattleStage
{
    /// <summary>Seed of the stage when a test names none.</summary>
    public const int DefaultSeed = 1234;

    public World World { get; }
    public MemoryLog Log { get; }
    public MemoryPreferencesStore Store { get; }
    public PlayerPrefsSafe Prefs { get; }
    public ILocalization Localization { get; }
    public FakeAds Ads { get; }
    public RecordingTutorial Tutorial { get; }
    public OfflineBattleRoom Room { get; }
    public MemoryScreen Screen { get; }

    /// <summary>The world with nothing built yet; <see cref="LoadBattle"/> builds "Battle".</summary>
    /// <param name="seed">Seed of the world's random source.</param>
    /// <param name="prefs">Preferences written after the launch, before any scene is built (tutorial, squad, keys).</param>
    /// <param name="launch">The hand-over keys; none written when null.</param>
    public BattleStage(int seed = DefaultSeed, Action<PlayerPrefsSafe>? prefs = null, BattleLaunch? launch = null)
    {
        Log = new MemoryLog();
        Store = new MemoryPreferencesStore();
        Localization = RepoAssets.ShippedStrings();
        (World, Prefs) = GameWorld.Create(seed, launch, Store, Localization, Log);
        Ads = new FakeAds();
        Tutorial = new RecordingTutorial(Prefs);
        Room = new OfflineBattleRoom();
        Screen = new MemoryScreen();

        // the fakes that record what the battle asked for, in place of the offline services
        var services = World.Services;
        services.Set<IAds>(Ads);
        services.Set<ITutorial>(Tutorial);
        services.Set<IBattleRoom>(Room);
        services.Set<IScreen>(Screen);

        // the launch record hands over the mode and the land; the player's own state comes with it here
        if (launch is { Premium: true }) Prefs.SetInt(PrefsKeys.HavePremium, 1);
        if (launch is { DailyTaskId: not 0 }) Prefs.SetInt(PrefsKeys.CurrentTaskID, launch.DailyTaskId);

        // a finished tutorial unless a test asks for one
        Prefs.SetInt(PrefsKeys.TutorialEnd, 1);
        prefs?.Invoke(Prefs);

        World.Scenes.Register(SceneNames.Lobby, _ => { });
    }

    /// <summary>The "Battle" scene built and started as <paramref name="launch"/> says.</summary>
    public static BattleStage Start(BattleLaunch launch, int seed = DefaultSeed, Action<PlayerPrefsSafe>? prefs = null)
    {
        var stage = new BattleStage(seed, prefs, launch);
        stage.LoadBattle();
        return stage;
    }

    /// <summary>The "Battle" scene built and started in <paramref name="mode"/>.</summary>
    public static BattleStage Start(BattleMode mode = BattleMode.PVE, int seed = DefaultSeed, Action<PlayerPrefsSafe>? prefs = null) =>
        Start(new BattleLaunch { Mode = mode }, seed, prefs);

    /// <summary>The "Battle" scene in a stored mode value (1 PVE, 2 PVP, 3 Coop; others as the battle takes them).</summary>
    public static BattleStage Start(int mode, int seed = DefaultSeed, Action<PlayerPrefsSafe>? prefs = null) =>
        Start((BattleMode)mode, seed, prefs);

    /// <summary>Preferences that put <paramref name="kinds"/> into the five squad places, repeated in turn.</summary>
    public static Action<PlayerPrefsSafe> Squad(params string[] kinds) => p =>
    {
        for (int i = 0; i < PrefsKeys.SquadSize; i++) p.SetInt(PrefsKeys.Squad(i), CharsClasses.GetCharIDFromName(kinds[i % kinds.Length]));
    };

    /// <summary>Builds "Battle" and runs its first frame, in which the controller starts the battle.</summary>
    public void LoadBattle()
    {
        World.Scenes.LoadSceneNow(BattleSceneBuilder.SceneName);
        World.Tick(0f);
    }

    public LevelController Level =>
        World.Find(LevelController.ObjectName)?.GetComponent<LevelController>()
        ?? throw new InvalidOperationException("No battle controller in the scene");

    // ---- set-up steps of a started battle ----

    /// <summary>The offline opponent sits out: its routines stopped and it disabled, so it summons nothing.</summary>
    public BattleStage WithoutOpponent()
    {
        var opponents = new List<EnemyIntelect>();
        World.FindObjectsOfType(opponents, includeInactive: true);
        foreach (var ai in opponents)
        {
            ai.CancelInvoke();
            ai.Enabled = false;
        }
        return this;
    }

    /// <summary>Every timed routine of the controller stopped (end checks, countdowns, waves).</summary>
    public BattleStage StopRoutines()
    {
        Level.CancelInvoke();
        return this;
    }

    /// <summary>
    /// A still, empty board on which only what the test places acts: the controller's and the opponent's
    /// routines stopped, every cell emptied, and a frame run so the removed objects are gone.
    /// </summary>
    public BattleStage EmptyBoard()
    {
        StopRoutines();
        WithoutOpponent();
        var level = Level;
        for (int x = 0; x < LevelController.SizeX; x++)
            for (int y = 0; y < LevelController.SizeY + 2; y++)
            {
                var obj = level.LevelBlocks[x, y];
                if (obj is not null && !obj.IsDestroyed) World.DestroyImmediate(obj);
                level.LevelBlocks[x, y] = null;
            }
        Tick(0f);
        return this;
    }

    // ---- time ----

    /// <summary>Advances game time by <paramref name="seconds"/> in steps of <paramref name="step"/>.</summary>
    public void Run(float seconds, float step = 0.02f)
    {
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        for (int i = 0; i < frames; i++) World.Tick(step);
    }

    /// <summary>One frame.</summary>
    public void Tick(float dt = 0.02f) => World.Tick(dt);

    public double Now => World.Clock.TimeAsDouble;

    // ---- what a player presses and hears ----

    public SceneObject Object(string name) =>
        World.Find(name) ?? throw new InvalidOperationException($"No scene object '{name}'");

    /// <summary>The centre of a UI element in canvas units, where a player would press it.</summary>
    public static Vector2 CentreOf(SceneObject obj) =>
        (obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{obj.Name}' has no rect")).CanvasRect.Center;

    /// <summary>Clicks a UI element with the synthetic pointer.</summary>
    public void Click(SceneObject obj) => World.Pointer.Click(CentreOf(obj));

    /// <summary>Drags from one UI element to another with the synthetic pointer and releases there.</summary>
    public void Drag(SceneObject from, SceneObject to, int steps = 8) => World.Pointer.Drag(CentreOf(from), CentreOf(to), steps);

    /// <summary>The sound requests whose clip is <paramref name="clip"/>.</summary>
    public int SoundCount(string clip) => World.Audio.History.Count(r => r.Name == clip && !r.Stop);

    // ---- chars ----

    /// <summary>Puts a char of <paramref name="kind"/> at <paramref name="charLevel"/> into slot <paramref name="slot"/>, unpaid; its card.</summary>
    public DragItem Summon(string kind, int slot, int charLevel = 1)
    {
        var level = Level;
        if (!level.SummonChar(kind, slot)) throw new InvalidOperationException($"Could not summon {kind} into slot {slot}");
        var card = level.Brigada[slot]!;
        if (charLevel != 1)
        {
            card.LinkedChar!.CharLevelChange(charLevel);
            card.InfoUpdate();
        }
        return card;
    }

    /// <summary>A player's char of <paramref name="kind"/> summoned unpaid into a slot (the first free one unless named).</summary>
    public Char PlayerChar(string kind, int slot = -1, int charLevel = 1)
    {
        var level = Level;
        if (slot < 0) slot = FirstFreeSlot(level);
        Assert.True(level.SummonChar(kind, slot), $"no room for {kind} in slot {slot}");
        var card = level.Brigada[slot]!;
        var ch = card.LinkedChar!;
        if (charLevel != 1)
        {
            ch.CharLevelChange(charLevel);
            card.InfoUpdate();
        }
        return ch;
    }

    private static int FirstFreeSlot(LevelController level)
    {
        for (int i = 0; i < level.Brigada.Length; i++)
            if (level.IsSlotFree(i)) return i;
        Assert.Fail("no free slot");
        return -1;
    }

    /// <summary>An opponent's char of <paramref name="kind"/> on cell (x, y), in an opponent's slot (the first free one unless named).</summary>
    public Char EnemyChar(string kind, int x = 5, int y = 17, int slot = -1)
    {
        var level = Level;
        if (slot < 0) slot = Array.FindIndex(level.EnemyBrigada, c => c is null || c.IsDestroyed);
        Assert.True(slot >= 0, "no free opponent slot");
        var obj = World.Instantiate(level.GameChar!, new Vector3(level.GetWorldPosFromArray(x, y), 0f));
        var ch = obj.GetComponent<Char>()!;
        ch.isEnemy = true;
        ch.SetArrayPos(x, y);
        level.EnemyBrigada[slot] = ch;
        ch.SetParam(kind);
        return ch;
    }

    /// <summary>The cell a char stands on.</summary>
    public static (int X, int Y) Cell(Char ch) => ((int)ch.arrayPos.X, (int)ch.arrayPos.Y);

    // ---- blocks and monsters ----

    /// <summary>A stone block on cell (x, y) with the given health (one that stands unless told otherwise) and rewards.</summary>
    public Block PlaceBlock(int x, int y, int health = 100000, int cost = 8, int adamant = 0, string? tag = null)
    {
        var level = Level;
        var pos = new Vector3(level.GetWorldPosFromArray(x, y), 0f);
        var obj = World.Instantiate(BlockTemplates.GameBock, pos, level.GameObject);
        obj.Transform.Position = pos;
        if (tag is not null) obj.Tag = tag;
        var block = obj.GetComponent<Block>()!;
        block.SetArrayPos(x, y);
        block.SetHealth(health);
        block.SetCost(cost);
        block.setAdamant(adamant);
        level.LevelBlocks[x, y] = obj;
        return block;
    }

    /// <summary>The live block of a cell (the wave's own, or a new one the controller makes) with its health set.</summary>
    public Block BlockAt(int x, int y, int health)
    {
        var level = Level;
        var blk = level.GetBlock(x, y);
        if (blk == null)
        {
            blk = level.CreateBlock(level.Transform.Position, x, y)!;
            Tick();
        }
        blk.SetHealth(health);
        return blk;
    }

    /// <summary>The live block of a cell; fails when there is none.</summary>
    public Block Block(int x, int y) => Level.GetBlock(x, y) ?? throw new InvalidOperationException($"no block on ({x}, {y})");

    /// <summary>A bare Coop monster of a lane ("PlayerMonster" or "EnemyMonster") standing still at a world height.</summary>
    public Block PlaceMonster(string lane, float height, int health = 1000, float column = 5)
    {
        var level = Level;
        var obj = World.Instantiate(BlockTemplates.GameBock, Vector3.Zero, level.GameObject);
        obj.Tag = lane;
        obj.Transform.Position = new Vector3(level.GetWorldPosFromArray(column, 0).X, height, 0f);
        var block = obj.GetComponent<Block>()!;
        block.Health = health;
        block.MonsterDir = lane == "PlayerMonster" ? 1 : -1;
        block.MonsterSpeed = 0f;
        return block;
    }

    /// <summary>A monster of the current Coop wave in column x, moved to world height y.</summary>
    public Block WaveMonster(bool lowerLane, float y, int x = 3, int? health = null)
    {
        var level = Level;
        var m = level.CreateMonster(level.Transform.Position, x, lowerLane ? LevelController.LowerMonsterRow : LevelController.UpperMonsterRow, lowerLane)!;
        var p = m.Transform.Position;
        m.Transform.Position = new Vector3(p.X, y, p.Z);
        if (health is int h) m.SetHealth(h);
        return m;
    }

    /// <summary>Monsters (and bosses) of a Coop lane that are still on the board.</summary>
    public List<Block> Lane(string tag) =>
        World.FindAllWithTag(tag).Select(o => o.GetComponent<Block>()!).Where(b => !b.isDestroyed).ToList();

    public List<Block> Monsters() => Lane(LevelController.LowerLaneTag).Concat(Lane(LevelController.UpperLaneTag)).ToList();

    // ---- waves ----

    /// <summary>Builds PVE wave <paramref name="wave"/> in place of the current one.</summary>
    public void BuildWave(int wave)
    {
        Level.GameWave = wave;
        Level.GeneratePVELevel();
    }

    /// <summary>Starts Coop wave <paramref name="wave"/> now, in place of whatever ran.</summary>
    public void StartCoopWave(int wave)
    {
        var level = Level;
        level.CancelInvoke();
        level.GameWave = wave;
        level.MonsterCount = 0;
        level.GenerateCoopLevel();
    }

    /// <summary>Breaks the two treasure blocks of row 9.</summary>
    public void TakeTreasure()
    {
        Level.GetBlock(5, 9)?.Destr(true, false);
        Level.GetBlock(6, 9)?.Destr(true, false);
    }

    /// <summary>Breaks every block of rows 7 to 9.</summary>
    public void ClearMiddle()
    {
        for (int y = 7; y <= 9; y++)
            for (int x = 0; x < LevelController.SizeX; x++)
                Level.GetBlock(x, y)?.Destr(true, false);
    }

    // ---- what the battle paid and left ----

    /// <summary>A preference the battle leaves for the lobby (0 when it left none).</summary>
    public int Pending(string key) => Prefs.GetInt(key, 0);

    public int NewWaves => SoundCount("newwave");

    public int CoopLives => Level.CoopModeLifeCount.GetValue();

    /// <summary>Every payment a block makes from now on, in order.</summary>
    public List<Block> RecordPayments()
    {
        var paid = new List<Block>();
        BlockRewardLog.Of(World).Paid += paid.Add;
        return paid;
    }
}

/// <summary>Ways a test holds a placed char still or moves it, chained on the char.</summary>
public static class StagedChar
{
    /// <summary>Stops the char's own timed casts and makes a cast attempt always pass the chance test.</summary>
    public static Char Quiet(this Char ch)
    {
        ch.CancelInvoke(ch.SetBuff);
        ch.BuffChance = 100;
        return ch;
    }

    /// <summary>Stops every routine of the char, so it stands still and attacks nothing.</summary>
    public static Char Idle(this Char ch)
    {
        ch.StopGameActivity();
        return ch;
    }

    /// <summary>Moves the char to cell (x, y), freeing the cell it held.</summary>
    public static Char At(this Char ch, int x, int y)
    {
        var level = LevelController.Of(ch.World) ?? throw new InvalidOperationException("No battle controller in the scene");
        var (ox, oy) = BattleStage.Cell(ch);
        if (level.LevelBlocks[ox, oy] == ch.GameObject) level.LevelBlocks[ox, oy] = null;
        ch.SetArrayPos(x, y);
        ch.Transform.Position = new Vector3(level.GetWorldPosFromArray(x, y), 0f);
        return ch;
    }
}
