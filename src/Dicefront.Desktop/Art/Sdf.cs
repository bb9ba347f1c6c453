/*
 * Builds picture shapes out of signed distances: a primitive turns a point into one number, and
 * the combining functions merge such numbers into composite shapes. Corner builders return arrays
 * in drawing order, which can be passed straight to the polygon distance. The functions are pure
 * and share no state, so a caller can evaluate them point by point in whatever order it likes.
 */
using System.Numerics;

namespace Dicefront.Desktop.Art;

/// <summary>
/// Signed distance functions for the procedural pictures: negative inside, positive outside,
/// in the unit square's coordinates (x and y from −1 to 1, y up).
/// </summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        // Adding the radius back shrinks the core box, so the rounded shape keeps the extents
        // given by half. With half (0.5, 0.3), radius 0.1 and p 0.5 to the right of c, d is (0.1,
        // -0.2) and the result is 0.1 + 0 - 0.1 = 0, on the edge.
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        var outside = Vector2.Max(d, Vector2.Zero).Length();
        var inside = MathF.Min(MathF.Max(d.X, d.Y), 0f);
        return outside + inside - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // The floor of 1e-6 avoids 0/0 when a equals b; h is then 0 and the shape becomes a circle
        // around a.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        // Cheap approximation, exact enough for soft-edged emblems.
        var q = (p - c) / radii;
        var k = q.Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>Exact distance to a closed polygon given by its corners in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Reading v[0] means at least one corner is required; an empty span throws. Distances stay
        // squared until the single root at the end.
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // An edge that crosses the point's height on one side flips the sign, so an odd number
            // of flips means inside. The winding direction of the corners does not matter.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    public static Vector2[] StarPoints(Vector2 c, int points, float outer, float inner, float rotation = MathF.PI / 2)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation + i * MathF.PI / points;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        return v;
    }

    public static Vector2[] RegularPolygon(Vector2 c, int sides, float r, float rotation = MathF.PI / 2)
    {
        var v = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = rotation + i * 2 * MathF.PI / sides;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Union(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Smooth union for blobby shapes.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        // k is the blend width and must not be zero. Where a equals b, h is 0.5 and the result
        // lies k/4 below both; once they differ by k or more, this is the plain minimum.
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return float.Lerp(b, a, h) - k * h * (1f - h);
    }

    public static Vector2 Rotate(Vector2 p, float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}
