/*
 * Maps each dice kind to a body colour and an emblem, where the emblem is a function from a point
 * to a signed distance, negative inside the shape and positive outside. Build fills the table once
 * at class load, a name index is derived from it, and ForName and ForIndex read the two. The
 * emblem functions combine Sdf primitives: unions join shapes, subtractions cut holes, and
 * intersecting with a coordinate expression keeps one side of a line. Points are centred on the
 * origin with y growing upward, and the functions keep no state between calls.
 */
using System.Numerics;
using static Dicefront.Desktop.Art.Sdf;

namespace Dicefront.Desktop.Art;

/// <summary>One char kind's look: the die's body colour and the emblem drawn on it.</summary>
public sealed record KindArt(string Name, int PictureIndex, Vector3 Body, Func<Vector2, float> Emblem);

/// <summary>
/// The 34 kinds' pictures, indexed by the picture index of the kind table (the index the
/// image atlas uses). Emblems are white shapes; the renderer tints and shades them.
/// </summary>
public static class Emblems
{
    /// <summary>
    /// Static fields initialise in textual order, so this has to stay above ByNameTable. With the
    /// two swapped, ToDictionary would receive null and the type would fail to load.
    /// </summary>
    public static readonly IReadOnlyList<KindArt> ByPictureIndex = Build();

    /// <summary>
    /// ToDictionary throws on a repeated key, so two entries with the same name would stop the
    /// whole class from loading. The ordinal comparer makes lookups case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, KindArt> ByNameTable =
        ByPictureIndex.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>
    /// Gives null for a name outside the table, so callers choose their own fallback. A null name
    /// throws, because a dictionary does not accept null keys.
    /// </summary>
    public static KindArt? ForName(string name) => ByNameTable.GetValueOrDefault(name);

    /// <summary>
    /// Looks up by position in the list, not by the PictureIndex stored in the entry. Indexes below
    /// 0 or above 33 give null instead of throwing.
    /// </summary>
    public static KindArt? ForIndex(int index) =>
        index >= 0 && index < ByPictureIndex.Count ? ByPictureIndex[index] : null;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The entry at position n has to carry PictureIndex n, because ForIndex goes by position while
    /// callers that start from a name read the stored number. A new kind therefore goes at the end
    /// with the next number; inserting one in the middle shifts the entries after it.
    /// </summary>
    private static KindArt[] Build()
    {
        var list = new KindArt[]
        {
            new("Avanture", 0, new(0.70f, 0.46f, 0.24f), Compass),
            new("Robot", 1, new(0.16f, 0.66f, 0.68f), Robot),
            new("Critical", 2, new(0.86f, 0.14f, 0.24f), Crosshair),
            new("Dead", 3, new(0.32f, 0.22f, 0.38f), Skull),
            new("Electro", 4, new(0.98f, 0.76f, 0.08f), Bolt),
            new("Energy", 5, new(0.08f, 0.74f, 0.86f), Battery),
            new("Engineer", 6, new(0.95f, 0.52f, 0.14f), Wrench),
            new("Fire", 7, new(1.00f, 0.34f, 0.10f), Flame),
            new("Hunger", 8, new(0.62f, 0.14f, 0.20f), Jaws),
            new("Ice", 9, new(0.34f, 0.72f, 1.00f), Snowflake),
            new("Iron", 10, new(0.42f, 0.45f, 0.50f), Shield),
            new("Victim", 11, new(0.94f, 0.38f, 0.58f), Heart),
            new("Kupol", 12, new(0.36f, 0.36f, 0.86f), Dome),
            new("Mechanic", 13, new(0.42f, 0.54f, 0.66f), Gear),
            new("Miner", 14, new(0.82f, 0.62f, 0.30f), Gem),
            new("Poison", 15, new(0.36f, 0.74f, 0.20f), Drop),
            new("Wind", 16, new(0.40f, 0.82f, 0.66f), Gust),
            new("Virus", 17, new(0.58f, 0.80f, 0.10f), Virus),
            new("Hurricane", 18, new(0.30f, 0.52f, 0.90f), Spiral),
            new("Master", 19, new(0.58f, 0.22f, 0.76f), Crown),
            new("Mimik", 20, new(0.66f, 0.46f, 0.28f), Chest),
            new("Azart", 21, new(0.18f, 0.30f, 0.72f), Diamond),
            new("Mouse", 22, new(0.66f, 0.58f, 0.64f), Mouse),
            new("Atom", 23, new(0.20f, 0.40f, 0.98f), Atom),
            new("Blob", 24, new(0.28f, 0.80f, 0.44f), Blob),
            new("Tiger", 25, new(0.96f, 0.60f, 0.10f), Claws),
            new("Elephant", 26, new(0.54f, 0.60f, 0.70f), Elephant),
            new("Neutron", 27, new(0.58f, 0.48f, 0.94f), Neutron),
            new("Werewolf", 28, new(0.24f, 0.30f, 0.52f), Moon),
            new("Daemon", 29, new(0.68f, 0.06f, 0.12f), Horns),
            new("Spirit", 30, new(0.50f, 0.82f, 0.90f), Ghost),
            new("Splash", 31, new(0.00f, 0.58f, 0.80f), Burst),
            new("PremDice1Bull", 32, new(0.56f, 0.12f, 0.06f), Bull),
            new("PremDice2Combo", 33, new(0.18f, 0.14f, 0.24f), Combo),
        };
        return list;
    }

