using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dicefront.Desktop.Tests;

/// <summary>Starts the desktop host built next to these tests as a process of its own.</summary>
internal static class HostProcess
{
    /// <summary>Runs the host under xvfb-run on a virtual screen with its own profile folder.</summary>
    public static (int Code, string Output) RunUnderXvfb(string xvfb, string profile, params string[] args) =>
        RunOnScreen(xvfb, "1024x1024", profile, args);

    /// <summary>
    /// A room service address where nothing answers. A game started by a test on the local default would host
    /// the rooms there, and meet the players and other test runs of this machine.
    /// </summary>
    public const string NoServer = "127.0.0.1:9";

    /// <summary>Runs the host under xvfb-run on a virtual screen of the given size ("1366x768").</summary>
    public static (int Code, string Output) RunOnScreen(string xvfb, string screen, string profile, params string[] args) =>
        Run(xvfb, XvfbArguments(screen, profile, args), null, TimeSpan.FromMinutes(2));

    /// <summary>xvfb-run's arguments for the host on a screen of the given size, away from the local room service.</summary>
    public static string[] XvfbArguments(string screen, string profile, params string[] args) =>
        ["-a", "-s", $"-screen 0 {screen}x24", "dotnet", HostAssembly(), "--profile", profile, .. args,
            .. (args.Contains("--server") ? Array.Empty<string>() : ["--server", NoServer])];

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

        using var group = ProcessGroup.Start(start);
        var p = group.Process;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            group.End();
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

/// <summary>
/// A process started in a process group of its own (through setsid), so that whatever it starts can be ended
/// with it by the group's id. xvfb-run needs that: when its clean-up fails (it stops at a temporary folder it
/// cannot remove) or when it is killed, its X server is left running.
/// </summary>
internal sealed class ProcessGroup : IDisposable
{
    private const int SigKill = 9;

    /// <summary>The process started; with a group of its own, its id is the group's id.</summary>
    public Process Process { get; }

    private readonly bool _ownGroup;
    private bool _ended;

    private ProcessGroup(Process process, bool ownGroup)
    {
        Process = process;
        _ownGroup = ownGroup;
    }

    /// <summary>Starts the process as the leader of a new group where setsid is there, as a plain child otherwise.</summary>
    public static ProcessGroup Start(ProcessStartInfo start)
    {
        var setsid = OperatingSystem.IsLinux() ? HostProcess.FindOnPath("setsid") : null;
        if (setsid is null) return new ProcessGroup(Process.Start(start)!, ownGroup: false);

        // setsid runs the command in its own place (a fresh child is never a group leader, so it does not
        // fork): the id of the process started here is the id of the new group
        var grouped = new ProcessStartInfo(setsid)
        {
            RedirectStandardInput = start.RedirectStandardInput,
            RedirectStandardOutput = start.RedirectStandardOutput,
            RedirectStandardError = start.RedirectStandardError,
            UseShellExecute = false,
            WorkingDirectory = start.WorkingDirectory,
        };
        grouped.ArgumentList.Add(start.FileName);
        foreach (var a in start.ArgumentList) grouped.ArgumentList.Add(a);
        grouped.Environment.Clear();
        foreach (var (name, value) in start.Environment) grouped.Environment[name] = value;
        return new ProcessGroup(Process.Start(grouped)!, ownGroup: true);
    }

    /// <summary>Ends the process and everything of its group that is still running, then waits for them.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        if (_ownGroup) kill(-Process.Id, SigKill);
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // ended on its own meanwhile
        }

        Process.WaitForExit(30_000);
        if (!_ownGroup) return;
        // the members are gone once nothing answers for the group (a generous bound for a loaded machine)
        for (int i = 0; i < 1500 && kill(-Process.Id, 0) == 0 && GroupHasLiveMembers(Process.Id); i++) Thread.Sleep(20);
    }

    public void Dispose()
    {
        // also after a normal exit: the X server may have outlived xvfb-run
        End();
        Process.Dispose();
    }

    /// <summary>True while a process of the group is still running (its reaped or waiting-to-be-reaped members do not count).</summary>
    public static bool GroupHasLiveMembers(int group)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // "pid (name) state ppid pgrp ...": the name may hold spaces, so read after its closing bracket
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 2 && fields[0] != "Z" && fields[2] == group.ToString(System.Globalization.CultureInfo.InvariantCulture)) return true;
        }

        return false;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
