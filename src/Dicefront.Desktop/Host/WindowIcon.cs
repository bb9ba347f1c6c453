/*
 * Computes a square RGBA picture in memory, pixel by pixel, from signed distances to shapes. Draw
 * layers body, frame and pips as colour and takes opacity from the outer box alone, without
 * multiplying it into the colour; Coverage turns distances into blend weights and ToByte packs the
 * channels.
 */
using System.Numerics;
using Dicefront.Desktop.Art;

namespace Dicefront.Desktop.Host;

/// <summary>The window's icon: a rounded die showing five, drawn like the chars on the board.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static byte[] Draw()
    {
        var rgba = new byte[Size * Size * 4];
        var body = new Vector3(0.98f, 0.62f, 0.16f);
        var frame = new Vector3(0.55f, 0.25f, 0.05f);
        var pip = new Vector3(1f, 0.98f, 0.92f);
        Span<Vector2> pips = [new(0, 0), new(-0.42f, 0.42f), new(0.42f, 0.42f), new(-0.42f, -0.42f), new(0.42f, -0.42f)];
        var px = 2f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Samples the pixel's centre in a -1 to 1 square with y up, though rows run top
                // down: pixel (0, 0) maps to about (-0.984, 0.984).
                var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
                var outer = Sdf.Box(p, Vector2.Zero, new Vector2(0.92f), 0.3f);
                var inner = Sdf.Box(p, Vector2.Zero, new Vector2(0.8f), 0.22f);
                var dot = float.MaxValue;
                foreach (var c in pips) dot = MathF.Min(dot, Sdf.Circle(p, c, 0.15f));
                // lighter towards the top left, as if lit from there
                var shade = 1f + 0.12f * (p.Y - p.X) / 2f;
                // Negating the distance selects what lies outside the inner box, so the frame
                // colour fills the rim.
                var colour = Vector3.Lerp(body * shade, frame, Coverage(-inner, px));
                colour = Vector3.Lerp(colour, pip, Coverage(dot, px));
                var alpha = Coverage(outer, px);
                var i = (y * Size + x) * 4;
                rgba[i] = ToByte(colour.X);
                rgba[i + 1] = ToByte(colour.Y);
                rgba[i + 2] = ToByte(colour.Z);
                rgba[i + 3] = ToByte(alpha);
            }
        }

        return rgba;
    }

    // one pixel of smooth edge
    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    /// <summary>
    /// Clamping precedes the cast because shade can lift a channel above 1: 0.98 * 1.06 rounds to
    /// 265, which would wrap to 9.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
