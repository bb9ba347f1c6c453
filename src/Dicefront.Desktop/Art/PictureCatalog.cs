/*
 * Turns picture keys into drawings made of layered atlas regions, plain rectangles and text. The
 * constructor registers a drawer per key; Draw resolves a key once, remembers the result and calls
 * the drawer with the caller's PictureArgs, replacing the variant when the key carries a number.
 * Drawers paint back to front through Painter, so the order of their calls is the order of the
 * layers. Colours pass through Shade or TintColor when they should follow the caller's tint, and
 * directly through Painter.Premultiply when they should not. In window pixels y grows downward,
 * opposite to the emblem shapes.
 */
using Dicefront.Desktop.Rendering;
using Dicefront.Game.Units;
using Microsoft.Xna.Framework;
using XColor = Microsoft.Xna.Framework.Color;

namespace Dicefront.Desktop.Art;

/// <summary>What a drawing gets: where (window pixels), how big, the tint and the picture's numbers.</summary>
public readonly struct PictureArgs
{
    /// <summary>
    /// Rotation and flash default to 0, so drawers that build arguments for another drawer drop
    /// both unless they pass them on.
    /// </summary>
    public PictureArgs(Box dest, Engine.Color tint, float alpha, int variant, int level, string? caption, float rotation = 0f, float flash = 0f)
    {
        Dest = dest;
        Tint = tint;
        Alpha = alpha;
        Variant = variant;
        Level = level;
        Caption = caption;
        Rotation = rotation;
        Flash = flash;
    }

    public Box Dest { get; }
    public Engine.Color Tint { get; }
    public float Alpha { get; }
    public int Variant { get; }
    public int Level { get; }
    public string? Caption { get; }
    public float Rotation { get; }

    /// <summary>0..1 white flash laid over the picture (level-up, hits).</summary>
    public float Flash { get; }

    /// <summary>
    /// The caller's tint as it stands, for regions that bring no colour of their own.
    /// </summary>
    public XColor TintColor => Painter.Premultiply(Tint, Alpha);

    /// <summary>
    /// Multiplies a drawer's own colour by the tint, and its opacity by both the tint's alpha and
    /// the overall Alpha. With a = 0.5, a tint alpha of 1 and Alpha 0.5 the layer ends up at 0.25.
    /// </summary>
    public XColor Shade(float r, float g, float b, float a = 1f) =>
        Painter.Premultiply(r * Tint.R, g * Tint.G, b * Tint.B, a * Tint.A * Alpha);

    /// <summary>
    /// Copies everything but the place, so a drawer can hand its arguments to another one for a
    /// different box.
    /// </summary>
    public PictureArgs With(Box dest) => new(dest, Tint, Alpha, Variant, Level, Caption, Rotation, Flash);
}

/// <summary>
/// The arguments travel by read-only reference, so a drawer that needs other values has to build a
/// new PictureArgs.
/// </summary>
public delegate void PictureDrawer(Painter p, in PictureArgs a);

/// <summary>
/// Every picture key the renderer draws, in one place. World sprites name a key in
/// <c>SpriteView.Picture</c> (with <c>Variant</c>, <c>Level</c>, <c>Caption</c>); interface images
/// name one in <c>Image.Sprite</c>, where "key/number" passes the number as the variant.
/// <list type="table">
/// <item><term>char</term><description>a die's body: kind colour by Variant = kind id, emblem, Level pips</description></item>
/// <item><term>charframe</term><description>the die's frame behind the body, tinted by the class colour</description></item>
/// <item><term>charselect</term><description>pulsing selection ring around a die</description></item>
/// <item><term>legaframe</term><description>legendary mark (class 4 and 5): gold corners and shimmer</description></item>
/// <item><term>die, char/ID</term><description>a whole die (class frame, body, emblem, legendary mark) for cards and menus</description></item>
/// <item><term>soul</term><description>the ghost of a killed die, Variant = kind id</description></item>
/// <item><term>stone</term><description>stone cover of a petrified die</description></item>
/// <item><term>block</term><description>board block, Variant = row picture 0..8 (3 treasure, 5/6 generators, 7 energy fill, 8 reinforced), Caption = health</description></item>
/// <item><term>treasure, generator, bomb</term><description>treasure block; generator (Variant 0 own, 1 opponent's) with glow; bomb with a blinking mark</description></item>
/// <item><term>boss</term><description>2 × 2 boss face with the aura of its kind, Variant = kind 0..2, Caption = health</description></item>
/// <item><term>bullet, dust, spark, glow, circle, ring, round, pixel, star</term><description>effects and plain shapes, tinted</description></item>
/// <item><term>board, tile, cell, line</term><description>the board's background (Variant 0 PVE, 1 Coop), a board tile (Variant 0 own half, 1 opponent's, 2 start row, 3 middle), a cell, a marked line</description></item>
/// <item><term>bosseyes, bombmark</term><description>a boss's glowing eyes; the blinking mark of a bomb block</description></item>
/// <item><term>panel, window, button, frame, pill, slot, card, white, shade, fade, bar</term><description>interface pieces, 9-sliced where they have corners</description></item>
/// <item><term>icon/NAME or NAME</term><description>coin, gem, heart, bolt, pause, settings, back, swords, shield, trash, plus, check, fire (and icon/star, icon/bomb)</description></item>
/// <item><term>emblem/ID</term><description>the white emblem of a kind id</description></item>
/// </list>
/// An unknown key draws a neutral rounded tile and is reported once in the log.
/// </summary>
public sealed class PictureCatalog
{
    /// <summary>Class frame colours by class level 1..5.</summary>
    public static readonly Vector3[] ClassColors =
    [
        new(0.7f, 0.7f, 0.75f),
        new(1f, 0.6f, 0.01f),
        new(0.01f, 0.5f, 1f),
        new(1f, 0.9f, 0.01f),
        new(1f, 0.01f, 0.8f),
        new(1f, 0.01f, 0.8f),
    ];

    /// <summary>Stone colours of the row pictures 0..8.</summary>
    public static readonly Vector3[] BlockColors =
    [
        new(0.64f, 0.66f, 0.72f),
        new(0.5f, 0.6f, 0.78f),
        new(0.76f, 0.6f, 0.42f),
        new(1f, 0.78f, 0.22f),
        new(0.56f, 0.46f, 0.7f),
        new(0.3f, 0.8f, 1f),
        new(1f, 0.36f, 0.3f),
        new(0.95f, 0.3f, 0.35f),
        new(0.46f, 0.48f, 0.54f),
    ];

