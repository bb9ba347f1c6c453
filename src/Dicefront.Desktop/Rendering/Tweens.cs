using Dicefront.Engine;

namespace Dicefront.Desktop.Rendering;

/// <summary>How an animation changes a drawing this frame.</summary>
public struct TweenFx
{
    public float ScaleX;
    public float ScaleY;
    public float Alpha;
    public float Flash;

    /// <summary>Offset as a fraction of the drawing's size (x right, y up).</summary>
    public float OffsetX;
    public float OffsetY;

    public static TweenFx None => new() { ScaleX = 1f, ScaleY = 1f, Alpha = 1f };

    public readonly bool IsNone => ScaleX == 1f && ScaleY == 1f && Alpha == 1f && Flash == 0f && OffsetX == 0f && OffsetY == 0f;

    public void Combine(in TweenFx other)
    {
        ScaleX *= other.ScaleX;
        ScaleY *= other.ScaleY;
        Alpha *= other.Alpha;
        Flash = MathF.Max(Flash, other.Flash);
        OffsetX += other.OffsetX;
        OffsetY += other.OffsetY;
    }
}

/// <summary>
/// Turns animator triggers into short procedural tweens: "show" pops in, "swap" flips, "levelup"
/// pulses, "damage" shakes, "refuse" shakes a refused button or card, "dead" fades out, "shot" kicks, "float" rises and fades (damage numbers);
/// on interface objects "show" and "close" scale and fade a window, and a "show" bool fades a panel
/// in or out. Times are the renderer's own unscaled seconds, so windows still animate while the
/// game is paused. The tween starts when the renderer first sees a new trigger.
/// </summary>
public sealed class Tweens
{
    public const float ShowTime = 0.28f;
    public const float WindowTime = 0.22f;
    public const float CloseTime = 0.25f;
    public const float SwapTime = 0.3f;
    public const float LevelUpTime = 0.4f;
    public const float DamageTime = 0.3f;
    public const float RefuseTime = 0.35f;
    public const float DeadTime = 0.45f;
    public const float ShotTime = 0.16f;
    public const float FloatTime = 0.9f;
    public const float FadeTime = 0.2f;

    private sealed class State
    {
        public int Serial;
        public string? Trigger;
        public float Start;
        public bool IsUi;
        public float BoolFade = 1f;
        public bool HasBool;
        public bool Seen;

        /// <summary>The effect now, worked out once a frame in <see cref="Sync"/>.</summary>
        public TweenFx Fx = TweenFx.None;
    }

    private readonly Dictionary<Animator, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _gone = new();
    // objects with an animator whose effect is not none this frame: every other object draws as it is
    private readonly HashSet<SceneObject> _moving = new(ReferenceEqualityComparer.Instance);
    private float _now;

    /// <summary>Reads every animator's latest trigger; call once a frame before drawing.</summary>
    public void Sync(World world, float now, float dt)
    {
        _now = now;
        _moving.Clear();
        world.FindObjectsOfType(_animators, includeInactive: true);
        foreach (var a in _animators)
        {
            if (!_states.TryGetValue(a, out var s))
            {
                s = new State { IsUi = a.GameObject.GetComponent<RectTransform>() is not null };
                _states[a] = s;
            }

            if (a.TriggerSerial != s.Serial)
            {
                s.Serial = a.TriggerSerial;
                s.Trigger = a.LastTrigger;
                // A trigger set long before the renderer first saw it has already played.
                var late = s.Seen ? 0f : MathF.Max(0f, a.World.Clock.Time - a.LastTriggerTime);
                s.Start = now - late;
            }

            s.Seen = true;
            if (a.SetTime("show") is not null && !a.HasTrigger("show"))
            {
                var target = a.GetBool("show") ? 1f : 0f;
                if (!s.HasBool)
                {
                    s.BoolFade = target;
                    s.HasBool = true;
                }
                else
                {
                    var step = dt / FadeTime;
                    s.BoolFade = s.BoolFade < target ? MathF.Min(target, s.BoolFade + step) : MathF.Max(target, s.BoolFade - step);
                }
            }

            s.Fx = Evaluate(a, s);
            if (!s.Fx.IsNone) _moving.Add(a.GameObject);
        }

        if (_states.Count > _animators.Count)
        {
            _gone.Clear();
            foreach (var a in _states.Keys)
            {
                if (a.IsDestroyed) _gone.Add(a);
            }

            foreach (var a in _gone) _states.Remove(a);
        }
    }