    // Emblems. Each keeps within a radius of about 0.85 so the die's frame stays clear.

    private static float Compass(Vector2 p)
    {
        var star = Polygon(p, StarPoints(Vector2.Zero, 4, 0.82f, 0.22f));
        return Subtract(star, Circle(p, Vector2.Zero, 0.12f));
    }

    /// <summary>
    /// The head spans y -0.51 to 0.41 and the antenna starts at 0.4, so the two join without a gap.
    /// The antenna is added after the cuts for eyes and mouth.
    /// </summary>
    private static float Robot(Vector2 p)
    {
        var head = Box(p, V(0, -0.05f), V(0.58f, 0.46f), 0.14f);
        var eyes = Union(Circle(p, V(-0.24f, 0.02f), 0.12f), Circle(p, V(0.24f, 0.02f), 0.12f));
        var mouth = Box(p, V(0, -0.27f), V(0.26f, 0.05f));
        var antenna = Union(Segment(p, V(0, 0.4f), V(0, 0.66f), 0.05f), Circle(p, V(0, 0.72f), 0.1f));
        return Union(Subtract(Subtract(head, eyes), mouth), antenna);
    }

    /// <summary>
    /// The four arms start 0.3 from the centre, clear of the dot's 0.13 radius, and run outward
    /// across the ring at 0.58, which leaves the sight open around the dot.
    /// </summary>
    private static float Crosshair(Vector2 p)
    {
        var ring = Ring(p, Vector2.Zero, 0.58f, 0.08f);
        var dot = Circle(p, Vector2.Zero, 0.13f);
        var h = Union(Segment(p, V(-0.86f, 0), V(-0.3f, 0), 0.07f), Segment(p, V(0.3f, 0), V(0.86f, 0), 0.07f));
        var v = Union(Segment(p, V(0, -0.86f), V(0, -0.3f), 0.07f), Segment(p, V(0, 0.3f), V(0, 0.86f), 0.07f));
        return Union(Union(ring, dot), Union(h, v));
    }

