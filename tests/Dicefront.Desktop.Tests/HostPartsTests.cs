/*
 * Checks parts of the desktop host that work without a window: letterbox geometry, frame
 * statistics, PNG output, sound synthesis and naming, tween curves, the back key, and the writing
 * of frames ahead on another thread. The tests share no state; each feeds fixed input to one part
 * and checks what comes out. Where a part keeps state, as BackKey, FramePipelining and FrameWriter
 * do, the order of calls is what the case tests.
 */
using Dicefront.Desktop.Audio;
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Input;
using Dicefront.Desktop.Rendering;

namespace Dicefront.Desktop.Tests;

public class HostPartsTests
{
    /// <summary>
    /// The box is the largest 9:16 area that fits. At 1000x960 the height limits it: 960 * 9 / 16 =
    /// 540 wide, with bars of (1000 - 540) / 2 = 230. At 540x1200 the width does: 960 high, with
    /// bars of (1200 - 960) / 2 = 120.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 230, 0, 540, 960)]   // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall window: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void LetterboxKeepsNineBySixteenCentred(int w, int h, int x, int y, int bw, int bh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void LetterboxMapsWindowPixelsToCanvasUnitsAndBack()
    {
        var box = Letterbox.Fit(1000, 960);
        // The canvas is 1080 by 1920 units with y pointing up, so the window's top edge maps to
        // 1920. The box is 540 pixels wide, thus one pixel is 2 units: (500 - 230) * 2 = 540.
        var topLeft = box.WindowToCanvas(230, 0);
        Assert.Equal(0f, topLeft.X, 3);
        Assert.Equal(1920f, topLeft.Y, 3);
        var center = box.WindowToCanvas(500, 480);
        Assert.Equal(540f, center.X, 3);
        Assert.Equal(960f, center.Y, 3);
        var back = box.CanvasToWindow(center.X, center.Y);
        Assert.Equal(500f, back.X, 3);
        Assert.Equal(480f, back.Y, 3);
        Assert.False(box.Contains(100, 480));
    }

