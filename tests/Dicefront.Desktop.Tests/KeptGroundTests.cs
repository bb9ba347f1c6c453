using Dicefront.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Xunit.Abstractions;
using XColor = Microsoft.Xna.Framework.Color;

namespace Dicefront.Desktop.Tests;

/// <summary>
/// The kept ground: which interface parts may be drawn into it, how a frame's ground is put together,
/// and (under Xvfb) that frames started from it look exactly like frames drawn layer by layer.
/// </summary>
public class KeptGroundTests
{
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly ITestOutputHelper _out;

    public KeptGroundTests(ITestOutputHelper output)
    {
        _out = output;
    }

    /// <summary>What a frame draws after its ground: one filled rectangle per part, in order.</summary>
    private readonly record struct Piece(long Owner, Rectangle Area, XColor Color);

    private static DrawList Frame(Rectangle? board, params Piece[] pieces)
    {
        var list = new DrawList { Size = new Point(540, 960), Background = XColor.Black };
        list.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, RasterizerState.CullNone, Rectangle.Empty);
        list.Quad(null!, Vector2.Zero, new Rectangle(0, 0, 2, 2), XColor.Gray, 0f, Vector2.Zero, new Vector2(270, 480), SpriteEffects.None);
        list.End();
        list.EndGround();
        if (board is { } clip)
        {
            // the world over the ground, clipped to the board
            list.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, Clipped, clip);
            list.Quad(null!, new Vector2(clip.X + 10, clip.Y + 10), new Rectangle(0, 0, 2, 2), XColor.White, 0f, Vector2.Zero, Vector2.One * 5, SpriteEffects.None);
            list.End();
        }

        list.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, RasterizerState.CullNone, Rectangle.Empty);
        foreach (var p in pieces)
        {
            list.Owner = p.Owner;
            list.Quad(null!, p.Area.Location.ToVector2(), new Rectangle(0, 0, 2, 2), p.Color, 0f, Vector2.Zero, new Vector2(p.Area.Width / 2f, p.Area.Height / 2f), SpriteEffects.None);
        }

        list.Owner = 0;
        list.End();
        return list;
    }

    /// <summary>Frames after which a part that held still from the first has joined.</summary>
    private const int Settled = StillParts.FirstWait + StillParts.JoinEvery;

    /// <summary>Marks <paramref name="frames"/> frames made by <paramref name="make"/> (given the frame number); returns the last.</summary>
    private static DrawList Run(StillParts still, int frames, Func<int, DrawList> make)
    {
        DrawList last = null!;
        for (var f = 0; f < frames; f++)
        {
            last = make(f);
            still.Mark(last);
        }

        return last;
    }

    private static bool[] Promoted(DrawList frame)
    {
        var commands = frame.Commands;
        var start = frame.Batches[frame.GroundEnd].First;
        var result = new List<bool>();
        for (var i = start; i < commands.Length; i++)
        {
            if (commands[i].Owner != 0) result.Add(commands[i].Promoted);
        }

        return result.ToArray();
    }

    [Fact]
    public void APartThatHoldsStillJoinsAfterItsWaitAndOneThatChangesNever()
    {
        var still = new StillParts();
        DrawList Make(int f) => Frame(null,
            new Piece(1, new Rectangle(0, 0, 100, 40), XColor.Red),
            new Piece(2, new Rectangle(200, 0, 100, 40), f % 2 == 0 ? XColor.Blue : XColor.Green));

        Assert.Equal([false, false], Promoted(Run(still, StillParts.FirstWait, Make)));
        // it joins with the next round of joining parts
        Assert.Equal([true, false], Promoted(Run(still, StillParts.JoinEvery, f => Make(f + StillParts.FirstWait))));
    }

    [Fact]
    public void AStillPartStaysOutWhereAChangingPartBeforeItTouchesItsPixels()
    {
        var still = new StillParts();
        var last = Run(still, Settled, f => Frame(null,
            new Piece(1, new Rectangle(0, 0, 100, 100), new XColor(f % 250, 0, 0)),   // changes every frame
            new Piece(2, new Rectangle(99, 0, 20, 20), XColor.Red),                    // one pixel column over it
            new Piece(3, new Rectangle(100, 40, 20, 20), XColor.Blue),                 // right beside it
            new Piece(4, new Rectangle(300, 300, 50, 50), XColor.Green)));
        Assert.Equal([false, false, true, true], Promoted(last));
    }

    [Fact]
    public void TheWorldKeepsOutEveryPartOverTheBoardButNotThoseBesideIt()
    {
        var board = new Rectangle(48, 60, 443, 700);
        var still = new StillParts();
        var last = Run(still, Settled, _ => Frame(board,
            new Piece(1, new Rectangle(18, 44, 504, 19), XColor.Red),       // the top bar's edge reaches over the board's top row
            new Piece(2, new Rectangle(0, 760, 540, 200), XColor.Blue),     // the squad panel below it
            new Piece(3, new Rectangle(400, 600, 20, 20), XColor.Green)));  // a label over an empty cell
        Assert.Equal([false, true, false], Promoted(last));
    }

    [Fact]
    public void APartThatChangesAfterJoiningLeavesAtOnceAndWaitsLongerBeforeItJoinsAgain()
    {
        var still = new StillParts();
        DrawList Make(XColor c) => Frame(null, new Piece(1, new Rectangle(0, 0, 100, 40), c));
        Assert.Equal([true], Promoted(Run(still, Settled, _ => Make(XColor.Red))));
        Assert.Equal([false], Promoted(Run(still, 1, _ => Make(XColor.Blue))));
        // held still as long as the first time and past a round of joining: not yet
        Assert.Equal([false], Promoted(Run(still, StillParts.FirstWait + StillParts.JoinEvery, _ => Make(XColor.Blue))));
        Assert.Equal([true], Promoted(Run(still, StillParts.FirstWait + StillParts.JoinEvery, _ => Make(XColor.Blue))));
    }

    [Fact]
    public void TheGroundIsItsBatchesThenThePromotedRunsInOrderAndAChangedQuadMakesItDiffer()
    {
        var still = new StillParts();
        DrawList Make(XColor moving) => Frame(null,
            new Piece(1, new Rectangle(0, 0, 100, 40), XColor.Red),
            new Piece(2, new Rectangle(0, 500, 100, 40), moving),
            new Piece(3, new Rectangle(200, 0, 100, 40), XColor.Blue));
        var frame = Run(still, Settled, f => Make(new XColor(f % 250, 9, 9)));
        Assert.Equal(2, frame.PromotedCount);

        var ground = new DrawList();
        frame.CopyGroundTo(ground);
        // the ground batch's one quad, then the two still parts (the moving one between them left out)
        Assert.Equal(3, ground.Count);
        Assert.Equal([XColor.Gray, XColor.Red, XColor.Blue], ground.Commands.ToArray().Select(c => c.Color));

        var again = new DrawList();
        frame.CopyGroundTo(again);
        Assert.True(ground.SameDrawing(again));
        again.Commands[1].Color = XColor.Yellow;
        Assert.False(ground.SameDrawing(again));
    }

    [Fact]
    public void QuadBoundsHoldEveryPixelCentreTheQuadCovers()
    {
        // a 10 x 4 quad from (5.5, 7.25): pixel centres 5.5 .. 14.5 and 7.5 .. 10.5
        var plain = DrawList.QuadBounds(new Vector2(5.5f, 7.25f), new Rectangle(0, 0, 10, 4), 0f, Vector2.Zero, Vector2.One);
        Assert.Equal(new Rectangle(5, 7, 11, 5), plain);
        // turned a quarter about its centre: 4 wide and 10 tall around the same point
        var turned = DrawList.QuadBounds(new Vector2(50, 50), new Rectangle(0, 0, 10, 4), MathF.PI / 2, new Vector2(5, 2), Vector2.One);
        Assert.True(turned.Contains(new Rectangle(48, 45, 4, 10)), $"{turned}");
        Assert.True(turned.Width <= 5 && turned.Height <= 11, $"{turned}");
    }

    [XvfbTheory]
    [InlineData("--mode", "pve", "--autoplay")]
    [InlineData("--open", "collection")]
    public void FramesStartedFromTheKeptGroundLookLikeFramesDrawnLayerByLayer(params string[] scene)
    {
        var xvfb = HostProcess.FindOnPath("xvfb-run")!;
        var dir = Directory.CreateTempSubdirectory("dicefront-kept-");
        try
        {
            byte[] Shot(string name, params string[] extra)
            {
                var profile = Path.Combine(dir.FullName, name);
                Directory.CreateDirectory(profile);
                var shot = Path.Combine(dir.FullName, name + ".png");
                string[] args = [.. scene, "--seed", "5", "--window", "540x960", "--frames", "240", "--screenshot", shot, .. extra];
                var (code, output) = HostProcess.RunUnderXvfb(xvfb, profile, args);
                Assert.True(code == 0, $"the host exited with {code}:\n{output}");
                var log = File.ReadAllText(Path.Combine(profile, "dicefront.log"));
                var line = log.Split('\n').Last(l => l.Contains("Frames drawn:"));
                _out.WriteLine($"{name}: {line}");
                if (extra.Length == 0) Assert.DoesNotContain(" 0 of them from the kept ground", line);
                return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
            }

            var kept = Shot("kept");
            var direct = Shot("direct", "--draw-directly");
            Assert.Equal(direct.Length, kept.Length);
            var differ = 0;
            var most = 0;
            for (var i = 0; i < kept.Length; i++)
            {
                var d = Math.Abs(kept[i] - direct[i]);
                if (d > 0) differ++;
                most = Math.Max(most, d);
            }

            _out.WriteLine($"{differ} channel values differ, by at most {most}");
            // the same pixels but for rounding of a few: an edge a row off or a layer out of order shows as more
            Assert.True(most <= 1 && differ <= 50, $"{differ} channel values differ, by up to {most}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
