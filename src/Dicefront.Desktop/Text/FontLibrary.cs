using FontStashSharp;

namespace Dicefront.Desktop.Text;

/// <summary>A text broken into lines at the font size that makes it fit its box.</summary>
public sealed record TextLayout(IReadOnlyList<string> Lines, float FontPx);

/// <summary>
/// The game's fonts: DejaVu Sans for Latin and Cyrillic, with Nanum Gothic behind it for Hangul,
/// in a regular and a bold family. Sizes are rounded to whole pixels so the glyph caches stay small.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string HangulFile = "NanumGothic.ttf";
    public const string HangulBoldFile = "NanumGothicBold.ttf";

    private const int MaxCachedLayouts = 4096;

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<(string, int, int, float, bool), TextLayout> _layouts = new();
    private readonly Dictionary<(SpriteFontBase, string), Microsoft.Xna.Framework.Vector2> _sizes = new();

    public FontLibrary(string fontDirectory)
    {
        _regular = Load(fontDirectory, RegularFile, HangulFile);
        _bold = Load(fontDirectory, BoldFile, HangulBoldFile);
    }

    /// <summary>Where the fonts live next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static float Quantize(float px) => MathF.Max(4f, MathF.Round(px));

    /// <summary>Width in pixels of the dark rim of outlined text at a size.</summary>
    public static int StrokeFor(float px) => Math.Clamp((int)MathF.Round(px / 14f), 1, 4);

    /// <summary>
    /// Held by everything that reaches into the font systems: a frame may be laid out on a worker while
    /// the last one's text is drawn (and new glyphs are rendered) on the main thread.
    /// </summary>
    public Lock Sync { get; } = new();

    public SpriteFontBase Get(float px, bool bold)
    {
        lock (Sync) return (bold ? _bold : _regular).GetFont(Quantize(px));
    }

    private int _newLines;

    /// <summary>
    /// Lines measured for the first time (or again after the sizes were forgotten): a frame that adds to
    /// this may show glyphs no font texture has yet.
    /// </summary>
    public int NewLines => Volatile.Read(ref _newLines);

    /// <summary>The size of one line, remembered: the same numbers and labels are measured every frame.</summary>
    public Microsoft.Xna.Framework.Vector2 Measure(SpriteFontBase font, string line)
    {
        lock (Sync)
        {
            var key = (font, line);
            if (_sizes.TryGetValue(key, out var size)) return size;
            if (_sizes.Count > MaxCachedLayouts) _sizes.Clear();
            Interlocked.Increment(ref _newLines);
            size = font.MeasureString(line);
            _sizes[key] = size;
            return size;
        }
    }

    /// <summary>
    /// Wraps the text at spaces to the box width; when the lines do not fit the box's height it tries
    /// smaller sizes, down to half the asked size.
    /// </summary>
    public TextLayout Layout(string text, float width, float height, float fontPx, bool bold)
    {
        lock (Sync) return LayoutLocked(text, width, height, fontPx, bold);
    }

    private TextLayout LayoutLocked(string text, float width, float height, float fontPx, bool bold)
    {
        var key = (text, (int)width, (int)height, Quantize(fontPx), bold);
        if (_layouts.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (_layouts.Count > MaxCachedLayouts)
        {
            _layouts.Clear();
        }

        var px = Quantize(fontPx);
        var minPx = Quantize(fontPx * 0.5f);
        List<string> lines;
        while (true)
        {
            var font = Get(px, bold);
            lines = Wrap(font, text, width);
            var fitsHeight = lines.Count * font.LineHeight <= height * 1.05f || lines.Count == 1;
            var fitsWidth = true;
            foreach (var l in lines)
            {
                if (font.MeasureString(l).X > width * 1.02f)
                {
                    fitsWidth = false;
                    break;
                }
            }

            if ((fitsHeight && fitsWidth) || px <= minPx)
            {
                break;
            }

            px = Quantize(MathF.Max(minPx, px * 0.9f));
        }

        var layout = new TextLayout(lines, px);
        _layouts[key] = layout;
        return layout;
    }

    private static List<string> Wrap(SpriteFontBase font, string text, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && font.MeasureString(candidate).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lines.Add(current);
        }

        return lines;
    }

    private static FontSystem Load(string dir, string main, string fallback)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        system.AddFont(File.ReadAllBytes(Path.Combine(dir, main)));
        system.AddFont(File.ReadAllBytes(Path.Combine(dir, fallback)));
        return system;
    }

    public void Dispose()
    {
        lock (Sync)
        {
            _regular.Dispose();
            _bold.Dispose();
        }
    }
}
