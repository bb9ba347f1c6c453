using System.Numerics;

namespace Dicefront.Desktop.Art;

/// <summary>A rectangle of the atlas texture, in pixels.</summary>
public readonly record struct AtlasRegion(int X, int Y, int Width, int Height);

/// <summary>
/// CPU side of the art kit: every generated picture packed into one premultiplied RGBA image,
/// so a whole layer draws from a single texture. Built once at start-up: pictures get their place as
/// they are added, and their pixels are painted together, in parallel, when the pixels are first asked
/// for (each picture paints only its own rectangle, and every paint function depends on its pixel alone).
/// </summary>
public sealed class PixelAtlas
{
    public const int Size = 2048;
    private const int Padding = 2;

    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private int _cursorX = Padding;
    private int _cursorY = Padding;
    private int _shelfHeight;
    private readonly byte[] _pixels;
    private readonly List<(AtlasRegion Region, Action<AtlasRegion> Paint)> _pending = new();

    public PixelAtlas()
    {
        _pixels = new byte[Size * Size * 4];
    }

    /// <summary>Premultiplied RGBA, row-major, top row first.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pending.Count > 0) Paint();
            return _pixels;
        }
    }

    /// <summary>Paints every picture added so far.</summary>
    public void Paint()
    {
        var jobs = _pending.ToArray();
        _pending.Clear();
        Parallel.For(0, jobs.Length, i => jobs[i].Paint(jobs[i].Region));
    }

    public IReadOnlyDictionary<string, AtlasRegion> Regions => _regions;

    /// <summary>Rows in use from the top: the texture needs no more.</summary>
    public int UsedHeight => Math.Min(Size, _cursorY + _shelfHeight + Padding);

    public AtlasRegion this[string name] => _regions[name];

    public bool TryGet(string name, out AtlasRegion region) => _regions.TryGetValue(name, out region);

    /// <summary>Adds a white shape from a distance function over −1..1 (y up), anti-aliased.</summary>
    public AtlasRegion AddShape(string name, int size, Func<Vector2, float> sdf)
    {
        var r = Allocate(name, size, size);
        _pending.Add((r, r =>
        {
            var pixel = 2f / size;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                    var d = sdf(p);
                    var a = Math.Clamp(0.5f - d / pixel, 0f, 1f);
                    Put(r, x, y, a, a, a, a);
                }
            }
        }
        ));
        return r;
    }

    /// <summary>Adds a picture given per pixel as straight (not premultiplied) colour and alpha.</summary>
    public AtlasRegion AddPainted(string name, int width, int height, Func<int, int, Vector4> paint)
    {
        var r = Allocate(name, width, height);
        _pending.Add((r, r =>
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var c = paint(x, y);
                    var a = Math.Clamp(c.W, 0f, 1f);
                    Put(r, x, y, Math.Clamp(c.X, 0f, 1f) * a, Math.Clamp(c.Y, 0f, 1f) * a, Math.Clamp(c.Z, 0f, 1f) * a, a);
                }
            }
        }
        ));
        return r;
    }

    private AtlasRegion Allocate(string name, int width, int height)
    {
        if (_regions.ContainsKey(name))
        {
            throw new InvalidOperationException($"Atlas picture '{name}' is added twice.");
        }

        if (_cursorX + width + Padding > Size)
        {
            _cursorX = Padding;
            _cursorY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }

        if (_cursorY + height + Padding > Size)
        {
            throw new InvalidOperationException("The art atlas is full.");
        }

        var region = new AtlasRegion(_cursorX, _cursorY, width, height);
        _cursorX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        _regions[name] = region;
        return region;
    }

    private void Put(AtlasRegion r, int x, int y, float cr, float cg, float cb, float ca)
    {
        var i = ((r.Y + y) * Size + r.X + x) * 4;
        var px = _pixels;
        px[i] = (byte)(cr * 255f + 0.5f);
        px[i + 1] = (byte)(cg * 255f + 0.5f);
        px[i + 2] = (byte)(cb * 255f + 0.5f);
        px[i + 3] = (byte)(ca * 255f + 0.5f);
    }
}
