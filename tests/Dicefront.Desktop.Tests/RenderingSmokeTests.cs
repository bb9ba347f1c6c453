using System.Diagnostics;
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

    [Theory]
    [InlineData("LoadScreen")]
    [InlineData("Lobby")]
    [InlineData("Battle")]
    public void Each_scene_renders_a_real_picture(string scene)
    {
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            _out.WriteLine("Skipped: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var dir = Directory.CreateTempSubdirectory("dicefront-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, scene + ".png");
            var (code, output) = RunHost(xvfb, dir.FullName, "--scene", scene, "--screenshot", shot, "--frames", "20", "--seed", "7");
            _out.WriteLine(output);
            Assert.True(code == 0, $"the host exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (img.Width, img.Height));
            var colours = new HashSet<int>();
            long bright = 0;
            for (var i = 0; i < img.Data.Length; i += 4)
            {
                colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
                bright += img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
            }

            _out.WriteLine($"{scene}: {colours.Count} distinct colours");
            Assert.True(colours.Count > 200, $"{scene} looks flat: only {colours.Count} colours");
            Assert.True(bright / (img.Width * img.Height) > 60, $"{scene} is nearly black");
            Assert.True(File.Exists(Path.Combine(dir.FullName, "dicefront.log")), "the log file is missing from the profile");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Benchmark_frames_print_one_summary_line()
    {
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            _out.WriteLine("Skipped: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var dir = Directory.CreateTempSubdirectory("dicefront-bench-");
        try
        {
            var (code, output) = RunHost(xvfb, dir.FullName, "--scene", "Lobby", "--benchmark-frames", "20");
            _out.WriteLine(output);
            Assert.Equal(0, code);
            Assert.Matches(@"(?m)^frames 20, mean [\d.]+ ms, median [\d.]+ ms, p99 [\d.]+ ms, [\d.]+ fps$", output.Replace("\r", ""));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static (int Code, string Output) RunHost(string xvfb, string profile, params string[] args)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1024x1024x24", "dotnet", HostAssembly(), "--profile", profile })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The desktop host built next to these tests, in the same configuration.</summary>
    private static string HostAssembly()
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

    private static string? FindOnPath(string name)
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
