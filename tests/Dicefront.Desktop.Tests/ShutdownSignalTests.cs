using System.Diagnostics;
using System.Text.RegularExpressions;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Storage;
using Xunit.Abstractions;

namespace Dicefront.Desktop.Tests;

/// <summary>The real host under Xvfb, stopped by a signal a moment after a change: the change is on disk.</summary>
public class ShutdownSignalTests(ITestOutputHelper output)
{
    // A busy machine can let the store's own delayed write happen before the signal arrives; such a
    // start proves nothing, so it is ended and tried again.
    private const int Attempts = 5;

    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    [InlineData("HUP", 1)]
    public async Task ASignalRightAfterAChangeClosesTheGameWithTheChangeKept(string signal, int number)
    {
        var xvfb = HostProcess.FindOnPath("xvfb-run");
        if (xvfb is null || !OperatingSystem.IsLinux())
        {
            output.WriteLine("Skipped: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (await SignalOnce(xvfb, signal, number)) return;
            output.WriteLine($"attempt {attempt}: the store had written before the signal; starting again");
        }

        Assert.Fail($"in {Attempts} starts the store always wrote before the signal could be sent");
    }

    /// <summary>False when the change was already on disk before the signal, so the start tells nothing.</summary>
    private async Task<bool> SignalOnce(string xvfb, string signal, int number)
    {
        var profile = Directory.CreateTempSubdirectory("dicefront-signal-");
        ProcessGroup? group = null;
        try
        {
            string log = Path.Combine(profile.FullName, "dicefront.log");
            // the mode goes to the hand-over key as the lobby writes it; the store writes a second later
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // a room service address of its own: hosting the local one takes a moment and competes for its
            // port with the other tests' games, so the change could be on disk before the signal comes
            foreach (var a in HostProcess.XvfbArguments("1024x1024", profile.FullName, "--mode", "coop", "--server", "127.0.0.1:9"))
                start.ArgumentList.Add(a);
            group = ProcessGroup.Start(start);
            var host = group.Process;
            var stdout = host.StandardOutput.ReadToEndAsync();
            var stderr = host.StandardError.ReadToEndAsync();

            int pid = 0;
            for (int i = 0; i < 3000 && pid == 0 && !host.HasExited; i++)
            {
                await Task.Delay(10);
                var started = Regex.Match(await ReadShared(log), @"Dicefront starting: .* process (\d+)");
                if (started.Success) pid = int.Parse(started.Groups[1].Value);
            }
            Assert.True(pid > 0, "the game did not start:\n" + await ReadShared(log));
            await Task.Delay(100);
            if (File.Exists(Path.Combine(profile.FullName, FilePreferencesStore.FileName))) return false;

            using (var kill = Process.Start("kill", ["-s", signal, pid.ToString()]))
                await kill.WaitForExitAsync();
            await host.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            output.WriteLine(await stdout + await stderr);

            // xvfb-run passes the game's exit code on, unless its own clean-up of the X server fails
            string said = await stdout + await stderr;
            bool wrapperFailed = said.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal);
            Assert.True(128 + number == host.ExitCode || wrapperFailed, $"exit code {host.ExitCode}:\n{said}");
            Assert.EndsWith("Dicefront closed", (await ReadShared(log)).TrimEnd());
            using var store = new FilePreferencesStore(profile.FullName, readOnly: true);
            var prefs = new PlayerPrefsSafe(store, new ProtectionKeyFile(profile.FullName, store, readOnly: true));
            Assert.Equal(3, prefs.GetInt(PrefsKeys.BattleMode, -1));
            return true;
        }
        finally
        {
            // a failed or abandoned start, or xvfb-run's failed clean-up, must not leave the game or its X server running
            group?.Dispose();
            profile.Delete(recursive: true);
        }
    }

    private static async Task<string> ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }
}
