using System.Diagnostics;

namespace Dicefront.Desktop.Tests;

/// <summary>Starts the desktop host built next to these tests as a process of its own.</summary>
internal static class HostProcess
{
    /// <summary>Runs the host under xvfb-run on a virtual screen with its own profile folder.</summary>
    public static (int Code, string Output) RunUnderXvfb(string xvfb, string profile, params string[] args) =>
        RunOnScreen(xvfb, "1024x1024", profile, args);

    /// <summary>Runs the host under xvfb-run on a virtual screen of the given size ("1366x768").</summary>
    public static (int Code, string Output) RunOnScreen(string xvfb, string screen, string profile, params string[] args) =>
        Run(xvfb, ["-a", "-s", $"-screen 0 {screen}x24", "dotnet", HostAssembly(), "--profile", profile, .. args], null, TimeSpan.FromMinutes(2));

    /// <summary>Runs the host directly; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static (int Code, string Output) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The desktop host built next to these tests, in the same configuration.</summary>
    public static string HostAssembly()
    {
        var here = AppContext.BaseDirectory;
        var config = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        var root = new DirectoryInfo(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Dicefront.slnx"))) root = root.Parent;
        if (root is not null)
        {
            var built = Path.Combine(root.FullName, "src", "Dicefront.Desktop", "bin", config, "net10.0", "Dicefront.dll");
            if (File.Exists(built)) return built;
        }

        return Path.Combine(here, "Dicefront.dll");
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }
}
