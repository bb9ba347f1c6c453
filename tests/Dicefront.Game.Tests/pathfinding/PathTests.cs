/*
 * Checks the A* search on an unbounded grid with eight directions, where a straight step costs 1
 * and a diagonal one Vector2Int.Sqr. Calculate returns whether the target was reached and hands
 * out the cells from the target back to the start, or an empty path on failure. Small cases fix
 * the rules for budget, obstacles and ties by hand. The random mazes compare the cost with
 * ReferenceCost, a separate Dijkstra that follows the same movement rules, while AssertWalkable
 * and PathCost examine the path itself.
 */
using AI.A_Star;
using Path = AI.A_Star.Path;

namespace Dicefront.Game.Tests.Pathfinding;

public class PathTests
{
    private static readonly Vector2Int[] None = [];

    private static Vector2Int V(int x, int y) => new(x, y);

    [Fact]
    public void StartEqualToTargetGivesThatOnePosition()
    {
        var search = new Path(10, 0);

        Assert.True(search.Calculate(V(4, -3), V(4, -3), None, out var path));
        Assert.Equal([V(4, -3)], path);
    }

    /// <summary>
    /// Going through (1,0) or (1,1) costs 1 + Sqr either way, so the two nodes tie. The straight
    /// neighbour is enqueued first, yet the expected path runs through the diagonal one: a change
    /// to the queue that serves ties in order of arrival would fail here.
    /// </summary>
    [Fact]
    public void DiagonalNeighbourEnqueuedLaterIsTakenFirst()
    {
        var search = new Path(100, 16);

        Assert.True(search.Calculate(V(0, 0), V(2, 1), None, out var path));
        Assert.Equal([V(2, 1), V(1, 1), V(0, 0)], path);
    }

    /// <summary>
    /// A budget of 1 covers the start and one node after it. Both adjacent targets fit, while (2,0)
    /// would need a third node and ends with an empty path.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 0, false)]
    public void BudgetOfOneTakesAtMostTwoNodes(int targetX, int targetY, bool found)
    {
        var search = new Path(1, 0);

        Assert.Equal(found, search.Calculate(V(0, 0), V(targetX, targetY), None, out var path));
        Assert.Equal(found ? 2 : 0, path.Count);
    }

    /// <summary>
    /// The target is not exempt from the obstacles. As the grid has no edge, it is the budget of
    /// 200 that ends this search.
    /// </summary>
    [Fact]
    public void BlockedTargetIsNeverReached()
    {
        var search = new Path(200, 0);

        Assert.False(search.Calculate(V(0, 0), V(1, 0), [V(1, 0)], out var path));
        Assert.Empty(path);
    }

    /// <summary>
    /// The start is not tested against the obstacles, so a char standing on a blocked cell can
    /// still leave it.
    /// </summary>
    [Fact]
    public void StartAmongTheObstaclesStillSearches()
    {
        var search = new Path(10, 0);

        Assert.True(search.Calculate(V(0, 0), V(1, 0), [V(0, 0)], out var path));
        Assert.Equal([V(1, 0), V(0, 0)], path);
    }

    /// <summary>
    /// A diagonal step looks only at the cell it lands on, so blocked cells on both sides of the
    /// corner do not stop it. ReferenceCost has to allow the same.
    /// </summary>
    [Fact]
    public void DiagonalStepSlipsBetweenTwoBlockedSides()
    {
        var search = new Path(10, 0);

        Assert.True(search.Calculate(V(0, 0), V(1, 1), [V(1, 0), V(0, 1)], out var path));
        Assert.Equal([V(1, 1), V(0, 0)], path);
    }

    [Fact]
    public void WallIsWalkedAroundOnTheUnboundedGrid()
    {
        // A wall from (2, -5) to (2, 5) between start and target.
        var wall = Enumerable.Range(-5, 11).Select(y => V(2, y)).ToList();
        var search = new Path(1000, 0);

        Assert.True(search.Calculate(V(0, 0), V(4, 0), wall, out var path));

        AssertWalkable(path, V(4, 0), V(0, 0), wall);
        // The cheapest detour passes an end of the wall at (2,6) or (2,-6) and costs 8 + 4 * Sqr.
        // The square from -8 to 8 leaves the reference room for it, and comparing to 9 decimals
        // absorbs rounding from adding the steps in another order.
        Assert.Equal(PathCost(path), ReferenceCost(V(0, 0), V(4, 0), wall, -8, 8), 9);
    }

    [Fact]
    public void FailedSearchKeepsThePreviousResult()
    {
        var search = new Path(5, 0);
        Assert.True(search.Calculate(V(0, 0), V(2, 0), None, out var first));
        // The copy is what makes the last assertion meaningful: if the search reused its result
        // list, the failed call would change the first path, and only a separate array could
        // reveal that.
        var kept = first.ToArray();

        Assert.False(search.Calculate(V(0, 0), V(50, 0), None, out var second));

        Assert.Empty(second);
        Assert.Equal(kept, first);
    }

    [Fact]
    public void MissingObstaclesAreAnArgumentError()
    {
        var search = new Path(5, 0);

        Assert.Throws<ArgumentNullException>("obstacles", () => search.Calculate(V(0, 0), V(1, 0), null!, out _));
    }

