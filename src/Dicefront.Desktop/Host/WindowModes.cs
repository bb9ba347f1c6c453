using Microsoft.Xna.Framework;

namespace Dicefront.Desktop.Host;

/// <summary>
/// Windowed or fullscreen, and where the window was. Fullscreen is a borderless window that covers the
/// window's display at the desktop's own resolution: no mode switch, quick to leave, and it works the
/// same with or without a window manager (a bare X server ignores fullscreen requests). Every change of
/// place or mode is reported once through <see cref="Changed"/>.
/// </summary>
public sealed class WindowModes
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _gameWindow;
    private readonly SdlWindow _window;
    private readonly Action<string> _log;
    private PixelRect _windowed;
    private WindowState? _reported;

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

    public void Toggle()
    {
        if (Fullscreen) Leave();
        else Enter();
        _log(Fullscreen ? "Fullscreen" : $"Windowed at {_windowed.Width}x{_windowed.Height}");
        Report();
    }

    /// <summary>Once a frame: notes where the player puts the window.</summary>
    public void Update()
    {
        if (!Fullscreen && _window.Bounds() is { Width: > 0, Height: > 0 } now) _windowed = now;
        Report();
    }

    private void Enter()
    {
        if (_window.Bounds() is { Width: > 0, Height: > 0 } b) _windowed = b;
        var mode = _graphics.GraphicsDevice.Adapter.CurrentDisplayMode;
        var display = _window.DisplayOfWindow() ?? new PixelRect(0, 0, mode.Width, mode.Height);
        Fullscreen = true;
        Place(display, borderless: true);
    }

    private void Leave()
    {
        Fullscreen = false;
        Place(_windowed, borderless: false);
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
