namespace Dicefront.Engine;

/// <summary>
/// Named animation parameters (triggers, bools, ints, floats) with the game time each was last set.
/// The renderer turns them into tweens; tests read them. Animation events raised by the presentation
/// (for example "the death animation ended") arrive through <see cref="AnimationEvent"/>.
/// </summary>
public sealed class Animator : Component
{
    // One entry per parameter name, whatever kinds it was set as. An animator holds a handful of names, so
    // a short table searched from the start beats five hash tables (and is made with its first name).
    private struct Param
    {
        public string Name;
        public bool HasTrigger;
        public float TriggerTime;
        public int TriggerSerial;
        public bool HasBool;
        public bool Bool;
        public bool HasInt;
        public int Int;
        public bool HasFloat;
        public float Float;
        public bool HasSetTime;
        public float SetTime;
    }

    private List<Param>? _params;
    private int _serial;

    private int IndexOf(string name)
    {
        var ps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_params);
        for (int i = 0; i < ps.Length; i++)
            if (string.Equals(ps[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    // the entry of a name, valid until the next new name
    private ref Param Entry(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            (_params ??= new(2)).Add(new Param { Name = name });
            i = _params.Count - 1;
        }
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_params)[i];
    }

    // a name's entry, or a blank one
    private Param Get(string name) => IndexOf(name) is var i and >= 0 ? _params![i] : default;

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
        ref var p = ref Entry(name);
        p.HasTrigger = true;
        p.TriggerTime = now;
        p.TriggerSerial = _serial;
        p.HasSetTime = true;
        p.SetTime = now;
        LastTrigger = name;
        LastTriggerTime = now;
        TriggerSet?.Invoke(name);
    }

    /// <summary>Clears a trigger that has not been played.</summary>
    public void ResetTrigger(string name)
    {
        int i = IndexOf(name);
        if (i >= 0) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_params)[i].HasTrigger = false;
    }

    /// <summary>True while the trigger is set.</summary>
    public bool HasTrigger(string name) => Get(name).HasTrigger;

    /// <summary>Game time the trigger was last set, or null if it never was (or was reset).</summary>
    public float? TriggerTime(string name) => Get(name) is { HasTrigger: true } p ? p.TriggerTime : null;

    /// <summary>How many triggers had been set when this one last was; 0 when never.</summary>
    public int TriggerSerialOf(string name) => Get(name) is { HasTrigger: true } p ? p.TriggerSerial : 0;

    /// <summary>Sets a named flag of the animation.</summary>
    public void SetBool(string name, bool value)
    {
        ref var p = ref Entry(name);
        p.HasBool = true;
        p.Bool = value;
        Stamp(ref p);
    }
    /// <summary>A named flag; false when never set.</summary>
    public bool GetBool(string name) => Get(name) is { HasBool: true, Bool: true };

    /// <summary>Sets a named whole number of the animation.</summary>
    public void SetInteger(string name, int value)
    {
        ref var p = ref Entry(name);
        p.HasInt = true;
        p.Int = value;
        Stamp(ref p);
    }
    /// <summary>A named whole number; 0 when never set.</summary>
    public int GetInteger(string name) => Get(name) is { HasInt: true } p ? p.Int : 0;

    /// <summary>Sets a named number of the animation.</summary>
    public void SetFloat(string name, float value)
    {
        ref var p = ref Entry(name);
        p.HasFloat = true;
        p.Float = value;
        Stamp(ref p);
    }
    /// <summary>A named number; 0 when never set.</summary>
    public float GetFloat(string name) => Get(name) is { HasFloat: true } p ? p.Float : 0f;

    /// <summary>Game time any parameter with this name was last set, or null.</summary>
    public float? SetTime(string name) => Get(name) is { HasSetTime: true } p ? p.SetTime : null;

    /// <summary>Called by the presentation when an animation reaches a named event.</summary>
    public void FireEvent(string name) => AnimationEvent?.Invoke(name);

    private void Stamp(ref Param p)
    {
        p.HasSetTime = true;
        p.SetTime = Time;
    }

    /// <inheritdoc/>
    // the trigger serial goes on counting: a renderer following this animator by its serial must see the
    // triggers of the second life as new ones
    protected override void OnReuse()
    {
        _params?.Clear();
        LastTrigger = null;
        LastTriggerTime = 0f;
        Speed = 1f;
        TriggerSet = null;
        AnimationEvent = null;
    }
}
