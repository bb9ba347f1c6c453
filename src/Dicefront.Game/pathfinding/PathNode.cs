namespace AI.A_Star;

/// <summary>A search node; nodes order by estimated total cost alone.</summary>
public readonly struct PathNode : IComparable<PathNode>
{
    private readonly double estimatedTotalCost;
    private readonly double heuristicDistance;

    public PathNode(Vector2Int position, Vector2Int target, double traverseDistance)
    {
        Position = position;
        TraverseDistance = traverseDistance;
        heuristicDistance = (position - target).DistanceEstimate();
        estimatedTotalCost = traverseDistance + heuristicDistance;
    }

    // For stores that keep a node's parts apart and rebuild it later with its exact total.
    internal PathNode(Vector2Int position, double traverseDistance, double estimatedTotalCost)
    {
        Position = position;
        TraverseDistance = traverseDistance;
        this.estimatedTotalCost = estimatedTotalCost;
        heuristicDistance = estimatedTotalCost - traverseDistance;
    }

    public Vector2Int Position { get; }

    public double TraverseDistance { get; }

    internal double EstimatedTotalCost => estimatedTotalCost;

    public int CompareTo(PathNode other) => estimatedTotalCost.CompareTo(other.estimatedTotalCost);
}
