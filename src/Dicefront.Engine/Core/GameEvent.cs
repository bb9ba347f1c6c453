namespace Dicefront.Engine;

/// <summary>
/// A parameterless notification. Handlers that belong to a destroyed component are dropped when the event
/// is raised, so a subscriber stays subscribed for its lifetime and no longer.
/// </summary>
public sealed class GameEvent
{
    private readonly List<(Component? Owner, Action Handler)> _handlers = new();

    public int Count => _handlers.Count;

    public void Subscribe(Action handler, Component? owner = null) => _handlers.Add((owner, handler));

    public void Unsubscribe(Action handler)
    {
        int i = _handlers.FindIndex(h => h.Handler == handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public void Raise()
    {
        _handlers.RemoveAll(h => h.Owner is { IsDestroyed: true });
        if (_handlers.Count == 0) return;
        // a copy, so handlers may subscribe or unsubscribe while the event runs
        foreach (var (owner, handler) in _handlers.ToArray())
        {
            if (owner is { IsDestroyed: true }) continue;
            handler();
        }
    }
}
