namespace Dicefront.Engine;

/// <summary>
/// Named animation parameters (triggers, bools, ints, floats) with the game time each was last set.
/// The renderer turns them into tweens; tests read them. Animation events raised by the presentation
/// (for example "the death animation ended") arrive through <see cref="AnimationEvent"/>.
/// </summary>
public sealed class Animator : Component
{
    // each made when its first parameter is set: most animators of a board only ever see a trigger or two
    private Dictionary<string, (float Time, int Serial)>? _triggers;
    private Dictionary<string, bool>? _bools;
    private Dictionary<string, int>? _ints;
    private Dictionary<string, float>? _floats;
    private Dictionary<string, float>? _setTimes;
    private int _serial;

    /// <summary>The latest trigger set, or null.</summary>
    public string? LastTrigger { get; private set; }
    /// <summary>Game time at which the last trigger was set.</summary>
    public float LastTriggerTime { get; private set; }
    /// <summary>Grows with every trigger, so a renderer can notice a repeated trigger.</summary>
    public int TriggerSerial => _serial;

    /// <summary>Animation speed factor (0 freezes the animation).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with the name of every trigger set.</summary>
    public event Action<string>? TriggerSet;
    /// <summary>Raised by the presentation at named moments of an animation (see FireEvent).</summary>
    public event Action<string>? AnimationEvent;

    /// <summary>Sets a one-shot trigger the presentation plays ("show", "close", "swap", ...).</summary>
    public void SetTrigger(string name)
    {
        _serial++;
        float now = Time;
        (_triggers ??= new())[name] = (now, _serial);
        (_setTimes ??= new())[name] = now;
        LastTrigger = name;
        LastTriggerTime = now;
        TriggerSet?.Invoke(name);
    }

    /// <summary>Clears a trigger that has not been played.</summary>
    public void ResetTrigger(string name) => _triggers?.Remove(name);

    /// <summary>True while the trigger is set.</summary>
    public bool HasTrigger(string name) => _triggers?.ContainsKey(name) == true;

    /// <summary>Game time the trigger was last set, or null if it never was (or was reset).</summary>
    public float? TriggerTime(string name) => _triggers is not null && _triggers.TryGetValue(name, out var t) ? t.Time : null;

    /// <summary>How many triggers had been set when this one last was; 0 when never.</summary>
    public int TriggerSerialOf(string name) => _triggers is not null && _triggers.TryGetValue(name, out var t) ? t.Serial : 0;

    /// <summary>Sets a named flag of the animation.</summary>
    public void SetBool(string name, bool value) { (_bools ??= new())[name] = value; Stamp(name); }
    /// <summary>A named flag; false when never set.</summary>
    public bool GetBool(string name) => _bools is not null && _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a named whole number of the animation.</summary>
    public void SetInteger(string name, int value) { (_ints ??= new())[name] = value; Stamp(name); }
    /// <summary>A named whole number; 0 when never set.</summary>
    public int GetInteger(string name) => _ints is not null && _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Sets a named number of the animation.</summary>
    public void SetFloat(string name, float value) { (_floats ??= new())[name] = value; Stamp(name); }
    /// <summary>A named number; 0 when never set.</summary>
    public float GetFloat(string name) => _floats is not null && _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Game time any parameter with this name was last set, or null.</summary>
    public float? SetTime(string name) => _setTimes is not null && _setTimes.TryGetValue(name, out var t) ? t : null;

    /// <summary>Called by the presentation when an animation reaches a named event.</summary>
    public void FireEvent(string name) => AnimationEvent?.Invoke(name);

    private void Stamp(string name) => (_setTimes ??= new())[name] = Time;

    /// <inheritdoc/>
    // the trigger serial goes on counting: a renderer following this animator by its serial must see the
    // triggers of the second life as new ones
    protected override void OnReuse()
    {
        _triggers?.Clear();
        _bools?.Clear();
        _ints?.Clear();
        _floats?.Clear();
        _setTimes?.Clear();
        LastTrigger = null;
        LastTriggerTime = 0f;
        Speed = 1f;
        TriggerSet = null;
        AnimationEvent = null;
    }
}
