using Dicefront.Desktop.Art;
using Dicefront.Desktop.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Dicefront.Desktop.Rendering;

/// <summary>A rectangle in window pixels (y down).</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    public Vector2 Center => new(X + W / 2, Y + H / 2);

    public static Box Centered(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);

    public Box Inset(float d) => new(X + d, Y + d, MathF.Max(0, W - 2 * d), MathF.Max(0, H - 2 * d));

    public Box Scaled(float s) => Centered(Center, new Vector2(W * s, H * s));
}

/// <summary>
/// Draws atlas pictures and text into the frame being written (<see cref="Target"/>), in window
/// pixels. Every picture comes from the one atlas texture, so a layer is a single batch with few
/// texture switches. Nothing here touches the graphics device, so a frame can be laid out on a worker.
/// </summary>
public sealed class Painter
{
    private readonly Dictionary<string, Rectangle> _sources = new(StringComparer.Ordinal);

    public Painter(GraphicsDevice device, PixelAtlas atlas, FontLibrary fonts)
    {
        // only the rows the pictures fill: less to upload at start-up and to keep on the card
        int rows = atlas.UsedHeight;
        Atlas = new Texture2D(device, PixelAtlas.Size, rows, false, SurfaceFormat.Color);
        Atlas.SetData(atlas.Pixels, 0, PixelAtlas.Size * rows * 4);
        foreach (var (name, r) in atlas.Regions)
        {
            _sources[name] = new Rectangle(r.X, r.Y, r.Width, r.Height);
        }

        Fonts = fonts;
        Sprites = new SpriteBatch(device);
        var p = _sources[ArtNames.Pixel];
        PixelSource = new Rectangle(p.X + 1, p.Y + 1, 2, 2);
    }

    public Texture2D Atlas { get; }

    /// <summary>The device's sprite batch, for <see cref="DrawList.Replay"/> on the thread that owns the device.</summary>
    public SpriteBatch Sprites { get; }

    /// <summary>Where the drawing goes: the frame being written. Set before a frame is laid out.</summary>
    public DrawList Target { get; set; } = new();

    /// <summary>The back buffer's bounds, for the frame being written.</summary>
    public Rectangle Screen { get; set; }

    /// <summary>The scissor rectangle the next <see cref="Begin"/> takes, like the device's own.</summary>
    public Rectangle Scissor { get; set; }

    public void Begin(BlendState blend, SamplerState sampler, RasterizerState rasterizer) => Target.Begin(blend, sampler, rasterizer, Scissor);

    public void End() => Target.End();

    public FontLibrary Fonts { get; }

    /// <summary>Seconds of unscaled time, for pictures that pulse or blink.</summary>
    public float Time { get; set; }

    /// <summary>Window pixels per world unit of the current layer (or per canvas unit for the interface).</summary>
    public float UnitScale { get; set; } = 1f;

    private Rectangle PixelSource { get; }

    private readonly record struct QueuedLine(FontStashSharp.SpriteFontBase Font, string Text, Vector2 Size, Vector2 Pos, XColor Color, bool Outline, float Px, Box Bounds, long Owner);

    private readonly List<QueuedLine> _textQueue = new();

    /// <summary>
    /// While on, text is held back and drawn by <see cref="FlushText"/>: glyphs live in the font's own
    /// texture, so drawing all pending text together saves a texture switch per label.
    /// </summary>
    public bool DeferText { get; set; }

    public bool HasQueuedText => _textQueue.Count > 0;

    /// <summary>
    /// While on (with <see cref="DeferText"/>), a held-back line that would mostly cover an earlier one of the
    /// same size moves below it: two monsters on one cell keep both their health numbers readable.
    /// </summary>
    public bool UnstackText { get; set; }

    /// <summary>True when a held-back line would be covered by something drawn in <paramref name="box"/>.</summary>
    public bool QueuedTextOverlaps(Box box)
    {
        foreach (ref readonly var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_textQueue))
        {
            var t = q.Bounds;
            if (t.X < box.X + box.W && box.X < t.X + t.W && t.Y < box.Y + box.H && box.Y < t.Y + t.H) return true;
        }

