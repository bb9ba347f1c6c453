namespace AI.A_Star;

/// <summary>
/// A* over the unbounded eight-way grid. Build one and reuse it: every collection is kept and only
/// cleared between searches, so after the first few searches a search allocates nothing.
/// </summary>
public sealed class Path : IPath
{
    public const int MaxNeighbours = 8;

    // Offsets and costs of NodeExtensions.NeighboursTemplate, by move; a cell's link is its move number.
    private static readonly Vector2Int[] MoveOffsets = [.. NodeExtensions.NeighboursTemplate.Select(move => move.Offset)];
    private static readonly double[] MoveCosts = [.. NodeExtensions.NeighboursTemplate.Select(move => move.Cost)];

    // Index steps between a cell and its neighbour when both lie in one chunk.
    private static readonly int[] MoveIndexSteps = [.. MoveOffsets.Select(offset => offset.X + (offset.Y << SearchCells.ChunkShift))];

    private readonly int maxSteps;

    // The frontier also keeps the search's ignored positions (obstacles and cells already taken) and the
    // links back towards the start, on one record per cell.
    private readonly NodeFrontier frontier;
    private readonly List<Vector2Int> output;

    public Path(int maxSteps, int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSteps);
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        this.maxSteps = maxSteps;
        frontier = new NodeFrontier(initialCapacity);
        output = new List<Vector2Int>(initialCapacity);
    }

    /// <summary>
    /// Searches from <paramref name="start"/> to <paramref name="target"/> around <paramref name="obstacles"/>.
    /// On success <paramref name="path"/> runs from the target back to the start, both included; it is a list
    /// this instance reuses, so copy it before the next search.
    /// </summary>
    public bool Calculate(Vector2Int start, Vector2Int target, IReadOnlyCollection<Vector2Int> obstacles, out IReadOnlyCollection<Vector2Int> path)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        if (!GenerateNodes(start, target, obstacles))
        {
            path = Array.Empty<Vector2Int>();
            return false;
        }

        output.Clear();
        var cells = frontier.Cells;
        var current = target;
        output.Add(current);
        while (true)
        {
            var index = cells.Find(current);
            var move = index < 0 ? -1 : cells.Cells[index].Link;
            if (move < 0)
            {
                break;
            }

            current -= MoveOffsets[move];
            output.Add(current);
        }

        path = output;
        return true;
    }

    internal bool GenerateNodes(Vector2Int start, Vector2Int target, IReadOnlyCollection<Vector2Int> obstacles)
    {
        frontier.Clear();
        frontier.Enqueue(new PathNode(start, target, 0));
        AddObstacles(obstacles);

        var cells = frontier.Cells;
        var steps = 0;
        while (true)
        {
            if (frontier.Count == 0 || steps > maxSteps)
            {
                return false;
            }

            var index = frontier.Pop();
            cells.Cells[index].Ignored = true;
            var position = cells.PositionOf(index);
            if (position == target)
            {
                return true;
            }

            steps++;
            GenerateFrontierNodes(index, position, target);
        }
    }

    // The neighbours of the node just taken, in neighbour-table order. A neighbour that is ignored is skipped;
    // one not yet in the frontier is queued; one in it is replaced only when the new way there is strictly
    // shorter. Each queued or replaced neighbour links back to the parent.
    internal void GenerateFrontierNodes(int parentIndex, Vector2Int parentPosition, Vector2Int target)
    {
        var cells = frontier.Cells;
        var generation = cells.Generation;
        var parentTraverse = cells.Cells[parentIndex].Traverse;
        var local = parentIndex & (SearchCells.ChunkArea - 1);
        var inner = (uint)((local & SearchCells.ChunkMask) - 1) < SearchCells.ChunkMask - 1
            && (uint)((local >> SearchCells.ChunkShift) - 1) < SearchCells.ChunkMask - 1;
        for (var move = 0; move < MaxNeighbours; move++)
        {
            var index = inner ? parentIndex + MoveIndexSteps[move] : cells.Locate(parentPosition + MoveOffsets[move]);
            ref var cell = ref cells.Cells[index];
            var traverse = parentTraverse + MoveCosts[move];
            if (cell.Stamp != generation)
            {
                cell = SearchCell.Reached(generation, traverse, move);
                frontier.Push(index, traverse + (parentPosition + MoveOffsets[move] - target).DistanceEstimate());
            }
            else if (cell.Ignored)
            {
                continue;
            }
            else if (cell.HeapIndex < 0)
            {
                cell.Traverse = traverse;
                cell.Link = move;
                frontier.Push(index, traverse + (parentPosition + MoveOffsets[move] - target).DistanceEstimate());
            }
            else if (cell.Traverse > traverse)
            {
                cell.Traverse = traverse;
                cell.Link = move;
                frontier.Replace(cell.HeapIndex, traverse + (parentPosition + MoveOffsets[move] - target).DistanceEstimate());
            }
        }
    }

    private void Ignore(Vector2Int position)
    {
        var cells = frontier.Cells;
        cells.Touch(cells.Locate(position)).Ignored = true;
    }

    // Typed loops keep the common collections from boxing an enumerator on every search.
    private void AddObstacles(IReadOnlyCollection<Vector2Int> obstacles)
    {
        switch (obstacles)
        {
            case Vector2Int[] array:
                foreach (var position in array)
                {
                    Ignore(position);
                }

                break;
            case List<Vector2Int> list:
                foreach (var position in list)
                {
                    Ignore(position);
                }

                break;
            case HashSet<Vector2Int> set:
                foreach (var position in set)
                {
                    Ignore(position);
                }

                break;
            default:
                foreach (var position in obstacles)
                {
                    Ignore(position);
                }

                break;
        }
    }
}
