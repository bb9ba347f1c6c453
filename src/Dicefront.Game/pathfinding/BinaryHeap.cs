using System.Runtime.CompilerServices;

namespace AI.A_Star;

/// <summary>
/// Indexed binary min-heap: at most one item per key, found by key in constant time.
/// Among equal items the one that arrived last ends up nearest the root.
/// </summary>
public sealed class BinaryHeap<TKey, T> : IBinaryHeap<TKey, T>
    where TKey : notnull
    where T : IComparable<T>
{
    // Key -> index in collection. Each heap position also remembers its key's slot in the map,
    // so moving an item updates the map without hashing its key again.
    private readonly HashIndex<TKey, int> map;
    private readonly Func<T, TKey> lookupFunc;
    private T[] collection;
    private int[] slots;
    private int count;

    public BinaryHeap(Func<T, TKey> lookupFunc, int capacity)
    {
        ArgumentNullException.ThrowIfNull(lookupFunc);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        this.lookupFunc = lookupFunc;
        map = new HashIndex<TKey, int>(capacity);
        collection = new T[Math.Max(capacity, 4)];
        slots = new int[collection.Length];
    }

    public int Count => count;

    /// <summary>Adds an item whose key is not in the heap yet.</summary>
    /// <exception cref="ArgumentException">An item with the same key is already in the heap; use <see cref="Modify"/>.</exception>
    public void Enqueue(T item)
    {
        var slot = map.FindOrAdd(lookupFunc(item), out var added, slots);
        if (!added)
        {
            throw new ArgumentException("An item with the same key is already in the heap.", nameof(item));
        }

        Append(item, slot);
    }

    /// <summary>Takes the least item; an empty heap gives the default item.</summary>
    public T Dequeue()
    {
        if (count == 0)
        {
            return default!;
        }

        var top = collection[0];
        map.RemoveAt(slots[0], slots);
        RemoveRoot();
        return top;
    }

    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(collection, 0, count);
        }

        count = 0;
        map.Clear();
    }

    public bool TryGet(TKey key, out T item)
    {
        var slot = map.Find(key);
        if (slot < 0)
        {
            item = default!;
            return false;
        }

        item = collection[map.Values[slot]];
        return true;
    }

    /// <summary>Replaces the item that has the same key and restores the heap order.</summary>
    /// <exception cref="KeyNotFoundException">No item with that key is in the heap.</exception>
    public void Modify(T item)
    {
        var slot = map.Find(lookupFunc(item));
        if (slot < 0)
        {
            throw new KeyNotFoundException("value");
        }

        Replace(map.Values[slot], item);
    }

    private void Replace(int index, T item)
    {
        // Rise as Enqueue does (an equal parent is passed); only an item that did not rise may sink.
        var moved = SiftUp(index, item);
        if (moved == index)
        {
            SiftDown(index, item);
        }
    }

    private void RemoveRoot()
    {
        count--;
        var last = collection[count];
        var lastSlot = slots[count];
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            collection[count] = default!;
        }

        if (count > 0)
        {
            SiftDown(0, last, lastSlot);
        }
    }

    private void Append(T item, int slot)
    {
        if (count == collection.Length)
        {
            var size = collection.Length * 2;
            Array.Resize(ref collection, size);
            Array.Resize(ref slots, size);
        }

        slots[count] = slot;
        var index = count++;
        SiftUp(index, item, slot);
    }

    // The sifts move a hole instead of swapping pairs; the items end up where repeated swaps would put them.
    private int SiftUp(int index, T item) => SiftUp(index, item, slots[index]);

    private int SiftUp(int index, T item, int slot)
    {
        var values = map.Values;
        while (index > 0)
        {
            var parent = (index - 1) >> 1;
            if (item.CompareTo(collection[parent]) > 0)
            {
                break;
            }

            collection[index] = collection[parent];
            var parentSlot = slots[parent];
            slots[index] = parentSlot;
            values[parentSlot] = index;
            index = parent;
        }

        collection[index] = item;
        slots[index] = slot;
        values[slot] = index;
        return index;
    }

    private void SiftDown(int index, T item) => SiftDown(index, item, slots[index]);

    private void SiftDown(int index, T item, int slot)
    {
        var values = map.Values;
        while (true)
        {
            var best = LargestIndex(index, item);
            if (best == index)
            {
                break;
            }

            collection[index] = collection[best];
            var childSlot = slots[best];
            slots[index] = childSlot;
            values[childSlot] = index;
            index = best;
        }

        collection[index] = item;
        slots[index] = slot;
        values[slot] = index;
    }

    /// <summary>Which of position <paramref name="index"/> (holding <paramref name="item"/>) and its children belongs on
    /// top. Comparisons are strict: the parent wins ties, and the left child wins a tie with the right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int LargestIndex(int index, T item)
    {
        var left = (2 * index) + 1;
        if (left >= count)
        {
            return index;
        }

        var best = index;
        ref readonly T bestItem = ref item;
        if (collection[left].CompareTo(item) < 0)
        {
            best = left;
            bestItem = ref collection[left];
        }

        var right = left + 1;
        if (right < count && collection[right].CompareTo(bestItem) < 0)
        {
            best = right;
        }

        return best;
    }
}
