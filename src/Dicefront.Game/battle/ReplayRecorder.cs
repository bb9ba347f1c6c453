using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>
/// Records every offline battle of its world: as the "Battle" scene is built it notes the preferences that
/// shape the battle and the world's clock, and seeds the rules' random afresh; the battle's input seams
/// (summon, drops, fire rain, pause, leaving, the result windows) then report each player action here
/// with the tick it arrived at. A world service; a world without one records nothing.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly Func<int> _nextSeed;
    private readonly float _step;
    private readonly float _firstStep;
    private readonly float _botPeriod;
    private readonly List<ReplayInput> _inputs = new();
    private World? _world;
    private ReplayData? _start;
    private bool _overflow;

    private ReplayRecorder(Func<int> nextSeed, float step, float firstStep, float botPeriod)
    {
        _nextSeed = nextSeed;
        _step = step;
        _firstStep = firstStep;
        _botPeriod = botPeriod;
    }

    /// <summary>
    /// Records the battles of <paramref name="world"/>. The host promises to tick the world in steps of
    /// <paramref name="step"/> seconds from its start (the first tick after a battle is built may be
    /// <paramref name="firstStep"/> long), so the battle's clock can be rebuilt.
    /// </summary>
    /// <param name="nextSeed">The seed of a new battle's random.</param>
    /// <param name="botPeriod">The bot's think period when the bot plays, else 0.</param>
    public static ReplayRecorder Install(World world, Func<int> nextSeed, float step, float firstStep, float botPeriod)
    {
        var recorder = new ReplayRecorder(nextSeed, step, firstStep, botPeriod) { _world = world };
        world.Services.Set(recorder);
        world.Scenes.Register(SceneNames.Battle, w =>
        {
            recorder.BattleBuilding(w);
            BattleSceneBuilder.Build(w);
        });
        return recorder;
    }

    public static ReplayRecorder? Of(World world) => world.Services.TryGet<ReplayRecorder>();

    /// <summary>True while the bot's own turn runs, so its inputs replay in the same place of the tick.</summary>
    public bool BotTurn { get; set; }

    /// <summary>True when the battle being played is recorded (offline and not over the input limit).</summary>
    public bool IsRecording => _start is not null && !_overflow;

    /// <summary>Inputs recorded in this battle so far.</summary>
    public int InputCount => _inputs.Count;

    private void BattleBuilding(World world)
    {
        _inputs.Clear();
        _overflow = false;
        _start = null;
        var prefs = world.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null) return;
        var mode = BattleLaunch.Read(prefs).Mode;
        // a PVP battle depends on the other device: nothing to replay alone
        if (mode == BattleMode.PVP) return;
        int seed = _nextSeed();
        world.Random = new SeededRandom(seed);
        _start = new ReplayData
        {
            Mode = mode,
            Seed = seed,
            Step = _step,
            FirstStep = _firstStep,
            LeadFrames = world.Clock.FrameCount,
            StartTime = world.Clock.TimeAsDouble,
            BotPeriod = _botPeriod,
            Settings = ReplaySettings.Snapshot(prefs),
        };
    }

    /// <summary>An input seam reports what the player did and what it came to.</summary>
    public static void Note(World world, ReplayInputKind kind, int a = -1, int b = -1, int outcome = 1) =>
        Of(world)?.Add(kind, a, b, outcome);

    private void Add(ReplayInputKind kind, int a, int b, int outcome)
    {
        if (_start is null || _world is null || _overflow) return;
        if (_inputs.Count >= ReplayData.MaxInputs)
        {
            _overflow = true;
            return;
        }
        long tick = _world.Clock.FrameCount - _start.LeadFrames;
        _inputs.Add(new ReplayInput(tick, BotTurn ? ReplayPhase.BotTurn : ReplayPhase.BeforeTick, kind,
            Math.Clamp(a, -1, ReplayData.MaxSlot), Math.Clamp(b, -1, ReplayData.MaxSlot), outcome));
    }

    /// <summary>The replay of the battle so far, or null when none is recorded.</summary>
    public ReplayData? Current()
    {
        if (!IsRecording || _world is null) return null;
        long end = Math.Min(ReplayData.MaxTicks, _world.Clock.FrameCount - _start!.LeadFrames);
        return _start with { EndTick = end, Inputs = _inputs.ToArray() };
    }
}
