namespace Dicefront.Engine;

/// <summary>
/// A parameterless notification. A handler given an owner component stays subscribed for the owner's
/// lifetime and no longer: destroying the owner ends its subscriptions at once, whether or not the event
/// ever fires again. Handlers run in the order they subscribed.
/// </summary>
public sealed class GameEvent
{
    // Below this many ended entries the list is not worth compacting.
    private const int CompactFloor = 32;

    private readonly List<Subscription> _handlers = new();
    private int _ended;
    private int _raising;

    /// <summary>Live subscriptions.</summary>
    public int Count => _handlers.Count - _ended;

    /// <summary>Slots the event holds, ended ones included; stays within about twice <see cref="Count"/>.</summary>
    public int Capacity => _handlers.Count;

    /// <summary>Adds a handler; with an owner it ends when the owner is removed.</summary>
    public void Subscribe(Action handler, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // a destroyed owner would never be told to let go
        if (owner is { IsDestroyed: true }) return;
        var s = _spare.Count > 0 ? _spare.Pop() : new Subscription(this);
        s.Begin(handler, owner);
        _handlers.Add(s);
        owner?.Track(s);
    }

    /// <summary>Ends the first live subscription of <paramref name="handler"/>.</summary>
    public void Unsubscribe(Action handler)
    {
        foreach (var s in _handlers)
        {
            if (s.Ended || !handler.Equals(s.Handler)) continue;
            s.Owner?.Forget(s);
            End(s);
            return;
        }
    }

    /// <summary>Calls every live handler in the order they subscribed.</summary>
    public void Raise()
    {
        if (Count == 0) return;
        // Handlers may subscribe, unsubscribe or destroy owners while the event runs. Nothing leaves the list
        // while it is raised (no compaction then) and new handlers go to its end, so walking the entries
        // there were at the start is walking a copy of them.
        var handlers = _handlers;
        int count = handlers.Count;
        _raising++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = handlers[i];
                if (s.Ended || s.Owner is { IsDestroyed: true }) continue;
                s.Handler?.Invoke();
            }
        }
        finally
        {
            _raising--;
        }
        Compact();
    }

    internal void End(Subscription s)
    {
        if (s.Ended) return;
        s.MarkEnded();
        _ended++;
        Compact();
    }

    // Ended entries are marked rather than removed one by one, so ending many (a wave of blocks
    // destroyed in one frame) costs one pass over the list, and the handlers keep their order.
    private void Compact()
    {
        if (_raising > 0 || _ended < CompactFloor || _ended * 2 < _handlers.Count) return;
        // ended entries are held by nothing else (their owners let go when they ended): kept for new ones
        var handlers = _handlers;
        int kept = 0;
        for (int i = 0; i < handlers.Count; i++)
        {
            var s = handlers[i];
            if (s.Ended) _spare.Push(s);
            else handlers[kept++] = s;
        }
        handlers.RemoveRange(kept, handlers.Count - kept);
        _ended = 0;
    }

    private readonly Stack<Subscription> _spare = new();

    /// <summary>One handler on one event, ended by its owner's destruction.</summary>
    internal sealed class Subscription(GameEvent source)
    {
        public GameEvent Source { get; } = source;
        public Action? Handler { get; private set; }
        public Component? Owner { get; private set; }
        public bool Ended { get; private set; }

        public void Begin(Action handler, Component? owner)
        {
            Handler = handler;
            Owner = owner;
            Ended = false;
        }

        // an ended slot waits for the next compaction; it must not keep its owner alive until then
        public void MarkEnded()
        {
            Ended = true;
            Handler = null;
            Owner = null;
        }
    }
}
