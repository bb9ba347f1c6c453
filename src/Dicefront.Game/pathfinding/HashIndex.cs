using System.Runtime.CompilerServices;

namespace AI.A_Star;

/// <summary>
/// Open-addressing hash table (linear probing, power-of-two size) behind the search's sets and maps.
/// Clearing bumps a generation stamp instead of wiping the arrays, so a reused table costs nothing to
/// reset. Vector2Int keys get their own mixing: their public hash (X + Y) puts a whole anti-diagonal
/// of the grid into one bucket.
/// </summary>
internal sealed class HashIndex<TKey, TValue>
    where TKey : notnull
{
    private const ulong Fibonacci = 0x9E3779B97F4A7C15UL;
    private const int MinCapacity = 16;

    private TKey[] keys;
    private TValue[] values;
    private int[] stamps;
    private int generation = 1;
    private int shift;
    private int mask;
    private int growAt;

    public HashIndex(int capacity)
    {
        var size = MinCapacity;
        // Keep the load at or below one half.
        while (size < capacity * 2L && size < (1 << 30))
        {
            size <<= 1;
        }

        keys = new TKey[size];
        values = new TValue[size];
        stamps = new int[size];
        SetSize(size);
    }

    public int Count { get; private set; }

    public TValue[] Values => values;

    /// <summary>The slot holding <paramref name="key"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(TKey key)
    {
        var slot = Home(key);
        while (stamps[slot] == generation)
        {
            if (KeyEquals(keys[slot], key))
            {
                return slot;
            }

            slot = (slot + 1) & mask;
        }

        return -1;
    }

    /// <summary>The slot of <paramref name="key"/>, adding it (with a default value) when missing.</summary>
    /// <param name="backRefs">Only for int values that index an array of slots (the heap's): when the table
    /// grows, entries change slots, and for each moved entry that element is set to its new slot.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int FindOrAdd(TKey key, out bool added, int[]? backRefs = null)
    {
        var slot = Home(key);
        while (stamps[slot] == generation)
        {
            if (KeyEquals(keys[slot], key))
            {
                added = false;
                return slot;
            }

            slot = (slot + 1) & mask;
        }

        added = true;
        if (Count >= growAt)
        {
            Grow(backRefs);
            slot = Home(key);
            while (stamps[slot] == generation)
            {
                slot = (slot + 1) & mask;
            }
        }

        Occupy(slot, key);
        return slot;
    }

    /// <summary>Removes the entry in <paramref name="slot"/>, closing the gap by shifting later entries of the
    /// probe run back; moved entries are reported through <paramref name="backRefs"/> as in <see cref="FindOrAdd"/>.</summary>
    public void RemoveAt(int slot, int[]? backRefs)
    {
        Count--;
        var hole = slot;
        var next = (hole + 1) & mask;
        while (stamps[next] == generation)
        {
            var home = Home(keys[next]);
            // The entry may fill the hole unless its home lies cyclically in (hole, next].
            var stays = hole <= next ? home > hole && home <= next : home > hole || home <= next;
            if (!stays)
            {
                keys[hole] = keys[next];
                values[hole] = values[next];
                if (typeof(TValue) == typeof(int) && backRefs is not null)
                {
                    backRefs[Unsafe.As<TValue, int>(ref values[hole])] = hole;
                }

                hole = next;
            }

            next = (next + 1) & mask;
        }

        stamps[hole] = 0;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TKey>())
        {
            keys[hole] = default!;
        }
    }

    public void Clear()
    {
        Count = 0;
        if (generation == int.MaxValue)
        {
            Array.Clear(stamps);
            generation = 1;
        }
        else
        {
            generation++;
        }

        if (RuntimeHelpers.IsReferenceOrContainsReferences<TKey>())
        {
            Array.Clear(keys);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool KeyEquals(TKey a, TKey b)
    {
        if (typeof(TKey) == typeof(Vector2Int))
        {
            var va = Unsafe.As<TKey, Vector2Int>(ref a);
            var vb = Unsafe.As<TKey, Vector2Int>(ref b);
            return va.X == vb.X && va.Y == vb.Y;
        }

        return EqualityComparer<TKey>.Default.Equals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(TKey key)
    {
        ulong bits;
        if (typeof(TKey) == typeof(Vector2Int))
        {
            var v = Unsafe.As<TKey, Vector2Int>(ref key);
            bits = ((ulong)(uint)v.X << 32) | (uint)v.Y;
        }
        else
        {
            bits = (uint)EqualityComparer<TKey>.Default.GetHashCode(key);
        }

        return (int)((bits * Fibonacci) >> shift);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Occupy(int slot, TKey key)
    {
        keys[slot] = key;
        values[slot] = default!;
        stamps[slot] = generation;
        Count++;
    }

    private void SetSize(int size)
    {
        mask = size - 1;
        shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
        growAt = size / 2;
    }

    private void Grow(int[]? backRefs)
    {
        var oldKeys = keys;
        var oldValues = values;
        var oldStamps = stamps;
        var oldGeneration = generation;
        var size = oldKeys.Length * 2;
        keys = new TKey[size];
        values = new TValue[size];
        stamps = new int[size];
        generation = 1;
        Count = 0;
        SetSize(size);
        for (var i = 0; i < oldKeys.Length; i++)
        {
            if (oldStamps[i] != oldGeneration)
            {
                continue;
            }

            var slot = Home(oldKeys[i]);
            while (stamps[slot] == generation)
            {
                slot = (slot + 1) & mask;
            }

            Occupy(slot, oldKeys[i]);
            values[slot] = oldValues[i];
            if (typeof(TValue) == typeof(int) && backRefs is not null)
            {
                backRefs[Unsafe.As<TValue, int>(ref values[slot])] = slot;
            }
        }
    }
}
