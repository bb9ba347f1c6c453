using System.Runtime.InteropServices;

namespace Dicefront.Desktop.Host;

/// <summary>
/// The SDL library MonoGame already loaded, for the few window calls MonoGame does not expose (event
/// watches, usable display bounds, window flags, minimum size, icon). Every call is optional: when the
/// library or a function is missing the caller gets null and keeps the framework's behaviour.
/// </summary>
public sealed class SdlLibrary
{
    private static readonly string[] Names = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    private readonly IntPtr _handle;

    private SdlLibrary(IntPtr handle) => _handle = handle;

    /// <summary>The loaded library, or null when it cannot be found.</summary>
    public static SdlLibrary? TryLoad()
    {
        try
        {
            foreach (var name in Names)
            {
                if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib))
                {
                    return new SdlLibrary(lib);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
        }

        return null;
    }

    /// <summary>A callable for an exported function, or null when the library lacks it.</summary>
    public T? Function<T>(string name) where T : Delegate
    {
        try
        {
            return NativeLibrary.TryGetExport(_handle, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException or ArgumentException)
        {
            return null;
        }
    }
}
