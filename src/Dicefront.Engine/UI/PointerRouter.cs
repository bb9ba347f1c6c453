using System.Numerics;

namespace Dicefront.Engine;

/// <summary>Hears a press on its object.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer was pressed on the object.</summary>
    void OnPointerDown(PointerEventData e);
}

/// <summary>Hears the release of a press that began on its object.</summary>
public interface IPointerUpHandler
{
    /// <summary>The press that began here was released.</summary>
    void OnPointerUp(PointerEventData e);
}

/// <summary>Hears clicks: press and release on it without a drag.</summary>
public interface IPointerClickHandler
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData e);
}

/// <summary>Hears the start of a drag from its object.</summary>
public interface IBeginDragHandler
{
    /// <summary>A drag from the object began.</summary>
    void OnBeginDrag(PointerEventData e);
}

/// <summary>Hears every move of a drag from its object.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved during the drag.</summary>
    void OnDrag(PointerEventData e);
}

/// <summary>Hears the end of a drag from its object.</summary>
public interface IEndDragHandler
{
    /// <summary>The drag ended.</summary>
    void OnEndDrag(PointerEventData e);
}

/// <summary>Hears a drag released over its object.</summary>
public interface IDropHandler
{
    /// <summary>Something dragged was released over the object.</summary>
    void OnDrop(PointerEventData e);
}

/// <summary>Hears the mouse wheel over its object.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned over the object.</summary>
    void OnScroll(PointerEventData e);
}

/// <summary>A component that can refuse a pointer hit on its object (for example while it should be ignored).</summary>
public interface IRaycastFilter
{
    /// <summary>False to let a pointer at this canvas point pass through the object.</summary>
    bool IsRaycastLocationValid(Vector2 canvasPoint, object? eventCamera);
}

/// <summary>What a pointer event carries, in canvas units (y up).</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in canvas units.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement; positive scrolls up.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object being dragged, while a drag is on.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The topmost graphic under the pointer when the event was made.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>True once the press has turned into a drag.</summary>
    public bool Dragging { get; internal set; }
}

