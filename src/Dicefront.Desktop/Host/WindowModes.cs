using Microsoft.Xna.Framework;

namespace Dicefront.Desktop.Host;

/// <summary>
/// Windowed or fullscreen, and where the window was. Fullscreen is the desktop's own mode (no mode switch,
/// quick to leave), asked of the window manager; where none frames the window (a bare X server, which
/// ignores the request) a borderless window covers the display instead. Every change of place or mode is
/// reported once through <see cref="Changed"/>.
/// </summary>
public sealed class WindowModes
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _gameWindow;
    private readonly SdlWindow _window;
    private readonly Action<string> _log;
    private PixelRect _windowed;
    private WindowState? _reported;
    private bool _covering;
    // frames left to wait for a window manager to frame a window that is to start fullscreen
    private int _fullscreenAtStart;

    public WindowModes(GraphicsDeviceManager graphics, GameWindow gameWindow, SdlWindow window, PixelRect windowed, Action<string> log)
    {
        _graphics = graphics;
        _gameWindow = gameWindow;
        _window = window;
        _windowed = windowed;
        _log = log;
    }

    public event Action<WindowState>? Changed;

    public bool Fullscreen { get; private set; }

    /// <summary>
    /// Goes fullscreen in the first frames: as soon as a window manager has framed the window (it then takes
    /// the fullscreen request), or after half a second without one.
    /// </summary>
    public void StartFullscreen() => _fullscreenAtStart = 30;

    public void Toggle()
    {
        _fullscreenAtStart = 0;
        if (Fullscreen) Leave();
        else Enter();
        _log(Fullscreen ? "Fullscreen" : $"Windowed at {_windowed.Width}x{_windowed.Height}");
        Report();
    }

    /// <summary>Once a frame: notes where the player puts the window.</summary>
    public void Update()
    {
        if (_fullscreenAtStart > 0 && (--_fullscreenAtStart == 0 || _window.IsFramed))
        {
            _fullscreenAtStart = 0;
            if (!Fullscreen) Toggle();
        }

        if (!Fullscreen && _window.Bounds() is { Width: > 0, Height: > 0 } now) _windowed = now;
        Report();
    }

    private void Enter()
    {
        if (_window.Bounds() is { Width: > 0, Height: > 0 } b) _windowed = b;
        var mode = _graphics.GraphicsDevice.Adapter.CurrentDisplayMode;
        var display = _window.DisplayOfWindow() ?? new PixelRect(0, 0, mode.Width, mode.Height);
        Fullscreen = true;
        _covering = !_window.IsFramed;
        if (_covering)
        {
            Place(display, borderless: true);
            return;
        }

        _graphics.IsFullScreen = true;
        _graphics.PreferredBackBufferWidth = display.Width;
        _graphics.PreferredBackBufferHeight = display.Height;
        _graphics.ApplyChanges();
    }

    private void Leave()
    {
        Fullscreen = false;
        if (_covering)
        {
            _covering = false;
            Place(_windowed, borderless: false);
            return;
        }

        // the window manager puts the window back where it was
        _graphics.IsFullScreen = false;
        _graphics.PreferredBackBufferWidth = _windowed.Width;
        _graphics.PreferredBackBufferHeight = _windowed.Height;
        _graphics.ApplyChanges();
    }

    private void Place(PixelRect bounds, bool borderless)
    {
        _gameWindow.IsBorderless = borderless;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _window.Cover(bounds);
    }

    private void Report()
    {
        var state = new WindowState(_windowed, Fullscreen);
        if (state == _reported) return;
        _reported = state;
        Changed?.Invoke(state);
    }
}
