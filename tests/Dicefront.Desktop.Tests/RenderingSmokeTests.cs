/*
 * Runs the built host as a separate process under a virtual X server and judges it from outside,
 * by exit code, console output, screenshot and log. Both picture theories only choose an option
 * and its value, then hand over to one shared helper that launches the host, decodes the PNG and
 * measures it. The benchmark test takes no picture and reads the printed timing line and the log
 * instead. Each run gets a temporary profile directory of its own, deleted even when an assertion
 * fails.
 */
using Xunit.Abstractions;

namespace Dicefront.Desktop.Tests;

/// <summary>
/// Starts the real desktop host under Xvfb for each scene, takes a screenshot and checks that a
/// picture came out: not blank and not one flat colour.
/// </summary>
public class RenderingSmokeTests
{
    private readonly ITestOutputHelper _out;

    public RenderingSmokeTests(ITestOutputHelper output)
    {
        _out = output;
    }

    [XvfbTheory]
    [InlineData("LoadScreen", 20)]
    [InlineData("Lobby", 20)]
    [InlineData("Battle", 20)]
    [InlineData("Lobby", 1)]        // the very first frame is already the whole scene
    public void EachSceneRendersARealPicture(string scene, int frames) => RendersARealPicture(scene, frames, "--scene", scene);

    [XvfbTheory]
    [InlineData("settings")]
    [InlineData("charinfo")]
    [InlineData("collection")]
    [InlineData("tutorial")]
    public void EachLobbyScreenRendersARealPicture(string screen) => RendersARealPicture(screen, 20, "--open", screen);

    /// <summary>
    /// Here scene only names the screenshot file and labels the messages; option and value decide
    /// what the host opens, so "settings" arrives with --open and "Lobby" with --scene.
    /// </summary>
    private void RendersARealPicture(string scene, int frames, string option, string value)
    {
        // the attributes skip these tests where there is no xvfb-run
        var xvfb = HostProcess.FindOnPath("xvfb-run")!;

        var dir = Directory.CreateTempSubdirectory("dicefront-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, scene + ".png");
            var (code, output) = HostProcess.RunUnderXvfb(xvfb, dir.FullName, option, value, "--screenshot", shot, "--frames", frames.ToString(), "--seed", "7", "--window", "540x960");
            // Written before the first assertion, so the host's output is in the test result
            // whichever check fails.
            _out.WriteLine(output);
            Assert.True(code == 0, $"the host exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (img.Width, img.Height));
            var colours = new HashSet<int>();
            long bright = 0, brightTop = 0;
            // Four bytes per pixel, rows from the top: at 540x960 the data is 2,073,600 bytes, and
            // an index below 1,036,800 lies in the upper 480 rows.
            for (var i = 0; i < img.Data.Length; i += 4)
            {
                // Packs the colour as 0xRRGGBB without alpha, so (255, 128, 0) becomes 0xFF8000
                // and pixels differing only in alpha count once.
                colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
                var b = img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
                bright += b;
                if (i < img.Data.Length / 2) brightTop += b;
            }

            var pixels = img.Width * img.Height;
            // Brightness is the mean of R+G+B, from 0 to 765, so the limit of 60 is about 20 per
            // channel. The top sum covers half the pixels, hence the doubling.
            _out.WriteLine($"{scene} at frame {frames}: {colours.Count} distinct colours, brightness {bright / pixels}, top half {brightTop * 2 / pixels}");
            Assert.True(colours.Count > 200, $"{scene} looks flat: only {colours.Count} colours");
            Assert.True(bright / pixels > 60, $"{scene} is nearly black");
            // Checked separately because a bright lower half alone could lift the whole picture's
            // mean over the limit.
            Assert.True(brightTop * 2 / pixels > 60, $"the top half of {scene} is nearly black");
            Assert.True(File.Exists(Path.Combine(dir.FullName, "dicefront.log")), "the log file is missing from the profile");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [XvfbFact]
    public void BenchmarkFramesPrintOneSummaryLine()
    {
        // the attributes skip these tests where there is no xvfb-run
        var xvfb = HostProcess.FindOnPath("xvfb-run")!;

        var dir = Directory.CreateTempSubdirectory("dicefront-bench-");
        try
        {
            var (code, output) = HostProcess.RunUnderXvfb(xvfb, dir.FullName, "--scene", "Lobby", "--benchmark-frames", "20");
            _out.WriteLine(output);
            Assert.Equal(0, code);
            // In multiline mode $ matches only before \n, so a \r left at the line's end would
            // defeat the pattern.
            Assert.Matches(@"(?m)^frames 20, mean [\d.]+ ms, median [\d.]+ ms, p99 [\d.]+ ms, [\d.]+ fps$", output.Replace("\r", ""));
            // frames are written ahead here, and the start-up measure is still written once
            var log = File.ReadAllText(Path.Combine(dir.FullName, "dicefront.log"));
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, @"Lobby drawn \d+ ms after the process started"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
