
namespace Dicefront.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a place in the hierarchy, a transform and
/// components. Create objects through <see cref="World.CreateObject"/> or <see cref="World.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    // where this object was put among its parent's children; removals before it only move it forward
    private int _siblingHint;

    internal SceneObject(World world, string name, long creationIndex)
    {
        World = world;
        Name = name;
        CreationIndex = creationIndex;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public long CreationIndex { get; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Objects that survive scene loads (set on a root object).</summary>
    public bool DontDestroyOnLoad { get; set; }

    public bool IsDestroyed { get; internal set; }

    // the world's list of this object's tag, told of every change that could alter a look-up by tag
    internal World.TagList? TagBucket;

    internal void NoteTagChange()
    {
        if (TagBucket is { } b) b.Version++;
    }
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>True while the object exists and has not been marked for removal.</summary>
    public bool Alive => !IsDestroyed && !IsPendingDestroy;

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            if (!IsDestroyed) World.RetagObject(this, old);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    // kept up to date on every activation and re-parenting, since it is asked for every component every frame
    private bool _activeInHierarchy = true;

    public bool ActiveInHierarchy
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _activeInHierarchy && !IsDestroyed;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool nowActive = _activeSelf && (Parent is null || Parent._activeInHierarchy);
        if (nowActive != _activeInHierarchy) PropagateActive(nowActive);
    }

    private void PropagateActive(bool nowActive)
    {
        _activeInHierarchy = nowActive;
        NoteTagChange();
        // by index, not over a copy: pooled objects switch on and off all the time, and the handlers are
        // idempotent, so one added meanwhile is harmless
        for (int i = 0; i < _components.Count; i++)
        {
            if (nowActive) _components[i].HandleActivated();
            else _components[i].HandleDeactivated();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            bool childActive = child._activeSelf && nowActive;
            if (childActive != child._activeInHierarchy) child.PropagateActive(childActive);
        }
    }

    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent || parent == this) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) return; // a parent cannot become its own child
        var worldPos = Transform.Position;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AppendChild(this);
        if (keepWorldPosition) Transform.Position = worldPos;
        if (!IsDestroyed) RefreshActive();
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.RemoveChild(this);
        Parent.AppendChild(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.RemoveChild(this);
        _siblingHint = Math.Clamp(index, 0, Parent._children.Count);
        Parent._children.Insert(_siblingHint, this);
    }

    private void AppendChild(SceneObject child)
    {
        child._siblingHint = _children.Count;
        _children.Add(child);
    }

    // A parent of hundreds (the board holds every block) would otherwise be scanned from the start.
    private void RemoveChild(SceneObject child)
    {
        var list = _children;
        int i = Math.Min(child._siblingHint, list.Count - 1);
        while (i >= 0 && list[i] != child) i--;
        // an insertion before it moved it back: the hint is too low
        if (i < 0) i = list.IndexOf(child);
        if (i >= 0) list.RemoveAt(i);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) return component;
        _components.Add(component);
        NoteTagChange();
        component.Attach(this);
        World.RegisterComponent(component);
        if (ActiveInHierarchy && !World.HoldActivation(component)) component.HandleActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name (first match, depth first).</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.RemoveChild(this);
        Parent = null;
    }

    internal void RemoveComponentRecord(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
