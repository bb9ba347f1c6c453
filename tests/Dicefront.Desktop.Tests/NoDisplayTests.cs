namespace Dicefront.Desktop.Tests;

public class NoDisplayTests
{
    [Theory]
    [InlineData(null)]      // no X server named at all
    [InlineData(":31999")]  // one named that is not there: the window library would fall back to offscreen
    public void WithoutAScreenTheGameStopsAtOnceWithAMessageAndCode1(string? display)
    {
        var profile = Directory.CreateTempSubdirectory("dicefront-nodisplay-");
        try
        {
            if (display == ":free") display = UnusedDisplay();
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
            var (code, output) = HostProcess.Run(
                "dotnet", [HostProcess.HostAssembly(), "--profile", profile.FullName, "--scene", "Lobby"], env, TimeSpan.FromSeconds(30));
            Assert.Equal(1, code);
            Assert.Contains("no display found: run it on a desktop session or under xvfb-run", output);
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    /// <summary>A display number no X server on this machine holds (other test runs may own some).</summary>
    private static string UnusedDisplay()
    {
        for (int n = 77; n < 200; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        throw new InvalidOperationException("every display number from 77 to 199 is taken");
    }
}
