/*
 * Keeps a fixed pool of short-lived sprites and draws the live ones through a Painter. Update
 * compares each effect's play count with the one remembered in its Emitter, calls Burst or Emit,
 * which fill pool slots through Spawn, and then ages and moves the live slots. Draw changes
 * nothing, so it shows the state left by the last Update. Live particles fill slots 0 to _count −
 * 1 in no lasting order. One instance serves either world or interface effects, as its constructor
 * flag says, and passes over the other kind.
 */
using System.Numerics;
using Dicefront.Desktop.Art;
using Dicefront.Engine;

namespace Dicefront.Desktop.Rendering;

/// <summary>
/// Pooled sprite particles for the engine's particle effects. A burst starts each time an effect's
/// play count grows; looping effects emit while they play. The jitter comes from a random source
/// of the renderer's own, never the rules' random.
/// </summary>
public sealed class ParticleRenderer
{
    public const int Capacity = 4096;

    private struct Particle
    {
        public Vector2 Pos;
        public Vector2 Vel;
        public float Life;
        public float Age;
        public float Size;
        /// <summary>
        /// Size change per second; a negative value shrinks the sprite.
        /// </summary>
        public float Grow;
        public float Spin;
        public float Angle;
        /// <summary>
        /// Subtracted from the upward speed each second, so a negative value makes the particle
        /// rise, as smoke and fire do.
        /// </summary>
        public float Gravity;
        public Vector4 Color;
        public byte Region;
        public bool Additive;
    }

    private sealed class Emitter
    {
        public int PlayCount;
        /// <summary>
        /// The part of a particle still owed to a looping effect, below 1 between updates.
        /// </summary>
        public float Carry;
    }

    /// <summary>
    /// Burst and Emit pass positions in this array as plain numbers, so reordering it changes which
    /// sprite each kind shows.
    /// </summary>
    private static readonly string[] Regions = [ArtNames.Smoke, ArtNames.Spark, ArtNames.Flake, ArtNames.Glow, ArtNames.Circle, ArtNames.Star];

    private readonly Particle[] _pool = new Particle[Capacity];
    private readonly Dictionary<Particles, Emitter> _emitters = new(ReferenceEqualityComparer.Instance);
    private readonly List<Particles> _effects = new();
    private readonly List<Particles> _gone = new();
    // the world's random for looks: particles never draw from the rules' random
    private IRandom _jitter = new SeededRandom(12345);
    private readonly bool _ui;
    private int _count;

    /// <param name="ui">True for effects on interface objects (positions in canvas units / <see cref="UiUnit"/>).</param>
    public ParticleRenderer(bool ui)
    {
        _ui = ui;
    }

    /// <summary>Canvas units per particle unit for interface effects, so both spaces share the same numbers.</summary>
    public const float UiUnit = 40f;

    public int Count => _count;

