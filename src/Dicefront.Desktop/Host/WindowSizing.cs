using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Host;

/// <summary>A rectangle in screen pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The area both share, empty when they do not meet.</summary>
    public PixelRect Intersect(PixelRect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new PixelRect(x, y, r - x, b - y) : default;
    }
}

/// <summary>Where the window was when the player last left it, as kept in the profile.</summary>
public readonly record struct WindowState(PixelRect Bounds, bool Fullscreen)
{
    private const string KeyX = "window_x";
    private const string KeyY = "window_y";
    private const string KeyWidth = "window_width";
    private const string KeyHeight = "window_height";
    private const string KeyFullscreen = "window_fullscreen";

    /// <summary>The saved state, or null when there is none (or it is not a usable size).</summary>
    public static WindowState? Load(IPreferencesStore store)
    {
        if (!store.HasKey(KeyWidth) || !store.HasKey(KeyHeight)) return null;
        var w = store.GetInt(KeyWidth);
        var h = store.GetInt(KeyHeight);
        if (w <= 0 || h <= 0) return null;
        return new WindowState(new PixelRect(store.GetInt(KeyX), store.GetInt(KeyY), w, h), store.GetInt(KeyFullscreen) == 1);
    }

    public void Save(IPreferencesStore store)
    {
        store.SetInt(KeyX, Bounds.X);
        store.SetInt(KeyY, Bounds.Y);
        store.SetInt(KeyWidth, Bounds.Width);
        store.SetInt(KeyHeight, Bounds.Height);
        store.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
    }
}

/// <summary>
/// How big the window opens and where: the largest 9:16 window within 90 % of the display's usable area,
/// between 360 × 640 and 1080 × 1920; a remembered place is kept while it is still on a display.
/// </summary>
public static class WindowSizing
{
    public const int MinOpenWidth = 360;
    public const int MinOpenHeight = 640;
    public const int MaxOpenWidth = 1080;
    public const int MaxOpenHeight = 1920;
    /// <summary>The smallest the player can drag the window to; below it the cards are too small to hit.</summary>
    public const int MinResizeWidth = 270;
    public const int MinResizeHeight = 480;
    private const double Fill = 0.9;
    // enough of the window's top edge on a display to grab it and drag it back
    private const int GrabWidth = 100;
    private const int GrabHeight = 40;

    /// <summary>The size a window opens at on a display with this usable area.</summary>
    public static (int Width, int Height) FirstSize(PixelRect usable)
    {
        // whole multiples of 9 × 16 keep the shape exact
        var k = (int)Math.Floor(Math.Min(usable.Height * Fill / 16, usable.Width * Fill / 9));
        k = Math.Clamp(k, MinOpenWidth / 9, MaxOpenWidth / 9);
        return (9 * k, 16 * k);
    }

    public static PixelRect Centred(PixelRect usable, int width, int height) =>
        new(usable.X + (usable.Width - width) / 2, usable.Y + (usable.Height - height) / 2, width, height);

    /// <summary>
    /// The window's bounds at start: the remembered ones when their top edge is still on one of the
    /// displays (shrunk to fit it), otherwise the first size centred on the first display.
    /// </summary>
    public static PixelRect Place(PixelRect? remembered, IReadOnlyList<PixelRect> displays)
    {
        if (displays.Count == 0) return new PixelRect(0, 0, MinOpenWidth, MinOpenHeight);
        if (remembered is { } r)
        {
            foreach (var d in displays)
            {
                var top = new PixelRect(r.X, r.Y, r.Width, Math.Min(r.Height, GrabHeight)).Intersect(d);
                if (top.Width < Math.Min(GrabWidth, r.Width) || top.Height < Math.Min(GrabHeight, r.Height)) continue;
                var w = Math.Clamp(r.Width, MinResizeWidth, Math.Max(MinResizeWidth, d.Width));
                var h = Math.Clamp(r.Height, MinResizeHeight, Math.Max(MinResizeHeight, d.Height));
                var x = Math.Clamp(r.X, d.X, Math.Max(d.X, d.Right - w));
                var y = Math.Clamp(r.Y, d.Y, Math.Max(d.Y, d.Bottom - h));
                return new PixelRect(x, y, w, h);
            }
        }

        var (fw, fh) = FirstSize(displays[0]);
        return Centred(displays[0], fw, fh);
    }
}