    /// <summary>
    /// The step budget must be at least 1, while a capacity of 0 is accepted. With both arguments
    /// bad, as in the second case, maxSteps is the one reported.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "maxSteps")]
    [InlineData(-3, -1, "maxSteps")]
    [InlineData(1, -1, "initialCapacity")]
    public void ConstructionChecksItsArguments(int maxSteps, int initialCapacity, string parameter)
    {
        Assert.Throws<ArgumentOutOfRangeException>(parameter, () => new Path(maxSteps, initialCapacity));
    }

    // One instance, many searches over seeded mazes closed in by a ring: each path must be walkable
    // and as short as a plain Dijkstra finds, so nothing of one search leaks into the next.
    [Theory]
    [InlineData(11, 20, 0.2)]
    [InlineData(12, 24, 0.35)]
    [InlineData(13, 40, 0.3)]
    public void ReusedSearchFindsShortestPathsOnRandomMazes(int seed, int size, double density)
    {
        var random = new Random(seed);
        var search = new Path(100000, 0);
        var found = 0;
        for (var round = 0; round < 12; round++)
        {
            var obstacles = new HashSet<Vector2Int>();
            // The ring includes its corners, since a diagonal step could otherwise slip out there.
            // Closing the maze keeps the search inside the square that ReferenceCost covers, and
            // lets an unreachable target end by running out of cells instead of budget.
            for (var x = -1; x <= size; x++)
            {
                obstacles.Add(V(x, -1));
                obstacles.Add(V(x, size));
                obstacles.Add(V(-1, x));
                obstacles.Add(V(size, x));
            }

            for (var x = 0; x < size; x++)
            {
                for (var y = 0; y < size; y++)
                {
                    if (random.NextDouble() < density)
                    {
                        obstacles.Add(V(x, y));
                    }
                }
            }

            var start = V(random.Next(size), random.Next(size));
            var target = V(random.Next(size), random.Next(size));
            // The random fill may have blocked either end. A blocked target could not be reached
            // at all, so both cells are freed before the two searches run.
            obstacles.Remove(start);
            obstacles.Remove(target);
            var input = obstacles.ToList();

            var expected = ReferenceCost(start, target, obstacles, -1, size);
            var ok = search.Calculate(start, target, input, out var path);

            Assert.Equal(!double.IsPositiveInfinity(expected), ok);
            if (ok)
            {
                found++;
                AssertWalkable(path, target, start, obstacles);
                Assert.Equal(expected, PathCost(path), 9);
            }
        }

        // Guards against a run in which no maze had a solution, since the path checks above would
        // then not have been made even once.
        Assert.True(found > 0);
    }

    /// <summary>
    /// Expects the order Calculate returns, with the target as first and the start as last. The
    /// loop tests the cells before the last one against the obstacles, leaving out the start, which
    /// may be blocked. A zero step is refused as well, so a cell may not appear twice in a row.
    /// </summary>
    private static void AssertWalkable(IReadOnlyCollection<Vector2Int> path, Vector2Int first, Vector2Int last, ICollection<Vector2Int> obstacles)
    {
        var cells = path.ToList();
        Assert.Equal(first, cells[0]);
        Assert.Equal(last, cells[^1]);
        for (var i = 1; i < cells.Count; i++)
        {
            var step = cells[i] - cells[i - 1];
            Assert.True(Math.Abs(step.X) <= 1 && Math.Abs(step.Y) <= 1 && step != default, $"{cells[i - 1]} to {cells[i]} is no step");
            Assert.DoesNotContain(cells[i - 1], obstacles);
        }
    }

    private static double PathCost(IReadOnlyCollection<Vector2Int> path)
    {
        var cells = path.ToList();
        var cost = 0.0;
        for (var i = 1; i < cells.Count; i++)
        {
            var step = cells[i] - cells[i - 1];
            cost += step.X != 0 && step.Y != 0 ? Vector2Int.Sqr : 1;
        }

        return cost;
    }

    /// <summary>Plain Dijkstra over the square from min to max in both coordinates; infinity when unreachable.</summary>
    private static double ReferenceCost(Vector2Int start, Vector2Int target, ICollection<Vector2Int> obstacles, int min, int max)
    {
        var blocked = new HashSet<Vector2Int>(obstacles);
        var best = new Dictionary<Vector2Int, double> { [start] = 0 };
        var queue = new PriorityQueue<Vector2Int, double>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var cell, out var cost))
        {
            // The queue cannot lower the priority of an entry, so a cell reached more cheaply is
            // queued again. The older, dearer entry is recognised here and skipped.
            if (cost > best[cell])
            {
                continue;
            }

            if (cell == target)
            {
                return cost;
            }

            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    var next = V(cell.X + dx, cell.Y + dy);
                    if ((dx == 0 && dy == 0) || next.X < min || next.X > max || next.Y < min || next.Y > max || blocked.Contains(next))
                    {
                        continue;
                    }

                    var nextCost = cost + (dx != 0 && dy != 0 ? Vector2Int.Sqr : 1);
                    if (!best.TryGetValue(next, out var known) || nextCost < known)
                    {
                        best[next] = nextCost;
                        queue.Enqueue(next, nextCost);
                    }
                }
            }
        }

        return double.PositiveInfinity;
    }
}