    /// <summary>
    /// Indexed by the boss kind after DrawBoss clamps it to ArtNames.BossKinds, so this table and
    /// BossBodies need at least that many entries.
    /// </summary>
    private static readonly Vector3[] BossAuras =
    [
        new(1f, 0.3f, 0.2f),
        new(0.5f, 0.3f, 1f),
        new(0.2f, 0.9f, 0.4f),
    ];

    private static readonly Vector3[] BossBodies =
    [
        new(0.55f, 0.12f, 0.12f),
        new(0.26f, 0.16f, 0.5f),
        new(0.1f, 0.38f, 0.2f),
    ];

    /// <summary>
    /// Holds full keys such as "icon/coin" as well as the heads of numbered keys such as "emblem".
    /// TryResolve tries the full key first.
    /// </summary>
    private readonly Dictionary<string, PictureDrawer> _drawers = new(StringComparer.Ordinal);
    /// <summary>
    /// Remembers what each requested key resolved to, unknown keys included, so the string
    /// splitting happens once per key rather than on every draw. A variant of -1 means that the key
    /// carried none.
    /// </summary>
    private readonly Dictionary<string, (PictureDrawer Drawer, int Variant)> _resolved = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from _resolved because Add empties that one; an unknown key is still logged only
    /// once.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    /// <summary>
    /// May be null, in which case unknown keys are drawn as the plain tile without a message.
    /// </summary>
    private readonly Action<string>? _log;

