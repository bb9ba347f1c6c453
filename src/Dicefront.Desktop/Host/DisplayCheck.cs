using System.Runtime.InteropServices;

namespace Dicefront.Desktop.Host;

/// <summary>
/// Finds out before the window opens whether there is a screen to open it on. Without one the window
/// library quietly falls back to an offscreen driver and the game would run unseen at full speed.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay = "no display found: run it on a desktop session or under xvfb-run";

    private const uint InitVideo = 0x20;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitSubSystem(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void QuitSubSystem(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriver();

    /// <summary>True for the drivers the window library picks when no screen answers.</summary>
    public static bool IsHeadless(string? driver, string? requested) =>
        string.IsNullOrEmpty(requested) && driver is null or "offscreen" or "dummy" or "evdev";

    /// <summary>True on Linux when the environment names no display and no video driver: the quick check, before anything starts.</summary>
    public static bool NoneNamed() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Null when a screen is there (or the check cannot be made); else the message for the player.</summary>
    public static string? Problem(SdlLibrary? sdl)
    {
        if (NoneNamed()) return NoDisplay;
        // a driver named on purpose (SDL_VIDEODRIVER=offscreen for a test rig) is the user's choice
        var requested = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");

        var init = sdl?.Function<InitSubSystem>("SDL_InitSubSystem");
        var quit = sdl?.Function<QuitSubSystem>("SDL_QuitSubSystem");
        var current = sdl?.Function<GetCurrentVideoDriver>("SDL_GetCurrentVideoDriver");
        if (init is null || quit is null || current is null) return null;
        if (init(InitVideo) < 0) return string.IsNullOrEmpty(requested) ? NoDisplay : null;
        if (IsHeadless(Marshal.PtrToStringUTF8(current()), requested))
        {
            quit(InitVideo);
            return NoDisplay;
        }

        // left open: the window library's own start then finds the display connected (the library counts
        // its users, and the game's quit at the end closes it)
        return null;
    }
}
