using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Dicefront.Desktop.Input;

/// <summary>
/// Left-button presses and releases as the window library reports them, so a quick tap that starts
/// and ends between two frames is not lost to polling. Hooks an event watch into the SDL library
/// MonoGame already loaded; when that is not possible the host falls back to polling.
/// </summary>
public sealed class SdlButtonEvents : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatch(EventFilter filter, IntPtr userData);

    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    private readonly ConcurrentQueue<(bool Down, int X, int Y)> _events = new();
    private readonly EventFilter? _filter;
    private readonly EventWatch? _remove;

    private SdlButtonEvents(EventWatch? add, EventWatch? remove)
    {
        if (add is null || remove is null) return;
        // The delegate lives in a field as long as the hook does, so the collector keeps it.
        _filter = OnEvent;
        _remove = remove;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>True when button events arrive through the hook.</summary>
    public bool Active => _filter is not null;

    /// <summary>Hooks the event watch, or answers an inactive instance (polling) when it cannot.</summary>
    public static SdlButtonEvents TryCreate(Action<string> log)
    {
        try
        {
            foreach (var name in LibraryNames)
            {
                if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)
                    && NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                    && NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del))
                {
                    return new SdlButtonEvents(
                        Marshal.GetDelegateForFunctionPointer<EventWatch>(add),
                        Marshal.GetDelegateForFunctionPointer<EventWatch>(del));
                }
            }

            log("Mouse buttons are polled once a frame (no window library to hook)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            log($"Mouse buttons are polled once a frame ({e.Message})");
        }

        return new SdlButtonEvents(null, null);
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button, state,
        // clicks, padding (1 byte each), then x and y (4 bytes each).
        var type = (uint)Marshal.ReadInt32(e, 0);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(e, 16) == LeftButton)
        {
            _events.Enqueue((type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
        }

        return 1;
    }

    public bool TryDequeue(out (bool Down, int X, int Y) e) => _events.TryDequeue(out e);

    public void Dispose()
    {
        if (_filter is not null) _remove?.Invoke(_filter, IntPtr.Zero);
    }
}
