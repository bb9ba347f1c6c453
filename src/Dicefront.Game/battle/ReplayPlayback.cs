using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>
/// Plays a recorded battle again in a fresh world: the recorded preferences go into the world's (empty)
/// store, the clock runs the recorded lead frames, the rules' random takes the recorded seed, and the
/// "Battle" scene is built. Each <see cref="Step"/> then acts the inputs due before the tick and ticks
/// once; the bot's inputs act in the bot's own turns, on a bot object made where the recording made its
/// own. An input that does not fit (no card in its slot, a refused summon that was taken, a turn that
/// never came) stops the replay with <see cref="Error"/>.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly World _world;
    private int _next;
    private bool _begun;

    public ReplayPlayback(World world, ReplayData data)
    {
        _world = world;
        Data = data;
    }

    public ReplayData Data { get; }

    /// <summary>Why the replay stopped before its end, in words for the player; null while it fits.</summary>
    public string? Error { get; private set; }

    /// <summary>The bot that acts the bot's inputs, when the recording had one.</summary>
    public AutoPlayer? Bot { get; private set; }

    /// <summary>Ticks played since the battle was built.</summary>
    public long Tick => _begun ? _world.Clock.FrameCount - Data.LeadFrames : 0;

    /// <summary>Every input has been acted.</summary>
    public bool InputsDone => _next >= Data.Inputs.Count;

    /// <summary>The recording's last tick has been played (or the replay stopped on an error).</summary>
    public bool Finished => Error is not null || (_begun && Tick >= Data.EndTick && InputsDone);

    /// <summary>The battle's controller, once built.</summary>
    public LevelController? Level { get; private set; }

    /// <summary>
    /// Writes the settings, rebuilds the clock and builds the battle. The world must be fresh: made with the
    /// replay's seed, nothing loaded, its preferences store empty.
    /// </summary>
    public bool Begin()
    {
        if (_begun) return Error is null;
        _begun = true;
        var prefs = _world.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null) return Fail("the world has no preferences");
        ReplaySettings.Apply(prefs, Data.Settings);
        if (_world.Clock.FrameCount != 0) return Fail("the replay needs a world that has not run yet");
        for (long i = 0; i < Data.LeadFrames; i++) _world.Tick(Data.Step);
        if (_world.Clock.TimeAsDouble != Data.StartTime)
            return Fail("the battle's clock cannot be rebuilt (the recording's frames were not of one length)");

        if (Data.BotPeriod > 0f)
        {
            _world.Scenes.SceneLoaded += name =>
            {
                if (name != BattleSceneBuilder.SceneName || Bot is not null) return;
                Bot = new AutoPlayer { ThinkPeriod = Data.BotPeriod, Script = this };
                _world.CreateObject("AutoPlayer").AddComponent(Bot);
            };
        }
        _world.Random = new SeededRandom(Data.Seed);
        if (!_world.Scenes.LoadSceneNow(BattleSceneBuilder.SceneName)) return Fail("the battle scene is missing");
        Level = LevelController.Of(_world);
        if (Level is null) return Fail("the battle has no controller");
        return true;
    }

    /// <summary>The length of the next tick.</summary>
    public float NextStep => Tick == 0 ? Data.FirstStep : Data.Step;

    /// <summary>Acts the inputs due before this tick, then ticks once; false once the replay has stopped.</summary>
    public bool Step()
    {
        if (!_begun && !Begin()) return false;
        if (Error is not null) return false;
        long tick = Tick;
        while (_next < Data.Inputs.Count)
        {
            var input = Data.Inputs[_next];
            if (input.Tick > tick) break;
            if (input.Phase == ReplayPhase.BotTurn)
            {
                // a bot input of an earlier tick whose turn has passed
                if (input.Tick < tick) return Fail($"at tick {input.Tick} the bot's turn never came");
                break;
            }
            _next++;
            if (!Act(input)) return false;
        }
        _world.Tick(NextStep);
        // the bot's turn of this tick ran inside the tick; anything of it left over never fits
        if (_next < Data.Inputs.Count && Data.Inputs[_next] is { Phase: ReplayPhase.BotTurn } left && left.Tick < Tick)
            return Fail($"at tick {left.Tick} the bot's turn never came");
        return Error is null;
    }

    /// <summary>The bot's turn: acts the bot's inputs of this tick.</summary>
    internal void BotTurn(AutoPlayer bot)
    {
        if (Error is not null) return;
        long tick = Tick;
        while (_next < Data.Inputs.Count)
        {
            var input = Data.Inputs[_next];
            if (input.Tick != tick || input.Phase != ReplayPhase.BotTurn) return;
            _next++;
            if (!Act(input)) return;
            if (input.Outcome == 1) bot.Count(input.Kind);
        }
    }

    private bool Act(ReplayInput input)
    {
        var level = Level;
        if (level is null || !level.GameObject.Alive) return Fail($"at tick {input.Tick} there is no battle any more");
        int outcome;
        switch (input.Kind)
        {
            case ReplayInputKind.Summon:
                outcome = level.Summons.TryPaySummon() ? 1 : 0;
                break;
            case ReplayInputKind.Merge:
                {
                    var from = Card(level, input.A);
                    var to = Card(level, input.B);
                    if (from is null || to is null || ReferenceEquals(from, to))
                        return Fail($"at tick {input.Tick} there is no card to drop from slot {input.A} onto slot {input.B}");
                    outcome = to.Drop(from);
                    break;
                }
            case ReplayInputKind.Discard:
                {
                    var card = Card(level, input.A);
                    var garbage = _world.FindObjectOfType<Carbage>();
                    if (card is null || garbage is null) return Fail($"at tick {input.Tick} there is no card in slot {input.A} to discard");
                    outcome = garbage.Discard(card) ? 1 : 0;
                    break;
                }
            case ReplayInputKind.FireRain:
                // the button only takes a press once the rain has recharged
                if (!level.IsPVE || level.FireRainCounter > 0) return Fail($"at tick {input.Tick} the fire rain was not ready");
                outcome = level.Rain.TryCallFireRain() ? 1 : 0;
                break;
            case ReplayInputKind.Pause:
                level.TogglePause();
                outcome = 1;
                break;
            case ReplayInputKind.Leave:
                level.Results.Leave();
                outcome = 1;
                break;
            case ReplayInputKind.LeaveCancel:
                level.LeaveWindow?.Close();
                outcome = 1;
                break;
            case ReplayInputKind.LeaveConfirm:
                level.Results.Surrender();
                outcome = 1;
                break;
            case ReplayInputKind.KeepPlaying:
                outcome = level.Decision.TryPlayNext() ? 1 : 0;
                break;
            case ReplayInputKind.StopPlaying:
                outcome = level.Decision.Settle() ? 1 : 0;
                break;
            case ReplayInputKind.ExitToLobby:
                level.Results.Exit();
                outcome = 1;
                break;
            default:
                return Fail($"at tick {input.Tick} an unknown input");
        }
        if (outcome != input.Outcome)
            return Fail($"at tick {input.Tick} the {Describe(input.Kind)} came out otherwise than when it was recorded");
        return true;
    }

    private static DragItem? Card(LevelController level, int slot)
    {
        var cards = level.Brigada;
        if (slot < 0 || slot >= cards.Length) return null;
        return cards[slot] is { IsDestroyed: false } card && card.GameObject.Alive ? card : null;
    }

    private static string Describe(ReplayInputKind kind) => kind switch
    {
        ReplayInputKind.Summon => "summon",
        ReplayInputKind.Merge => "merge",
        ReplayInputKind.Discard => "discard",
        ReplayInputKind.FireRain => "fire rain",
        ReplayInputKind.KeepPlaying => "keep playing",
        ReplayInputKind.StopPlaying => "stop",
        _ => kind.ToString(),
    };

    private bool Fail(string why)
    {
        Error ??= "The replay does not fit this battle: " + why + ".";
        return false;
    }
}
