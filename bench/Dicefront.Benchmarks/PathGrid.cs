using AI.A_Star;

namespace Dicefront.Benchmarks;

/// <summary>
/// A square area with seeded random obstacles, closed in by a ring of obstacles so that the unbounded
/// searches and the graph search see exactly the same cells. Start and target are opposite corners.
/// </summary>
public sealed class PathGrid
{
    private PathGrid(int size, double density, int seed)
    {
        Size = size;
        Blocked = new bool[size, size];
        var random = new Random(seed);
        var obstacles = new List<Vector2Int>();
        for (var i = -1; i <= size; i++)
        {
            obstacles.Add(new Vector2Int(i, -1));
            obstacles.Add(new Vector2Int(i, size));
        }

        for (var i = 0; i < size; i++)
        {
            obstacles.Add(new Vector2Int(-1, i));
            obstacles.Add(new Vector2Int(size, i));
        }

        Start = new Vector2Int(0, 0);
        Target = new Vector2Int(size - 1, size - 1);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cell = new Vector2Int(x, y);
                if (random.NextDouble() < density && cell != Start && cell != Target)
                {
                    Blocked[x, y] = true;
                    obstacles.Add(cell);
                }
            }
        }

        Obstacles = obstacles.ToArray();
    }

    /// <summary>The grid of the first seed from <paramref name="seed"/> on whose corners are connected.</summary>
    public static PathGrid Create(int size, double density, int seed)
    {
        while (true)
        {
            var grid = new PathGrid(size, density, seed++);
            if (grid.CornersConnected())
            {
                return grid;
            }
        }
    }

    public int Size { get; }

    /// <summary>Obstacles inside the area, by column and row.</summary>
    public bool[,] Blocked { get; }

    /// <summary>The same obstacles plus the ring, as the searches take them.</summary>
    public Vector2Int[] Obstacles { get; }

    public Vector2Int Start { get; }

    public Vector2Int Target { get; }

    public static readonly (int X, int Y, double Cost)[] Moves =
    [
        (1, 0, 1), (0, 1, 1), (-1, 0, 1), (0, -1, 1),
        (1, 1, Vector2Int.Sqr), (1, -1, Vector2Int.Sqr), (-1, 1, Vector2Int.Sqr), (-1, -1, Vector2Int.Sqr),
    ];

    private bool CornersConnected()
    {
        var seen = new bool[Size, Size];
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue((Start.X, Start.Y));
        seen[Start.X, Start.Y] = true;
        while (queue.TryDequeue(out var cell))
        {
            if (cell.X == Target.X && cell.Y == Target.Y)
            {
                return true;
            }

            foreach (var (dx, dy, _) in Moves)
            {
                int x = cell.X + dx, y = cell.Y + dy;
                if (x >= 0 && y >= 0 && x < Size && y < Size && !Blocked[x, y] && !seen[x, y])
                {
                    seen[x, y] = true;
                    queue.Enqueue((x, y));
                }
            }
        }

        return false;
    }

    public static double PathCost(IReadOnlyCollection<Vector2Int> path)
    {
        var cost = 0.0;
        Vector2Int? previous = null;
        foreach (var cell in path)
        {
            if (previous is { } p)
            {
                cost += p.X != cell.X && p.Y != cell.Y ? Vector2Int.Sqr : 1;
            }

            previous = cell;
        }

        return cost;
    }
}

/// <summary>A well-mixed hash for grid positions (their own hash, X + Y, collides along diagonals).</summary>
public sealed class GridPositionComparer : IEqualityComparer<Vector2Int>
{
    public static readonly GridPositionComparer Instance = new();

    public bool Equals(Vector2Int a, Vector2Int b) => a.X == b.X && a.Y == b.Y;

    public int GetHashCode(Vector2Int v)
    {
        var bits = (((ulong)(uint)v.X << 32) | (uint)v.Y) * 0x9E3779B97F4A7C15UL;
        return (int)(bits >> 32);
    }
}