        return false;
    }

    private (Vector2, Box) Unstack(Vector2 pos, Box b, float px)
    {
        // by reference: a full board holds a couple of hundred numbers, each checked against those before it
        var queue = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_textQueue);
        for (var tries = 0; tries < 3; tries++)
        {
            var moved = false;
            for (var i = 0; i < queue.Length; i++)
            {
                ref readonly var q = ref queue[i];
                if (q.Px != px) continue;
                var t = q.Bounds;
                var w = MathF.Min(t.X + t.W, b.X + b.W) - MathF.Max(t.X, b.X);
                if (w <= 0) continue;
                var h = MathF.Min(t.Y + t.H, b.Y + b.H) - MathF.Max(t.Y, b.Y);
                if (h <= 0 || w * h < 0.3f * b.W * b.H) continue;
                // below the line it would cover, less its rim
                var dy = t.Y + t.H * 0.8f - b.Y;
                pos.Y += dy;
                b = b with { Y = b.Y + dy };
                moved = true;
                break;
            }

            if (!moved) break;
        }

        return (pos, b);
    }

    public void FlushText()
    {
        var owner = Target.Owner;
        for (var i = 0; i < _textQueue.Count; i++)
        {
            var q = _textQueue[i];
            Target.Owner = q.Owner;
            DrawLineNow(q.Font, q.Text, q.Size, q.Pos, q.Color, q.Outline, q.Px);
        }

        Target.Owner = owner;
        _textQueue.Clear();
    }

    public bool Has(string region) => _sources.ContainsKey(region);

    public static XColor Premultiply(float r, float g, float b, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        return new XColor(Math.Clamp(r, 0f, 1f) * a, Math.Clamp(g, 0f, 1f) * a, Math.Clamp(b, 0f, 1f) * a, a);
    }

    public static XColor Premultiply(Engine.Color c, float alpha = 1f) => Premultiply(c.R, c.G, c.B, c.A * alpha);

    public void Rect(Box dest, XColor color)
    {
        if (dest.W <= 0 || dest.H <= 0) return;
        Target.Quad(Atlas, new Vector2(dest.X, dest.Y), PixelSource, color, 0f, Vector2.Zero, new Vector2(dest.W / 2f, dest.H / 2f), SpriteEffects.None);
    }

    public void Draw(string region, Box dest, XColor color, float rotation = 0f, bool flipX = false)
    {
        if (dest.W <= 0 || dest.H <= 0 || !_sources.TryGetValue(region, out var src)) return;
        var scale = new Vector2(dest.W / src.Width, dest.H / src.Height);
        var origin = new Vector2(src.Width / 2f, src.Height / 2f);
        Target.Quad(Atlas, dest.Center, src, color, rotation, origin, scale, flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
    }

    public void Draw(string region, Vector2 center, float size, XColor color, float rotation = 0f) =>
        Draw(region, Box.Centered(center, new Vector2(size, size)), color, rotation);

    /// <summary>A 9-slice picture: corners keep their shape, edges and centre stretch.</summary>
    public void Sliced(string region, Box dest, float border, XColor color)
    {
        if (dest.W <= 0 || dest.H <= 0 || !_sources.TryGetValue(region, out var src)) return;
        var b = MathF.Min(border, MathF.Min(dest.W, dest.H) / 2f);
        var side = MathF.Min(dest.W, dest.H);
        // A near-square box with corners of about the source's proportion looks the same as one
        // stretched quad, and costs one sprite instead of nine.
        if (b <= 0.5f || (MathF.Abs(dest.W - dest.H) <= 0.12f * side && b >= 0.22f * side))
        {
            Draw(region, dest, color);
            return;
        }

        var sb = ArtNames.SliceBorder;
        // a frame's middle is empty: blending it would only cost fill on a software renderer
        var hollow = region == ArtNames.RoundFrame;
        Span<float> dx = [dest.X, dest.X + b, dest.X + dest.W - b, dest.X + dest.W];
        Span<float> dy = [dest.Y, dest.Y + b, dest.Y + dest.H - b, dest.Y + dest.H];
        Span<int> sx = [src.X, src.X + sb, src.Right - sb, src.Right];
        Span<int> sy = [src.Y, src.Y + sb, src.Bottom - sb, src.Bottom];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var w = dx[i + 1] - dx[i];
                var h = dy[j + 1] - dy[j];
                if (w <= 0 || h <= 0 || (hollow && i == 1 && j == 1)) continue;
                var s = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                Target.Quad(Atlas, new Vector2(dx[i], dy[j]), s, color, 0f, Vector2.Zero, new Vector2(w / s.Width, h / s.Height), SpriteEffects.None);
            }
        }
    }

    /// <summary>Text laid out in a box, centred vertically; long text wraps, then shrinks to fit.</summary>
    public void TextInBox(string text, Box box, float fontPx, XColor color, Engine.TextAlign align, bool bold, bool outline)
    {
        if (string.IsNullOrEmpty(text) || fontPx < 2f || box.W <= 0) return;
        var layout = Fonts.Layout(text, box.W, box.H, fontPx, bold);
        var font = Fonts.Get(layout.FontPx, bold);
        var lineHeight = font.LineHeight;
        var total = lineHeight * layout.Lines.Count;
        var y = box.Y + (box.H - total) / 2f;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var size = Fonts.Measure(font, line);
            var width = size.X;
            var x = align switch
            {
                Engine.TextAlign.Left => box.X,
                Engine.TextAlign.Right => box.X + box.W - width,
                _ => box.X + (box.W - width) / 2f,
            };
            DrawLine(font, line, size, new Vector2(x, y), color, outline, layout.FontPx);
            y += lineHeight;
        }
    }

    /// <summary>One line of text centred on a point.</summary>
    public void TextCentered(string text, Vector2 center, float fontPx, XColor color, bool bold, bool outline)
    {
        if (string.IsNullOrEmpty(text) || fontPx < 2f) return;
        var px = FontLibrary.Quantize(fontPx);
        var font = Fonts.Get(px, bold);
        var size = Fonts.Measure(font, text);
        DrawLine(font, text, size, center - new Vector2(size.X / 2f, font.LineHeight / 2f), color, outline, px);
    }

    /// <param name="size">The line's measured size.</param>
    private void DrawLine(FontStashSharp.SpriteFontBase font, string line, Vector2 size, Vector2 pos, XColor color, bool outline, float px)
    {
        if (DeferText)
        {
            var rim = outline ? FontLibrary.StrokeFor(px) * 2f : 0f;
            var bounds = new Box(pos.X - rim, pos.Y - rim, size.X + 2 * rim, MathF.Max(size.Y, font.LineHeight) + 2 * rim);
            if (UnstackText) (pos, bounds) = Unstack(pos, bounds, px);
            _textQueue.Add(new QueuedLine(font, line, size, pos, color, outline, px, bounds, Target.Owner));
            return;
        }

        DrawLineNow(font, line, size, pos, color, outline, px);
    }

    private static bool HasHangul(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F') return true;
        }

        return false;
    }

    private void DrawLineNow(FontStashSharp.SpriteFontBase font, string line, Vector2 size, Vector2 pos, XColor color, bool outline, float px)
    {
        pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        if (outline && HasHangul(line))
        {
            // The baked rim eats into the thin strokes of the Hangul fallback font: draw the rim as eight
            // dark copies around the text instead, then the text itself on top.
            var r = FontLibrary.StrokeFor(px);
            var rim = new XColor((byte)0, (byte)0, (byte)0, color.A);
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (dx != 0 || dy != 0) Target.Text(font, line, pos + new Vector2(dx * r, dy * r), rim, 0, size);
                }
            }

            Target.Text(font, line, pos, color, 0, size);
            return;
        }

        if (outline)
        {
            // A dark rim baked into the glyphs keeps text readable over busy pictures.
            var d = FontLibrary.StrokeFor(px);
            Target.Text(font, line, pos - new Vector2(d, d), color, d, size);
            return;
        }

        Target.Text(font, line, pos, color, 0, size);
    }
}
