/*
 * Paints eleven interface icons into the pixel atlas as signed distance shapes and lists the
 * picture key that goes with each region. Add has to run on the atlas before the regions can be
 * drawn, while PictureCatalog reads All to register the keys. The two are tied only by the region
 * strings, so a new icon needs an entry in All and a matching AddShape call. Shapes use centred
 * coordinates with y growing upward.
 */
using System.Numerics;
using static Dicefront.Desktop.Art.Sdf;

namespace Dicefront.Desktop.Art;

/// <summary>The lobby's icons: currencies, the meta windows' buttons, settings and the tutorial pointer.</summary>
public static class LobbyIcons
{
    /// <summary>Picture key (drawn as "icon/KEY" or "KEY") and atlas region of each icon.</summary>
    public static readonly (string Key, string Region)[] All =
    [
        ("lock", "iconLock"), ("close", "iconClose"), ("gift", "iconGift"), ("map", "iconMap"),
        ("music", "iconMusic"), ("sound", "iconSound"), ("stone", "iconStone"), ("scroll", "iconScroll"),
        ("shop", "iconShop"), ("wheel", "iconWheel"), ("arrow", "iconArrow"),
    ];

    public static void Add(PixelAtlas a)
    {
        // The shackle is a ring kept only above y 0.1, and the body reaches up to 0.2, so its legs
        // sink into the body. The keyhole is cut last.
        a.AddShape("iconLock", 128, p => Subtract(Union(
                Box(p, new Vector2(0, -0.3f), new Vector2(0.62f, 0.5f), 0.12f),
                Intersect(Ring(p, new Vector2(0, 0.28f), 0.38f, 0.1f), 0.1f - p.Y)),
            Union(Sdf.Circle(p, new Vector2(0, -0.2f), 0.13f), Box(p, new Vector2(0, -0.45f), new Vector2(0.05f, 0.18f)))));
        a.AddShape("iconClose", 128, p => Union(
            Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f), 0.15f),
            Segment(p, new Vector2(-0.6f, 0.6f), new Vector2(0.6f, -0.6f), 0.15f)));
        // Two thin slits at x -0.15 and 0.15 run through box and lid; the strip left between them
        // reads as the ribbon.
        a.AddShape("iconGift", 128, p => Subtract(Union(
                Box(p, new Vector2(0, -0.34f), new Vector2(0.66f, 0.5f), 0.06f),
                Box(p, new Vector2(0, 0.28f), new Vector2(0.8f, 0.16f), 0.05f),
                Union(Ring(p, new Vector2(-0.24f, 0.6f), 0.17f, 0.06f), Ring(p, new Vector2(0.24f, 0.6f), 0.17f, 0.06f))),
            Union(Box(p, new Vector2(-0.15f, -0.1f), new Vector2(0.025f, 0.9f)), Box(p, new Vector2(0.15f, -0.1f), new Vector2(0.025f, 0.9f)))));
        // The creases lie at x -0.3 and 0.3, where the outline changes direction, so the sheet
        // looks folded.
        a.AddShape("iconMap", 128, p => Subtract(
            Polygon(p, [new(-0.9f, 0.66f), new(-0.3f, 0.86f), new(0.3f, 0.66f), new(0.9f, 0.86f), new(0.9f, -0.66f), new(0.3f, -0.86f), new(-0.3f, -0.66f), new(-0.9f, -0.86f)]),
            Union(Segment(p, new Vector2(-0.3f, 0.8f), new Vector2(-0.3f, -0.6f), 0.04f), Segment(p, new Vector2(0.3f, 0.6f), new Vector2(0.3f, -0.8f), 0.04f))));
        a.AddShape("iconMusic", 128, p => Union(
            Union(Ellipse(p, new Vector2(-0.42f, -0.56f), new Vector2(0.28f, 0.22f)), Ellipse(p, new Vector2(0.44f, -0.4f), new Vector2(0.28f, 0.22f))),
            Union(Segment(p, new Vector2(-0.17f, -0.56f), new Vector2(-0.17f, 0.62f), 0.07f), Segment(p, new Vector2(0.69f, -0.4f), new Vector2(0.69f, 0.78f), 0.07f)),
            Segment(p, new Vector2(-0.17f, 0.62f), new Vector2(0.69f, 0.78f), 0.12f)));
        // The two arcs share the centre of the cone's mouth and are kept only right of x 0.22,
        // clear of the cone.
        a.AddShape("iconSound", 128, p => Union(
            Union(Box(p, new Vector2(-0.58f, 0), new Vector2(0.2f, 0.26f), 0.05f),
                Polygon(p, [new(-0.45f, 0.26f), new(0.02f, 0.68f), new(0.02f, -0.68f), new(-0.45f, -0.26f)])),
            Intersect(Ring(p, new Vector2(0.02f, 0), 0.46f, 0.07f), 0.22f - p.X),
            Intersect(Ring(p, new Vector2(0.02f, 0), 0.76f, 0.07f), 0.22f - p.X)));
        a.AddShape("iconStone", 128, p => Polygon(p, [new(-0.5f, 0.72f), new(0.3f, 0.82f), new(0.86f, 0.2f), new(0.7f, -0.62f), new(-0.1f, -0.84f), new(-0.8f, -0.4f), new(-0.86f, 0.3f)]));
        // The three text lines start at the same left edge, x -0.34; the last is shorter, like the
        // end of a paragraph.
        a.AddShape("iconScroll", 128, p => Subtract(Union(
                Box(p, Vector2.Zero, new Vector2(0.56f, 0.66f), 0.05f),
                Union(Box(p, new Vector2(0, 0.7f), new Vector2(0.72f, 0.12f), 0.1f), Box(p, new Vector2(0, -0.7f), new Vector2(0.72f, 0.12f), 0.1f))),
            Union(Box(p, new Vector2(0, 0.28f), new Vector2(0.34f, 0.04f)), Box(p, new Vector2(0, 0.02f), new Vector2(0.34f, 0.04f)), Box(p, new Vector2(-0.1f, -0.24f), new Vector2(0.24f, 0.04f)))));
        a.AddShape("iconShop", 128, p => Union(
            Box(p, new Vector2(0, -0.26f), new Vector2(0.72f, 0.6f), 0.14f),
            Intersect(Ring(p, new Vector2(0, 0.34f), 0.36f, 0.09f), 0.3f - p.Y)));
        a.AddShape("iconWheel", 128, p =>
        {
            var d = Union(Ring(p, Vector2.Zero, 0.82f, 0.1f), Sdf.Circle(p, Vector2.Zero, 0.18f));
            for (var i = 0; i < 4; i++)
            {
                // Spokes run through the whole wheel, so four turns of 45 degrees give eight of
                // them.
                var q = Rotate(p, i * MathF.PI / 4);
                d = MathF.Min(d, Segment(q, new Vector2(-0.78f, 0), new Vector2(0.78f, 0), 0.06f));
            }
            return Union(d, Polygon(p, [new(-0.18f, 0.98f), new(0.18f, 0.98f), new(0, 0.66f)]));
        });
        // Points down, with its tip at y -0.96. The shaft reaches slightly below the triangle's
        // upper edge, so the two join.
        a.AddShape("iconArrow", 128, p => Union(
            Polygon(p, [new(-0.62f, -0.02f), new(0.62f, -0.02f), new(0, -0.96f)]),
            Box(p, new Vector2(0, 0.44f), new Vector2(0.24f, 0.52f), 0.08f)));
    }
}
