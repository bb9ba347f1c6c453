/*
 * Draws the game's pictures from formulas at start-up, so no image files are read here. Build
 * gives each picture a name, a size and a function: a signed distance (negative inside) for plain
 * shapes, or a colour and alpha per pixel for painted ones. The painters share ToUnit, which maps
 * a pixel to a square from -1 to 1 with y up, and Coverage, which turns a distance into a
 * soft-edged alpha. The names are the only link between drawing and use, so both sides take them
 * from ArtNames.
 */
using System.Numerics;
using static Dicefront.Desktop.Art.Sdf;

namespace Dicefront.Desktop.Art;

/// <summary>Names of the generated pictures in the atlas.</summary>
public static class ArtNames
{
    /// <summary>
    /// These strings are atlas keys. A new constant has no picture until Build adds one under it.
    /// </summary>
    public const string Pixel = "pixel";
    public const string Round = "round";
    public const string RoundGloss = "roundGloss";
    public const string RoundFrame = "roundFrame";
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string Glow = "glow";
    public const string Fade = "fade";
    public const string Shade = "shade";
    public const string Stone = "stone";
    public const string Cracks = "cracks";
    public const string Star = "star";
    public const string Spark = "spark";
    public const string Smoke = "smoke";
    public const string Flake = "flake";
    public const string Bomb = "bomb";
    public const string Coin = "coin";
    public const string Gem = "gem";
    public const string Heart = "heart";
    public const string Bolt = "bolt";
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Cog = "cog";
    public const string Back = "back";
    public const string Swords = "swords";
    public const string Shield = "shield";
    public const string Trash = "trash";
    public const string Plus = "plus";
    public const string Check = "check";
    public const string Tile = "tile";

    public static string Emblem(int pictureIndex) => "emblem/" + pictureIndex;

    /// <summary>
    /// Build makes pictures for kinds 0 to BossKinds - 1 only; any other number gives a name that
    /// Build never added.
    /// </summary>
    public static string BossFace(int kind) => "boss/" + kind;

    /// <summary>Corner size, in atlas pixels, of the 9-slice pictures.</summary>
    public const int SliceBorder = 44;

    /// <summary>
    /// Must match the cases in BossFace: kinds 0 and 1 have their own, 2 falls to the default.
    /// Raising this alone gives further kinds the same face as 2.
    /// </summary>
    public const int BossKinds = 3;
}