/// <summary>
/// Routes one pointer (the mouse) to the UI: it hits the topmost graphic that takes pointers and delivers
/// down, up, click, begin-drag, drag, end-drag and drop to the nearest object up the hierarchy that
/// handles each. A click needs press and release on the same handler without a drag.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>Movement in canvas units before a press turns into a drag.</summary>
    public const float DragThreshold = 12f;

    private readonly World _world;
    private readonly List<(Graphic Graphic, int Canvas, int Depth)> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private PointerEventData? _current;
    private SceneObject? _clickTarget;
    private SceneObject? _downTarget;
    private SceneObject? _dragTarget;
    private int _modalFloor = -1;

    internal PointerRouter(World world) => _world = world;

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPressed => _current is not null;
    /// <summary>True while a drag is on.</summary>
    public bool IsDragging => _current?.Dragging == true;
    /// <summary>The last pointer position, in canvas units.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The pointer was pressed at a canvas point.</summary>
    public void PointerDown(Vector2 position)
    {
        if (_current is not null) PointerUp(position);
        Position = position;
        var hit = RaycastTop(position);
        var e = new PointerEventData { Position = position, PressPosition = position, PointerEnter = hit };
        _current = e;
        _downTarget = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        e.PointerPress = _downTarget ?? _clickTarget;
        if (_downTarget is not null)
            foreach (var h in Handlers<IPointerDownHandler>(_downTarget)) h.OnPointerDown(e);
    }

    /// <summary>The pointer moved to a canvas point.</summary>
    public void PointerMove(Vector2 position)
    {
        var delta = position - Position;
        Position = position;
        var e = _current;
        if (e is null) return;
        e.Delta = delta;
        e.Position = position;
        if (!e.Dragging)
        {
            if (_dragTarget is null || Vector2.Distance(position, e.PressPosition) < DragThreshold) return;
            if (!_dragTarget.Alive) { _dragTarget = null; return; }
            e.Dragging = true;
            e.PointerDrag = _dragTarget;
            foreach (var h in Handlers<IBeginDragHandler>(_dragTarget)) h.OnBeginDrag(e);
        }
        if (_dragTarget is { Alive: true })
            foreach (var h in Handlers<IDragHandler>(_dragTarget)) h.OnDrag(e);
    }

    /// <summary>The pointer was released at a canvas point.</summary>
    public void PointerUp(Vector2 position)
    {
        var e = _current;
        if (e is null) return;
        if (position != Position) PointerMove(position);
        e.Position = position;
        _current = null;

        // the dragged element usually stops blocking pointers while it flies, so this finds what lies below
        var hit = RaycastTop(position);
        e.PointerEnter = hit;

        if (_downTarget is { Alive: true })
            foreach (var h in Handlers<IPointerUpHandler>(_downTarget)) h.OnPointerUp(e);

        if (e.Dragging)
        {
            var dropTarget = FindHandler<IDropHandler>(hit);
            if (dropTarget is { Alive: true })
                foreach (var h in Handlers<IDropHandler>(dropTarget)) h.OnDrop(e);
            if (_dragTarget is { Alive: true })
                foreach (var h in Handlers<IEndDragHandler>(_dragTarget)) h.OnEndDrag(e);
        }
        else if (_clickTarget is { Alive: true } && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
        {
            foreach (var h in Handlers<IPointerClickHandler>(_clickTarget)) h.OnPointerClick(e);
        }

        e.Dragging = false;
        e.PointerDrag = null;
        _downTarget = _clickTarget = _dragTarget = null;
    }

    /// <summary>The mouse wheel over the UI; positive scrolls up.</summary>
    public void Scroll(Vector2 position, float delta)
    {
        var hit = RaycastTop(position);
        var target = FindHandler<IScrollHandler>(hit);
        if (target is null) return;
        var e = new PointerEventData { Position = position, ScrollDelta = delta, PointerEnter = hit };
        foreach (var h in Handlers<IScrollHandler>(target)) h.OnScroll(e);
    }

    /// <summary>A press, and a release at the same place.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    /// <summary>
    /// The topmost graphic under the point that takes pointers, or null. While a modal window is open only
    /// that window and the windows over it take pointers.
    /// </summary>
    public SceneObject? RaycastTop(Vector2 position)
    {
        _modalFloor = _world.Windows.TopModalIndex();
        _world.FindObjectsOfType(_canvases);
        // stable sort by sort order; equal orders keep creation order
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.GameObject.CreationIndex.CompareTo(b.GameObject.CreationIndex));
        SceneObject? top = null;
        foreach (var canvas in _canvases)
        {
            var hit = RaycastTree(canvas.GameObject, position, blocked: false, inside: _modalFloor < 0);
            if (hit is not null) top = hit;
        }
        return top;
    }

    // Depth first in draw order: the last hit found is the one drawn on top. Outside the modal window
    // (inside false) nothing is hit, but the walk goes on to find the window's subtree.
    private SceneObject? RaycastTree(SceneObject obj, Vector2 p, bool blocked, bool inside)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { BlocksRaycasts: false }) blocked = true;
        if (!inside && _world.Windows.IsAtOrAbove(obj, _modalFloor)) inside = true;
        SceneObject? top = null;
        if (!blocked && inside)
        {
            var g = obj.GetComponent<Graphic>();
            if (g is { RaycastTarget: true, Enabled: true } && g.Rect is { } rt && rt.CanvasRect.Contains(p) && PassesFilters(obj, p)) top = obj;
        }
        // a scroll view clips what it holds: content scrolled out of it is not drawn there, so it takes no pointer there
        if (obj.GetComponent<ScrollView>() is not null && obj.GetComponent<RectTransform>() is { } view && !view.CanvasRect.Contains(p))
            return top;
        foreach (var child in obj.Children)
        {
            var hit = RaycastTree(child, p, blocked, inside);
            if (hit is not null) top = hit;
        }
        return top;
    }

    private static bool PassesFilters(SceneObject obj, Vector2 p)
    {
        foreach (var c in obj.Components)
            if (c is IRaycastFilter f && c.Enabled && !f.IsRaycastLocationValid(p, null)) return false;
        return true;
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    private static IEnumerable<T> Handlers<T>(SceneObject obj) where T : class
    {
        foreach (var c in obj.Components.ToArray())
            if (c is T t && c.IsActiveAndEnabled) yield return t;
    }
}