    /// <summary>
    /// Cranium and jaw are merged before anything is cut, so the features go through the joined
    /// shape. The teeth are really two slits 0.05 wide; the bone left between and beside them reads
    /// as teeth.
    /// </summary>
    private static float Skull(Vector2 p)
    {
        var cranium = Circle(p, V(0, 0.12f), 0.56f);
        var jaw = Box(p, V(0, -0.42f), V(0.3f, 0.2f), 0.08f);
        var eyes = Union(Circle(p, V(-0.22f, 0.1f), 0.15f), Circle(p, V(0.22f, 0.1f), 0.15f));
        var nose = Polygon(p, [V(0, -0.06f), V(-0.08f, -0.2f), V(0.08f, -0.2f)]);
        var teeth = Union(Box(p, V(-0.1f, -0.5f), V(0.025f, 0.1f)), Box(p, V(0.1f, -0.5f), V(0.025f, 0.1f)));
        return Subtract(Subtract(Subtract(Union(cranium, jaw), eyes), nose), teeth);
    }

    /// <summary>
    /// The corners walk once round the outline, so their order matters: exchanging two of them
    /// would make the edges cross.
    /// </summary>
    private static float Bolt(Vector2 p) =>
        Polygon(p, [V(0.16f, 0.86f), V(-0.46f, -0.06f), V(-0.02f, -0.06f), V(-0.2f, -0.86f), V(0.46f, 0.1f), V(0.04f, 0.1f)]);

    /// <summary>
    /// Cutting the inner box from the body leaves a shell 0.12 thick. The charge is added after
    /// that cut, otherwise it would be removed with the interior; it spans y -0.56 to 0 inside a
    /// cavity of -0.62 to 0.46, about half full.
    /// </summary>
    private static float Battery(Vector2 p)
    {
        var body = Box(p, V(0, -0.08f), V(0.36f, 0.66f), 0.1f);
        var inner = Box(p, V(0, -0.08f), V(0.24f, 0.54f), 0.04f);
        var cap = Box(p, V(0, 0.66f), V(0.16f, 0.1f), 0.03f);
        var fill = Box(p, V(0, -0.28f), V(0.17f, 0.28f), 0.02f);
        return Union(Union(Subtract(body, inner), cap), fill);
    }

    /// <summary>
    /// The wrench is described upright and the sample point is turned by 45 degrees instead, which
    /// tilts the drawn shape without changing any distance.
    /// </summary>
    private static float Wrench(Vector2 p)
    {
        var q = Rotate(p, -MathF.PI / 4);
        var handle = Segment(q, V(0, -0.72f), V(0, 0.3f), 0.13f);
        var head = Circle(q, V(0, 0.46f), 0.3f);
        // The slot runs from y 0.42 to 0.94 while the head ends at 0.76, so it breaks through the
        // top and opens the jaw rather than making a closed hole.
        var slot = Box(q, V(0, 0.68f), V(0.11f, 0.26f));
        return Subtract(Union(handle, head), slot);
    }

    /// <summary>
    /// The smooth unions round the crease where the tongues meet the round base. The core is a
    /// smaller flame cut out as a hole; its lowest point is -0.66 against -0.84 for the outer
    /// flame, so a rim stays at the bottom.
    /// </summary>
    private static float Flame(Vector2 p)
    {
        var tongues = Polygon(p, [V(-0.5f, -0.2f), V(-0.4f, 0.46f), V(-0.14f, 0.16f), V(0.04f, 0.88f), V(0.24f, 0.22f), V(0.44f, 0.52f), V(0.52f, -0.2f)]);
        var outer = SmoothUnion(Circle(p, V(0, -0.32f), 0.52f), tongues, 0.12f);
        var core = SmoothUnion(Circle(p, V(0, -0.44f), 0.22f), Polygon(p, [V(-0.2f, -0.38f), V(0.02f, 0.14f), V(0.2f, -0.38f)]), 0.06f);
        return Subtract(outer, core);
    }