    /// <summary>Starts bursts and looping emission, then moves every particle.</summary>
    public void Update(World world, float dt)
    {
        // Set before anything is emitted, because R and Emit draw from this field.
        _jitter = world.LooksRandom;
        world.FindObjectsOfType(_effects);
        foreach (var fx in _effects)
        {
            if (!_emitters.TryGetValue(fx, out var e))
            {
                // An effect that was playing before it came into view bursts now.
                e = new Emitter { PlayCount = fx.IsPlaying ? fx.PlayCount - 1 : fx.PlayCount };
                _emitters[fx] = e;
            }

            // most effects of a full board wait for their next burst: nothing to place or emit
            bool bursts = fx.PlayCount != e.PlayCount;
            // With a zero time step nothing trickles, though a burst can still start.
            bool trickles = fx.Looping && fx.IsPlaying && dt > 0f;
            if (!bursts && !trickles) continue;

            var rect = fx.GameObject.GetComponentInParent<RectTransform>();
            // The play count is left unrecorded here, so an effect of the other space still counts
            // as a pending burst if it later moves into this one.
            if ((rect is not null) != _ui) continue;
            Vector2 at;
            if (rect is not null)
            {
                at = rect.CanvasRect.Center / UiUnit;
            }
            else
            {
                var pos = fx.Transform.Position;
                at = new Vector2(pos.X, pos.Y);
            }
            if (bursts)
            {
                // Catches up in one step: a count that went from 3 to 5 between updates gives one
                // burst, not two.
                e.PlayCount = fx.PlayCount;
                Burst(fx.Kind, at, fx.StartColor);
            }

            if (trickles)
            {
                // Fourteen particles a second whatever the frame rate: a step of 0.1 s adds 1.4,
                // which emits one and carries 0.4 over.
                e.Carry += dt * 14f;
                while (e.Carry >= 1f)
                {
                    e.Carry -= 1f;
                    Emit(fx.Kind, at, fx.StartColor, trickle: true);
                }
            }
        }

        // The slack of 64 keeps this scan off most frames. Only destroyed effects are dropped; one
        // that is merely absent from this frame's list keeps its play count and does not burst
        // again for an old play.
        if (_emitters.Count > _effects.Count + 64)
        {
            _gone.Clear();
            foreach (var fx in _emitters.Keys)
            {
                if (fx.IsDestroyed) _gone.Add(fx);
            }

            foreach (var fx in _gone) _emitters.Remove(fx);
        }

        for (var i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the hole, and i stays put because that particle has
                // not been moved yet this frame.
                _pool[i] = _pool[--_count];
                continue;
            }

            p.Vel.Y -= p.Gravity * dt;
            // Drag: a step of 1/60 s keeps 97% of the speed. The cap, reached at 0.5 s, keeps a
            // tenth, so a long frame cannot reverse the motion.
            p.Vel *= 1f - MathF.Min(0.9f, 1.8f * dt);
            p.Pos += p.Vel * dt;
            p.Size += p.Grow * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
    }

