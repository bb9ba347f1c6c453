using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.GlobalMap;

/// <summary>
/// Where the map's five regions and 25 lands lie, and their names (localization keys). Positions are in
/// the map's own units: its centre is (0, 0), it is 1000 wide and 1000 high, y up.
/// </summary>
public static class MapLayout
{
    public sealed record Region(char Letter, string NameKey, Vector2 Centre, Vector2 Size, Color Color);

    public sealed record LandPlace(string Id, string NameKey, Vector2 Position, Region Region);

    public static readonly IReadOnlyList<Region> Regions =
    [
        new('a', "Region/a", new(-248, 322), new(470, 326), new Color(0.78f, 0.88f, 0.96f)),
        new('b', "Region/b", new(248, 322), new(470, 326), new Color(0.95f, 0.82f, 0.5f)),
        new('c', "Region/c", new(0, 0), new(966, 250), new Color(0.62f, 0.82f, 0.45f)),
        new('d', "Region/d", new(-248, -322), new(470, 326), new Color(0.36f, 0.66f, 0.4f)),
        new('e', "Region/e", new(248, -322), new(470, 326), new Color(0.86f, 0.5f, 0.36f)),
    ];

    /// <summary>Side of a land's tile, and the height of the two lines its name may take under it.</summary>
    public const float TileSize = 80f, NameHeight = 52f;

    // three lands over two in the corner regions, a row of five along the middle band; the rows lie far
    // enough apart for a name of two lines under each tile
    private static readonly Vector2[] Corner = [new(-156, 68), new(0, 74), new(156, 68), new(-80, -66), new(80, -66)];
    private static readonly Vector2[] Band = [new(-380, -6), new(-190, -22), new(0, -6), new(190, -22), new(380, -6)];

    public static readonly IReadOnlyList<LandPlace> Lands = BuildLands();

    /// <summary>How wide a land's name may be: up to its nearest neighbour in the same row, so names never meet.</summary>
    public static float NameWidth(LandPlace place)
    {
        float width = 200f;
        foreach (var other in Lands)
        {
            if (other == place || other.Region != place.Region || MathF.Abs(other.Position.Y - place.Position.Y) > 30f) continue;
            width = MathF.Min(width, MathF.Abs(other.Position.X - place.Position.X) - 6f);
        }
        return width;
    }

    private static List<LandPlace> BuildLands()
    {
        var list = new List<LandPlace>(25);
        foreach (var r in Regions)
        {
            for (int n = 1; n <= 5; n++)
            {
                var id = $"land_{r.Letter}{n}";
                list.Add(new LandPlace(id, "Land/" + id, r.Centre + (r.Letter == 'c' ? Band : Corner)[n - 1], r));
            }
        }
        return list;
    }
}
