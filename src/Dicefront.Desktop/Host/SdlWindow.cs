using System.Runtime.InteropServices;

namespace Dicefront.Desktop.Host;

/// <summary>
/// The window calls MonoGame does not offer: the displays' usable areas and refresh rates, whether the
/// window is minimized or hidden, its minimum size and its icon. Each answers a neutral value when the
/// library lacks the function.
/// </summary>
public sealed class SdlWindow
{
    private const uint FlagHidden = 0x8;
    private const uint FlagMinimized = 0x40;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int X, Y, W, H;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int W, H, RefreshRate;
        public IntPtr DriverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int NoArgs();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayBounds(int display, out Rect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayModeOf(int display, out DisplayMode mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WindowInt(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowFlags(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowSize(IntPtr window, int w, int h);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowPair(IntPtr window, out int a, out int b);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int BordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SurfaceFrom(IntPtr pixels, int w, int h, int depth, int pitch, uint r, uint g, uint b, uint a);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    private readonly Func<IntPtr> _handle;
    private readonly NoArgs? _displayCount;
    private readonly DisplayBounds? _usableBounds;
    private readonly DisplayBounds? _fullBounds;
    private readonly DisplayModeOf? _currentMode;
    private readonly WindowInt? _displayIndex;
    private readonly WindowFlags? _flags;
    private readonly WindowSize? _minimumSize;
    private readonly WindowSize? _setSize;
    private readonly WindowSize? _setPosition;
    private readonly WindowPair? _getSize;
    private readonly WindowPair? _getPosition;
    private readonly BordersSize? _borders;
    private readonly SurfaceFrom? _surfaceFrom;
    private readonly WindowIcon? _setIcon;
    private readonly FreeSurface? _freeSurface;

    /// <param name="handle">The SDL window; the framework creates it only with the graphics device.</param>
    public SdlWindow(SdlLibrary? sdl, Func<IntPtr> handle)
    {
        _handle = handle;
        if (sdl is null) return;
        _displayCount = sdl.Function<NoArgs>("SDL_GetNumVideoDisplays");
        _usableBounds = sdl.Function<DisplayBounds>("SDL_GetDisplayUsableBounds");
        _fullBounds = sdl.Function<DisplayBounds>("SDL_GetDisplayBounds");
        _currentMode = sdl.Function<DisplayModeOf>("SDL_GetCurrentDisplayMode");
        _displayIndex = sdl.Function<WindowInt>("SDL_GetWindowDisplayIndex");
        _flags = sdl.Function<WindowFlags>("SDL_GetWindowFlags");
        _minimumSize = sdl.Function<WindowSize>("SDL_SetWindowMinimumSize");
        _setSize = sdl.Function<WindowSize>("SDL_SetWindowSize");
        _setPosition = sdl.Function<WindowSize>("SDL_SetWindowPosition");
        _getSize = sdl.Function<WindowPair>("SDL_GetWindowSize");
        _getPosition = sdl.Function<WindowPair>("SDL_GetWindowPosition");
        _borders = sdl.Function<BordersSize>("SDL_GetWindowBordersSize");
        _surfaceFrom = sdl.Function<SurfaceFrom>("SDL_CreateRGBSurfaceFrom");
        _setIcon = sdl.Function<WindowIcon>("SDL_SetWindowIcon");
        _freeSurface = sdl.Function<FreeSurface>("SDL_FreeSurface");
    }

    /// <summary>The usable area (without task bars) of every display, the first display first.</summary>
    public IReadOnlyList<PixelRect> UsableDisplays()
    {
        var list = new List<PixelRect>();
        if (_displayCount is null || _usableBounds is null) return list;
        var n = _displayCount();
        for (var i = 0; i < n; i++)
        {
            if (_usableBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new PixelRect(r.X, r.Y, r.W, r.H));
        }

        return list;
    }

    /// <summary>The refresh rate of the display the window is on, or 0 when the display does not say.</summary>
    public int RefreshRate()
    {
        if (_currentMode is null) return 0;
        var display = _displayIndex is null ? 0 : Math.Max(0, _displayIndex(_handle()));
        return _currentMode(display, out var mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0;
    }

    /// <summary>True while the window is minimized or hidden: nobody sees what is drawn.</summary>
    public bool IsOutOfSight => _flags is not null && (_flags(_handle()) & (FlagHidden | FlagMinimized)) != 0;

    public void SetMinimumSize(int width, int height) => _minimumSize?.Invoke(_handle(), width, height);

    /// <summary>Moves and sizes the window directly, for a screen without a window manager to do it.</summary>
    public void Cover(PixelRect bounds)
    {
        _setPosition?.Invoke(_handle(), bounds.X, bounds.Y);
        _setSize?.Invoke(_handle(), bounds.Width, bounds.Height);
    }

    /// <summary>
    /// True when a window manager frames the window (it reports the frame's size): it then also honours
    /// fullscreen requests. A bare X server has none and ignores them.
    /// </summary>
    public bool IsFramed => _borders is not null && _borders(_handle(), out var top, out var left, out var bottom, out var right) == 0
        && top + left + bottom + right > 0;

    /// <summary>Where the window really is now, as the window system placed it; null when unknown.</summary>
    public PixelRect? Bounds()
    {
        if (_getSize is null || _getPosition is null) return null;
        _getPosition(_handle(), out var x, out var y);
        _getSize(_handle(), out var w, out var h);
        return new PixelRect(x, y, w, h);
    }

    /// <summary>The whole area of the display the window is on (task bars included).</summary>
    public PixelRect? DisplayOfWindow()
    {
        if (_fullBounds is null) return null;
        var display = _displayIndex is null ? 0 : Math.Max(0, _displayIndex(_handle()));
        return _fullBounds(display, out var r) == 0 && r.W > 0 && r.H > 0 ? new PixelRect(r.X, r.Y, r.W, r.H) : null;
    }

    /// <summary>Sets the window's icon from RGBA pixels, row by row from the top.</summary>
    public void SetIcon(byte[] rgba, int size)
    {
        if (_surfaceFrom is null || _setIcon is null || _freeSurface is null || rgba.Length < size * size * 4) return;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // byte order R, G, B, A in memory: the masks depend on the machine's endianness
            var le = BitConverter.IsLittleEndian;
            var surface = _surfaceFrom(pin.AddrOfPinnedObject(), size, size, 32, size * 4,
                le ? 0x000000FFu : 0xFF000000u, le ? 0x0000FF00u : 0x00FF0000u, le ? 0x00FF0000u : 0x0000FF00u, le ? 0xFF000000u : 0x000000FFu);
            if (surface == IntPtr.Zero) return;
            _setIcon(_handle(), surface);
            _freeSurface(surface);
        }
        finally
        {
            pin.Free();
        }
    }
}
