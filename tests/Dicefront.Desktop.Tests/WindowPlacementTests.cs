/*
 * Checks where and how large the game window opens, and how its frames are timed.
 * WindowPlacementTests covers the first size, the placing of a remembered rectangle among the
 * displays, its storage in the profile, and a real launch on a virtual screen. FramePacerTests
 * feeds frame times to a FramePacer and checks the waits it returns, and the frame interval for a
 * display rate. The sizing and pacing cases are plain calculations and need no window.
 */
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Storage;
using Xunit.Abstractions;

namespace Dicefront.Desktop.Tests;

public class WindowPlacementTests
{
    private readonly ITestOutputHelper _out;

    public WindowPlacementTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1366, 768, 387, 688)]     // the laptop screen: 90 % of 768 is 691
    [InlineData(1366, 728, 360, 640)]     // the same with a task bar: never under 360 × 640
    [InlineData(1024, 600, 360, 640)]     // a netbook: still the smallest size
    [InlineData(1920, 1040, 522, 928)]
    [InlineData(2560, 1400, 702, 1248)]
    [InlineData(3840, 2120, 1071, 1904)]
    [InlineData(7680, 4280, 1080, 1920)]  // never larger than the canvas
    [InlineData(1080, 1880, 945, 1680)]   // a portrait display: the height still decides
    [InlineData(600, 1600, 540, 960)]     // a narrow portrait one: the width decides
    public void TheFirstWindowIsTheLargestNineBySixteenWithinNinetyPercentOfTheDisplay(int dw, int dh, int w, int h)
    {
        // The sizes are whole multiples of 9 × 16. For 768 high, 90 % is 691.2, which holds 43
        // steps of 16, so the window is 387 × 688. The limits are 40 steps (360 × 640) and 120
        // steps (1080 × 1920).
        Assert.Equal((w, h), WindowSizing.FirstSize(new PixelRect(0, 0, dw, dh)));
    }

    /// <summary>
    /// Centring on the first display gives (1366 - 387) / 2 = 489, rounded down, and (768 - 688) /
    /// 2 = 40. In the last case 221 of the 387 columns lie over the second display, yet the window
    /// moves into the first, which holds its top left corner: 1366 - 387 = 979.
    /// </summary>
    public static TheoryData<string, PixelRect?, PixelRect> Places => new()
    {
        { "nothing remembered: centred", null, new PixelRect(489, 40, 387, 688) },
        { "remembered and on screen: kept", new PixelRect(100, 50, 500, 700), new PixelRect(100, 50, 500, 700) },
        { "on the second display: kept there", new PixelRect(1500, 100, 540, 960), new PixelRect(1500, 100, 540, 960) },
        { "its display is gone: centred on the first", new PixelRect(4000, 100, 540, 960), new PixelRect(489, 40, 387, 688) },
        { "title bar above the screen: centred", new PixelRect(100, -600, 500, 700), new PixelRect(489, 40, 387, 688) },
        { "taller than the display now: shrunk and moved in", new PixelRect(200, 20, 600, 1000), new PixelRect(200, 0, 600, 768) },
        { "hanging over the right edge: moved in", new PixelRect(1200, 40, 387, 688), new PixelRect(979, 40, 387, 688) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ARememberedPlaceIsKeptWhileItIsOnADisplay(string why, PixelRect? remembered, PixelRect expected)
    {
        // Two displays side by side: the second begins at x = 1366, where the first ends, and is
        // larger.
        var displays = new[] { new PixelRect(0, 0, 1366, 768), new PixelRect(1366, 0, 1920, 1080) };
        Assert.True(expected == WindowSizing.Place(remembered, displays), why);
    }

    [Fact]
    public void TheWindowPlaceAndFullscreenSurviveARestartInTheProfile()
    {
        var dir = Directory.CreateTempSubdirectory("dicefront-window-");
        try
        {
            // The negative x stands for a display to the left of the first one, so the sign has to
            // survive being stored.
            var state = new WindowState(new PixelRect(-1200, 30, 450, 800), Fullscreen: true);
            // The first store is closed before the second opens on the same folder, so the state
            // can only come back through what was written there.
            using (var store = new FilePreferencesStore(dir.FullName))
            {
                Assert.Null(WindowState.Load(store));
                state.Save(store);
                store.Save();
            }

            using var again = new FilePreferencesStore(dir.FullName);
            Assert.Equal(state, WindowState.Load(again));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void OnA1366By768ScreenTheGameOpensFullyVisible()
    {
        var xvfb = HostProcess.FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            _out.WriteLine("Skipped: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var dir = Directory.CreateTempSubdirectory("dicefront-fit-");
        try
        {
            var shot = Path.Combine(dir.FullName, "lobby.png");
            // Runs the game as a separate process on a virtual screen of the size in the first row
            // of the sizing table, so the same 387 × 688 is expected, centred.
            var (code, output) = HostProcess.RunOnScreen(xvfb, "1366x768", dir.FullName, "--scene", "Lobby", "--screenshot", shot, "--frames", "3");
            _out.WriteLine(output);
            Assert.Equal(0, code);
            Assert.Contains("Window 387x688 at 489,40", output);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((387, 688), (img.Width, img.Height));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public class FramePacerTests
{
    [Theory]
    // frame starts in ms (60 Hz grid of 16.67 ms) and the waits the pacer asks for, rounded to ms
    [InlineData("0 5 22 38 60 90", "0 12 11 12 7 0")]   // quick frames wait for their turn; a late one does not
    [InlineData("0 1000 1005", "0 0 12")]               // after a stall of a second: a new grid, no rush of frames
    public void FramesWaitForTheirTurnOnASteadyGrid(string starts, string waits)
    {
        var pacer = new FramePacer();
        // The pacer remembers when the next frame is due, so the order of calls matters. Starting
        // at 0, frames are due at 16.7, 33.3, 50 and so on: a frame at 5 waits 11.7 and one at 22
        // waits 11.3. The query is lazy and must be run only once, as the Join below does.
        var got = starts.Split(' ').Select(t => Math.Round(pacer.Wait(double.Parse(t) / 1000, 1 / 60.0) * 1000).ToString());
        Assert.Equal(waits, string.Join(' ', got));
    }

    [Theory]
    [InlineData(60, false, 59, 62)]
    [InlineData(144, false, 144, 148)]
    [InlineData(0, false, 59, 62)]      // a display that does not say: 60 Hz
    [InlineData(60, true, 3, 5)]        // minimized: a few frames a second
    public void TheFrameRateFollowsTheDisplayAndDropsOutOfSight(int hz, bool hidden, double min, double max)
    {
        // IntervalFor gives seconds per frame, so its inverse is the rate. The ranges reach
        // slightly above the display's rate.
        var rate = 1 / FramePacer.IntervalFor(hz, hidden);
        Assert.InRange(rate, min, max);
    }
}