    [Fact]
    public void AMinimisedWindowHasAnEmptyLetterboxInsteadOfACrash()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(0, box.Width);
        // A box without width has no scale to divide by, so the mapping must give a fixed point.
        Assert.Equal(System.Numerics.Vector2.Zero, box.WindowToCanvas(10, 10));
    }

    [Fact]
    public void FrameStatisticsReportMeanMedianP99AndFps()
    {
        var stats = new FrameStats(100);
        for (var i = 1; i <= 100; i++) stats.Add(i == 100 ? 50.0 : 5.0);
        Assert.True(stats.IsFull);
        // The mean is (99 * 5 + 50) / 100 = 5.45 and the rate 1000 / 5.45 = 183.5. The p99 is the
        // 99th of the sorted times, so one slow frame in 100 does not show in it.
        Assert.Equal("frames 100, mean 5.45 ms, median 5.00 ms, p99 5.00 ms, 183.5 fps", stats.Summary());
        stats.Add(1000); // beyond the asked frames: ignored
        Assert.Equal(100, stats.Count);
    }

    [Fact]
    public void PngWriterOutputDecodesToTheSamePixels()
    {
        const int w = 7, h = 5;
        var rgba = new byte[w * h * 4];
        // Neighbouring bytes and rows get different values, and the sides are unequal, so swapped
        // channels, rows or dimensions would show in the comparison.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var path = Path.Combine(Path.GetTempPath(), "dicefront-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            PngWriter.Save(path, w, h, rgba);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.Equal(rgba, img.Data);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Requests differ from the bank's names in case, word order and wording, such as block_break
    /// for destroy. One that matches nothing gives null, not a substitute sound.
    /// </summary>
    [Theory]
    [InlineData("ClickSoundDice", "click")]
    [InlineData("SoundExplosionBig", "explosionBig")]
    [InlineData("iceExpSound", "ice")]
    [InlineData("GenDestrSound", "generatorDestroy")]
    [InlineData("MusicBattle", "MusicBattle")]
    [InlineData("BattleMusicLoop", "MusicBattle")]
    [InlineData("SummonCharSound", "summon")]
    [InlineData("boss_wake", "wakeUp")]
    [InlineData("music_pve", "MusicBattle")]
    [InlineData("block_break", "destroy")]
    [InlineData("Nothing at all", null)]
    [InlineData("", null)]
    public void SoundRequestsFindTheirSynthesizedSound(string requested, string? expected)
    {
        var bank = SoundSynth.BuildAll();
        Assert.Equal(expected, SoundNames.Resolve(requested, bank));
    }

    [Fact]
    public void EverySynthesizedSoundIsAudibleAndWithinRange()
    {
        foreach (var (name, pcm) in SoundSynth.BuildAll())
        {
            Assert.True(pcm.Length >= 200, name + " is too short");
            var peak = 0;
            // Samples are 16-bit, so the step is 2 bytes. The cast to int matters: Math.Abs on a
            // short of -32768 throws.
            for (var i = 0; i < pcm.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(pcm, i)));
            Assert.True(peak > 1500, name + " is silent");
        }
    }

    [Theory]
    [InlineData("show", 0f, 0f)]            // pops in from nothing
    [InlineData("show", 1f, 1f)]
    [InlineData("dead", 1f, 0f)]            // stays faded out
    [InlineData("close", 1f, 0f)]
    public void TweenCurvesStartAndEndWhereAPlayerExpects(string trigger, float t, float alpha)
    {
        var fx = TweenFx.None;
        Tweens.Evaluate(trigger, t, ui: trigger == "close", ref fx);
        Assert.Equal(alpha, fx.Alpha, 2);
    }

    [Fact]
    public void ASwapFlipsThroughEdgeOnAndBack()
    {
        var mid = TweenFx.None;
        Tweens.Evaluate("swap", Tweens.SwapTime / 2, false, ref mid);
        var end = TweenFx.None;
        Tweens.Evaluate("swap", Tweens.SwapTime, false, ref end);
        Assert.True(mid.ScaleX < 0.1f);
        Assert.Equal(1f, end.ScaleX, 2);
    }

    [Theory]
    // d = key down, u = key up, t = one frame taking the presses; the digits are what each take returns
    [InlineData("dut", "1")]
    [InlineData("dudut", "2")]
    [InlineData("ddddut", "1")]
    [InlineData("dtdddtut", "100")]
    [InlineData("tdutut", "010")]
    public void BackKeyCountsQuickTapsOnceEachAndAHeldKeyOnce(string script, string takes)
    {
        // Take returns the taps since the last call and starts again from 0. In dtdddtut the first
        // take gives 1; the later downs have no up before them, so the next two give 0.
        var key = new BackKey();
        var got = "";
        foreach (var c in script)
        {
            if (c == 'd') key.Down();
            else if (c == 'u') key.Up();
            else got += key.Take();
        }

        Assert.Equal(takes, got);
    }

    [Theory]
    // one letter a frame against a 16 ms display interval: s slower than it, k within it but with little
    // room, f with room to spare; u a frame that nothing paces
    [InlineData("sssssss", false)]              // a short run of slow frames is not yet a trend
    [InlineData("ssssssss", true)]
    [InlineData("sssssssfs", false)]            // a frame that kept up starts the count again
    [InlineData("sssssssskkkkkkkkkkkk", true)]  // once ahead, frames that only just fit stay ahead
    [InlineData("ssssssssfffffff", true)]
    [InlineData("ssssssssffffffff", false)]     // frames with room to spare are drawn in turn again
    [InlineData("u", true)]                     // an unpaced run (the benchmark) is written ahead at once
    [InlineData("uffffffff", false)]
    public void FramesAreWrittenAheadOnlyWhileTheyCannotKeepUp(string frames, bool ahead)
    {
        const double interval = 0.016;
        var pipelining = new FramePipelining();
        foreach (var c in frames)
        {
            // s is 20 ms, k 14.4 ms and f 8 ms; u also takes 8 ms but reports an interval of 0.
            // Eight s in a row switch writing ahead on and eight f switch it off, while seven are
            // not enough for either.
            var seconds = c switch { 's' => 0.02, 'k' => 0.9 * interval, _ => 0.5 * interval };
            pipelining.Observe(c == 'u' ? 0 : interval, seconds);
        }

        Assert.Equal(ahead, pipelining.On);
    }

    [Fact]
    public void AFrameWriterHandsBackEachJobsResultAndItsFailureOnTheCallersThread()
    {
        using var writer = new FrameWriter<string>("test writer");
        var caller = Environment.CurrentManagedThreadId;
        writer.Start(() => Environment.CurrentManagedThreadId == caller ? "the caller's thread" : "its own thread");
        // Refused whether or not the first job has already run: the writer stays taken until
        // Finish collects the result.
        Assert.Throws<InvalidOperationException>(() => writer.Start(() => "second"));
        Assert.Equal("its own thread", writer.Finish());

        writer.Start(() => throw new FormatException("bad frame"));
        // The job's exception surfaces here with its own type and message, so the caller can
        // handle it.
        var e = Assert.Throws<FormatException>(() => writer.Finish());
        Assert.Equal("bad frame", e.Message);

        // a failed job leaves the writer ready for the next
        writer.Start(() => "next");
        Assert.Equal("next", writer.Finish());
        Assert.False(writer.Busy);
    }
}
