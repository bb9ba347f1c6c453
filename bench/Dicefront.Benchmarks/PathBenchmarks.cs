/*
 * Times three searches on one shared grid, with the priority-queue version as the baseline. Setup
 * builds the grid and the search objects once per size and density, and the benchmark methods
 * reuse them. Path and the queue search receive the obstacles on every call, while the graph
 * search takes the grid in its constructor.
 */
using BenchmarkDotNet.Attributes;
using Path = AI.A_Star.Path;

namespace Dicefront.Benchmarks;

/// <summary>One corner-to-corner search per operation on a seeded maze, three ways.</summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private PathGrid grid = null!;
    private Path path = null!;
    private PathPriorityQueueSearch queueSearch = null!;
    private PathQuikGraphSearch graphSearch = null!;

    [Params(64, 256)]
    public int Size { get; set; }

    [Params(0.20, 0.35)]
    public double Density { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        grid = PathGrid.Create(Size, Density, seed: 20240 + Size);
        // Twice the number of cells: 8,192 for size 64 and 131,072 for size 256.
        var maxSteps = Size * Size * 2;
        path = new Path(maxSteps, 0);
        queueSearch = new PathPriorityQueueSearch(maxSteps);
        graphSearch = new PathQuikGraphSearch(grid);

        // All three must agree on the length of the shortest path, or the race means nothing.
        if (!path.Calculate(grid.Start, grid.Target, grid.Obstacles, out var ours)
            || !queueSearch.Calculate(grid.Start, grid.Target, grid.Obstacles, out var theirs)
            || !graphSearch.Calculate(grid.Start, grid.Target, out var graphCost, out _))
        {
            throw new InvalidOperationException($"No path on the {Size} grid at density {Density}.");
        }

        // Costs are compared, not cells, because equally short routes may differ. The tolerance
        // absorbs rounding from adding diagonal steps in another order.
        var cost = PathGrid.PathCost(ours);
        if (Math.Abs(cost - PathGrid.PathCost(theirs)) > 1e-9 || Math.Abs(cost - graphCost) > 1e-9)
        {
            throw new InvalidOperationException($"Searches disagree: {cost}, {PathGrid.PathCost(theirs)}, {graphCost}.");
        }
    }

    /// <summary>
    /// Returning the length keeps the search's result in use.
    /// </summary>
    [Benchmark]
    public int IndexedHeap() => path.Calculate(grid.Start, grid.Target, grid.Obstacles, out var result) ? result.Count : 0;

    [Benchmark(Baseline = true)]
    public int PriorityQueue() => queueSearch.Calculate(grid.Start, grid.Target, grid.Obstacles, out var result) ? result.Count : 0;

    [Benchmark]
    public int QuikGraph() => graphSearch.Calculate(grid.Start, grid.Target, out _, out var length) ? length : 0;
}