    /// <summary>The effect of one animator now (as of the last <see cref="Sync"/>).</summary>
    public TweenFx Get(Animator a) => _states.TryGetValue(a, out var s) ? s.Fx : TweenFx.None;

    private TweenFx Evaluate(Animator a, State s)
    {
        var fx = TweenFx.None;
        if (s.HasBool) fx.Alpha *= s.BoolFade;
        if (s.Trigger is null || a.Speed <= 0f) return fx;
        var t = (_now - s.Start) * a.Speed;
        Evaluate(s.Trigger, t, s.IsUi, ref fx);
        return fx;
    }

    /// <summary>The combined effect of every animator on the object and above it.</summary>
    public TweenFx ForObject(SceneObject obj)
    {
        var fx = TweenFx.None;
        if (_moving.Count == 0) return fx;
        for (var o = obj; o is not null; o = o.Parent)
        {
            // an effect of none leaves the combination as it is
            if (!_moving.Contains(o)) continue;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Animator a && !a.IsDestroyed)
                {
                    var one = Get(a);
                    fx.Combine(one);
                }
            }
        }

        return fx;
    }

    /// <summary>The pure curve of a trigger at t seconds after it fired.</summary>
    public static void Evaluate(string trigger, float t, bool ui, ref TweenFx fx)
    {
        if (t < 0f) t = 0f;
        switch (trigger)
        {
            case "show" when ui:
                {
                    var k = Clamp01(t / WindowTime);
                    var s = 0.85f + 0.15f * BackOut(k);
                    fx.ScaleX *= s;
                    fx.ScaleY *= s;
                    fx.Alpha *= k;
                    break;
                }

            case "close" when ui:
                {
                    var k = Clamp01(t / CloseTime);
                    var s = 1f - 0.15f * k * k;
                    fx.ScaleX *= s;
                    fx.ScaleY *= s;
                    fx.Alpha *= 1f - k;
                    break;
                }

            case "show":
                {
                    var k = Clamp01(t / ShowTime);
                    var s = BackOut(k);
                    fx.ScaleX *= s;
                    fx.ScaleY *= s;
                    fx.Alpha *= Clamp01(k * 3f);
                    break;
                }

            case "swap":
                {
                    var k = Clamp01(t / SwapTime);
                    fx.ScaleX *= MathF.Max(0.05f, MathF.Abs(MathF.Cos(MathF.PI * k)));
                    break;
                }

            case "levelup":
                {
                    var k = Clamp01(t / LevelUpTime);
                    var s = 1f + 0.28f * MathF.Sin(MathF.PI * k);
                    fx.ScaleX *= s;
                    fx.ScaleY *= s;
                    fx.Flash = MathF.Max(fx.Flash, 1f - k);
                    break;
                }

            case "refuse":
                {
                    // a quick no: a few swings to the sides that die down
                    var k = Clamp01(t / RefuseTime);
                    fx.OffsetX += MathF.Sin(t * 60f) * (ui ? 0.05f : 0.08f) * (1f - k);
                    break;
                }

            case "damage":
                {
                    var k = Clamp01(t / DamageTime);
                    fx.OffsetX += MathF.Sin(t * 55f) * 0.07f * (1f - k);
                    fx.Flash = MathF.Max(fx.Flash, 0.6f * (1f - k));
                    break;
                }

            case "dead":
                {
                    var k = Clamp01(t / DeadTime);
                    var s = 1f - 0.45f * k;
                    fx.ScaleX *= s;
                    fx.ScaleY *= s;
                    fx.Alpha *= 1f - k;
                    break;
                }

            case "shot":
                {
                    var k = Clamp01(t / ShotTime);
                    var s = 1f + 0.1f * MathF.Sin(MathF.PI * k);
                    fx.ScaleX *= s;
                    fx.ScaleY *= s;
                    break;
                }

            case "float":
                Float(t, ref fx);
                break;
        }
    }

    /// <summary>A damage number: pops, rises about one and a half of its height and fades out.</summary>
    public static void Float(float t, ref TweenFx fx)
    {
        var k = Clamp01(t / FloatTime);
        var pop = t < 0.12f ? 0.6f + 0.4f * BackOut(t / 0.12f) : 1f;
        fx.ScaleX *= pop;
        fx.ScaleY *= pop;
        fx.OffsetY += 1.6f * (1f - (1f - k) * (1f - k));
        fx.Alpha *= k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static float BackOut(float k)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var x = k - 1f;
        return 1f + c3 * x * x * x + c1 * x * x;
    }
}