    /// <summary>Draws every live particle; a particle at (x, y) lands at (originX + x·ppu, originY − y·ppu).</summary>
    public void Draw(Painter painter, float originX, float originY, float pixelsPerUnit)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            var k = p.Age / p.Life;
            // Fades in over the first 15% of life, then evenly out to zero: at k = 0.575 it is
            // 0.5. Update removes particles once Age reaches Life, so k stays below 1.
            var fade = k < 0.15f ? k / 0.15f : 1f - (k - 0.15f) / 0.85f;
            var a = Math.Clamp(p.Color.W * fade, 0f, 1f);
            if (a <= 0.004f) continue;
            var c = Painter.Premultiply(p.Color.X, p.Color.Y, p.Color.Z, a);
            // With premultiplied colour, zero alpha adds light without darkening what lies behind,
            // so glowing and plain particles can share one blend mode.
            if (p.Additive) c.A = 0;
            var size = MathF.Max(0f, p.Size) * pixelsPerUnit;
            painter.Draw(Regions[p.Region], new Microsoft.Xna.Framework.Vector2(originX + p.Pos.X * pixelsPerUnit, originY - p.Pos.Y * pixelsPerUnit), size, c, p.Angle);
        }
    }

    /// <summary>
    /// Also forgets the play counts, so an effect still playing at the next Update is met as new
    /// and bursts again.
    /// </summary>
    public void Clear()
    {
        _count = 0;
        _emitters.Clear();
    }

    private void Burst(string kind, Vector2 at, Engine.Color tint)
    {
        var n = kind switch
        {
            "explosion" => 26,
            "sparks" => 14,
            "ice" => 12,
            "fire" => 14,
            "dust" => 10,
            _ => 10,
        };
        if (kind == "explosion")
        {
            // One still flash on top of the 26 pieces, growing from 3.4 to about 5.3 over its 0.32
            // s.
            Spawn(at, Vector2.Zero, 0.32f, 3.4f, 6f, 0f, 0f, new Vector4(1f, 0.7f, 0.3f, 0.9f), 3, true);
        }

        for (var i = 0; i < n; i++) Emit(kind, at, tint, trickle: false);
    }

    private void Emit(string kind, Vector2 at, Engine.Color tint, bool trickle)
    {
        var dir = Direction();
        // A near-white tint counts as no tint and selects the kind's own colours, whose alpha is
        // fixed; the tint's alpha then has no effect. Explosions ignore the tint altogether, and
        // unknown kinds use it as it is.
        var white = tint.R >= 0.99f && tint.G >= 0.99f && tint.B >= 0.99f;
        var alpha = tint.A;
        var speedScale = trickle ? 0.4f : 1f;
        switch (kind)
        {
            case "dust":
                {
                    var c = white ? new Vector4(0.78f, 0.72f, 0.64f, 0.75f) : new Vector4(tint.R, tint.G, tint.B, 0.75f * alpha);
                    Spawn(at + dir * 0.3f, dir * R(0.6f, 1.8f) * speedScale, R(0.6f, 1f), R(0.7f, 1.3f), 1.1f, R(-1f, 1f), -0.4f, c, 0, false);
                    break;
                }

            case "sparks":
                {
                    var c = white ? new Vector4(1f, 0.86f, 0.4f, 1f) : new Vector4(tint.R, tint.G, tint.B, alpha);
                    Spawn(at, dir * R(3f, 7f) * speedScale, R(0.3f, 0.6f), R(0.4f, 0.8f), -0.4f, R(-4f, 4f), 6f, c, 1, true);
                    break;
                }

            case "ice":
                {
                    var c = white ? new Vector4(0.7f, 0.9f, 1f, 1f) : new Vector4(tint.R, tint.G, tint.B, alpha);
                    Spawn(at, dir * R(1f, 3.2f) * speedScale, R(0.6f, 1f), R(0.4f, 0.8f), 0f, R(-3f, 3f), 1.5f, c, 2, false);
                    break;
                }

            case "fire":
                {
                    var c = white ? new Vector4(1f, R(0.35f, 0.7f), 0.12f, 1f) : new Vector4(tint.R, tint.G, tint.B, alpha);
                    // Only the sideways part follows the random direction; the vertical speed is
                    // always upward.
                    Spawn(at + dir * 0.3f, new Vector2(dir.X * 0.8f, R(2f, 4f)) * speedScale, R(0.4f, 0.8f), R(0.7f, 1.2f), -0.8f, 0f, -1f, c, 3, true);
                    break;
                }

            case "explosion":
                {
                    // About two thirds become bright falling sparks and the rest slow-rising
                    // smoke. This one roll also picks size, growth, gravity, sprite and blending,
                    // so they stay matched.
                    var spark = i01() < 0.65f;
                    var c = spark ? new Vector4(1f, R(0.5f, 0.8f), 0.2f, 1f) : new Vector4(0.4f, 0.36f, 0.34f, 0.7f);
                    Spawn(at, dir * R(3f, 9f), R(0.35f, 0.8f), spark ? R(0.5f, 0.9f) : R(1f, 1.6f), spark ? -0.5f : 1.5f, R(-4f, 4f), spark ? 4f : -0.5f, c, (byte)(spark ? 1 : 0), spark);
                    break;
                }

            default:
                {
                    var c = new Vector4(tint.R, tint.G, tint.B, alpha);
                    Spawn(at, dir * R(0.8f, 2.4f) * speedScale, R(0.5f, 0.9f), R(0.5f, 0.9f), 0f, 0f, -1f, c, 3, true);
                    break;
                }
        }

        float i01() => _jitter.Range(0f, 1f);
    }

    private void Spawn(Vector2 pos, Vector2 vel, float life, float size, float grow, float spin, float gravity, Vector4 color, byte region, bool additive)
    {
        // A full pool drops the new particle and leaves the living ones alone.
        if (_count >= Capacity) return;
        _pool[_count++] = new Particle
        {
            Pos = pos,
            Vel = vel,
            Life = life,
            Size = size,
            Grow = grow,
            Spin = spin,
            Angle = R(0f, MathF.Tau),
            Gravity = gravity,
            Color = color,
            Region = region,
            Additive = additive,
        };
    }

    private Vector2 Direction()
    {
        var a = R(0f, MathF.Tau);
        // Unit length, so the factor callers multiply by is the speed itself.
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private float R(float min, float max) => _jitter.Range(min, max);
}
