using System.Diagnostics;
using System.Text.RegularExpressions;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Storage;
using Xunit.Abstractions;

namespace Dicefront.Desktop.Tests;

/// <summary>The real host under Xvfb, stopped by a signal a moment after a change: the change is on disk.</summary>
public class ShutdownSignalTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    [InlineData("HUP", 1)]
    public async Task A_signal_right_after_a_change_closes_the_game_with_the_change_kept(string signal, int number)
    {
        var xvfb = HostProcess.FindOnPath("xvfb-run");
        if (xvfb is null || !OperatingSystem.IsLinux())
        {
            output.WriteLine("Skipped: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var profile = Directory.CreateTempSubdirectory("dicefront-signal-");
        try
        {
            string log = Path.Combine(profile.FullName, "dicefront.log");
            // the mode goes to the hand-over key as the lobby writes it; the store writes a second later
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1024x1024x24", "dotnet", HostProcess.HostAssembly(), "--profile", profile.FullName, "--mode", "coop" })
                start.ArgumentList.Add(a);
            using var host = Process.Start(start)!;
            var stdout = host.StandardOutput.ReadToEndAsync();
            var stderr = host.StandardError.ReadToEndAsync();

            int pid = 0;
            for (int i = 0; i < 600 && pid == 0 && !host.HasExited; i++)
            {
                await Task.Delay(50);
                string text = File.Exists(log) ? await ReadShared(log) : "";
                if (text.Contains("sounds ready", StringComparison.Ordinal))
                    pid = int.Parse(Regex.Match(text, @"process (\d+)").Groups[1].Value);
            }
            Assert.True(pid > 0, "the game did not start:\n" + await ReadShared(log));
            Assert.False(File.Exists(Path.Combine(profile.FullName, FilePreferencesStore.FileName)), "the change was already written");

            await Task.Delay(100);
            using (var kill = Process.Start("kill", ["-s", signal, pid.ToString()]))
                await kill.WaitForExitAsync();
            await host.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            output.WriteLine(await stdout + await stderr);

            Assert.Equal(128 + number, host.ExitCode);
            Assert.EndsWith("Dicefront closed", (await ReadShared(log)).TrimEnd());
            using var store = new FilePreferencesStore(profile.FullName, readOnly: true);
            var prefs = new PlayerPrefsSafe(store, new ProtectionKeyFile(profile.FullName, store, readOnly: true));
            Assert.Equal(3, prefs.GetInt(PrefsKeys.BattleMode, -1));
        }
        finally
        {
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
