using System.Reflection;
using System.Runtime.InteropServices;

namespace Dicefront.Desktop.Host;

/// <summary>
/// Prepares, on a worker, the native-call stubs of the window library's and the GL binding's function
/// types. The runtime compiles one stub per function type at its first call, and no ahead-of-time image
/// holds them: without this, a few hundred are compiled on the main thread while it opens the window and
/// the graphics device. Each type is called once through a C library function that ignores its arguments
/// (getpid), so no window or GL function runs here.
/// </summary>
internal static class InteropWarmup
{
    /// <summary>The framework's classes whose nested delegate types are its native functions.</summary>
    internal static readonly string[] Owners = ["Sdl", "MonoGame.OpenGL.GL"];

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        new Thread(() => PrepareAll()) { IsBackground = true, Name = "interop warm-up" }.Start();
    }

    /// <summary>Function types prepared per owner class (0 for a class the framework no longer has).</summary>
    internal static int[] PrepareAll()
    {
        var counts = new int[Owners.Length];
        if (HarmlessTarget() is not { } target) return counts;
        var framework = typeof(Microsoft.Xna.Framework.Game).Assembly;
        for (int i = 0; i < Owners.Length; i++)
        {
            if (framework.GetType(Owners[i]) is { } owner) counts[i] = Walk(owner, target);
        }
        return counts;
    }

    internal static IntPtr? HarmlessTarget() =>
        NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "getpid", out var f) ? f : null;

    private static int Walk(Type owner, IntPtr target)
    {
        int n = 0;
        foreach (var t in owner.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (typeof(Delegate).IsAssignableFrom(t)) n += Prepare(t, target) ? 1 : 0;
            else n += Walk(t, target);
        }
        return n;
    }

    /// <summary>Calls a delegate type once on the target with default arguments; false when it is skipped or refused.</summary>
    internal static bool Prepare(Type type, IntPtr target)
    {
        if (type.ContainsGenericParameters || type.GetMethod("Invoke") is not { } invoke || !Plain(invoke.ReturnType)) return false;
        var parameters = invoke.GetParameters();
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (p.IsByRef) p = p.GetElementType()!;
            args[i] = p.IsValueType && !p.IsPointer ? Activator.CreateInstance(p) : null;
        }

        try
        {
            Marshal.GetDelegateForFunctionPointer(target, type).DynamicInvoke(args);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or MarshalDirectiveException or TargetInvocationException
                                      or NotSupportedException or TypeLoadException or MissingMethodException)
        {
            return false;
        }
    }

    // only a number or nothing comes back: an answer the marshaller would read as a string or an object
    // (here a process id) is never asked for
    private static bool Plain(Type t) => t == typeof(void) || t.IsPrimitive || t.IsEnum;
}
