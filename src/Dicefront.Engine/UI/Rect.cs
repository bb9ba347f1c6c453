using System.Numerics;

namespace Dicefront.Engine;

/// <summary>An axis-aligned rectangle in canvas units (y grows upwards, origin bottom-left).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float XMax => X + Width;
    /// <summary>Top edge.</summary>
    public float YMax => Y + Height;
    /// <summary>Bottom-left corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>Top-right corner.</summary>
    public Vector2 Max => new(XMax, YMax);
    /// <summary>Centre point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>The rectangle between two corners.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
