namespace AI.A_Star;

/// <summary>
/// A* over the unbounded eight-way grid. Build one and reuse it: every collection is kept and only
/// cleared between searches, so after the first few searches a search allocates nothing.
/// </summary>
public sealed class Path : IPath
{
    public const int MaxNeighbours = 8;

    private static readonly Func<PathNode, Vector2Int> NodePosition = node => node.Position;

    private readonly PathNode[] neighbours = new PathNode[MaxNeighbours];
    private readonly int maxSteps;
    private readonly BinaryHeap<Vector2Int, PathNode> frontier;
    private readonly HashIndex<Vector2Int, byte> ignoredPositions;
    private readonly List<Vector2Int> output;
    private readonly HashIndex<Vector2Int, Vector2Int> links;

    public Path(int maxSteps, int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSteps);
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        this.maxSteps = maxSteps;
        frontier = new BinaryHeap<Vector2Int, PathNode>(NodePosition, initialCapacity);
        ignoredPositions = new HashIndex<Vector2Int, byte>(0);
        output = new List<Vector2Int>(initialCapacity);
        links = new HashIndex<Vector2Int, Vector2Int>(initialCapacity);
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
        var current = target;
        output.Add(current);
        while (true)
        {
            var slot = links.Find(current);
            if (slot < 0)
            {
                break;
            }

            current = links.Values[slot];
            output.Add(current);
        }

        path = output;
        return true;
    }

    internal bool GenerateNodes(Vector2Int start, Vector2Int target, IReadOnlyCollection<Vector2Int> obstacles)
    {
        frontier.Clear();
        ignoredPositions.Clear();
        links.Clear();
        frontier.Enqueue(new PathNode(start, target, 0));
        AddObstacles(obstacles);

        var steps = 0;
        while (true)
        {
            if (frontier.Count == 0 || steps > maxSteps)
            {
                return false;
            }

            var node = frontier.Dequeue();
            ignoredPositions.FindOrAdd(node.Position, out _);
            if (node.Position == target)
            {
                return true;
            }

            steps++;
            GenerateFrontierNodes(node, target);
        }
    }

    internal void GenerateFrontierNodes(PathNode parent, Vector2Int target)
    {
        neighbours.Fill(parent, target);
        var from = parent.Position;
        for (var i = 0; i < MaxNeighbours; i++)
        {
            ref readonly var node = ref neighbours[i];
            var position = node.Position;
            if (ignoredPositions.Find(position) >= 0)
            {
                continue;
            }

            if (!frontier.FindOrReserve(position, out var index))
            {
                frontier.AppendReserved(index, node);
            }
            else if (frontier.ItemAt(index).TraverseDistance > node.TraverseDistance)
            {
                frontier.Replace(index, node);
            }
            else
            {
                continue;
            }

            var link = links.FindOrAdd(position, out _);
            links.Values[link] = from;
        }
    }

    // Typed loops keep the common collections from boxing an enumerator on every search.
    private void AddObstacles(IReadOnlyCollection<Vector2Int> obstacles)
    {
        switch (obstacles)
        {
            case Vector2Int[] array:
                foreach (var position in array)
                {
                    ignoredPositions.FindOrAdd(position, out _);
                }

                break;
            case List<Vector2Int> list:
                foreach (var position in list)
                {
                    ignoredPositions.FindOrAdd(position, out _);
                }

                break;
            case HashSet<Vector2Int> set:
                foreach (var position in set)
                {
                    ignoredPositions.FindOrAdd(position, out _);
                }

                break;
            default:
                foreach (var position in obstacles)
                {
                    ignoredPositions.FindOrAdd(position, out _);
                }

                break;
        }
    }
}
