using System.Numerics;
using static Dicefront.Desktop.Art.Sdf;

namespace Dicefront.Desktop.Art;

/// <summary>Pictures of the meta windows: the wheel of luck's disc, a treasure chest and an ad's play mark.</summary>
public static class MetaIcons
{
    public const string WheelDisc = "wheelDisc";
    public const string Chest = "iconChest";
    public const int WheelSegments = 30;
    private const int DiscSize = 384;

    private static readonly Vector3[] SegmentColors =
    [
        new(0.95f, 0.36f, 0.32f),
        new(0.98f, 0.72f, 0.2f),
        new(0.3f, 0.7f, 0.95f),
        new(0.45f, 0.8f, 0.4f),
        new(0.7f, 0.45f, 0.95f),
    ];

    /// <summary>Picture key and atlas region of the icons among them.</summary>
    public static readonly (string Key, string Region)[] Icons = [("chest", Chest)];

    public static void Add(PixelAtlas a)
    {
        // thirty segments, edges on the 12-degree marks clockwise from the top, a rim with pegs
        a.AddPainted(WheelDisc, DiscSize, DiscSize, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) * 2f / DiscSize - 1f, 1f - (y + 0.5f) * 2f / DiscSize);
            var r = p.Length();
            var cover = Math.Clamp(0.5f - (r - 0.985f) * DiscSize / 2f, 0f, 1f);
            if (cover <= 0f) return Vector4.Zero;
            var clockwise = MathF.Atan2(p.X, p.Y);
            if (clockwise < 0) clockwise += MathF.Tau;
            var segment = (int)(clockwise / MathF.Tau * WheelSegments) % WheelSegments;
            var c = SegmentColors[segment % SegmentColors.Length];
            // a lighter band near the rim and a soft darkening towards the hub give the disc some depth
            var shade = 0.78f + 0.22f * MathF.Min(1f, r / 0.8f);
            c *= shade;
            var edge = clockwise / MathF.Tau * WheelSegments - MathF.Floor(clockwise / MathF.Tau * WheelSegments);
            var lineWidth = 0.012f / MathF.Max(r, 0.05f) * WheelSegments / MathF.Tau;
            if (edge < lineWidth || edge > 1f - lineWidth) c = new Vector3(0.98f, 0.95f, 0.86f);
            if (r > 0.9f) c = new Vector3(0.36f, 0.22f, 0.12f) * (1f + (r - 0.9f) * 3f);
            var peg = 0.94f;
            var segAngle = MathF.Round(clockwise / MathF.Tau * WheelSegments) * MathF.Tau / WheelSegments;
            var pegPos = new Vector2(MathF.Sin(segAngle), MathF.Cos(segAngle)) * peg;
            if (Vector2.Distance(p, pegPos) < 0.022f) c = new Vector3(1f, 0.88f, 0.4f);
            return new Vector4(c, cover);
        });
        a.AddShape(Chest, 128, p => Subtract(Union(
                Box(p, new Vector2(0, -0.28f), new Vector2(0.8f, 0.46f), 0.08f),
                Intersect(Ellipse(p, new Vector2(0, 0.2f), new Vector2(0.8f, 0.52f)), 0.2f - p.Y)),
            Union(Box(p, new Vector2(0, 0.16f), new Vector2(0.84f, 0.035f)),
                Box(p, new Vector2(0, 0.02f), new Vector2(0.13f, 0.16f), 0.04f))));
    }
}