    /// <summary>
    /// Order matters here: the "icon/" entries have to exist before the loops that copy them to
    /// plain names, as those read the dictionary directly and would throw on a missing key.
    /// </summary>
    public PictureCatalog(Action<string>? log = null)
    {
        _log = log;
        Add("char", DrawCharBody);
        Add("charframe", DrawCharFrame);
        Add("charselect", DrawSelect);
        Add("legaframe", DrawLegendary);
        Add("die", DrawDie);
        Add("soul", DrawSoul);
        Add("stone", DrawStoneCover);
        Add("block", DrawBlock);
        // Fixes the block picture to 3, so the variant passed in has no effect on this key.
        Add("treasure", (Painter p, in PictureArgs a) => DrawBlockPicture(p, a, 3));
        // Variant 1 selects picture 6; any other value selects picture 5.
        Add("generator", (Painter p, in PictureArgs a) => DrawBlockPicture(p, a, a.Variant == 1 ? 6 : 5));
        Add("bomb", DrawBomb);
        Add("boss", DrawBoss);
        Add("bullet", DrawBullet);
        Add("dust", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Smoke, a.Dest, a.Shade(0.8f, 0.74f, 0.66f, 0.8f), a.Rotation));
        // a soft puff in the interface's own tint: the defeat window's clouds
        Add("smoke", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Smoke, a.Dest, a.TintColor, a.Rotation));
        Add("spark", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Spark, a.Dest, a.TintColor, a.Rotation));
        Add("glow", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Glow, a.Dest, a.TintColor, a.Rotation));
        Add("circle", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Circle, a.Dest, a.TintColor, a.Rotation));
        Add("ring", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Ring, a.Dest, a.TintColor, a.Rotation));
        Add("star", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Star, a.Dest, a.TintColor, a.Rotation));
        Add("round", (Painter p, in PictureArgs a) => p.Sliced(ArtNames.Round, a.Dest, SliceBorder(a.Dest), a.TintColor));
        Add("pixel", (Painter p, in PictureArgs a) => p.Rect(a.Dest, a.TintColor));
        // a chart bar in the body colour of the kind its variant names (0: the fire rain's orange)
        Add("kindbar", (Painter p, in PictureArgs a) =>
        {
            // A variant without an entry in the emblem table takes the orange fallback.
            var c = Kind(a.Variant)?.Body ?? new Vector3(1f, 0.55f, 0.2f);
            p.Rect(a.Dest, a.Shade(c.X, c.Y, c.Z));
            // A faint light strip on the left 18% of the bar, at least one pixel wide so that it
            // survives on very narrow bars.
            p.Rect(new Box(a.Dest.X, a.Dest.Y, MathF.Max(1, a.Dest.W * 0.18f), a.Dest.H), a.Shade(1f, 1f, 1f, 0.18f));
        });
        Add("white", (Painter p, in PictureArgs a) => p.Rect(a.Dest, a.TintColor));
        Add("board", DrawBoard);
        Add("cell", DrawCell);
        Add("line", (Painter p, in PictureArgs a) => p.Sliced(ArtNames.Round, a.Dest, MathF.Min(a.Dest.W, a.Dest.H) / 2f, a.TintColor));
        Add("panel", DrawPanel);
        Add("button", DrawButton);
        Add("frame", (Painter p, in PictureArgs a) => p.Sliced(ArtNames.RoundFrame, a.Dest, SliceBorder(a.Dest), a.TintColor));
        Add("shade", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Shade, a.Dest, a.TintColor));
        Add("fade", (Painter p, in PictureArgs a) => p.Draw(ArtNames.Fade, a.Dest, a.TintColor));
        Add("bar", DrawButton);
        // Passes no picture index, so DrawEmblem finds the emblem from the variant, which
        // "emblem/ID" sets to the number in the key.
        Add("emblem", (Painter p, in PictureArgs a) => DrawEmblem(p, a, a.Dest, a.TintColor));

        AddIcon("coin", ArtNames.Coin);
        AddIcon("gem", ArtNames.Gem);
        AddIcon("heart", ArtNames.Heart);
        AddIcon("bolt", ArtNames.Bolt);
        AddIcon("pause", ArtNames.Pause);
        AddIcon("play", ArtNames.Play);
        AddIcon("settings", ArtNames.Cog);
        AddIcon("back", ArtNames.Back);
        AddIcon("swords", ArtNames.Swords);
        AddIcon("shield", ArtNames.Shield);
        AddIcon("trash", ArtNames.Trash);
        AddIcon("plus", ArtNames.Plus);
        AddIcon("star", ArtNames.Star);
        AddIcon("bomb", ArtNames.Bomb);
        AddIcon("check", ArtNames.Check);
        // The 7 is the position of Fire in the emblem table and has to follow it if that table is
        // reordered.
        AddIcon("fire", ArtNames.Emblem(7));
        AddIcon("crown", ArtNames.Emblem(Emblems.ForName("Master")?.PictureIndex ?? 19));
        Add("icon/cup", DrawCup);
        foreach (var (key, region) in MetaIcons.Icons)
        {
            AddIcon(key, region);
            // A plain name is only claimed when it is free, so an icon cannot replace a drawing
            // registered earlier under the same key.
            if (!_drawers.ContainsKey(key)) _drawers[key] = _drawers["icon/" + key];
        }

        // the wheel of luck turns its disc with the image's rotation
        Add("wheeldisc", (Painter p, in PictureArgs a) => p.Draw(MetaIcons.WheelDisc, Square(a.Dest), a.TintColor, a.Rotation));
        Add("premium", (Painter p, in PictureArgs a) => DrawPremium(p, a));
        foreach (var (key, region) in LobbyIcons.All)
        {
            AddIcon(key, region);
            if (!_drawers.ContainsKey(key)) _drawers[key] = _drawers["icon/" + key];
        }

        // Plain names for the icons, as the battle's interface asks for them.
        foreach (var icon in new[] { "coin", "gem", "heart", "bolt", "pause", "play", "settings", "back", "swords", "shield", "trash", "plus", "check", "fire", "crown", "cup" })
        {
            // Copies the drawer itself, not a link to the key: replacing "icon/coin" later with
            // Add leaves "coin" on the old drawing.
            if (!_drawers.ContainsKey(icon)) _drawers[icon] = _drawers["icon/" + icon];
        }

        Add("tile", DrawTile);
        Add("pill", (Painter p, in PictureArgs a) => p.Sliced(ArtNames.Round, a.Dest, MathF.Min(a.Dest.W, a.Dest.H) / 2f, a.TintColor));
        Add("slot", DrawSlot);
        Add("card", DrawCard);
        Add("window", DrawWindow);
        Add("bosseyes", DrawBossEyes);
        Add("bombmark", DrawBombMark);

        // skill looks: the mark under a buffed die, the virus on a block, the storm, the fury and the frost
        Add("buff_mark", DrawBuffMark);
        Add("virus_mark", DrawVirusMark);
        Add("hurricane", DrawHurricane);
        Add("fury", DrawFury);
        Add("ice", DrawIce);
    }

    /// <summary>Keys with a drawing of their own (prefix keys listed without their number).</summary>
    public IReadOnlyCollection<string> Keys => _drawers.Keys;

    /// <summary>Adds or replaces the drawing of a key.</summary>
    public void Add(string key, PictureDrawer drawer)
    {
        _drawers[key] = drawer;
        // One head can stand behind many remembered keys, such as "emblem/1" and "emblem/2", and a
        // key that was unknown may now be known. Emptying the whole cache covers both cases.
        _resolved.Clear();
    }

    /// <summary>Draws the picture of a key; "key/number" passes the number as the variant.</summary>
    public void Draw(Painter p, string key, in PictureArgs args)
    {
        // Only the first draw of a key, or the first one after an Add, takes the slow path through
        // Resolve.
        if (!_resolved.TryGetValue(key, out var entry))
        {
            entry = Resolve(key);
            _resolved[key] = entry;
        }

        // A number in the key wins over the caller's variant, and 0 counts as a number. A negative
        // one, like the -1 marker, leaves the caller's arguments untouched.
        var a = entry.Variant >= 0
            ? new PictureArgs(args.Dest, args.Tint, args.Alpha, entry.Variant, args.Level, args.Caption, args.Rotation, args.Flash)
            : args;
        entry.Drawer(p, a);
    }

    /// <summary>True when the key has a drawing of its own rather than the plain stand-in tile.</summary>
    public bool Knows(string key) => TryResolve(key, out _);

    /// <summary>
    /// Never fails: a key that cannot be resolved gets the plain tile, and Draw then remembers that
    /// answer like any other.
    /// </summary>
    private (PictureDrawer, int) Resolve(string key)
    {
        if (TryResolve(key, out var found)) return found;

        // An empty key is drawn as the tile but not logged. HashSet.Add returns false for a key
        // seen before, which limits the message to one per key.
        if (key.Length > 0 && _reported.Add(key))
        {
            _log?.Invoke($"Renderer: no drawing for picture '{key}', drawing a plain tile");
        }

        return (DrawUnknown, -1);
    }

    /// <summary>
    /// Tries three readings in turn: the full key, a head with a number, and a die with a kind
    /// name. "icon/coin" matches at once; "emblem/7" gives the emblem drawer with variant 7;
    /// "die/Fire" looks up the id of that name. It neither logs nor remembers anything, so Knows
    /// can use it freely.
    /// </summary>
    private bool TryResolve(string key, out (PictureDrawer Drawer, int Variant) found)
    {
        found = default;
        if (_drawers.TryGetValue(key, out var d))
        {
            found = (d, -1);
            return true;
        }

        // Splits at the last slash, and a slash in first position does not count because the head
        // would be empty.
        var slash = key.LastIndexOf('/');
        if (slash > 0)
        {
            var head = key[..slash];
            var tail = key[(slash + 1)..];
            // "char" alone is only the die's body, but "char/ID" means the whole die with frame
            // and legendary mark, so the head is switched before the lookup.
            if (head == "char") head = "die";
            // Both conditions have to hold; a number behind an unregistered head falls through and
            // ends as unknown.
            if (int.TryParse(tail, out var n) && _drawers.TryGetValue(head, out d))
            {
                found = (d, n);
                return true;
            }

            if (head == "char" || head == "die")
            {
                var id = CharsClasses.GetCharIDFromName(tail);
                // Ids of 0 and below are taken as no match, so the key stays unknown.
                if (id > 0)
                {
                    found = (_drawers["die"], id);
                    return true;
                }
            }
        }

        return false;
    }

    // a crown on a glowing gold disc, with the number of days (the premium good's variant) under it
    private void DrawPremium(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        // Painted from back to front: the glow, a gold disc, a darker disc at 0.8 against 0.92
        // that leaves a gold rim, and the crown on top.
        p.Draw(ArtNames.Glow, box.Scaled(1.25f), a.Shade(1f, 0.8f, 0.3f, 0.55f));
        p.Draw(ArtNames.Circle, box.Scaled(0.92f), a.Shade(1f, 0.78f, 0.2f));
        p.Draw(ArtNames.Circle, box.Scaled(0.8f), a.Shade(0.55f, 0.32f, 0.08f));
        p.Draw(ArtNames.Emblem(Emblems.ForName("Master")?.PictureIndex ?? 19), box.Scaled(0.56f), a.Shade(1f, 0.86f, 0.35f));
    }

    /// <summary>
    /// The region is captured when the icon is registered. Icons are fitted into a square and
    /// coloured by the tint alone.
    /// </summary>
    private void AddIcon(string name, string region) =>
        Add("icon/" + name, (Painter p, in PictureArgs a) => p.Draw(region, Square(a.Dest), a.TintColor, a.Rotation));

    /// <summary>
    /// The largest centred square inside the box, so art is not stretched: a box of 200 by 100
    /// gives the middle 100 by 100.
    /// </summary>
    private static Box Square(Box b)
    {
        var s = MathF.Min(b.W, b.H);
        return Box.Centered(b.Center, new Vector2(s, s));
    }

    /// <summary>
    /// Corner size for 9-slicing: 30% of the shorter side, at most 40 pixels. A box of 100 by 60
    /// gives 18, one of 400 by 200 stops at 40. Two corners take at most 60% of a side, so they
    /// cannot overlap.
    /// </summary>
    private static float SliceBorder(Box b) => MathF.Min(MathF.Min(b.W, b.H) * 0.3f, 40f);

    // A trophy from plain shapes: two handles, the bowl, the stem and the foot.
    private static void DrawCup(Painter p, in PictureArgs a)
    {
        var b = Square(a.Dest);
        float s = b.W;
        var c = a.TintColor;
        // The handles come first so that the bowl covers their inner parts: the left ring spans
        // 0.06 to 0.38 of the side and the bowl starts at 0.19.
        p.Draw(ArtNames.Ring, new Box(b.X + s * 0.06f, b.Y + s * 0.12f, s * 0.32f, s * 0.32f), c);
        p.Draw(ArtNames.Ring, new Box(b.X + s * 0.62f, b.Y + s * 0.12f, s * 0.32f, s * 0.32f), c);
        p.Draw(ArtNames.Shield, new Box(b.X + s * 0.19f, b.Y + s * 0.06f, s * 0.62f, s * 0.58f), c);
        // The stem runs from 0.6 to 0.78 of the height, overlapping the bowl above and the foot
        // below so that no gap opens at small sizes.
        p.Rect(new Box(b.X + s * 0.45f, b.Y + s * 0.6f, s * 0.1f, s * 0.18f), c);
        p.Sliced(ArtNames.Round, new Box(b.X + s * 0.27f, b.Y + s * 0.76f, s * 0.46f, s * 0.16f), s * 0.06f, c);
    }

    /// <summary>
    /// Neutral grey that still follows the caller's tint and alpha.
    /// </summary>
    private static void DrawUnknown(Painter p, in PictureArgs a) =>
        p.Sliced(ArtNames.Round, a.Dest, SliceBorder(a.Dest), a.Shade(0.6f, 0.6f, 0.66f, 0.9f));

    // ---- dice ----

    private static KindArt? Kind(int kindId)
    {
        // Goes from id to name to emblem entry, so the names in the kind table and in Emblems have
        // to agree exactly. A mismatch gives null.
        var name = CharsClasses.GetCharNameFromID(kindId);
        return Emblems.ForName(name);
    }

    private static Vector3 ClassColor(int kindId)
    {
        var level = CharsClasses.GetCharClassLevelFromName(CharsClasses.GetCharNameFromID(kindId));
        // Levels outside the table take the nearest end, so an unexpected class level still gets a
        // colour.
        return ClassColors[Math.Clamp(level, 0, ClassColors.Length - 1)];
    }

    private static void DrawCharBody(Painter p, in PictureArgs a)
    {
        // At 84% of the square a margin of 8% stays free on each side, where the separately drawn
        // "charframe" shows as a border.
        var body = Square(a.Dest).Scaled(0.84f);
        DrawBody(p, a, body, Kind(a.Variant), a.Level);
    }

    /// <summary>
    /// Shared by the board body, the whole die and the soul. A kind of null gives a grey body
    /// without an emblem.
    /// </summary>
    private static void DrawBody(Painter p, in PictureArgs a, Box body, KindArt? kind, int level)
    {
        var c = kind?.Body ?? new Vector3(0.55f, 0.55f, 0.6f);
        var r = SliceBorder(body) * 0.9f;
        p.Sliced(ArtNames.Round, body, r, a.Shade(c.X * 0.62f, c.Y * 0.62f, c.Z * 0.62f));
        // The face is 6% shorter than the darker base beneath it, so a dark strip remains at the
        // bottom and gives the die thickness.
        var face = new Box(body.X, body.Y, body.W, body.H * 0.94f);
        p.Sliced(ArtNames.Round, face, r, a.Shade(c.X, c.Y, c.Z));
        p.Sliced(ArtNames.RoundGloss, face, r, a.Shade(1f, 1f, 1f, 0.9f));

        if (kind is not null)
        {
            // With a level the pips are what has to be read, so the emblem turns into a larger,
            // fainter background; without one it is smaller and nearly opaque.
            var emblemAlpha = level > 0 ? 0.42f : 0.95f;
            var emblemBox = face.Scaled(level > 0 ? 0.78f : 0.66f);
            // The same emblem in translucent black, moved down by 3% of its height, serves as a
            // shadow and has to be drawn before the light one.
            DrawEmblem(p, a, emblemBox with { Y = emblemBox.Y + emblemBox.H * 0.03f }, Painter.Premultiply(0, 0, 0, 0.25f * a.Alpha * a.Tint.A), kind.PictureIndex);
            DrawEmblem(p, a, emblemBox, a.Shade(1f, 1f, 1f, emblemAlpha), kind.PictureIndex);
        }

        if (level > 0)
        {
            DrawPips(p, a, face.Scaled(0.7f), level);
        }

        if (a.Flash > 0f)
        {
            // The flash is white whatever the tint and reaches 70% opacity at most, so the die
            // stays recognisable under it.
            p.Sliced(ArtNames.Round, body, r, Painter.Premultiply(1, 1, 1, a.Flash * 0.7f * a.Alpha));
        }
    }

    private static void DrawEmblem(Painter p, in PictureArgs a, Box box, XColor color, int pictureIndex = -1)
    {
        var index = pictureIndex;
        // The default of -1 asks for the emblem of the variant's kind; an unknown kind draws
        // nothing. Callers that already hold the kind pass its index and skip the lookup.
        if (index < 0)
        {
            var kind = Kind(a.Variant);
            if (kind is null) return;
            index = kind.PictureIndex;
        }

        p.Draw(ArtNames.Emblem(index), Square(box), color, a.Rotation);
    }

    // Dice faces for 1..9 on a 3 × 3 grid (column, row).
    private static readonly (int, int)[][] PipLayouts =
    [
        [],
        [(1, 1)],
        [(0, 0), (2, 2)],
        [(0, 0), (1, 1), (2, 2)],
        [(0, 0), (2, 0), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (2, 2)],
        [(0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2)],
        [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2)],
    ];

    private static void DrawPips(Painter p, in PictureArgs a, Box area, int level)
    {
        // The layout index is the level itself. Levels above 9 show nine pips, and 0 or less
        // selects the empty layout.
        var layout = PipLayouts[Math.Clamp(level, 0, PipLayouts.Length - 1)];
        var step = area.W / 3f;
        var pip = step * 0.62f;
        foreach (var (cx, cy) in layout)
        {
            // Centres lie in the middle of the grid cells. With an area 90 wide the step is 30, so
            // column 2, row 0 is centred 75 to the right and 15 down.
            var center = new Vector2(area.X + step * (cx + 0.5f), area.Y + step * (cy + 0.5f));
            // A dark disc, 18% larger and slightly lower, gives the pip an outline so that it
            // stands out on light bodies.
            p.Draw(ArtNames.Circle, center + new Vector2(0, pip * 0.08f), pip * 1.18f, Painter.Premultiply(0.05f, 0.05f, 0.1f, 0.6f * a.Alpha * a.Tint.A));
            p.Draw(ArtNames.Circle, center, pip, a.Shade(1f, 1f, 1f));
        }
    }

    private static void DrawCharFrame(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        var r = SliceBorder(box);
        // The shadow is the same rounded shape moved down by 5% of the height, so only its lower
        // edge shows below the frame.
        p.Sliced(ArtNames.Round, box with { Y = box.Y + box.H * 0.05f }, r, Painter.Premultiply(0, 0, 0, 0.35f * a.Alpha));
        p.Sliced(ArtNames.Round, box, r, a.TintColor);
        p.Sliced(ArtNames.RoundGloss, box, r, Painter.Premultiply(1, 1, 1, 0.6f * a.Alpha));
    }

    private static void DrawSelect(Painter p, in PictureArgs a)
    {
        // Swings between 0.5 and 1, so the ring dims but does not vanish.
        var pulse = 0.75f + 0.25f * MathF.Sin(p.Time * 6f);
        var box = Square(a.Dest);
        p.Draw(ArtNames.Glow, box.Scaled(1.35f), a.Shade(1f, 0.95f, 0.5f, 0.55f * pulse));
        p.Sliced(ArtNames.RoundFrame, box, SliceBorder(box), a.Shade(1f, 0.95f, 0.55f, pulse));
    }

    private static void DrawLegendary(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        // Swings between 0.2 and 1 and drives the frame's opacity as well as the size and opacity
        // of the spark, so these glitter together. The star keeps its brightness and turns
        // instead.
        var shimmer = 0.6f + 0.4f * MathF.Sin(p.Time * 3f);
        p.Sliced(ArtNames.RoundFrame, box, SliceBorder(box), a.Shade(1f, 0.82f, 0.25f, 0.85f * shimmer));
        var star = box.W * 0.28f;
        p.Draw(ArtNames.Star, new Vector2(box.X + star * 0.45f, box.Y + star * 0.45f), star, a.Shade(1f, 0.86f, 0.3f), p.Time * 0.8f);
        p.Draw(ArtNames.Spark, new Vector2(box.X + box.W - star * 0.4f, box.Y + box.H - star * 0.4f), star * shimmer, a.Shade(1f, 1f, 0.9f, shimmer));
    }

    private static void DrawDie(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        var c = ClassColor(a.Variant);
        // DrawCharFrame colours the frame by its tint alone, so the class colour is multiplied
        // into the tint here. The body below receives the caller's own arguments and is not
        // affected by it.
        var frameArgs = new PictureArgs(box, new Engine.Color(c.X * a.Tint.R, c.Y * a.Tint.G, c.Z * a.Tint.B, a.Tint.A), a.Alpha, a.Variant, 0, null);
        DrawCharFrame(p, frameArgs);
        DrawBody(p, a, box.Scaled(0.84f), Kind(a.Variant), a.Level);
        var level = CharsClasses.GetCharClassLevelFromName(CharsClasses.GetCharNameFromID(a.Variant));
        if (level >= 4)
        {
            // Drawn last and 6% larger, so the gold frame lies over the edge of the class frame.
            DrawLegendary(p, a.With(box.Scaled(1.06f)));
        }
    }

    private static void DrawSoul(Painter p, in PictureArgs a)
    {
        // Sways the ghost sideways by up to 3% of its width to either side.
        var wobble = MathF.Sin(p.Time * 5f) * a.Dest.W * 0.03f;
        var box = Square(a.Dest) with { X = a.Dest.X + wobble };
        p.Draw(ArtNames.Glow, box.Scaled(1.5f), a.Shade(0.6f, 0.85f, 1f, 0.45f));
        // Replaces the caller's tint with a pale blue and keeps only its alpha, reduced to 70%.
        // Level 0 leaves out the pips and gives the full emblem.
        var ghost = new PictureArgs(box, new Engine.Color(0.8f, 0.92f, 1f, a.Tint.A * 0.7f), a.Alpha, a.Variant, 0, null);
        DrawBody(p, ghost, box.Scaled(0.8f), Kind(a.Variant), 0);
    }

    private static void DrawStoneCover(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        p.Draw(ArtNames.Stone, box, a.Shade(0.62f, 0.6f, 0.58f, 0.95f));
        // The cracks ignore the tint's colour and alpha and only fade with Alpha.
        p.Draw(ArtNames.Cracks, box.Scaled(0.8f), Painter.Premultiply(0.15f, 0.14f, 0.13f, 0.7f * a.Alpha));
    }

    // ---- board ----

    private static void DrawBlock(Painter p, in PictureArgs a) => DrawBlockPicture(p, a, a.Variant);

    /// <summary>
    /// The picture is a parameter of its own so that "treasure" and "generator" can choose it
    /// without changing the variant.
    /// </summary>
    private static void DrawBlockPicture(Painter p, in PictureArgs a, int picture)
    {
        // A number outside the colour table takes the nearest picture instead of throwing.
        picture = Math.Clamp(picture, 0, BlockColors.Length - 1);
        var box = Square(a.Dest).Scaled(0.94f);
        var c = BlockColors[picture];

        if (picture is 5 or 6)
        {
            var pulse = 0.7f + 0.3f * MathF.Sin(p.Time * 3.2f);
            // The glow extends beyond the block at 1.7 times its size and has to come before the
            // stone, which covers its middle.
            p.Draw(ArtNames.Glow, box.Scaled(1.7f), a.Shade(c.X, c.Y, c.Z, 0.7f * pulse));
        }

        p.Draw(ArtNames.Stone, box, a.Shade(c.X, c.Y, c.Z));

        switch (picture)
        {
            case 3:
                p.Draw(ArtNames.Gem, box.Scaled(0.55f), a.Shade(1f, 1f, 1f));
                // The spark's size swings between 7% and 35% of the block's width, which makes it
                // twinkle.
                p.Draw(ArtNames.Spark, new Vector2(box.X + box.W * 0.72f, box.Y + box.H * 0.28f), box.W * 0.35f * (0.6f + 0.4f * MathF.Sin(p.Time * 4f)), a.Shade(1f, 1f, 0.9f));
                break;
            case 5:
            case 6:
                p.Draw(ArtNames.Bolt, box.Scaled(0.5f), a.Shade(1f, 1f, 1f, 0.9f));
                break;
            case 8:
                var band = box.H * 0.12f;
                // Two bars centred at 30% and 70% of the height; half the bar's height is taken
                // off because the box starts at its top edge.
                p.Rect(new Box(box.X + box.W * 0.06f, box.Y + box.H * 0.3f - band / 2, box.W * 0.88f, band), a.Shade(0.3f, 0.32f, 0.36f));
                p.Rect(new Box(box.X + box.W * 0.06f, box.Y + box.H * 0.7f - band / 2, box.W * 0.88f, band), a.Shade(0.3f, 0.32f, 0.36f));
                break;
        }

        if (!string.IsNullOrEmpty(a.Caption))
        {
            // Pictures 3, 5 and 6 have a symbol in the middle, so their health text moves down to
            // 80% of the height. The others show it in the centre.
            var y = picture is 3 or 5 or 6 ? box.Y + box.H * 0.8f : box.Center.Y;
            p.TextCentered(a.Caption, new Vector2(box.Center.X, y), box.H * 0.34f, Painter.Premultiply(1, 1, 1, a.Alpha), true, true);
        }

        if (a.Flash > 0f)
        {
            // Reuses the stone region in white, so the flash follows the block's outline. Coming
            // last, it also covers the caption.
            p.Draw(ArtNames.Stone, box, Painter.Premultiply(1, 1, 1, a.Flash * 0.6f * a.Alpha));
        }
    }

    private static void DrawBomb(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        // A pale rim so the dark bomb reads on dark stones too.
        p.Draw(ArtNames.Bomb, box.Scaled(0.88f), a.Shade(0.95f, 0.9f, 0.8f, 0.55f));
        p.Draw(ArtNames.Bomb, box.Scaled(0.8f), a.Shade(0.16f, 0.16f, 0.2f));
        // The sign of the sine makes a hard on and off switch, unlike the smooth pulses elsewhere.
        var blink = MathF.Sin(p.Time * 8f) > 0f ? 1f : 0.25f;
        var mark = new Vector2(box.X + box.W * 0.78f, box.Y + box.H * 0.14f);
        p.Draw(ArtNames.Glow, mark, box.W * 0.5f, Painter.Premultiply(1f, 0.3f, 0.1f, 0.8f * blink * a.Alpha));
        // Blinking also changes the green share, from 1 when lit to about 0.36 when dim, so the
        // mark goes from yellow to red-orange.
        p.Draw(ArtNames.Circle, mark, box.W * 0.14f, Painter.Premultiply(1f, 0.85f * blink + 0.15f, 0.3f, a.Alpha));
    }

    private static void DrawBoss(Painter p, in PictureArgs a)
    {
        // The clamped kind picks the aura, the body colour and the face region, so the three stay
        // matched even for a variant out of range.
        var kind = Math.Clamp(a.Variant, 0, ArtNames.BossKinds - 1);
        var box = Square(a.Dest);
        var aura = BossAuras[kind];
        var body = BossBodies[kind];
        var pulse = 0.75f + 0.25f * MathF.Sin(p.Time * 2.5f);
        p.Draw(ArtNames.Glow, box.Scaled(1.45f + 0.05f * pulse), a.Shade(aura.X, aura.Y, aura.Z, 0.75f * pulse));
        // The animation time is used as the angle, so the ring turns steadily behind the body.
        p.Draw(ArtNames.Ring, box.Scaled(1.12f), a.Shade(aura.X, aura.Y, aura.Z, 0.5f * pulse), p.Time);
        var r = SliceBorder(box) * 1.2f;
        p.Sliced(ArtNames.Round, box with { Y = box.Y + box.H * 0.04f }, r, Painter.Premultiply(0, 0, 0, 0.35f * a.Alpha));
        p.Sliced(ArtNames.Round, box, r, a.Shade(body.X, body.Y, body.Z));
        p.Sliced(ArtNames.RoundGloss, box, r, a.Shade(1f, 1f, 1f, 0.6f));
        p.Draw(ArtNames.BossFace(kind), box.Scaled(0.86f), a.Shade(1f, 0.95f, 0.85f));
        if (!string.IsNullOrEmpty(a.Caption))
        {
            // The caption sits at 90% of the height, near the lower edge, to keep the face clear.
            p.TextCentered(a.Caption, new Vector2(box.Center.X, box.Y + box.H * 0.9f), box.H * 0.16f, Painter.Premultiply(1, 1, 1, a.Alpha), true, true);
        }

        if (a.Flash > 0f)
        {
            p.Sliced(ArtNames.Round, box, r, Painter.Premultiply(1, 1, 1, a.Flash * 0.5f * a.Alpha));
        }
    }

    private static void DrawBuffMark(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        p.Draw(ArtNames.Glow, box.Scaled(1.1f), a.Shade(0.55f, 1f, 0.6f, 0.55f));
        p.Draw(ArtNames.Ring, box, a.Shade(0.6f, 1f, 0.65f, 0.9f), a.Rotation);
        // The second ring ignores the caller's hue only as far as white allows: both rings are
        // multiplied by the tint, and this fainter one adds an inner rim.
        p.Draw(ArtNames.Ring, box.Scaled(0.86f), a.Shade(1f, 1f, 1f, 0.35f), a.Rotation);
    }

    private static void DrawVirusMark(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        p.Draw(ArtNames.Glow, box, a.Shade(1f, 1f, 1f, 0.35f));
        var c = box.Center;
        var s = box.W;
        // Offsets are fractions of the side from the centre, so the pattern scales with the box.
        // Negative y is up here.
        p.Draw(ArtNames.Circle, c + new Vector2(-0.22f, -0.18f) * s, s * 0.22f, a.Shade(1f, 1f, 1f, 0.85f));
        p.Draw(ArtNames.Circle, c + new Vector2(0.2f, -0.05f) * s, s * 0.16f, a.Shade(1f, 1f, 1f, 0.8f));
        p.Draw(ArtNames.Circle, c + new Vector2(-0.05f, 0.22f) * s, s * 0.12f, a.Shade(1f, 1f, 1f, 0.75f));
        p.Draw(ArtNames.Ring, c + new Vector2(0.24f, 0.24f) * s, s * 0.1f, a.Shade(1f, 1f, 1f, 0.8f));
    }

    private static void DrawHurricane(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        for (int i = 0; i < 3; i++)
        {
            // Rings get smaller and stronger inward: scales 1, 0.8 and 0.6 with opacities 0.3, 0.5
            // and 0.7. The extra 0.9 radians per ring keeps them from lining up.
            float k = 1f - i * 0.2f;
            p.Draw(ArtNames.Ring, box.Scaled(k), a.Shade(1f, 1f, 1f, 0.3f + 0.2f * i), a.Rotation + i * 0.9f);
        }
        p.Draw(ArtNames.Spark, box.Scaled(0.7f), a.Shade(1f, 1f, 1f, 0.5f), a.Rotation);
    }

    private static void DrawFury(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        p.Draw(ArtNames.Glow, box.Scaled(1.15f), a.Shade(1f, 1f, 1f, 0.6f));
        // The ring and the star follow the caller's rotation, while the glow beneath stays still.
        p.Draw(ArtNames.Ring, box.Scaled(0.92f), a.Shade(1f, 0.8f, 0.6f, 0.75f), a.Rotation);
        p.Draw(ArtNames.Star, box.Scaled(0.5f), a.Shade(1f, 0.9f, 0.5f, 0.55f), a.Rotation);
    }

    private static void DrawIce(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        p.Draw(ArtNames.Glow, box.Scaled(1.1f), a.Shade(1f, 1f, 1f, 0.5f));
        // Only the flake turns with the caller's rotation; the layers are plain white and take
        // their colour from the tint.
        p.Draw(ArtNames.Flake, box.Scaled(0.8f), a.Shade(1f, 1f, 1f, 0.7f), a.Rotation);
        p.Draw(ArtNames.Ring, box.Scaled(0.95f), a.Shade(1f, 1f, 1f, 0.6f));
    }

    private static void DrawBullet(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        p.Draw(ArtNames.Glow, box.Scaled(2.2f), a.Shade(1f, 1f, 1f, 0.8f));
        p.Draw(ArtNames.Circle, box, a.Shade(1f, 1f, 1f));
        // The core skips the tint and stays white, so a bullet of any colour has a bright centre.
        p.Draw(ArtNames.Circle, box.Scaled(0.5f), Painter.Premultiply(1, 1, 1, 0.9f * a.Alpha));
    }

    private static void DrawBoard(Painter p, in PictureArgs a)
    {
        // Two layers only: the board covers much of the screen and every layer costs fill.
        var r = MathF.Min(a.Dest.W, a.Dest.H) * 0.03f;
        var coop = a.Variant == 1;
        p.Sliced(ArtNames.Round, a.Dest, r, coop ? a.Shade(0.2f, 0.3f, 0.26f) : a.Shade(0.2f, 0.24f, 0.36f));
        // A negative inset grows the box, so the dark border reaches half a corner radius outside
        // the board.
        p.Sliced(ArtNames.RoundFrame, a.Dest.Inset(-r * 0.5f), r * 1.5f, Painter.Premultiply(0.03f, 0.04f, 0.08f, 0.75f * a.Alpha));
    }

    private static void DrawCell(Painter p, in PictureArgs a)
    {
        // Leaves 4% of the cell's width free on each side, so neighbouring cells are separated by
        // a thin line.
        var box = a.Dest.Inset(a.Dest.W * 0.04f);
        var shade = a.Variant switch
        {
            1 => new Vector3(0.42f, 0.36f, 0.52f),
            2 => new Vector3(0.28f, 0.36f, 0.5f),
            _ => new Vector3(0.3f, 0.34f, 0.46f),
        };
        p.Draw(ArtNames.Tile, box, a.Shade(shade.X, shade.Y, shade.Z, 0.85f));
    }

    private static void DrawTile(Painter p, in PictureArgs a)
    {
        // 0 the player's half, 1 the opponent's, 2 a start row, 3 the middle row.
        var c = a.Variant switch
        {
            1 => new Vector3(0.34f, 0.3f, 0.42f),
            2 => new Vector3(0.24f, 0.32f, 0.46f),
            3 => new Vector3(0.4f, 0.34f, 0.5f),
            _ => new Vector3(0.3f, 0.34f, 0.46f),
        };
        // Fills the whole box, unlike DrawCell, so any spacing between tiles has to come from the
        // caller.
        p.Draw(ArtNames.Tile, a.Dest, a.Shade(c.X, c.Y, c.Z, 0.92f));
    }

    private static void DrawSlot(Painter p, in PictureArgs a)
    {
        var b = SliceBorder(a.Dest);
        p.Sliced(ArtNames.Round, a.Dest, b, Painter.Premultiply(0.03f, 0.04f, 0.08f, 0.55f * a.Alpha));
        // The inset is at least one pixel, so the dark base stays visible as a border even on
        // small slots.
        p.Sliced(ArtNames.Round, a.Dest.Inset(MathF.Max(1f, a.Dest.W * 0.03f)), b, a.Shade(0.55f, 0.55f, 0.6f, 0.9f));
        p.Sliced(ArtNames.RoundFrame, a.Dest, b, a.Shade(1f, 1f, 1f, 0.12f));
    }

    private static void DrawCard(Painter p, in PictureArgs a)
    {
        var b = SliceBorder(a.Dest);
        // The shadow's offset depends on the height of the card, 3% of it, and its colour ignores
        // the tint.
        p.Sliced(ArtNames.Round, a.Dest with { Y = a.Dest.Y + a.Dest.H * 0.03f }, b, Painter.Premultiply(0, 0, 0, 0.35f * a.Alpha));
        p.Sliced(ArtNames.Round, a.Dest, b, a.Shade(0.24f, 0.27f, 0.4f));
        p.Sliced(ArtNames.RoundGloss, a.Dest, b, Painter.Premultiply(1, 1, 1, 0.25f * a.Alpha));
    }

    private static void DrawWindow(Painter p, in PictureArgs a)
    {
        // SliceBorder already stops at 40 pixels, so the second limit of 60 times UnitScale only
        // takes effect at scales below two thirds, where it keeps corners in proportion.
        var b = MathF.Min(SliceBorder(a.Dest), 30f * p.UnitScale * 2f);
        // A quarter of the corner size, but at least 2 pixels so that the shadow shows on small
        // windows.
        var drop = MathF.Max(2f, b * 0.25f);
        p.Sliced(ArtNames.Round, a.Dest with { Y = a.Dest.Y + drop }, b, Painter.Premultiply(0, 0, 0, 0.45f * a.Alpha));
        p.Sliced(ArtNames.Round, a.Dest, b, a.TintColor);
        p.Sliced(ArtNames.RoundGloss, a.Dest, b, Painter.Premultiply(1, 1, 1, 0.18f * a.Alpha));
        p.Sliced(ArtNames.RoundFrame, a.Dest, b, Painter.Premultiply(1, 1, 1, 0.12f * a.Alpha));
    }

    private static void DrawBossEyes(Painter p, in PictureArgs a)
    {
        // The eyes' centres are half the width apart and their size is capped at 40% of it, so the
        // discs stay separate in a tall box.
        var d = MathF.Min(a.Dest.H, a.Dest.W * 0.4f);
        var pulse = 0.75f + 0.25f * MathF.Sin(p.Time * 4f);
        for (var side = -1f; side <= 1f; side += 2f)
        {
            var c = new Vector2(a.Dest.Center.X + side * a.Dest.W * 0.25f, a.Dest.Center.Y);
            p.Draw(ArtNames.Glow, c, d * 2.2f, a.Shade(1f, 0.3f, 0.2f, 0.7f * pulse));
            p.Draw(ArtNames.Circle, c, d, a.Shade(1f, 0.92f, 0.6f));
        }
    }

    private static void DrawBombMark(Painter p, in PictureArgs a)
    {
        var box = Square(a.Dest);
        // The same hard blink as in DrawBomb. The colours here skip the tint, so only Alpha can
        // fade the mark.
        var blink = MathF.Sin(p.Time * 8f) > 0f ? 1f : 0.3f;
        p.Draw(ArtNames.Glow, box.Scaled(1.8f), Painter.Premultiply(1f, 0.25f, 0.1f, 0.8f * blink * a.Alpha));
        p.Draw(ArtNames.Circle, box.Scaled(0.8f), Painter.Premultiply(1f, 0.2f * blink + 0.1f, 0.1f, a.Alpha));
        p.Draw(ArtNames.Bomb, box.Scaled(0.5f), Painter.Premultiply(1f, 1f, 1f, a.Alpha));
    }

    // ---- interface ----

    private static void DrawPanel(Painter p, in PictureArgs a)
    {
        var b = SliceBorder(a.Dest);
        // The shadow and the outline are multiplied by the tint's alpha too, so a translucent
        // panel does not get a heavier shadow than its own body.
        p.Sliced(ArtNames.Round, a.Dest with { Y = a.Dest.Y + b * 0.12f }, b, Painter.Premultiply(0, 0, 0, 0.3f * a.Alpha * a.Tint.A));
        p.Sliced(ArtNames.Round, a.Dest, b, a.TintColor);
        p.Sliced(ArtNames.RoundFrame, a.Dest, b, Painter.Premultiply(1, 1, 1, 0.1f * a.Alpha * a.Tint.A));
    }

    private static void DrawButton(Painter p, in PictureArgs a)
    {
        var b = SliceBorder(a.Dest);
        // The lip is a darker copy moved down by 7% of the height, at least 2 pixels. It extends
        // below the given box, so layouts need that much room under a button.
        var lip = MathF.Max(2f, a.Dest.H * 0.07f);
        p.Sliced(ArtNames.Round, a.Dest with { Y = a.Dest.Y + lip }, b, a.Shade(0.55f, 0.55f, 0.6f));
        p.Sliced(ArtNames.Round, a.Dest, b, a.TintColor);
        p.Sliced(ArtNames.RoundGloss, a.Dest, b, Painter.Premultiply(1, 1, 1, 0.55f * a.Alpha * a.Tint.A));
        if (a.Flash > 0f)
        {
            // Laid over the face only, at 40% opacity at most, so the lip keeps its colour during
            // a flash.
            p.Sliced(ArtNames.Round, a.Dest, b, Painter.Premultiply(1, 1, 1, a.Flash * 0.4f * a.Alpha));
        }
    }
}
