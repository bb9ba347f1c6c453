/*
 * Checks the nodes of the A* search: how they are ordered by cost and how Fill creates the
 * neighbours of a parent node in a caller's buffer.
 */
using AI.A_Star;
using Path = AI.A_Star.Path;

namespace Dicefront.Game.Tests.Pathfinding;

public class PathNodeTests
{
    private static readonly Vector2Int Target = new(2, 1);

    /// <summary>
    /// Seen from the target (2,1), the first node has 1 behind it and a diagonal ahead, the second
    /// a diagonal behind it and 1 ahead. Both add up to 1 + Sqr, so CompareTo must return 0 and not
    /// fall back on the position.
    /// </summary>
    [Fact]
    public void NodesWithEqualEstimatesCompareEqualWhateverTheirPositions()
    {
        var straight = new PathNode(new Vector2Int(1, 0), Target, 1);
        var diagonal = new PathNode(new Vector2Int(1, 1), Target, Vector2Int.Sqr);

        Assert.Equal(0, straight.CompareTo(diagonal));
        Assert.Equal(0, diagonal.CompareTo(straight));
    }

    /// <summary>
    /// The near node costs 2 + 1 = 3. The far one has travelled less, but its estimate is 2 + Sqr,
    /// giving 3 + Sqr in total, so it sorts later.
    /// </summary>
    [Fact]
    public void NodesOrderByTraversedPlusEstimatedCost()
    {
        var near = new PathNode(new Vector2Int(2, 0), Target, 2);
        var far = new PathNode(new Vector2Int(-1, 0), Target, 1);

        Assert.True(near.CompareTo(far) < 0);
        Assert.True(far.CompareTo(near) > 0);
        Assert.Equal(new Vector2Int(-1, 0), far.Position);
        Assert.Equal(1, far.TraverseDistance);
    }

    /// <summary>
    /// The four straight neighbours come before the four diagonal ones, and each adds its step cost
    /// to the 10 already travelled by the parent.
    /// </summary>
    [Fact]
    public void FillFollowsTheNeighbourTableInOrder()
    {
        var buffer = new PathNode[Path.MaxNeighbours];
        var parent = new PathNode(new Vector2Int(5, 5), Target, 10);

        buffer.Fill(parent, Target);

        (int X, int Y, double Cost)[] expected =
        [
            (6, 5, 11), (5, 6, 11), (4, 5, 11), (5, 4, 11),
            (6, 6, 10 + Vector2Int.Sqr), (6, 4, 10 + Vector2Int.Sqr), (4, 6, 10 + Vector2Int.Sqr), (4, 4, 10 + Vector2Int.Sqr),
        ];
        Assert.Equal(expected, buffer.Select(n => (n.Position.X, n.Position.Y, n.TraverseDistance)));
        Assert.Equal(8, NodeExtensions.NeighboursTemplate.Count);
    }

    [Fact]
    public void FillRejectsAMissingOrShortBuffer()
    {
        var parent = new PathNode(default, Target, 0);

        Assert.Throws<ArgumentNullException>("buffer", () => NodeExtensions.Fill(null!, parent, Target));
        Assert.Throws<ArgumentException>("buffer", () => new PathNode[7].Fill(parent, Target));
    }
}
