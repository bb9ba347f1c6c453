
namespace Dicefront.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a place in the hierarchy, a transform and
/// components. Create objects through <see cref="World.CreateObject"/> or <see cref="World.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    // made with the first child: most objects of a board are leaves
    private List<SceneObject>? _children;
    private static readonly SceneObject[] NoChildren = [];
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

    /// <summary>The world the object belongs to.</summary>
    public World World { get; }
    /// <summary>The name the game finds the object by.</summary>
    public string Name { get; set; }
    /// <summary>Order of creation in its world; look-ups answer in this order.</summary>
    public long CreationIndex { get; private set; }
    /// <summary>Position and scale, relative to the parent.</summary>
    public Transform Transform { get; }
    /// <summary>The parent object, or null at the root.</summary>
    public SceneObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            // the transform keeps its parent's at hand: world positions are asked for all the time
            Transform.ParentTransform = value?.Transform;
        }
    }

    private SceneObject? _parent;
    /// <summary>The children in sibling (drawing) order.</summary>
    public IReadOnlyList<SceneObject> Children => (IReadOnlyList<SceneObject>?)_children ?? NoChildren;
    /// <summary>The attached components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Objects that survive scene loads (set on a root object).</summary>
    public bool DontDestroyOnLoad { get; set; }

    /// <summary>True once the object has been removed.</summary>
    public bool IsDestroyed { get; internal set; }

    // the world's list of this object's tag, told of every change that could alter a look-up by tag
    internal World.TagList? TagBucket;

    // Still held by the world's object list or by the list of its tag (dead entries wait there for the next
    // compaction); a removed object is only made again (World.Reuse) once neither holds it.
    internal bool InObjectList;
    internal bool InTagList;
    // the parts of a reusable template's build, on its root
    internal World.TemplateBuild? BuiltFrom;

    /// <summary>
    /// Back to the state of a new object, for <see cref="World.Reuse"/>: named, untagged, active, at the root,
    /// without components or children, at the origin, with the next creation index.
    /// </summary>
    internal void Renew(string name, long creationIndex)
    {
        Name = name;
        CreationIndex = creationIndex;
        _components.Clear();
        _children?.Clear();
        _tag = "Untagged";
        _activeSelf = true;
        _activeInHierarchy = true;
        _siblingHint = 0;
        Parent = null;
        DontDestroyOnLoad = false;
        IsDestroyed = false;
        IsPendingDestroy = false;
        TagBucket = null;
        BuiltFrom = null;
        Transform.Reset();
    }

    internal void NoteTagChange()
    {
        if (TagBucket is { } b) b.Version++;
    }
    /// <summary>True from the call to Destroy until the removal at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>True while the object exists and has not been marked for removal.</summary>
    public bool Alive => !IsDestroyed && !IsPendingDestroy;

    /// <summary>The tag the game finds objects by (FindAllWithTag).</summary>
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

    /// <summary>True when the object carries this tag.</summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The object's own active flag, whatever its parents say.</summary>
    public bool ActiveSelf => _activeSelf;

    // kept up to date on every activation and re-parenting, since it is asked for every component every frame
    private bool _activeInHierarchy = true;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _activeInHierarchy && !IsDestroyed;
    }

    /// <summary>Switches the object on or off; its components hear OnEnable/OnDisable.</summary>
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
        var children = _children;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool childActive = child._activeSelf && nowActive;
            if (childActive != child._activeInHierarchy) child.PropagateActive(childActive);
        }
    }

    /// <summary>Place among the parent's children; later siblings draw over earlier ones.</summary>
    public int SiblingIndex => Parent?._children is { } siblings ? siblings.IndexOf(this) : 0;

    /// <summary>Moves the object under another parent (or to the root).</summary>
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

    /// <summary>Moves the object to the end of its siblings, so it draws on top.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.RemoveChild(this);
        Parent.AppendChild(this);
    }

    /// <summary>Moves the object to the start of its siblings, so it draws below them.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object to a place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.RemoveChild(this);
        var siblings = Parent._children ??= new();
        _siblingHint = Math.Clamp(index, 0, siblings.Count);
        siblings.Insert(_siblingHint, this);
    }

    private void AppendChild(SceneObject child)
    {
        var children = _children ??= new();
        child._siblingHint = children.Count;
        children.Add(child);
    }

    // A parent of hundreds (the board holds every block) would otherwise be scanned from the start.
    private void RemoveChild(SceneObject child)
    {
        var list = _children;
        if (list is null) return;
        int i = Math.Min(child._siblingHint, list.Count - 1);
        while (i >= 0 && list[i] != child) i--;
        // an insertion before it moved it back: the hint is too low
        if (i < 0) i = list.IndexOf(child);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Creates and attaches a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        // while a reusable template is built again, the component of its removed build in this place
        var spare = World.SpareComponent<T>();
        var component = Attach(spare ?? new T());
        World.NoteBuiltComponent(component, spare is not null);
        return component;
    }

    /// <summary>Attaches a component made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        World.NoteCallerMadeComponent();
        return Attach(component);
    }

    private T Attach<T>(T component) where T : Component
    {
        if (IsDestroyed) return component;
        // a component removed earlier comes back as a new one (see World.CanReuse)
        if (component.WasAttached) World.RenewComponent(component);
        _components.Add(component);
        NoteTagChange();
        component.Attach(this);
        World.RegisterComponent(component);
        if (ActiveInHierarchy && !World.HoldActivation(component)) component.HandleActivated();
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Finds the first component of type <typeparamref name="T"/>; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of the type on the object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        if (_children is null) return null;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Fills the list with the components of the type on the object and below it.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        if (_children is null) return;
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of the type on the object or above it.</summary>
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
        if (_children is null) return null;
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

    /// <summary>The object's name, for logs.</summary>
    public override string ToString() => Name;
}
