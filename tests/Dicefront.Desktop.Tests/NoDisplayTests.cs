using System.Globalization;

namespace Dicefront.Desktop.Tests;

public class NoDisplayTests
{
    [Theory]
    [InlineData(false)] // no X server named at all
    [InlineData(true)]  // one named that is not there: the window library would fall back to offscreen
    public void WithoutAScreenTheGameStopsAtOnceWithAMessageAndCode1(bool nameADisplay)
    {
        var profile = Directory.CreateTempSubdirectory("dicefront-nodisplay-");
        using var display = nameADisplay ? HeldDisplay.Take() : null;
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display?.Name, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
            var (code, output) = HostProcess.Run(
                "dotnet", [HostProcess.HostAssembly(), "--profile", profile.FullName, "--scene", "Lobby"], env, TimeSpan.FromSeconds(60));
            Assert.Equal(1, code);
            Assert.Contains("no display found: run it on a desktop session or under xvfb-run", output);
            var log = Path.Combine(profile.FullName, "dicefront.log");
            if (nameADisplay)
            {
                // the profile and the world were started beside the check: the log says why they stopped
                Assert.Contains("Stopped: no display found", File.ReadAllText(log));
                Assert.Contains("Dicefront closed", File.ReadAllText(log));
            }
            else
            {
                // without a display named, nothing starts at all
                Assert.Empty(profile.EnumerateFileSystemInfos());
            }
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A display number no X server holds, kept free for the test by its lock file: an X server (and
    /// xvfb-run's search for a free number) passes over a number whose lock names a running process.
    /// A lock left by a server that died without removing it is taken over, as the X servers do.
    /// </summary>
    private sealed class HeldDisplay : IDisposable
    {
        private readonly string _lock;

        private HeldDisplay(int number, string lockFile)
        {
            Name = ":" + number.ToString(CultureInfo.InvariantCulture);
            _lock = lockFile;
        }

        public string Name { get; }

        public static HeldDisplay Take()
        {
            var listening = File.Exists("/proc/net/unix") ? File.ReadAllText("/proc/net/unix") : "";
            for (int n = 300; n < 1300; n++)
            {
                if (listening.Contains($"/tmp/.X11-unix/X{n}\n", StringComparison.Ordinal)) continue;
                var lockFile = $"/tmp/.X{n}-lock";
                var stale = File.Exists(lockFile);
                if (stale && OwnerRuns(lockFile)) continue;
                try
                {
                    // the X servers' own lock format: the owner's process id in ten columns and a new line
                    using var stream = new FileStream(lockFile, stale ? FileMode.Create : FileMode.CreateNew, FileAccess.Write);
                    using var writer = new StreamWriter(stream);
                    writer.Write(Environment.ProcessId.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue; // taken meanwhile, or another user's
                }

                return new HeldDisplay(n, lockFile);
            }

            throw new InvalidOperationException("no free display number from 300 to 1299");
        }

        private static bool OwnerRuns(string lockFile)
        {
            try
            {
                return !int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                    || Directory.Exists($"/proc/{pid}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }

        public void Dispose() => File.Delete(_lock);
    }
}
