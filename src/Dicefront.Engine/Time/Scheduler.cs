namespace Dicefront.Engine;

/// <summary>One scheduled call of a component's method.</summary>
internal sealed class Routine
{
    public Component Owner = null!;
    public Action Action = null!;
    public double Due;
    public double Period;
    public bool Repeating;
    public long Seq;
    public long CreatedSeq;
    public bool Cancelled;
    public int HeapIndex = -1;
}

/// <summary>
/// Named timed routines of a world: due routines run in due-time order, ties in scheduling order.
/// Routines are kept in an indexed binary heap and recycled, so a steady stream of repeating routines
/// allocates nothing per tick.
/// </summary>
internal sealed class Scheduler
{
    private Routine[] _heap = new Routine[64];
    private int _count;
    private long _seq;
    private readonly Stack<Routine> _pool = new();
    private readonly List<Routine> _deferred = new();

    public int Count => _count;

    public Routine Schedule(Component owner, Action action, double due, double period, bool repeating)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Action = action;
        r.Due = due;
        r.Period = period;
        r.Repeating = repeating;
        r.Seq = _seq++;
        r.CreatedSeq = r.Seq;
        r.Cancelled = false;
        Push(r);
        return r;
    }

    /// <summary>Removes a routine from the heap (it must be in it) and recycles it.</summary>
    public void Remove(Routine r)
    {
        if (r.HeapIndex < 0)
        {
            // running or set aside for the next tick: dropped when the pass ends
            r.Cancelled = true;
            return;
        }
        int i = r.HeapIndex;
        _count--;
        if (i != _count)
        {
            _heap[i] = _heap[_count];
            _heap[i].HeapIndex = i;
            _heap[_count] = null!;
            if (!SiftUp(i)) SiftDown(i);
        }
        else _heap[_count] = null!;
        r.HeapIndex = -1;
        Recycle(r);
    }

    private void Recycle(Routine r)
    {
        r.Owner = null!;
        r.Action = null!;
        _pool.Push(r);
    }

    /// <summary>
    /// Runs every routine due at or before <paramref name="now"/>. A routine that game code schedules during
    /// this pass waits for the next tick even when already due; a repeating routine that falls due again
    /// within the same long frame catches up.
    /// </summary>
    public void RunDue(double now, Action<Routine> run)
    {
        long createdLimit = _seq;
        _deferred.Clear();
        while (_count > 0 && _heap[0].Due <= now)
        {
            var top = _heap[0];
            PopTop();
            if (top.CreatedSeq >= createdLimit)
            {
                _deferred.Add(top);
                continue;
            }
            if (top.Repeating)
            {
                // rescheduled before it runs, so the routine may cancel itself
                top.Due += top.Period;
                top.Seq = _seq++;
                Push(top);
                run(top);
            }
            else
            {
                top.Owner.ForgetRoutine(top);
                run(top);
                Recycle(top);
            }
        }
        foreach (var r in _deferred)
        {
            if (r.Cancelled) Recycle(r);
            else Push(r);
        }
        _deferred.Clear();
    }

    private void PopTop()
    {
        var top = _heap[0];
        _count--;
        if (_count > 0)
        {
            _heap[0] = _heap[_count];
            _heap[0].HeapIndex = 0;
            SiftDown(0);
        }
        _heap[_count] = null!;
        top.HeapIndex = -1;
    }

    private void Push(Routine r)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_count] = r;
        r.HeapIndex = _count;
        _count++;
        SiftUp(_count - 1);
    }

    private static bool Less(Routine a, Routine b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private bool SiftUp(int i)
    {
        bool moved = false;
        var r = _heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(r, _heap[p])) break;
            _heap[i] = _heap[p];
            _heap[i].HeapIndex = i;
            i = p;
            moved = true;
        }
        _heap[i] = r;
        r.HeapIndex = i;
        return moved;
    }

    private void SiftDown(int i)
    {
        var r = _heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _count) break;
            int c = l + 1 < _count && Less(_heap[l + 1], _heap[l]) ? l + 1 : l;
            if (!Less(_heap[c], r)) break;
            _heap[i] = _heap[c];
            _heap[i].HeapIndex = i;
            i = c;
        }
        _heap[i] = r;
        r.HeapIndex = i;
    }
}