    private static float Jaws(Vector2 p)
    {
        var mouth = Circle(p, Vector2.Zero, 0.74f);
        var gap = Box(p, Vector2.Zero, V(0.8f, 0.22f));
        var top = new Vector2[11];
        var bottom = new Vector2[11];
        for (var i = 0; i <= 10; i++)
        {
            // Even steps lie just beyond the edge of the gap at 0.22 and odd steps are the tooth
            // tips, giving five teeth per row. For i = 1 the upper tip is at (-0.56, -0.05) and
            // the lower one at (-0.49, 0.05): the half-step shift of 0.07 makes the rows
            // interlock.
            var x = -0.7f + i * 0.14f;
            top[i] = V(x, i % 2 == 0 ? 0.24f : -0.05f);
            bottom[i] = V(x + 0.07f, i % 2 == 0 ? -0.24f : 0.05f);
        }

        // The teeth are first taken out of the gap and only then is the gap taken out of the
        // mouth, so the teeth remain as solid parts of the disc.
        return Subtract(mouth, Subtract(Subtract(gap, Polygon(p, top)), Polygon(p, bottom)));
    }

    private static float Snowflake(Vector2 p)
    {
        // Starts at the largest float so that the first segment replaces it; from then on the
        // minimum acts as a union.
        var d = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            // A bar through the centre already forms two opposite arms, so three turns of 60
            // degrees give all six. The inner loop puts a pair of barbs on both ends of the bar.
            var q = Rotate(p, i * MathF.PI / 3);
            d = MathF.Min(d, Segment(q, V(0, -0.82f), V(0, 0.82f), 0.07f));
            for (var s = -1; s <= 1; s += 2)
            {
                d = MathF.Min(d, Segment(q, V(0, s * 0.5f), V(0.2f, s * 0.7f), 0.055f));
                d = MathF.Min(d, Segment(q, V(0, s * 0.5f), V(-0.2f, s * 0.7f), 0.055f));
            }
        }

