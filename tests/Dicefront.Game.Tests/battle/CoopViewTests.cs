/*
 * Checks the camera of a Coop battle: what it frames, how it shakes, and that a PVE battle has
 * none. The framing test projects the board's corners onto the canvas and compares them with the
 * rectangles of the bottom panel and the top bar.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class CoopViewTests
{
    [Fact]
    public void TheCoopCameraShowsTheWholeBoardBetweenTheSquadPanelAndTheTopBar()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151);
        var cam = kit.World.FindObjectOfType<Camera>()!;
        var (left, bottom, right, top) = BoardGeometry.Bounds;
        var panel = kit.Level.BottomPanel!.CanvasRect;
        var bar = kit.Object("TopBar").GetComponent<RectTransform>()!.CanvasRect;

        var low = cam.WorldToCanvas(new Vector3(left, bottom, 0f));
        var high = cam.WorldToCanvas(new Vector3(right, top, 0f));

        // Canvas heights grow upwards, so the board's bottom must lie above the panel's top edge;
        // half a unit is allowed for rounding.
        Assert.True(low.Y >= panel.YMax - 0.5f, $"board bottom {low.Y} under the panel top {panel.YMax}");
        Assert.True(high.Y <= bar.Y + 0.5f, $"board top {high.Y} over the top bar {bar.Y}");
        Assert.True(low.X >= 0f && high.X <= Canvas.ReferenceWidth);
        // the spawn rows lie just off the board, so monsters walk into view
        var spawn = cam.WorldToCanvas(new Vector3(0f, kit.Level.GetWorldPosFromArray(0, LevelController.LowerMonsterRow).Y, 0f));
        Assert.True(spawn.Y < low.Y);
    }

    [Fact]
    public void TheCoopCameraShakesWithTheBattle()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 5151);
        var cam = kit.World.FindObjectOfType<Camera>()!;
        var home = cam.Transform.Position;

        kit.Level.GetComponent<CameraShake>()!.InduceStress(1f);
        kit.Run(0.1f);
        Assert.NotEqual(home, cam.Transform.Position);

        kit.Run(2f);
        // The comparison is exact: once the stress has run out, the camera must be back at its
        // starting position with no drift left.
        Assert.Equal(home, cam.Transform.Position);
    }

    [Fact]
    public void OtherModesKeepTheDefaultFramingOfTheBoard()
    {
        var f = BattleStage.Start(BattleMode.PVE);
        // The default framing shows as the absence of a Camera component in the world.
        Assert.Null(f.World.FindObjectOfType<Camera>());
    }
}
