using System.Runtime.CompilerServices;

namespace AI.A_Star;

/// <summary>
/// The search's frontier: the same indexed binary heap as <see cref="BinaryHeap{TKey, T}"/>, with the same
/// order and tie rules, specialised for path nodes. The heap holds only each node's estimated total cost
/// and its cell; the distance travelled lives in the cell records, which also carry the search's ignored
/// positions and links, so one look-up per neighbour answers every question.
/// </summary>
internal sealed class NodeFrontier : IBinaryHeap<Vector2Int, PathNode>
{
    private readonly SearchCells cells;
    private Entry[] heap;
    private int count;

    public NodeFrontier(int capacity)
    {
        cells = new SearchCells(capacity);
        heap = new Entry[Math.Max(capacity, 16)];
    }

    public int Count => count;

    public SearchCells Cells => cells;

    public void Enqueue(PathNode item)
    {
        var index = cells.Locate(item.Position);
        ref var cell = ref cells.Touch(index);
        if (cell.HeapIndex >= 0)
        {
            throw new ArgumentException("An item with the same key is already in the heap.", nameof(item));
        }

        cell.Traverse = item.TraverseDistance;
        Push(index, item.EstimatedTotalCost);
    }

    public PathNode Dequeue()
    {
        if (count == 0)
        {
            return default;
        }

        var cost = heap[0].Cost;
        var index = Pop();
        return new PathNode(cells.PositionOf(index), cells.Cells[index].Traverse, cost);
    }

    /// <summary>Empties the heap and forgets every cell record, ignored positions and links included.</summary>
    public void Clear()
    {
        count = 0;
        cells.Clear();
    }

    public bool TryGet(Vector2Int key, out PathNode item)
    {
        var index = cells.Find(key);
        if (index < 0 || cells.Cells[index].HeapIndex < 0)
        {
            item = default;
            return false;
        }

        ref readonly var cell = ref cells.Cells[index];
        item = new PathNode(key, cell.Traverse, heap[cell.HeapIndex].Cost);
        return true;
    }

    public void Modify(PathNode item)
    {
        var index = cells.Find(item.Position);
        if (index < 0 || cells.Cells[index].HeapIndex < 0)
        {
            throw new KeyNotFoundException("value");
        }

        ref var cell = ref cells.Cells[index];
        cell.Traverse = item.TraverseDistance;
        Replace(cell.HeapIndex, item.EstimatedTotalCost);
    }

    /// <summary>Adds cell <paramref name="index"/>, whose record is already filled in, with the given cost.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int index, double cost)
    {
        if (count == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
        }

        SiftUp(count++, new Entry(cost, index), cells.Cells);
    }

    /// <summary>Takes the root and returns its cell, which leaves the heap.</summary>
    public int Pop()
    {
        var top = heap[0].Cell;
        var records = cells.Cells;
        records[top].HeapIndex = -1;
        count--;
        if (count > 0)
        {
            SiftDown(0, heap[count], records);
        }

        return top;
    }

    /// <summary>Gives the entry at heap position <paramref name="position"/> a new cost and restores the order:
    /// it rises as an enqueued item does, and only an entry that did not rise may sink.</summary>
    public void Replace(int position, double cost)
    {
        var records = cells.Cells;
        var entry = new Entry(cost, heap[position].Cell);
        if (SiftUp(position, entry, records) == position)
        {
            SiftDown(position, entry, records);
        }
    }

    // An entry climbs past parents that are not cheaper, so among equal costs the newest ends nearest the root.
    private int SiftUp(int position, Entry entry, SearchCell[] records)
    {
        var items = heap;
        while (position > 0)
        {
            var parent = (position - 1) >> 1;
            var above = items[parent];
            if (entry.Cost > above.Cost)
            {
                break;
            }

            items[position] = above;
            records[above.Cell].HeapIndex = position;
            position = parent;
        }

        items[position] = entry;
        records[entry.Cell].HeapIndex = position;
        return position;
    }

    // A child takes the place only when strictly cheaper; the left child wins a tie with the right.
    private void SiftDown(int position, Entry entry, SearchCell[] records)
    {
        var items = heap;
        var size = count;
        while (true)
        {
            var left = (2 * position) + 1;
            if (left >= size)
            {
                break;
            }

            var best = left;
            var bestCost = items[left].Cost;
            var right = left + 1;
            if (right < size && items[right].Cost < bestCost)
            {
                best = right;
                bestCost = items[right].Cost;
            }

            if (!(bestCost < entry.Cost))
            {
                break;
            }

            var below = items[best];
            items[position] = below;
            records[below.Cell].HeapIndex = position;
            position = best;
        }

        items[position] = entry;
        records[entry.Cell].HeapIndex = position;
    }

    private readonly record struct Entry(double Cost, int Cell);
}
