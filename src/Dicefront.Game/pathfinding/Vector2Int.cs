using System.Globalization;

namespace AI.A_Star;

/// <summary>An integer grid position. The hash is X + Y, fixed when the value is built.</summary>
public readonly struct Vector2Int : IEquatable<Vector2Int>
{
    /// <summary>The cost of one diagonal step.</summary>
    public const double Sqr = 1.4142135623730951;

    private readonly int hash;

    public readonly int X;
    public readonly int Y;

    public Vector2Int(int x, int y)
    {
        X = x;
        Y = y;
        hash = unchecked(x + y);
    }

    /// <summary>Octile distance: straight part plus √2 times the diagonal part.</summary>
    public double DistanceEstimate()
    {
        // long keeps int.MinValue from overflowing in Abs.
        long a = Math.Abs((long)Y);
        long b = Math.Abs((long)X);
        long m = Math.Max(a, b);
        long d = Math.Abs(a - b);
        return d + Sqr * (m - d);
    }

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(unchecked(a.X + b.X), unchecked(a.Y + b.Y));

    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(unchecked(a.X - b.X), unchecked(a.Y - b.Y));

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public bool Equals(Vector2Int other) => X == other.X && Y == other.Y;

    public override bool Equals(object? obj) => obj is Vector2Int other && Equals(other);

    public override int GetHashCode() => hash;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", X, Y);
}
