using System.Collections.Concurrent;

namespace Dicefront.Server.Api;

/// <summary>At most <c>limit</c> events per key in any window of <c>window</c>; for sign-in attempts and sent notices.</summary>
public sealed class RateLimiter(int limit, TimeSpan window, Func<long>? clockMs = null)
{
    private readonly ConcurrentDictionary<string, Queue<long>> _events = new();
    private readonly Func<long> _clock = clockMs ?? (() => Environment.TickCount64);
    private long _lastSweep;

    /// <summary>Counts the event and answers true, or answers false when the key is over its limit.</summary>
    public bool TryTake(string key)
    {
        var now = _clock();
        var span = (long)window.TotalMilliseconds;
        if (now - Interlocked.Read(ref _lastSweep) > span * 4) Sweep(now, span);
        var q = _events.GetOrAdd(key, _ => new Queue<long>());
        lock (q)
        {
            while (q.Count > 0 && now - q.Peek() >= span) q.Dequeue();
            if (q.Count >= limit) return false;
            q.Enqueue(now);
            return true;
        }
    }

    // keys of senders gone quiet are dropped, so the table does not grow for ever
    private void Sweep(long now, long span)
    {
        Interlocked.Exchange(ref _lastSweep, now);
        foreach (var (key, q) in _events)
        {
            lock (q)
            {
                if (q.Count == 0 || now - q.Last() >= span) _events.TryRemove(key, out _);
            }
        }
    }
}
