using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Sim;

/// <summary>What one headless battle came to.</summary>
public sealed record SimSummary
{
    public string Mode { get; init; } = "pve";
    public int Seed { get; init; }
    public int Waves { get; init; }
    public int PlayerAdamant { get; init; }
    public int EnemyAdamant { get; init; }
    public int BlocksDestroyed { get; init; }
    /// <summary>How it came out: "Victory", "Defeat" or "Draw" (PVE's adamant race), Coop's ending ("Game over"), or null while the battle goes on.</summary>
    public string? Result { get; init; }
    /// <summary>The localization key of the reason the result window shows ("Victory", "Mission complete", "No action points", ...), or null.</summary>
    public string? Reason { get; init; }
    /// <summary>Pending amounts ("t_" keys) the battle handed to the lobby, by key.</summary>
    public SortedDictionary<string, int> Pending { get; init; } = new();
    public int Summons { get; init; }
    public int Merges { get; init; }
    public int Discards { get; init; }
    public bool ReturnedToLobby { get; init; }
    public double SimulatedSeconds { get; init; }
    public long WallMilliseconds { get; init; }

    /// <summary>How every summary line of the runner is written: camel-case names, no field left out.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
}

/// <summary>
/// Plays one battle without a window: a world with an in-memory preferences store, the real localization
/// table and the offline services, the "Battle" scene started in the asked mode, and (with autoplay) the
/// player bot. Time advances in fixed 20 ms steps, so the same seed and options give the same battle.
/// </summary>
public sealed class SimRunner
{
    public const float Step = 0.02f;

    private readonly SimOptions _options;
    private readonly ILocalization _localization;

    public SimRunner(SimOptions options, ILocalization? localization = null)
    {
        _options = options;
        _localization = localization ?? LocalizationTable.LoadFromAssets();
    }

    /// <summary>Plays a recorded battle again instead of a new one.</summary>
    public SimRunner(ReplayData replay, ILocalization? localization = null)
        : this(new SimOptions { Mode = replay.Mode == BattleMode.Coop ? "coop" : "pve", Seed = replay.Seed }, localization)
    {
        _replay = replay;
    }

    private readonly ReplayData? _replay;

    /// <summary>The replay being played, when this runner plays one.</summary>
    public ReplayPlayback? Playback { get; private set; }

    /// <summary>Records the battle played, when asked to.</summary>
    public ReplayRecorder? Recorder { get; private set; }

    public World World { get; private set; } = null!;
    public MemoryPreferencesStore Store { get; } = new();
    public PlayerPrefsSafe Prefs { get; private set; } = null!;
    public AutoPlayer? Bot { get; private set; }
    public LevelController? Level { get; private set; }
    public bool ReturnedToLobby { get; private set; }

    /// <summary>Builds the world and starts the battle (the first frame runs).</summary>
    public void Start()
    {
        if (_replay is not null)
        {
            StartReplay(_replay);
            return;
        }
        var launch = new BattleLaunch { Mode = _options.Mode == "coop" ? BattleMode.Coop : BattleMode.PVE };
        (World, Prefs) = GameWorld.Create(_options.Seed, launch, Store, _localization);
        if (_options.Walk == "pathfind") World.Services.Set(new Dicefront.Game.Pathfinding.PathWalking());
        // a player who has finished the tutorial
        Prefs.SetInt(PrefsKeys.TutorialEnd, 1);
        Prefs.SetInt(PrefsKeys.GoldAmount, _options.Gold);

        World.Scenes.Register(SceneNames.Lobby, _ => ReturnedToLobby = true);
        if (_options.Autoplay) AutoPlayer.Install(World, _options.AcceptKeepPlaying);
        if (_options.RecordFile is not null)
        {
            // the world is fresh: its random is already the seed's, the first tick is the zero one below
            int seed = _options.Seed;
            Recorder = ReplayRecorder.Install(World, () => seed, Step, 0f, _options.Autoplay ? AutoPlayer.DefaultThinkPeriod : 0f);
        }
        World.Scenes.LoadSceneNow(BattleSceneBuilder.SceneName);
        Bot = World.FindObjectOfType<AutoPlayer>();
        // kept past the return to the lobby, which removes the battle's objects
        Level = World.FindObjectOfType<LevelController>();
        World.Tick(0f);
    }

