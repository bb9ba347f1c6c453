namespace AI.A_Star;

/// <summary>A min-heap that also finds an item by its key.</summary>
public interface IBinaryHeap<TKey, T>
{
    void Enqueue(T item);

    T Dequeue();

    void Clear();

    bool TryGet(TKey key, out T item);

    void Modify(T item);

    int Count { get; }
}
