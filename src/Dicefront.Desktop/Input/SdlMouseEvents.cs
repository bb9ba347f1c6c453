using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Dicefront.Desktop.Host;

namespace Dicefront.Desktop.Input;

/// <summary>What the window library reported about the mouse, in window pixels.</summary>
public enum MouseEventKind
{
    Move,
    Down,
    Up,
}

/// <summary>One left-button press, release or pointer move.</summary>
public readonly record struct MouseEvent(MouseEventKind Kind, int X, int Y);

/// <summary>
/// Mouse moves and left-button presses and releases as the window library reports them, in order. A quick
/// tap between two frames is not lost to polling, and the pointer keeps moving while a button is held
/// (the polled position stands still then, so a dragged card would stay in its slot). Hooks an event watch
/// into the SDL library MonoGame already loaded; when that is not possible the host falls back to polling.
/// </summary>
public sealed class SdlMouseEvents : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatch(EventFilter filter, IntPtr userData);

    private readonly ConcurrentQueue<MouseEvent> _events = new();
    private readonly EventFilter? _filter;
    private readonly EventWatch? _remove;

    private SdlMouseEvents(EventWatch? add, EventWatch? remove, bool detached = false)
    {
        Active = detached;
        if (add is null || remove is null) return;
        Active = true;
        // The delegate lives in a field as long as the hook does, so the collector keeps it.
        _filter = OnEvent;
        _remove = remove;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>True when mouse events arrive through the hook.</summary>
    public bool Active { get; }

    /// <summary>Hooks the event watch, or answers an inactive instance (polling) when it cannot.</summary>
    public static SdlMouseEvents TryCreate(SdlLibrary? sdl, Action<string> log)
    {
        var add = sdl?.Function<EventWatch>("SDL_AddEventWatch");
        var del = sdl?.Function<EventWatch>("SDL_DelEventWatch");
        if (add is not null && del is not null) return new SdlMouseEvents(add, del);
        log("The mouse is polled once a frame (no window library to hook)");
        return new SdlMouseEvents(null, null);
    }

    /// <summary>An instance without a hook that takes raw events through <see cref="Receive"/>.</summary>
    internal static SdlMouseEvents Detached() => new(null, null, detached: true);

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        Receive(e);
        return 1;
    }

    /// <summary>
    /// Reads one SDL_Event. SDL_MouseMotionEvent and SDL_MouseButtonEvent both start with type, timestamp,
    /// windowID and which (4 bytes each); then a motion has its button state (4 bytes), a button event its
    /// button, state, clicks and padding (1 byte each); both then hold x and y (4 bytes each).
    /// </summary>
    internal void Receive(IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        MouseEventKind kind;
        if (type == MouseMotion) kind = MouseEventKind.Move;
        else if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(e, 16) == LeftButton)
            kind = type == MouseButtonDown ? MouseEventKind.Down : MouseEventKind.Up;
        else return;

        _events.Enqueue(new MouseEvent(kind, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
    }

    public bool TryDequeue(out MouseEvent e) => _events.TryDequeue(out e);

    public void Dispose()
    {
        if (_filter is not null) _remove?.Invoke(_filter, IntPtr.Zero);
    }
}