/// <summary>Generates every picture of the game's look into one atlas.</summary>
public static class ArtKit
{
    /// <summary>
    /// Every picture is added before the single Paint call at the end, so new ones belong above it.
    /// </summary>
    public static PixelAtlas Build()
    {
        var a = new PixelAtlas();
        a.AddPainted(ArtNames.Pixel, 4, 4, (_, _) => Vector4.One);

        // 9-slice sources: 128 px with a 40 px corner radius.
        const float radius = 40f / 64f;
        // The picture is 2 units wide, so 64 pixels make one unit and a 40 pixel corner is 0.625.
        a.AddShape(ArtNames.Round, 128, p => Box(p, Vector2.Zero, Vector2.One, radius));
        a.AddPainted(ArtNames.RoundGloss, 128, 128, (x, y) =>
        {
            var p = ToUnit(x, y, 128);
            var cover = Coverage(Box(p, Vector2.Zero, Vector2.One, radius), 128);
            var t = y / 127f;
            // The shine is strongest on the top row (0.55) and reaches zero halfway down. Row 32
            // gives t = 0.252 and a gloss of about 0.27.
            var gloss = t < 0.5f ? 0.55f * (1f - t / 0.5f) : 0f;
            return new Vector4(1, 1, 1, cover * gloss);
        });
        a.AddShape(ArtNames.RoundFrame, 128, p =>
        {
            var outer = Box(p, Vector2.Zero, Vector2.One, radius);
            // Cutting out a box of half size 0.81 leaves a frame 0.19 units wide, about 12 pixels.
            // The inner corner radius shrinks too, to 0.5, so that the band follows the bend.
            return Subtract(outer, Box(p, Vector2.Zero, new Vector2(1f - 0.19f), radius * 0.8f));
        });

        // A board tile in one quad: small corners and a faint lighter rim baked in.
        a.AddPainted(ArtNames.Tile, 64, 64, (x, y) =>
        {
            var p = ToUnit(x, y, 64);
            var d = Box(p, Vector2.Zero, Vector2.One, 0.3f);
            var cover = Coverage(d, 64);
            // d is 0 on the edge and negative inside, so rim falls from 1 at the edge to 0 at 0.08
            // units in, about 2.5 pixels. Brightness then runs from 1 down to 0.86.
            var rim = Math.Clamp(1f + d / 0.08f, 0f, 1f);
            var v = 0.86f + 0.14f * rim;
            return new Vector4(v, v, v, cover);
        });
        // The radius stops one pixel (1/64 unit) short of the border, which leaves the softened
        // edge room inside the picture.
        a.AddShape(ArtNames.Circle, 128, p => Sdf.Circle(p, Vector2.Zero, 1f - 1f / 64f));
        a.AddShape(ArtNames.Ring, 128, p => Sdf.Ring(p, Vector2.Zero, 0.88f, 0.1f));
        a.AddPainted(ArtNames.Glow, 128, 128, (x, y) =>
        {
            var r = ToUnit(x, y, 128).Length();
            // The corners lie beyond r = 1, where 1 - r is negative and a fractional power would
            // give NaN; the test keeps them at zero.
            var v = r >= 1f ? 0f : MathF.Pow(1f - r, 2.2f);
            return new Vector4(1, 1, 1, v);
        });
        a.AddPainted(ArtNames.Fade, 32, 256, (_, y) => new Vector4(1, 1, 1, 1f - y / 255f));
        a.AddPainted(ArtNames.Shade, 32, 256, (_, y) =>
        {
            // Darkens from 1 at the top to 0.55 at the bottom and stays opaque, whereas Fade keeps
            // its white and lowers the alpha.
            var v = 1f - 0.45f * (y / 255f);
            return new Vector4(v, v, v, 1f);
        });

        a.AddPainted(ArtNames.Stone, 128, 128, PaintStone);
        a.AddShape(ArtNames.Cracks, 128, Cracks);

        a.AddShape(ArtNames.Star, 128, p => Polygon(p, StarPoints(Vector2.Zero, 5, 0.96f, 0.42f)));
        a.AddPainted(ArtNames.Spark, 64, 64, (x, y) =>
        {
            var p = ToUnit(x, y, 64);
            // Each product is one arm: the factor of 8 makes it vanish 1/8 unit off its axis,
            // while along the axis it thins out to the border. Arms and core add up to nearly 3 in
            // the middle, hence the clamp below.
            var cross = MathF.Max(0f, 1f - MathF.Abs(p.X) * 8f) * MathF.Max(0f, 1f - MathF.Abs(p.Y))
                + MathF.Max(0f, 1f - MathF.Abs(p.Y) * 8f) * MathF.Max(0f, 1f - MathF.Abs(p.X));
            var core = MathF.Max(0f, 1f - p.Length() * 2.5f);
            return new Vector4(1, 1, 1, Math.Clamp(cross + core, 0f, 1f));
        });
        a.AddPainted(ArtNames.Smoke, 64, 64, (x, y) =>
        {
            var p = ToUnit(x, y, 64);
            var n = ValueNoise(x * 0.12f, y * 0.12f, 7) * 0.5f + 0.5f;
            var r = p.Length();
            // The square would rise again past r = 1 and put smoke in the corners, so those pixels
            // are set to zero. Noise scales the rest by 0.55 to 1.
            var v = r >= 1f ? 0f : (1f - r) * (1f - r) * (0.55f + 0.45f * n);
            return new Vector4(1, 1, 1, v);
        });
        a.AddShape(ArtNames.Flake, 64, p =>
        {
            var d = float.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                // Each stroke runs through the centre and makes two opposite arms, so three turns
                // of 60 degrees give six.
                var q = Rotate(p, i * MathF.PI / 3);
                d = MathF.Min(d, Segment(q, new Vector2(0, -0.9f), new Vector2(0, 0.9f), 0.12f));
            }

            return d;
        });

