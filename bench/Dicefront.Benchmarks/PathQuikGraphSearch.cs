/*
 * Turns a square grid into a directed graph once, then answers shortest-path queries on it with
 * cost and length. Cells are numbered row by row through Index, and the weight and estimate
 * functions turn those numbers back into columns and rows with % and /. Each Calculate builds its
 * own algorithm and observer over the shared graph and overwrites Examined.
 */
using AI.A_Star;
using QuikGraph;
using QuikGraph.Algorithms.Observers;
using QuikGraph.Algorithms.ShortestPath;

namespace Dicefront.Benchmarks;

/// <summary>QuikGraph's A* on the free cells of a <see cref="PathGrid"/>, with the same moves, costs and estimate.
/// The graph is built once; each search stops as soon as the target is taken from the queue.</summary>
public sealed class PathQuikGraphSearch
{
    private readonly AdjacencyGraph<int, SEdge<int>> graph = new(allowParallelEdges: false);
    private readonly int size;
    private readonly Func<SEdge<int>, double> weight;

    public PathQuikGraphSearch(PathGrid grid)
    {
        size = grid.Size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                if (!grid.Blocked[x, y])
                {
                    graph.AddVertex(Index(x, y));
                }
            }
        }

        // A second pass, because AddEdge needs both of its vertices in the graph already.
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                if (grid.Blocked[x, y])
                {
                    continue;
                }

                foreach (var (dx, dy, _) in PathGrid.Moves)
                {
                    int nx = x + dx, ny = y + dy;
                    // The bounds must be tested before Blocked is indexed. Only the destination is
                    // checked, so a diagonal may pass between blocked cells.
                    if (nx >= 0 && ny >= 0 && nx < size && ny < size && !grid.Blocked[nx, ny])
                    {
                        graph.AddEdge(new SEdge<int>(Index(x, y), Index(nx, ny)));
                    }
                }
            }
        }

        // A step is diagonal when column and row both change. With size 10, 12 to 23 goes from
        // (2,1) to (3,2) and costs Vector2Int.Sqr; 12 to 13 keeps its row and costs 1.
        weight = edge => edge.Source % size != edge.Target % size && edge.Source / size != edge.Target / size ? Vector2Int.Sqr : 1;
    }

    public int Examined { get; private set; }

    public bool Calculate(Vector2Int start, Vector2Int target, out double cost, out int length)
    {
        var goal = Index(target.X, target.Y);
        var search = new AStarShortestPathAlgorithm<int, SEdge<int>>(
            graph, weight, v => new Vector2Int((v % size) - target.X, (v / size) - target.Y).DistanceEstimate());
        var predecessors = new VertexPredecessorRecorderObserver<int, SEdge<int>>();
        Examined = 0;
        search.ExamineVertex += v =>
        {
            // Counted before the goal test, so the goal itself is included.
            Examined++;
            if (v == goal)
            {
                search.Abort();
            }
        };

        using (predecessors.Attach(search))
        {
            search.Compute(Index(start.X, start.Y));
        }

        length = 0;
        // A goal that was never reached has no recorded predecessor, so the result is false with
        // length 0.
        if (!search.TryGetDistance(goal, out cost) || double.IsInfinity(cost) || !predecessors.TryGetPath(goal, out var edges))
        {
            return false;
        }

        // Length counts cells, not moves: three edges give 4.
        length = edges.Count() + 1;
        return true;
    }

    private int Index(int x, int y) => (y * size) + x;
}
