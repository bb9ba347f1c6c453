/*
 * Searches a grid without edges from start to target around the obstacles given with each call.
 * Calculate empties the shared collections, loads the obstacles, then expands the cheapest queued
 * cell until the target comes out, the queue runs dry or maxSteps is passed. The collections
 * belong to the instance, so calls must not overlap, and a returned path holds only until the next
 * successful search refills output.
 */
using System.Runtime.InteropServices;
using AI.A_Star;

namespace Dicefront.Benchmarks;

/// <summary>
/// The same A* (eight moves, step costs 1 and √2, octile estimate, unbounded grid) written the usual way on
/// the standard library's PriorityQueue with lazy deletion: improved nodes are queued again and stale
/// entries skipped when they come out. Collections are reused between searches.
/// </summary>
public sealed class PathPriorityQueueSearch
{
    private readonly PriorityQueue<Vector2Int, double> open = new();
    private readonly Dictionary<Vector2Int, double> cost = new(GridPositionComparer.Instance);
    private readonly Dictionary<Vector2Int, Vector2Int> cameFrom = new(GridPositionComparer.Instance);
    private readonly HashSet<Vector2Int> closed = new(GridPositionComparer.Instance);
    private readonly HashSet<Vector2Int> blocked = new(GridPositionComparer.Instance);
    private readonly List<Vector2Int> output = [];
    private readonly int maxSteps;

    public PathPriorityQueueSearch(int maxSteps) => this.maxSteps = maxSteps;

    public bool Calculate(Vector2Int start, Vector2Int target, Vector2Int[] obstacles, out IReadOnlyCollection<Vector2Int> path)
    {
        open.Clear();
        cost.Clear();
        cameFrom.Clear();
        closed.Clear();
        blocked.Clear();
        foreach (var obstacle in obstacles)
        {
            blocked.Add(obstacle);
        }

        cost[start] = 0;
        open.Enqueue(start, (start - target).DistanceEstimate());
        var steps = 0;
        while (open.TryDequeue(out var current, out _))
        {
            // Add returns false for a cell that was already expanded, which is how a stale entry
            // is recognised.
            if (!closed.Add(current))
            {
                continue;
            }

            if (current == target)
            {
                output.Clear();
                output.Add(current);
                // Walks back from the target, so the path runs target to start. The start is
                // closed first and never gets a predecessor, which ends the loop.
                while (cameFrom.TryGetValue(current, out current))
                {
                    output.Add(current);
                }

                path = output;
                return true;
            }

            // Ends the search when the target is walled off on the endless grid. It counts after
            // the target test, so start == target succeeds even with a limit of 0.
            if (++steps > maxSteps)
            {
                break;
            }

            var g = cost[current];
            foreach (var (dx, dy, step) in PathGrid.Moves)
            {
                var next = new Vector2Int(current.X + dx, current.Y + dy);
                if (blocked.Contains(next) || closed.Contains(next))
                {
                    continue;
                }

                var nextCost = g + step;
                // A new entry starts at 0, so exists must be tested before known. Nothing may be
                // added to cost while this reference is in use.
                ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(cost, next, out var exists);
                if (exists && known <= nextCost)
                {
                    continue;
                }

                known = nextCost;
                cameFrom[next] = current;
                open.Enqueue(next, nextCost + (next - target).DistanceEstimate());
            }
        }

        path = Array.Empty<Vector2Int>();
        return false;
    }
}