    private void StartReplay(ReplayData replay)
    {
        (World, Prefs) = GameWorld.Create(replay.Seed, null, Store, _localization);
        World.Scenes.Register(SceneNames.Lobby, _ => ReturnedToLobby = true);
        Playback = new ReplayPlayback(World, replay);
        Playback.Begin();
        Level = Playback.Level;
        Bot = Playback.Bot;
    }

    /// <summary>Runs until the time is up or the battle has gone back to the lobby.</summary>
    public SimSummary Run()
    {
        var wall = Stopwatch.StartNew();
        Start();
        if (Playback is { } playback)
        {
            while (!ReturnedToLobby && !playback.Finished && playback.Step()) { }
            Bot = playback.Bot;
            wall.Stop();
            return Summarize(wall.ElapsedMilliseconds);
        }
        long frames = (long)Math.Round(_options.Minutes * 60 / Step);
        for (long i = 0; i < frames && !ReturnedToLobby; i++) World.Tick(Step);
        wall.Stop();
        return Summarize(wall.ElapsedMilliseconds);
    }

    /// <summary>Every pending key a battle can write.</summary>
    public static readonly string[] PendingKeys =
    [
        PrefsKeys.PendingGoldAmount, PrefsKeys.PendingAdamantAmount, PrefsKeys.PendingDrawingAmount,
        PrefsKeys.PendingFragmentsAmount, PrefsKeys.PendingStonesAmount, PrefsKeys.PendingUserExp,
        PrefsKeys.PendingGlobalMapExp,
    ];

    private static bool Ended(LevelController? level) => level is { isBattleResultSaved: true } && level.ResultReason.Length > 0;

    /// <summary>
    /// How the battle came out: a PVE battle by its adamant race (the result window may give another reason,
    /// such as "Mission complete" when the energy ran out), a Coop battle by its ending.
    /// </summary>
    public static string Outcome(LevelController level)
    {
        string reason = level.ResultReason;
        if (level.IsCoop || reason is "Victory" or "Defeat" or "Draw") return reason;
        int player = level.PlayerAdamant.GetValue(), enemy = level.EnemyAdamant.GetValue();
        return player > enemy ? "Victory" : player < enemy ? "Defeat" : "Draw";
    }

    public SimSummary Summarize(long wallMilliseconds)
    {
        var level = Level;
        var pending = new SortedDictionary<string, int>();
        foreach (var key in PendingKeys)
            if (Prefs.HasKey(key)) pending[key] = Prefs.GetInt(key, 0);
        return new SimSummary
        {
            Mode = _options.Mode,
            Seed = _options.Seed,
            Waves = level?.GameWave.GetValue() ?? 0,
            PlayerAdamant = level?.PlayerAdamant.GetValue() ?? 0,
            EnemyAdamant = level?.EnemyAdamant.GetValue() ?? 0,
            BlocksDestroyed = level?.PlayersDestrBlocksCount.GetValue() ?? 0,
            // both are known once the result window has saved the result
            Result = Ended(level) ? Outcome(level!) : null,
            Reason = Ended(level) ? level!.ResultReason : null,
            Pending = pending,
            Summons = Bot?.Summons ?? 0,
            Merges = Bot?.Merges ?? 0,
            Discards = Bot?.Discards ?? 0,
            ReturnedToLobby = ReturnedToLobby,
            SimulatedSeconds = Math.Round(World.Clock.TimeAsDouble, 2),
            WallMilliseconds = wallMilliseconds,
        };
    }
}
