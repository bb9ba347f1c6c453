namespace AI.A_Star;

public static class NodeExtensions
{
    private static readonly (Vector2Int Offset, double Cost)[] Template =
    [
        (new Vector2Int(1, 0), 1),
        (new Vector2Int(0, 1), 1),
        (new Vector2Int(-1, 0), 1),
        (new Vector2Int(0, -1), 1),
        (new Vector2Int(1, 1), Vector2Int.Sqr),
        (new Vector2Int(1, -1), Vector2Int.Sqr),
        (new Vector2Int(-1, 1), Vector2Int.Sqr),
        (new Vector2Int(-1, -1), Vector2Int.Sqr),
    ];

    /// <summary>The eight moves of the grid with their step costs, straight moves first.</summary>
    public static IReadOnlyList<(Vector2Int Offset, double Cost)> NeighboursTemplate { get; } = Array.AsReadOnly(Template);

    /// <summary>Overwrites the first eight entries of <paramref name="buffer"/> with the neighbours of <paramref name="parent"/>.</summary>
    public static void Fill(this PathNode[] buffer, PathNode parent, Vector2Int target)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length < Template.Length)
        {
            throw new ArgumentException("The buffer needs room for eight nodes.", nameof(buffer));
        }

        var position = parent.Position;
        var distance = parent.TraverseDistance;
        for (var i = 0; i < Template.Length; i++)
        {
            buffer[i] = new PathNode(position + Template[i].Offset, target, distance + Template[i].Cost);
        }
    }
}