        // Icons for the interface.
        a.AddShape(ArtNames.Bomb, 128, BombIcon);
        a.AddPainted(ArtNames.Coin, 128, 128, PaintCoin);
        a.AddPainted(ArtNames.Gem, 128, 128, PaintGem);
        a.AddShape(ArtNames.Heart, 128, p => SmoothUnion(
            Union(Sdf.Circle(p, new Vector2(-0.4f, 0.3f), 0.48f), Sdf.Circle(p, new Vector2(0.4f, 0.3f), 0.48f)),
            Polygon(p, [new(-0.86f, 0.14f), new(0.86f, 0.14f), new(0, -0.94f)]),
            0.08f));
        a.AddShape(ArtNames.Bolt, 128, p => Polygon(p, [new(0.2f, 0.98f), new(-0.58f, -0.08f), new(-0.04f, -0.08f), new(-0.24f, -0.98f), new(0.58f, 0.12f), new(0.04f, 0.12f)]));
        a.AddShape(ArtNames.Pause, 128, p => Union(
            Box(p, new Vector2(-0.34f, 0), new Vector2(0.18f, 0.7f), 0.08f),
            Box(p, new Vector2(0.34f, 0), new Vector2(0.18f, 0.7f), 0.08f)));
        a.AddShape(ArtNames.Play, 128, p => Polygon(p, [new(-0.5f, 0.72f), new(0.72f, 0f), new(-0.5f, -0.72f)]));
        a.AddShape(ArtNames.Cog, 128, p =>
        {
            var ang = MathF.Atan2(p.Y, p.X);
            // The cosine peaks eight times a turn, which gives eight teeth. The radius steps
            // between 0.64 and 0.84 with no ramp, so the sides of a tooth point at the centre.
            var tooth = MathF.Cos(ang * 8) > 0.2f ? 0.2f : 0f;
            return Subtract(Sdf.Circle(p, Vector2.Zero, 0.64f + tooth), Sdf.Circle(p, Vector2.Zero, 0.28f));
        });
        a.AddShape(ArtNames.Back, 128, p => Union(
            Polygon(p, [new(-0.9f, 0), new(-0.2f, 0.66f), new(-0.2f, -0.66f)]),
            Box(p, new Vector2(0.3f, 0), new Vector2(0.56f, 0.2f), 0.06f)));
        a.AddShape(ArtNames.Swords, 128, p =>
        {
            var d = float.MaxValue;
            for (var s = -1; s <= 1; s += 2)
            {
                // One upright sword (blade, guard, grip) is measured twice, turned 45 degrees each
                // way, so a change to it shows in both.
                var q = Rotate(p, s * MathF.PI / 4);
                d = MathF.Min(d, Segment(q, new Vector2(0, -0.5f), new Vector2(0, 0.9f), 0.1f));
                d = MathF.Min(d, Segment(q, new Vector2(-0.3f, -0.46f), new Vector2(0.3f, -0.46f), 0.09f));
                d = MathF.Min(d, Segment(q, new Vector2(0, -0.5f), new Vector2(0, -0.86f), 0.12f));
            }

            return d;
        });
        a.AddShape(ArtNames.Shield, 128, p => Polygon(p, [new(-0.74f, 0.78f), new(0.74f, 0.78f), new(0.72f, 0f), new(0, -0.94f), new(-0.72f, 0f)]));
        a.AddShape(ArtNames.Trash, 128, p => Union(
            Subtract(Box(p, new Vector2(0, -0.18f), new Vector2(0.5f, 0.66f), 0.1f), Union(
                Box(p, new Vector2(-0.2f, -0.18f), new Vector2(0.06f, 0.46f)),
                Box(p, new Vector2(0.2f, -0.18f), new Vector2(0.06f, 0.46f)))),
            Box(p, new Vector2(0, 0.64f), new Vector2(0.66f, 0.08f), 0.04f),
            Box(p, new Vector2(0, 0.76f), new Vector2(0.2f, 0.1f), 0.04f)));
        a.AddShape(ArtNames.Plus, 128, p => Union(
            Box(p, Vector2.Zero, new Vector2(0.72f, 0.18f), 0.08f),
            Box(p, Vector2.Zero, new Vector2(0.18f, 0.72f), 0.08f)));

        a.AddShape(ArtNames.Check, 128, p => Union(
            Segment(p, new Vector2(-0.62f, 0.02f), new Vector2(-0.18f, -0.46f), 0.14f),
            Segment(p, new Vector2(-0.18f, -0.46f), new Vector2(0.66f, 0.5f), 0.14f)));

        LobbyIcons.Add(a);
        MetaIcons.Add(a);

        foreach (var kind in Emblems.ByPictureIndex)
        {
            // The name comes from the emblem's own PictureIndex, not from its place in the loop.
            a.AddShape(ArtNames.Emblem(kind.PictureIndex), 128, kind.Emblem);
        }

        for (var k = 0; k < ArtNames.BossKinds; k++)
        {
            // The lambda captures a variable, not its value. With k itself, a lambda run after the
            // loop would see 3 and draw the default face for each boss.
            var kind = k;
            a.AddShape(ArtNames.BossFace(kind), 256, p => BossFace(p, kind));
        }

