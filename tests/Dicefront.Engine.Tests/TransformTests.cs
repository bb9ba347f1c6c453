/*
 * Checks on a chain of three nested objects that world position and scale combine the local values
 * of all parents, and that setting a world position reads back the same.
 */
using System.Numerics;

namespace Dicefront.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(-1f, 3f)]
    public void WorldPositionAndScaleFollowEveryParentAndASetPositionLandsWhereAsked(float outer, float inner)
    {
        var world = new World();
        var root = world.CreateObject("root");
        var middle = world.CreateObject("middle", root);
        var leaf = world.CreateObject("leaf", middle);
        root.Transform.LocalPosition = new Vector3(10, 20, 0);
        root.Transform.LocalScale = new Vector3(outer, outer, 1);
        middle.Transform.LocalPosition = new Vector3(1, 2, 0);
        middle.Transform.LocalScale = new Vector3(inner, inner, 1);
        leaf.Transform.LocalPosition = new Vector3(3, -4, 5);

        // With outer 2 and inner 0.5, the middle is at (12, 24, 0) and the leaf at (15, 20, 5),
        // its scale back at 1.
        var middleAt = new Vector3(10 + 1 * outer, 20 + 2 * outer, 0);
        Assert.Equal(middleAt, middle.Transform.Position);
        Assert.Equal(middleAt + new Vector3(3 * inner * outer, -4 * inner * outer, 5), leaf.Transform.Position);
        Assert.Equal(new Vector3(inner * outer, inner * outer, 1), leaf.Transform.LossyScale);

        leaf.Transform.Position = new Vector3(7, 8, 9);
        var back = leaf.Transform.Position;
        // Compared to four decimals because the setter must undo the parents' scale: for -1 and 3
        // the local x is (7 - 9) / -3, which is not exact.
        Assert.Equal(7f, back.X, 4);
        Assert.Equal(8f, back.Y, 4);
        Assert.Equal(9f, back.Z, 4);
    }
}
