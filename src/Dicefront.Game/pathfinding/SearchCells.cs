using System.Runtime.CompilerServices;

namespace AI.A_Star;

/// <summary>What one search knows about one grid cell, packed into 16 bytes.</summary>
internal struct SearchCell
{
    private const byte IgnoredFlag = 0x10;
    private const byte LinkedFlag = 0x08;
    private const byte MoveMask = 0x07;

    /// <summary>The record is valid only when this equals the table's generation.</summary>
    public ushort Stamp;

    private byte flags;

    /// <summary>Position in the frontier's heap, or -1 when the cell is not in it.</summary>
    public int HeapIndex;

    public double Traverse;

    /// <summary>An obstacle, or a cell already taken from the frontier.</summary>
    public bool Ignored
    {
        readonly get => (flags & IgnoredFlag) != 0;
        set => flags = value ? (byte)(flags | IgnoredFlag) : (byte)(flags & ~IgnoredFlag);
    }

    /// <summary>The neighbour-table move that last reached this cell (its parent is the cell minus that
    /// offset), or -1 when nothing links here.</summary>
    public int Link
    {
        readonly get => (flags & LinkedFlag) != 0 ? flags & MoveMask : -1;
        set => flags = (byte)((flags & IgnoredFlag) | (value >= 0 ? LinkedFlag | (value & MoveMask) : 0));
    }

    public static SearchCell Fresh(ushort stamp) => new() { Stamp = stamp, HeapIndex = -1 };

    public static SearchCell Reached(ushort stamp, double traverse, int move) =>
        new() { Stamp = stamp, HeapIndex = -1, Traverse = traverse, flags = (byte)(LinkedFlag | move) };
}

/// <summary>
/// Sparse grid of cell records in 16 × 16 chunks. A search touches cells in clusters, so nearly every
/// neighbour lies in the chunk of its parent and is reached by plain index arithmetic; chunks themselves
/// are found through a small hash directory. Clearing bumps a generation; chunk storage is kept.
/// </summary>
internal sealed class SearchCells
{
    public const int ChunkShift = 4;
    public const int ChunkMask = (1 << ChunkShift) - 1;
    public const int ChunkArea = 1 << (2 * ChunkShift);

    private readonly HashIndex<Vector2Int, int> directory;
    private SearchCell[] cells;
    private Vector2Int[] chunks;
    private int chunkCount;
    private ushort generation = 1;
    private Vector2Int cachedChunk;
    private int cachedId = -1;

    public SearchCells(int initialCells)
    {
        var capacity = Math.Max(4, (int)Math.Min(1 << 16, ((long)initialCells + ChunkArea - 1) / ChunkArea));
        directory = new HashIndex<Vector2Int, int>(capacity);
        cells = new SearchCell[capacity * ChunkArea];
        chunks = new Vector2Int[capacity];
    }

    public ushort Generation => generation;

    /// <summary>The records; the array is replaced when the table grows, so fetch it again after <see cref="Locate"/>.</summary>
    public SearchCell[] Cells => cells;

    public void Clear()
    {
        directory.Clear();
        chunkCount = 0;
        cachedId = -1;
        if (generation == ushort.MaxValue)
        {
            Array.Clear(cells);
            generation = 1;
        }
        else
        {
            generation++;
        }
    }

    /// <summary>The index of the cell at <paramref name="position"/>, adding its chunk when needed. The record may be stale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Locate(Vector2Int position)
    {
        var chunk = new Vector2Int(position.X >> ChunkShift, position.Y >> ChunkShift);
        var id = cachedId >= 0 && chunk.X == cachedChunk.X && chunk.Y == cachedChunk.Y ? cachedId : LocateChunk(chunk);
        return (id * ChunkArea) | ((position.Y & ChunkMask) << ChunkShift) | (position.X & ChunkMask);
    }

    /// <summary>The index of the cell at <paramref name="position"/> when its record is valid, otherwise -1.</summary>
    public int Find(Vector2Int position)
    {
        var slot = directory.Find(new Vector2Int(position.X >> ChunkShift, position.Y >> ChunkShift));
        if (slot < 0)
        {
            return -1;
        }

        var index = (directory.Values[slot] * ChunkArea) | ((position.Y & ChunkMask) << ChunkShift) | (position.X & ChunkMask);
        return cells[index].Stamp == generation ? index : -1;
    }

    /// <summary>The record at <paramref name="index"/>, reset to "unknown" first when it is stale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref SearchCell Touch(int index)
    {
        ref var cell = ref cells[index];
        if (cell.Stamp != generation)
        {
            cell = SearchCell.Fresh(generation);
        }

        return ref cell;
    }

    public Vector2Int PositionOf(int index)
    {
        var chunk = chunks[index / ChunkArea];
        return new Vector2Int((chunk.X << ChunkShift) | (index & ChunkMask), (chunk.Y << ChunkShift) | ((index >> ChunkShift) & ChunkMask));
    }

    private int LocateChunk(Vector2Int chunk)
    {
        var slot = directory.FindOrAdd(chunk, out var added);
        if (added)
        {
            if (chunkCount == chunks.Length)
            {
                Array.Resize(ref chunks, chunks.Length * 2);
                Array.Resize(ref cells, chunks.Length * ChunkArea);
            }

            chunks[chunkCount] = chunk;
            directory.Values[slot] = chunkCount++;
        }

        cachedChunk = chunk;
        cachedId = directory.Values[slot];
        return cachedId;
    }
}
