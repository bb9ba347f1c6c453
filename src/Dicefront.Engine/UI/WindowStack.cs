namespace Dicefront.Engine;

/// <summary>
/// The open windows of a world, bottom to top. A window joins the top when it is shown and leaves when it
/// starts to close or is removed. The back action (Escape, a phone's back key) goes to the topmost window;
/// while a modal window is open, pointers reach only that window and the windows opened over it.
/// </summary>
public sealed class WindowStack
{
    private readonly List<Window> _open = new();

    internal WindowStack() { }

    /// <summary>The open windows, bottom to top (some may be hidden by a parent switched off).</summary>
    public IReadOnlyList<Window> Open => _open;

    /// <summary>The topmost window that is on screen, or null.</summary>
    public Window? Top
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--)
                if (IsOnScreen(_open[i])) return _open[i];
            return null;
        }
    }

    /// <summary>The topmost modal window that is on screen, or null.</summary>
    public Window? TopModal
    {
        get
        {
            int i = TopModalIndex();
            return i < 0 ? null : _open[i];
        }
    }

    /// <summary>Raised when a window joins or leaves the stack.</summary>
    public event Action? Changed;

    /// <summary>
    /// Gives the back action to the topmost window: it runs the window's <see cref="Window.OnBack"/>, or closes
    /// the window when it has none. Answers false when no window is open, so the screen below may answer.
    /// </summary>
    public bool Back()
    {
        var top = Top;
        if (top is null) return false;
        if (top.OnBack is { } onBack) onBack();
        else top.Close();
        return true;
    }

    /// <summary>
    /// True when a pointer may reach <paramref name="obj"/>: no modal window is open, or the object lies inside
    /// the topmost modal window or a window opened over it.
    /// </summary>
    public bool Accepts(SceneObject? obj)
    {
        int modal = TopModalIndex();
        if (modal < 0) return true;
        for (var o = obj; o is not null; o = o.Parent)
            if (IsAtOrAbove(o, modal)) return true;
        return false;
    }

    /// <summary>Index of the topmost modal window on screen, or -1.</summary>
    internal int TopModalIndex()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i].Modal && IsOnScreen(_open[i])) return i;
        return -1;
    }

    /// <summary>True when the object carries a window at or above stack index <paramref name="floor"/>.</summary>
    internal bool IsAtOrAbove(SceneObject obj, int floor)
    {
        var w = obj.GetComponent<Window>();
        return w is not null && _open.IndexOf(w) >= floor;
    }

    internal void Push(Window window)
    {
        _open.Remove(window);
        _open.Add(window);
        Changed?.Invoke();
    }

    /// <summary>Adds the window at the top unless it is already on the stack.</summary>
    internal void Join(Window window)
    {
        if (_open.Contains(window)) return;
        Push(window);
    }

    internal void Remove(Window window)
    {
        if (_open.Remove(window)) Changed?.Invoke();
    }

    private static bool IsOnScreen(Window w) => !w.IsDestroyed && w.IsOpen && w.GameObject.ActiveInHierarchy;
}