        return d;
    }

    /// <summary>
    /// The cross is clipped to the same inner outline that was cut away to form the rim, so its
    /// arms end exactly where the rim begins.
    /// </summary>
    private static float Shield(Vector2 p)
    {
        var outline = Polygon(p, [V(-0.62f, 0.62f), V(0.62f, 0.62f), V(0.6f, 0f), V(0, -0.8f), V(-0.6f, 0f)]);
        var inner = Polygon(p, [V(-0.46f, 0.48f), V(0.46f, 0.48f), V(0.44f, 0.02f), V(0, -0.6f), V(-0.44f, 0.02f)]);
        var bar = Union(Box(p, V(0, 0.05f), V(0.5f, 0.08f)), Box(p, V(0, 0f), V(0.08f, 0.55f)));
        return Union(Subtract(outline, inner), Intersect(bar, inner));
    }

    /// <summary>
    /// The lobes overlap slightly, as their radius of 0.36 exceeds their 0.3 offset from the
    /// middle. The small blend softens the join with the triangle below.
    /// </summary>
    private static float Heart(Vector2 p)
    {
        var lobes = Union(Circle(p, V(-0.3f, 0.22f), 0.36f), Circle(p, V(0.3f, 0.22f), 0.36f));
        var tip = Polygon(p, [V(-0.64f, 0.12f), V(0.64f, 0.12f), V(0, -0.74f)]);
        return SmoothUnion(lobes, tip, 0.06f);
    }

    private static float Dome(Vector2 p)
    {
        // Negative where y is above -0.3, so intersecting with it keeps the upper half of a circle
        // centred at that height. The three circles share that centre, which makes the shell
        // evenly 0.2 thick.
        var upper = -0.3f - p.Y;
        var dome = Intersect(Circle(p, V(0, -0.3f), 0.8f), upper);
        var inner = Intersect(Circle(p, V(0, -0.3f), 0.6f), upper);
        var baseBar = Box(p, V(0, -0.42f), V(0.86f, 0.1f), 0.04f);
        var spire = Segment(p, V(0, 0.5f), V(0, 0.78f), 0.06f);
        var core = Intersect(Circle(p, V(0, -0.3f), 0.26f), upper);
        return Union(Union(Subtract(dome, inner), baseBar), Union(spire, core));
    }

    private static float Gear(Vector2 p)
    {
        var a = MathF.Atan2(p.Y, p.X);
        var teeth = 8;
        // The cosine makes eight full swings per turn, and wherever it exceeds 0.1 the radius
        // grows from 0.58 to 0.76. At 0 degrees it is 1, a tooth; at 22.5 degrees it is -1, a gap.
        // The radius jumps at the tooth sides, so the result is not an exact distance there.
        var tooth = MathF.Cos(a * teeth) > 0.1f ? 0.18f : 0f;
        var outer = Circle(p, Vector2.Zero, 0.58f + tooth);
        return Subtract(outer, Circle(p, Vector2.Zero, 0.24f));
    }

    /// <summary>
    /// The facet lines are cut out of the stone, so they appear as gaps in the white shape: one
    /// across at y 0.2 and two running down towards the tip.
    /// </summary>
    private static float Gem(Vector2 p)
    {
        var gem = Polygon(p, [V(-0.7f, 0.2f), V(-0.38f, 0.58f), V(0.38f, 0.58f), V(0.7f, 0.2f), V(0, -0.74f)]);
        var facet = Union(Segment(p, V(-0.62f, 0.2f), V(0.62f, 0.2f), 0.035f), Segment(p, V(-0.2f, 0.2f), V(0, -0.6f), 0.035f));
        return Subtract(gem, Union(facet, Segment(p, V(0.2f, 0.2f), V(0, -0.6f), 0.035f)));
    }

    private static float Drop(Vector2 p)
    {
        var body = SmoothUnion(Circle(p, V(0, -0.22f), 0.5f), Polygon(p, [V(-0.42f, -0.02f), V(0, 0.84f), V(0.42f, -0.02f)]), 0.08f);
        var shine = Circle(p, V(-0.18f, -0.16f), 0.12f);
        return Subtract(body, shine);
    }

    /// <summary>
    /// Each hook is the right half of a ring whose edge meets its line: the upper ring is centred
    /// 0.18 above y 0.36 with radius 0.18, so the line flows into the curve. The lower hook mirrors
    /// it and curls downward.
    /// </summary>
    private static float Gust(Vector2 p)
    {
        var top = Union(
            Segment(p, V(-0.72f, 0.36f), V(0.3f, 0.36f), 0.08f),
            Intersect(Ring(p, V(0.3f, 0.54f), 0.18f, 0.08f), 0.3f - p.X));
        var middle = Segment(p, V(-0.6f, 0f), V(0.62f, 0f), 0.08f);
        var bottom = Union(
            Segment(p, V(-0.72f, -0.36f), V(0.16f, -0.36f), 0.08f),
            Intersect(Ring(p, V(0.16f, -0.54f), 0.18f, 0.08f), 0.16f - p.X));
        return Union(top, middle, bottom);
    }

    private static float Virus(Vector2 p)
    {
        var d = Circle(p, Vector2.Zero, 0.44f);
        for (var i = 0; i < 8; i++)
        {
            var ang = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            // The spike starts at 0.4, inside the body's radius of 0.44, so no gap shows between
            // them. The knob at its end reaches out to 0.83.
            d = MathF.Min(d, Segment(p, dir * 0.4f, dir * 0.68f, 0.06f));
            d = MathF.Min(d, Circle(p, dir * 0.72f, 0.11f));
        }

        return Subtract(d, Union(Circle(p, V(-0.14f, 0.1f), 0.1f), Circle(p, V(0.16f, -0.12f), 0.08f)));
    }

    private static float Spiral(Vector2 p)
    {
        var r = p.Length();
        var a = MathF.Atan2(p.Y, p.X);
        // Archimedean spiral: distance to the nearest turn.
        const float pitch = 0.26f;
        // Counts turns outward from the centre, less the share of a turn given by the angle, so
        // whole numbers fall on the middle of the arm. Where Atan2 jumps from pi to -pi the value
        // shifts by exactly 1, which the next step ignores, so no seam appears.
        var t = (r - pitch * (a / (2 * MathF.PI))) / pitch;
        // Signed offset from the nearest whole turn, between -0.5 and 0.5. At angle 0 a radius of
        // 0.26 gives t = 1 and offset 0, the middle of the arm; a radius of 0.39 gives t = 1.5,
        // midway between two turns.
        var frac = t - MathF.Floor(t + 0.5f);
        // Scales the offset back to a length and takes off half the arm's width, so the arm covers
        // 0.12 of every 0.26.
        var d = MathF.Abs(frac) * pitch - 0.06f;
        return Intersect(d, r - 0.82f);
    }

    /// <summary>
    /// The band is as wide as the crown, so cutting it splits off a separate strip at the foot. The
    /// balls are centred 0.08 to 0.1 above the points, low enough to touch them.
    /// </summary>
    private static float Crown(Vector2 p)
    {
        var crown = Polygon(p, [V(-0.72f, -0.46f), V(0.72f, -0.46f), V(0.72f, 0.36f), V(0.36f, 0.02f), V(0, 0.5f), V(-0.36f, 0.02f), V(-0.72f, 0.36f)]);
        var tips = Union(Circle(p, V(-0.72f, 0.44f), 0.1f), Circle(p, V(0, 0.6f), 0.1f), Circle(p, V(0.72f, 0.44f), 0.1f));
        var band = Box(p, V(0, -0.3f), V(0.72f, 0.05f));
        return Subtract(Union(crown, tips), band);
    }

    /// <summary>
    /// The seam is wider than the chest, 0.8 against 0.72, so the cut reaches both sides and
    /// separates lid from box. The circle and the slot below it overlap to form one keyhole.
    /// </summary>
    private static float Chest(Vector2 p)
    {
        var box = Box(p, V(0, -0.22f), V(0.72f, 0.4f), 0.08f);
        var lid = Intersect(Ellipse(p, V(0, 0.1f), V(0.72f, 0.42f)), 0.1f - p.Y);
        var seam = Box(p, V(0, 0.12f), V(0.8f, 0.04f));
        var lockHole = Union(Circle(p, V(0, -0.12f), 0.12f), Box(p, V(0, -0.26f), V(0.04f, 0.12f)));
        return Subtract(Subtract(Union(box, lid), seam), lockHole);
    }

    /// <summary>
    /// Cutting the smaller rhombus leaves a frame, and the pip is added afterwards so that the cut
    /// does not remove it.
    /// </summary>
    private static float Diamond(Vector2 p)
    {
        var outer = Polygon(p, [V(0, 0.84f), V(0.58f, 0), V(0, -0.84f), V(-0.58f, 0)]);
        var inner = Polygon(p, [V(0, 0.5f), V(0.32f, 0), V(0, -0.5f), V(-0.32f, 0)]);
        return Union(Subtract(outer, inner), Circle(p, Vector2.Zero, 0.14f));
    }

    private static float Mouse(Vector2 p)
    {
        var head = Ellipse(p, V(0, -0.16f), V(0.5f, 0.44f));
        var ears = Union(Circle(p, V(-0.46f, 0.38f), 0.3f), Circle(p, V(0.46f, 0.38f), 0.3f));
        var eyes = Union(Circle(p, V(-0.18f, -0.06f), 0.08f), Circle(p, V(0.18f, -0.06f), 0.08f));
        var nose = Circle(p, V(0, -0.36f), 0.09f);
        return Subtract(Union(head, ears), Union(eyes, nose));
    }

    private static float Atom(Vector2 p)
    {
        var d = Circle(p, Vector2.Zero, 0.16f);
        for (var i = 0; i < 3; i++)
        {
            var q = Rotate(p, i * MathF.PI / 3);
            // The absolute value is smallest on the ellipse's edge, so subtracting 0.05 turns the
            // filled ellipse into a thin outline, the orbit. An ellipse looks the same after half
            // a turn, so three steps of 60 degrees spread the orbits evenly.
            var e = MathF.Abs(Ellipse(q, Vector2.Zero, V(0.84f, 0.3f))) - 0.05f;
            d = MathF.Min(d, e);
        }

        return d;
    }

    /// <summary>
    /// The balls are merged one after another with wide blends so they flow together, and the drip
    /// uses a narrower one. The eyes are cut last with a plain subtraction and keep sharp edges.
    /// </summary>
    private static float Blob(Vector2 p)
    {
        var a = SmoothUnion(Circle(p, V(-0.22f, -0.12f), 0.44f), Circle(p, V(0.3f, -0.2f), 0.36f), 0.2f);
        var b = SmoothUnion(a, Circle(p, V(0.06f, 0.34f), 0.32f), 0.2f);
        var drip = SmoothUnion(b, Circle(p, V(0.5f, -0.62f), 0.12f), 0.16f);
        var eyes = Union(Circle(p, V(-0.16f, 0.06f), 0.09f), Circle(p, V(0.2f, 0.02f), 0.09f));
        return Subtract(drip, eyes);
    }

    private static float Claws(Vector2 p)
    {
        var d = float.MaxValue;
        for (var i = -1; i <= 1; i++)
        {
            var off = V(i * 0.32f, 0);
            // The same slanted stroke is drawn at x offsets -0.32, 0 and 0.32. The width term
            // gives the middle one 0.09 and the outer ones 0.07.
            d = MathF.Min(d, Segment(p, off + V(0.22f, 0.68f), off + V(-0.18f, -0.7f), 0.07f + 0.02f * (1 - MathF.Abs(i))));
        }

        return d;
    }

    private static float Elephant(Vector2 p)
    {
        var head = Circle(p, V(0, 0.14f), 0.4f);
        var ears = Union(Ellipse(p, V(-0.5f, 0.14f), V(0.3f, 0.4f)), Ellipse(p, V(0.5f, 0.14f), V(0.3f, 0.4f)));
        // Both trunk parts share the point (0, -0.5), so the bend has no gap, and the second is
        // slimmer to taper the trunk.
        var trunk = Union(Segment(p, V(0, 0f), V(0, -0.5f), 0.13f), Segment(p, V(0, -0.5f), V(0.2f, -0.72f), 0.11f));
        var eyes = Union(Circle(p, V(-0.16f, 0.22f), 0.07f), Circle(p, V(0.16f, 0.22f), 0.07f));
        return Subtract(Union(Union(head, ears), trunk), eyes);
    }

    private static float Neutron(Vector2 p)
    {
        var ring = Ring(p, Vector2.Zero, 0.62f, 0.09f);
        var core = Union(Circle(p, V(-0.12f, 0.08f), 0.2f), Circle(p, V(0.14f, -0.08f), 0.2f));
        // The point (0.44, 0.44) is about 0.62 from the centre, the ring's own radius, so the
        // small ball sits on the ring. Changing one calls for changing the other.
        var orbiter = Circle(p, V(0.44f, 0.44f), 0.13f);
        return Union(Union(ring, core), orbiter);
    }

    /// <summary>
    /// The crescent is a disc with a second, shifted disc cut out. The star is added after that
    /// cut, so the cut cannot take a piece out of it.
    /// </summary>
    private static float Moon(Vector2 p)
    {
        var moon = Subtract(Circle(p, V(-0.08f, 0), 0.7f), Circle(p, V(0.26f, 0.18f), 0.58f));
        var star = Polygon(p, StarPoints(V(0.44f, -0.38f), 4, 0.2f, 0.06f));
        return Union(moon, star);
    }

    private static float Horns(Vector2 p)
    {
        var face = Circle(p, V(0, -0.2f), 0.46f);
        var left = Polygon(p, [V(-0.44f, 0.02f), V(-0.72f, 0.76f), V(-0.14f, 0.18f)]);
        var right = Polygon(p, [V(0.44f, 0.02f), V(0.72f, 0.76f), V(0.14f, 0.18f)]);
        var eyes = Union(
            Polygon(p, [V(-0.32f, -0.06f), V(-0.08f, -0.16f), V(-0.26f, -0.24f)]),
            Polygon(p, [V(0.32f, -0.06f), V(0.08f, -0.16f), V(0.26f, -0.24f)]));
        // Negative below y -0.28, so only the lower arc of the ring is left as the grin.
        var grin = Intersect(Ring(p, V(0, -0.2f), 0.26f, 0.05f), p.Y + 0.28f);
        return Subtract(Subtract(Union(face, left, right), eyes), grin);
    }

    private static float Ghost(Vector2 p)
    {
        var top = Circle(p, V(0, 0.14f), 0.52f);
        var body = Box(p, V(0, -0.24f), V(0.52f, 0.4f));
        var shape = Union(top, body);
        // The three circles bite into the lower edge of the body up to y -0.49. Their spacing of
        // 0.35 is just over their diameter of 0.34, which leaves narrow points between the bites.
        var waves = Union(Circle(p, V(-0.35f, -0.66f), 0.17f), Circle(p, V(0.0f, -0.66f), 0.17f), Circle(p, V(0.35f, -0.66f), 0.17f));
        var eyes = Union(Ellipse(p, V(-0.18f, 0.16f), V(0.1f, 0.14f)), Ellipse(p, V(0.18f, 0.16f), V(0.1f, 0.14f)));
        return Subtract(Subtract(shape, waves), eyes);
    }

    private static float Burst(Vector2 p)
    {
        var star = Polygon(p, StarPoints(Vector2.Zero, 9, 0.84f, 0.44f));
        return Subtract(star, Circle(p, Vector2.Zero, 0.22f));
    }

    private static float Bull(Vector2 p)
    {
        var head = Box(p, V(0, -0.22f), V(0.34f, 0.42f), 0.22f);
        // Keeps the part of the ring above y 0.02. The next line then drops everything within 0.32
        // of the middle, so the arch falls into a left and a right horn.
        var arch = Intersect(Ring(p, V(0, 0.02f), 0.64f, 0.11f), 0.02f - p.Y);
        var horns = Intersect(arch, 0.32f - MathF.Abs(p.X));
        var nostrils = Union(Circle(p, V(-0.12f, -0.46f), 0.07f), Circle(p, V(0.12f, -0.46f), 0.07f));
        var eyes = Union(Circle(p, V(-0.15f, -0.06f), 0.07f), Circle(p, V(0.15f, -0.06f), 0.07f));
        return Subtract(Union(head, horns), Union(nostrils, eyes));
    }

    private static float Combo(Vector2 p)
    {
        var back = Box(p, V(0.2f, 0.2f), V(0.44f, 0.44f), 0.12f);
        var backInner = Box(p, V(0.2f, 0.2f), V(0.31f, 0.31f), 0.06f);
        var front = Box(p, V(-0.2f, -0.2f), V(0.44f, 0.44f), 0.12f);
        var pips = Union(Circle(p, V(-0.4f, 0f), 0.08f), Circle(p, V(0f, -0.4f), 0.08f), Circle(p, V(-0.2f, -0.2f), 0.08f));
        // Subtracting 0.09 from a distance grows the shape by that much, so the back die is cut by
        // an enlarged front die. This leaves a clear gap between the two, without which the white
        // shapes would merge.
        return Union(Subtract(Subtract(back, backInner), front - 0.09f), Subtract(front, pips));
    }
}