        a.Paint();
        return a;
    }

    /// <summary>
    /// Samples pixel centres and turns y over, as rows count downwards. For size 128, pixel (0, 0)
    /// becomes (-0.992, 0.992).
    /// </summary>
    private static Vector2 ToUnit(int x, int y, int size) =>
        new((x + 0.5f) * 2f / size - 1f, 1f - (y + 0.5f) * 2f / size);

    /// <summary>
    /// The edge ramp is one pixel (2 / size) wide: a distance of 0 gives 0.5, half a pixel inside
    /// gives 1, half a pixel outside gives 0.
    /// </summary>
    private static float Coverage(float d, int size) => Math.Clamp(0.5f - d / (2f / size), 0f, 1f);

    private static Vector4 PaintStone(int x, int y)
    {
        var p = ToUnit(x, y, 128);
        var shape = Coverage(Box(p, Vector2.Zero, new Vector2(0.96f), 0.16f), 128);
        // Bevel: lit from the top left, darker towards the bottom right.
        var edge = MathF.Min(1f - MathF.Abs(p.X), 1f - MathF.Abs(p.Y));
        // Only the outer 0.14 units are bevelled, fading inwards. p.Y - p.X is positive towards
        // the top left and negative towards the bottom right; in the middle of the left side the
        // bevel is about 0.47.
        var bevel = edge < 0.14f ? (p.Y - p.X) * 0.5f * (1f - edge / 0.14f) : 0f;
        // Coarse grain with cells of about 11 pixels plus fine grain of about 3, together at most
        // 0.13 either way. Different seeds keep the two patterns unrelated.
        var grain = ValueNoise(x * 0.09f, y * 0.09f, 3) * 0.08f + ValueNoise(x * 0.35f, y * 0.35f, 11) * 0.05f;
        var v = Math.Clamp(0.86f + bevel * 0.5f + grain - 0.08f * (1f - p.Y) * 0.5f, 0f, 1f);
        return new Vector4(v, v, v, shape);
    }

    /// <summary>
    /// The minimum of the distances joins the strokes. Branches start at joints of the main crack,
    /// (0.05, 0.3) and (-0.2, -0.1), so a moved joint must change in each segment that touches it.
    /// </summary>
    private static float Cracks(Vector2 p)
    {
        var d = Segment(p, new Vector2(-0.1f, 0.9f), new Vector2(0.05f, 0.3f), 0.035f);
        d = MathF.Min(d, Segment(p, new Vector2(0.05f, 0.3f), new Vector2(-0.2f, -0.1f), 0.03f));
        d = MathF.Min(d, Segment(p, new Vector2(-0.2f, -0.1f), new Vector2(0.1f, -0.6f), 0.03f));
        d = MathF.Min(d, Segment(p, new Vector2(0.05f, 0.3f), new Vector2(0.55f, 0.1f), 0.025f));
        d = MathF.Min(d, Segment(p, new Vector2(-0.2f, -0.1f), new Vector2(-0.7f, -0.3f), 0.025f));
        return d;
    }

    private static float BombIcon(Vector2 p)
    {
        var body = Sdf.Circle(p, new Vector2(-0.08f, -0.14f), 0.66f);
        var neck = Box(p, new Vector2(0.34f, 0.46f), new Vector2(0.16f, 0.12f), 0.03f);
        var fuse = Segment(p, new Vector2(0.42f, 0.56f), new Vector2(0.66f, 0.82f), 0.05f);
        var shine = Sdf.Circle(p, new Vector2(-0.32f, 0.1f), 0.14f);
        // The shine is a hole, not a lighter spot: whatever lies behind the icon shows through it.
        return Subtract(Union(body, neck, fuse), shine);
    }

    private static Vector4 PaintCoin(int x, int y)
    {
        var p = ToUnit(x, y, 128);
        var cover = Coverage(Sdf.Circle(p, Vector2.Zero, 0.96f), 128);
        var inner = Coverage(Sdf.Circle(p, Vector2.Zero, 0.74f), 128);
        var mark = Coverage(Polygon(p, StarPoints(Vector2.Zero, 5, 0.46f, 0.2f)), 128);
        var light = 0.85f + 0.25f * (p.Y - p.X) * 0.5f;
        var rim = new Vector3(0.86f, 0.56f, 0.08f) * light;
        var face = new Vector3(1f, 0.8f, 0.2f) * light;
        // Layers go from the bottom up: rim, face, then star. The star's colour skips the light
        // factor, and cover goes only into the alpha, so the colour is not premultiplied.
        var col = Vector3.Lerp(rim, face, inner);
        col = Vector3.Lerp(col, new Vector3(0.9f, 0.6f, 0.1f), mark);
        return new Vector4(col, cover);
    }

    private static Vector4 PaintGem(int x, int y)
    {
        var p = ToUnit(x, y, 128);
        Vector2[] outline = [new(-0.86f, 0.26f), new(-0.48f, 0.72f), new(0.48f, 0.72f), new(0.86f, 0.26f), new(0, -0.9f)];
        var cover = Coverage(Polygon(p, outline), 128);
        // 0.26 is the height of the outline's two widest points, so the facet line meets those
        // corners; move them together.
        var top = p.Y > 0.26f;
        var left = p.X < 0;
        var shade = top ? 1f : left ? 0.78f : 0.62f;
        var col = new Vector3(0.45f, 0.9f, 1f) * shade;
        return new Vector4(col, cover);
    }

    private static float BossFace(Vector2 p, int kind)
    {
        // White features on a transparent square; the renderer lays them over the boss's body.
        switch (kind)
        {
            case 0:
                {
                    var eyes = Union(Sdf.Circle(p, new Vector2(-0.36f, 0.22f), 0.18f), Sdf.Circle(p, new Vector2(0.36f, 0.22f), 0.18f));
                    var brows = Union(
                        Segment(p, new Vector2(-0.6f, 0.52f), new Vector2(-0.18f, 0.38f), 0.06f),
                        Segment(p, new Vector2(0.6f, 0.52f), new Vector2(0.18f, 0.38f), 0.06f));
                    var mouth = Box(p, new Vector2(0, -0.36f), new Vector2(0.44f, 0.12f), 0.06f);
                    return Union(eyes, brows, mouth);
                }

            case 1:
                {
                    var eye = Sdf.Circle(p, new Vector2(0, 0.2f), 0.32f);
                    var pupil = Sdf.Circle(p, new Vector2(0, 0.2f), 0.12f);
                    // p.Y + 0.3 is negative below y = -0.3, so the intersection keeps only the
                    // bottom arc of the ring as a smile.
                    var grin = Intersect(Sdf.Ring(p, new Vector2(0, -0.1f), 0.5f, 0.06f), p.Y + 0.3f);
                    return Union(Subtract(eye, pupil), grin);
                }

            default:
                {
                    var eyes = Union(
                        Polygon(p, [new(-0.6f, 0.4f), new(-0.14f, 0.2f), new(-0.5f, 0.06f)]),
                        Polygon(p, [new(0.6f, 0.4f), new(0.14f, 0.2f), new(0.5f, 0.06f)]));
                    // One outline holds both fangs; between x = -0.1 and 0.1 it has no height, and
                    // the lip drawn along y = -0.2 covers that seam.
                    var fangs = Polygon(p, [new(-0.5f, -0.2f), new(-0.3f, -0.56f), new(-0.1f, -0.2f), new(0.1f, -0.2f), new(0.3f, -0.56f), new(0.5f, -0.2f)]);
                    var lip = Segment(p, new Vector2(-0.56f, -0.2f), new Vector2(0.56f, -0.2f), 0.05f);
                    return Union(eyes, fangs, lip);
                }
        }
    }

    /// <summary>Smooth deterministic noise in −1..1 (no random source: the look is the same every start).</summary>
    public static float ValueNoise(float x, float y, int seed)
    {
        // Floor, unlike a plain cast, rounds negative coordinates down: -0.5 falls in cell -1 with
        // fx = 0.5, so the fraction stays within 0 to 1.
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        // The easing curve is flat at 0 and 1, so no crease shows where cells meet; 0.25 becomes
        // about 0.156.
        var u = fx * fx * (3 - 2 * fx);
        var v = fy * fy * (3 - 2 * fy);
        // Neighbouring cells hash the same shared corners, which makes the noise continuous across
        // their borders.
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        return float.Lerp(float.Lerp(a, b, u), float.Lerp(c, d, u), v);
    }

    private static float Hash(int x, int y, int seed)
    {
        // The products overflow int from x = 6 on, and the wrap-around is part of the mixing;
        // checked arithmetic would throw.
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            // Only the low 16 bits are used below, so the high ones are folded into them first.
            h ^= h >> 16;
            // Maps 0 to -1 and 65535 to 1.
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
