using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dicefront.Engine;

/// <summary>
/// Everything of one running game: its objects, clock, random source, scenes, services and input.
/// <see cref="Tick"/> runs, in this order: actions posted from other threads (<see cref="Post"/>), due
/// timed routines (due-time order, ties in scheduling order), <c>Update</c>, <c>FixedUpdate</c> at 50 Hz,
/// then pending removals and the pending scene load.
/// Removed objects and components are only marked in the world's lists, which every look-up and the frame
/// loop skip; the lists are compacted once enough of them is dead, so a removal costs the same on a board
/// of a hundred objects as on one of thousands.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly Dictionary<string, TagList> _byTag = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _fixedUpdatables = new();
    private List<Component> _toStart = new();
    private List<Component> _toStartNext = new();
    private List<SceneObject> _pendingDestroy = new();
    private List<SceneObject> _destroyBatch = new();
    private readonly List<(SceneObject Obj, double Due)> _timedDestroy = new();
    private readonly List<Component> _pendingActivation = new();
    private long _nextCreationIndex;
    private int _buildDepth;
    private double _fixedAccumulator;
    // destroyed entries still in _objects and in the component lists
    private int _deadObjects;
    private int _deadComponents;
    private int _stoppedUpdates;
    // the frame loop's place in the update list while it runs (-1 outside it), its end, and the first
    // registration it does not call this frame
    private int _updateCursor = -1;
    private int _updateEnd;
    private long _updateRegistrationLimit;
    private readonly Action<Routine> _runRoutine;
    private readonly Queue<Action> _posted = new();
    private readonly Queue<Action> _postedBatch = new();

    /// <param name="random">The rules' random source.</param>
    /// <param name="log">Where the world's log lines go.</param>
    /// <param name="looksRandom">The random of looks (particles, sound variation); never the rules' one.</param>
    public World(IRandom? random = null, ILog? log = null, IRandom? looksRandom = null)
    {
        Random = random ?? new SeededRandom(1);
        LooksRandom = looksRandom ?? new SeededRandom(LooksSeed);
        Log = log ?? new MemoryLog();
        Scenes = new SceneManager(this);
        Pointer = new PointerRouter(this);
        _runRoutine = RunRoutine;
        // kept builds belong to the scene that removed them
        Scenes.SceneLoaded += _ => _removedBuilds.Clear();
    }

    /// <summary>The world's time: frame time, game time, time scale and frame count.</summary>
    public Clock Clock { get; } = new();
    /// <summary>The rules' random: every draw that can change a battle comes from here.</summary>
    public IRandom Random { get; set; }

    /// <summary>
    /// A second random for looks only (particle jitter, sound variation), so showing more or fewer effects never
    /// changes what the rules draw.
    /// </summary>
    public IRandom LooksRandom { get; set; }

    private const int LooksSeed = 0x4C4F4F4B;
    /// <summary>Where the world's log lines go.</summary>
    public ILog Log { get; set; }
    /// <summary>The services the game reaches by type.</summary>
    public Services Services { get; } = new();
    /// <summary>The registered scenes and the scene loading.</summary>
    public SceneManager Scenes { get; }
    /// <summary>The pointer (mouse) routing into the UI.</summary>
    public PointerRouter Pointer { get; }
    /// <summary>The open windows, bottom to top; the back action and modal pointer blocking go through it.</summary>
    public WindowStack Windows { get; } = new();
    /// <summary>Sound requests of the frame, played by the host.</summary>
    public AudioBus Audio { get; } = new();
    /// <summary>The mixer's exposed levels.</summary>
    public AudioMixer Mixer { get; } = new();
    internal Scheduler Scheduler { get; } = new();

    /// <summary>Number of timed routines waiting.</summary>
    public int PendingRoutines => Scheduler.Count;

    /// <summary>The live objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            if (_deadObjects > 0) CompactObjects();
            return _objects;
        }
    }

    // ---- creation ----

    /// <summary>Creates an empty, active object under an optional parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (_build is { } build) return CreateBuiltObject(build, name, parent);
        var obj = new SceneObject(this, name, _nextCreationIndex++);
        Enlist(obj, parent);
        return obj;
    }

    private void Enlist(SceneObject obj, SceneObject? parent)
    {
        _objects.Add(obj);
        obj.InObjectList = true;
        var bucket = TagListOf(obj.Tag);
        bucket.Items.Add(obj);
        bucket.Version++;
        obj.TagBucket = bucket;
        obj.InTagList = true;
        if (parent is not null) obj.SetParent(parent);
    }

    // ---- reuse of removed objects ----

    /// <summary>
    /// True when <paramref name="removed"/> was removed from this world and nothing of the world holds it any
    /// more: it has left the object list and its tag's list (removed entries wait there until a compaction)
    /// and no timed removal of it is pending. Only then can <see cref="Reuse"/> make it again.
    /// </summary>
    public bool CanReuse(SceneObject removed)
    {
        if (removed.World != this || !removed.IsDestroyed || removed.InObjectList || removed.InTagList) return false;
        foreach (var (obj, _) in _timedDestroy)
            if (obj == removed) return false;
        return true;
    }

    /// <summary>
    /// True when <paramref name="removed"/> was removed and has left all of the world's component lists, with
    /// no Start of its old life still queued: attaching it again (<see cref="SceneObject.AddComponent{T}(T)"/>)
    /// then makes it a new component.
    /// </summary>
    public bool CanReuse(Component removed) =>
        removed.IsDestroyed && removed.WasAttached && !removed.InWorldLists && !removed.StartQueued && removed.GameObject.World == this;

    /// <summary>
    /// <see cref="CreateObject"/> with an object removed earlier instead of a new one: it comes back exactly as
    /// a new object would (the next creation index, the end of every list, untagged, active, no components or
    /// children, at the origin), so look-ups and the frame loop cannot tell it from one just made. Game code
    /// that kept a reference to it from its first life would see it live again: reuse only objects nothing
    /// refers to any more. Throws unless <see cref="CanReuse(SceneObject)"/>.
    /// </summary>
    public SceneObject Reuse(SceneObject removed, string name, SceneObject? parent = null)
    {
        if (!CanReuse(removed)) throw new InvalidOperationException($"'{removed.Name}' is still held by the world and cannot be made again.");
        removed.Renew(name, _nextCreationIndex++);
        Enlist(removed, parent);
        return removed;
    }

    internal void RenewComponent(Component c)
    {
        if (!CanReuse(c)) throw new InvalidOperationException($"{c.GetType().Name} of '{c.Name}' is still held by the world and cannot be attached again.");
        c.Renew();
    }

    /// <summary>
    /// Holds the components' wake-up (Awake, OnEnable) until the scope ends, as <see cref="Instantiate"/> does
    /// while a template builds: <c>using (world.HoldWakeUps()) { ... }</c>.
    /// </summary>
    public BuildScope HoldWakeUps()
    {
        BeginBuild();
        return new BuildScope(this);
    }

    /// <summary>The scope of <see cref="HoldWakeUps"/>; disposing it wakes what was built.</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly World _world;
        internal BuildScope(World world) => _world = world;
        /// <summary>Ends the scope (once).</summary>
        public void Dispose() => _world?.EndBuild();
    }

    /// <summary>Builds an object from a template at a local position under an optional parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position = default, SceneObject? parent = null)
    {
        if (template.Reusable && ReuseBuilds && _build is null) return InstantiateReusable(template, position, parent);
        BeginBuild();
        var obj = CreateObject(template.Name, parent);
        obj.Transform.LocalPosition = position;
        try { template.Build(obj); }
        finally { EndBuild(); }
        return obj;
    }

    /// <summary>
    /// Makes room in the world's lists for a scene of about <paramref name="objects"/> objects and
    /// <paramref name="components"/> components, so building and running it does not grow them step by step.
    /// Lists never shrink here; what the world holds and in which order is unchanged.
    /// </summary>
    public void Reserve(int objects, int components)
    {
        objects = Math.Max(0, objects);
        components = Math.Max(0, components);
        _objects.EnsureCapacity(objects);
        TagListOf("Untagged").Items.EnsureCapacity(objects);
        _components.EnsureCapacity(components);
        // a wave's components wait to wake, and then to start, together: about half of what the scene holds
        _pendingActivation.EnsureCapacity(components / 2);
        _toStart.EnsureCapacity(components / 2);
        _toStartNext.EnsureCapacity(components / 2);
    }

    // ---- reusable templates built again from removed builds ----

    /// <summary>
    /// On (the default), a <see cref="Template.Reusable"/> template is built from the objects and components
    /// of one of its removed builds once the world holds none of them any more, instead of new ones. The
    /// build runs the template's own steps in the same order, each object comes back through
    /// <see cref="Reuse"/> and each component as a new one (see <see cref="Component.OnReuse"/>), so what the
    /// world holds afterwards is what a new build gives. Off, every build is new and none is kept.
    /// </summary>
    public bool ReuseBuilds { get; set; } = true;

    /// <summary>Builds of reusable templates made from removed ones so far.</summary>
    public int BuildsReused { get; private set; }

    /// <summary>At most this many removed builds of one template wait to be built again.</summary>
    public const int MaxKeptBuilds = 256;
    // a look past the oldest removed builds for one the world let go; the rest wait their turn
    private const int MaxBuildLooks = 4;

    private readonly Dictionary<Template, Queue<TemplateBuild>> _removedBuilds = new();
    // the reusable build under way: its parts in the order the template made them
    private TemplateBuild? _build;
    private bool _feeding;
    private int _builtObjects;
    private int _builtComponents;

    /// <summary>The objects and components one build of a reusable template made, in the order it made them.</summary>
    internal sealed class TemplateBuild(Template template)
    {
        public readonly Template Template = template;
        public readonly List<SceneObject> Objects = new();
        public readonly List<Component> Components = new();
        // the build attached a component it made itself, which cannot be handed back to it
        public bool CallerMade;
    }

    /// <summary>
    /// Raised with the objects and components of a removed build just before the world builds them again,
    /// for checks that nothing of the game still holds them.
    /// </summary>
    public event Action<IReadOnlyList<SceneObject>, IReadOnlyList<Component>>? ReusingBuild;

    /// <summary>Removed builds of <paramref name="template"/> waiting to be built again.</summary>
    public int KeptBuilds(Template template) => _removedBuilds.TryGetValue(template, out var q) ? q.Count : 0;

    private SceneObject InstantiateReusable(Template template, Vector3 position, SceneObject? parent)
    {
        var build = TakeRemovedBuild(template);
        _feeding = build is not null;
        if (build is null) build = new TemplateBuild(template);
        else
        {
            ReusingBuild?.Invoke(build.Objects, build.Components);
            BuildsReused++;
        }
        _build = build;
        _builtObjects = 0;
        _builtComponents = 0;
        BeginBuild();
        SceneObject obj;
        try
        {
            obj = CreateObject(template.Name, parent);
            obj.Transform.LocalPosition = position;
            template.Build(obj);
            // this build made fewer parts than the removed one
            if (_feeding) StopFeeding(build, _builtObjects, _builtComponents);
        }
        finally
        {
            _build = null;
            _feeding = false;
            EndBuild();
        }
        obj.BuiltFrom = build;
        return obj;
    }

    private SceneObject CreateBuiltObject(TemplateBuild build, string name, SceneObject? parent)
    {
        int at = _builtObjects++;
        if (_feeding && at < build.Objects.Count) return Reuse(build.Objects[at], name, parent);
        if (_feeding) StopFeeding(build, at, _builtComponents);
        var obj = new SceneObject(this, name, _nextCreationIndex++);
        Enlist(obj, parent);
        build.Objects.Add(obj);
        return obj;
    }

    // the build went its own way from the removed one: the rest of it is new
    private void StopFeeding(TemplateBuild build, int objectsUsed, int componentsUsed)
    {
        _feeding = false;
        if (build.Objects.Count > objectsUsed) build.Objects.RemoveRange(objectsUsed, build.Objects.Count - objectsUsed);
        if (build.Components.Count > componentsUsed) build.Components.RemoveRange(componentsUsed, build.Components.Count - componentsUsed);
    }

    internal T? SpareComponent<T>() where T : Component
    {
        var build = _build;
        if (build is null || !_feeding) return null;
        if (_builtComponents < build.Components.Count && build.Components[_builtComponents].GetType() == typeof(T))
            return (T)build.Components[_builtComponents];
        StopFeeding(build, _builtObjects, _builtComponents);
        return null;
    }

    internal void NoteBuiltComponent(Component c, bool spare)
    {
        var build = _build;
        if (build is null) return;
        if (!spare) build.Components.Add(c);
        _builtComponents++;
    }

    internal void NoteCallerMadeComponent()
    {
        if (_build is { } build) build.CallerMade = true;
    }

    private void KeepRemovedBuild(TemplateBuild build)
    {
        if (!ReuseBuilds || build.CallerMade) return;
        if (!_removedBuilds.TryGetValue(build.Template, out var queue))
        {
            queue = new Queue<TemplateBuild>();
            _removedBuilds[build.Template] = queue;
        }
        if (queue.Count < MaxKeptBuilds) queue.Enqueue(build);
    }

    private TemplateBuild? TakeRemovedBuild(Template template)
    {
        if (!_removedBuilds.TryGetValue(template, out var queue)) return null;
        for (int looks = Math.Min(MaxBuildLooks, queue.Count); looks > 0; looks--)
        {
            var build = queue.Peek();
            if (!AllRemoved(build))
            {
                // a part lives on elsewhere (moved out of the tree before its removal): never to be made again
                queue.Dequeue();
                continue;
            }
            // removed builds leave the world's lists together, at a compaction: the older wait first
            if (!WorldLetGo(build)) return null;
            return queue.Dequeue();
        }
        return null;
    }

    private static bool AllRemoved(TemplateBuild build)
    {
        foreach (var o in build.Objects)
            if (!o.IsDestroyed) return false;
        foreach (var c in build.Components)
            if (!c.IsDestroyed) return false;
        return true;
    }

    private bool WorldLetGo(TemplateBuild build)
    {
        foreach (var o in build.Objects)
            if (!CanReuse(o)) return false;
        foreach (var c in build.Components)
            if (!CanReuse(c)) return false;
        return true;
    }

    /// <summary>Runs <paramref name="build"/> with component wake-up held until it finishes.</summary>
    public void Build(Action build)
    {
        BeginBuild();
        try { build(); }
        finally { EndBuild(); }
    }

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        for (int i = 0; i < _pendingActivation.Count; i++)
        {
            var c = _pendingActivation[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) c.HandleActivated();
        }
        _pendingActivation.Clear();
    }

    internal bool HoldActivation(Component c)
    {
        if (_buildDepth == 0) return false;
        _pendingActivation.Add(c);
        return true;
    }

    internal void RegisterComponent(Component c)
    {
        c.RegistrationIndex = _nextRegistration++;
        _components.Add(c);
        c.InWorldLists = true;
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var sameType))
        {
            sameType = new List<Component>();
            _byType[type] = sameType;
            // a type never seen before may answer queries made before it existed
            _queryTypes.Clear();
        }
        sameType.Add(c);
        if (c.HasUpdate)
        {
            _updatables.Add(c);
            c.InUpdateList = true;
        }
        if (c.HasFixedUpdate) _fixedUpdatables.Add(c);
    }

    // ---- removal ----

    /// <summary>Removes an object and its children at the end of the frame, or after a delay in seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            _timedDestroy.Add((obj, Clock.TimeAsDouble + delay));
            return;
        }
        if (obj.IsPendingDestroy) return;
        MarkPending(obj);
        _pendingDestroy.Add(obj);
    }

    private static void MarkPending(SceneObject obj)
    {
        obj.IsPendingDestroy = true;
        obj.NoteTagChange();
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) MarkPending(children[i]);
    }

    /// <summary>Removes one component from its object at once.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        NoteLeavingUpdates(component);
        component.HandleDestroyed();
        component.GameObject.RemoveComponentRecord(component);
        component.GameObject.NoteTagChange();
        _deadComponents++;
    }

    /// <summary>Removes an object right away (scene unloads, tests).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // children first, so a parent's OnDestroy still sees a consistent tree above it
        for (int i = obj.Children.Count - 1; i >= 0; i--) DestroyImmediate(obj.Children[i]);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            NoteLeavingUpdates(c);
            c.HandleDestroyed();
            _deadComponents++;
        }
        obj.IsDestroyed = true;
        obj.IsPendingDestroy = false;
        obj.DetachFromParentForDestroy();
        if (obj.BuiltFrom is { } build) KeepRemovedBuild(build);
        // left in the lists, marked, until enough of a list is dead to compact it in one pass
        _deadObjects++;
        obj.NoteTagChange();
        if (_byTag.TryGetValue(obj.Tag, out var tagged) && WorthCompacting(++tagged.Dead, tagged.Items.Count))
        {
            tagged.Items.RemoveAll(static o =>
            {
                if (!o.IsDestroyed) return false;
                o.InTagList = false;
                return true;
            });
            tagged.Dead = 0;
        }
    }

    // ---- look-ups ----

    /// <summary>The first active object with this name, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsPendingDestroy && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also answers inactive objects.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsPendingDestroy) return o;
        return null;
    }

    /// <summary>The first active object with the tag, in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list.Items)
            if (!o.IsPendingDestroy && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>All active objects with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        FindAllWithTag(tag, result);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list.Items)
            if (!o.IsPendingDestroy && o.ActiveInHierarchy) results.Add(o);
    }

    /// <summary>The first live component of this type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        Component? first = null;
        foreach (var list in ListsOf(typeof(T)))
        {
            foreach (var c in list)
            {
                if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                if (first is null || c.RegistrationIndex < first.RegistrationIndex) first = c;
                break;
            }
        }
        return first as T;
    }

    /// <summary>Every live component of this type (on active objects unless asked), in creation order.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var lists = ListsOf(typeof(T));
        if (lists.Length == 1)
        {
            foreach (var c in lists[0])
                if (!c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) results.Add((T)(object)c);
            return;
        }
        // several kinds answer (a base class, an interface): back into creation order
        var found = _found;
        found.Clear();
        foreach (var list in lists)
            foreach (var c in list)
                if (!c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) found.Add(c);
        found.Sort(ByRegistration);
        foreach (var c in found) results.Add((T)(object)c);
        found.Clear();
    }

    // Components by their own type, each list in creation order, so a look-up by type visits only its
    // kind instead of every component of the world (the renderers ask several times a frame).
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly Dictionary<Type, List<Component>[]> _queryTypes = new();
    private readonly List<Component> _found = new();
    private long _nextRegistration;
    private static readonly Comparison<Component> ByRegistration = static (a, b) => a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    private List<Component>[] ListsOf(Type query)
    {
        if (_queryTypes.TryGetValue(query, out var lists)) return lists;
        var matching = new List<List<Component>>();
        foreach (var (type, list) in _byType)
            if (query.IsAssignableFrom(type)) matching.Add(list);
        lists = matching.ToArray();
        _queryTypes[query] = lists;
        return lists;
    }

    internal void RetagObject(SceneObject obj, string oldTag)
    {
        // most objects get their tag right after they are made, so they are found at the end
        if (_byTag.TryGetValue(oldTag, out var old))
        {
            int at = old.Items.LastIndexOf(obj);
            if (at >= 0) old.Items.RemoveAt(at);
            old.Version++;
        }
        var bucket = TagListOf(obj.Tag);
        bucket.Version++;
        obj.TagBucket = bucket;
        var list = bucket.Items;
        // keep creation order
        int i = list.Count;
        while (i > 0 && list[i - 1].CreationIndex > obj.CreationIndex) i--;
        list.Insert(i, obj);
    }

    private TagList TagListOf(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new TagList();
            _byTag[tag] = list;
        }
        return list;
    }

    /// <summary>
    /// A number that changes whenever what <see cref="FindAllWithTag(string, List{SceneObject})"/> answers for
    /// <paramref name="tag"/> may have changed: an object of the tag made, retagged, switched on or off,
    /// marked for removal or removed, or given or relieved of a component. Equal numbers, same answer.
    /// </summary>
    public long TagVersion(string tag) => _byTag.TryGetValue(tag, out var list) ? list.Version : 0;

    /// <summary>The objects of one tag in creation order, destroyed ones included until compacted.</summary>
    internal sealed class TagList
    {
        public readonly List<SceneObject> Items = new();
        public int Dead;
        public long Version;
    }

    // A list is compacted once a quarter of it is dead: each compaction pays for that many removals.
    private static bool WorthCompacting(int dead, int count) => dead >= 16 && dead * 4 >= count;

    private void CompactObjects()
    {
        _objects.RemoveAll(static o =>
        {
            if (!o.IsDestroyed) return false;
            o.InObjectList = false;
            return true;
        });
        _deadObjects = 0;
    }

    // entries of the update list that the frame loop only skips: stopped, paused or removed components
    internal void NoteUpdatesStopped() => _stoppedUpdates++;

    private void NoteLeavingUpdates(Component c)
    {
        if (c.InUpdateList && !c.UpdatesStopped && !c.UpdatesPaused) _stoppedUpdates++;
    }

    // The update list is the frame loop's own: compacted more eagerly than the others, since every entry
    // left in it costs a visit every frame.
    private static bool WorthCompactingUpdates(int idle, int count) => idle >= 8 && idle * 8 >= count;

    private void CompactUpdatables()
    {
        _updatables.RemoveAll(static c =>
        {
            if (!c.IsDestroyed && !c.UpdatesStopped && !c.UpdatesPaused) return false;
            c.InUpdateList = false;
            return true;
        });
        _stoppedUpdates = 0;
    }

    /// <summary>
    /// Puts a resumed component back into the update list at its place in registration order. Inside the frame
    /// loop, the loop's position and end move with it, so it is called this frame exactly when it would have
    /// been had it stayed in the list: when it lies ahead of the loop and was registered before the loop began.
    /// </summary>
    internal void ReturnToUpdates(Component c)
    {
        var list = _updatables;
        long key = c.RegistrationIndex;
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].RegistrationIndex < key) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
        c.InUpdateList = true;
        if (_updateCursor < 0) return;
        if (lo <= _updateCursor) _updateCursor++;
        if (key < _updateRegistrationLimit) _updateEnd++;
    }

    private void CompactComponents()
    {
        CompactUpdatables();
        _fixedUpdatables.RemoveAll(static c => c.IsDestroyed);
        foreach (var list in _byType.Values) list.RemoveAll(static c => c.IsDestroyed);
        // out of every list now
        _components.RemoveAll(static c =>
        {
            if (!c.IsDestroyed) return false;
            c.InWorldLists = false;
            return true;
        });
        _deadComponents = 0;
    }

    // ---- the frame ----

    /// <summary>
    /// Queues an action from any thread (a network reply, a finished load) to run on the world's own thread
    /// at the start of the next <see cref="Tick"/>, after the clock has advanced and before the timed
    /// routines, in the order posted. Actions posted while the queue is drained wait for the next tick.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_posted) _posted.Enqueue(action);
    }

    private void RunPosted()
    {
        lock (_posted)
        {
            if (_posted.Count == 0) return;
            while (_posted.Count > 0) _postedBatch.Enqueue(_posted.Dequeue());
        }
        while (_postedBatch.Count > 0) _postedBatch.Dequeue()();
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds, in the order the class summary gives.</summary>
    public void Tick(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = dt;
        clock.UnscaledTime += dt;
        float scaled = dt * Math.Max(0f, clock.TimeScale);
        clock.DeltaTime = scaled;
        clock.TimeAsDouble += scaled;

        RunPosted();
        Scheduler.RunDue(clock.TimeAsDouble, _runRoutine);

        RunStarts();

        RunUpdates(scaled);

        _fixedAccumulator += scaled;
        while (_fixedAccumulator >= Clock.FixedStep - 1e-9)
        {
            _fixedAccumulator -= Clock.FixedStep;
            clock.BeginFixedStep();
            RunFixedUpdates();
        }
        clock.EndFixedSteps();

        EndOfFrame();
    }

    // a method of its own, so the checks of every component stay inlined in its loop wherever Tick is inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunUpdates(float dt)
    {
        // by fields, not locals: a component resumed meanwhile moves the loop (see ReturnToUpdates)
        var updatables = _updatables;
        _updateRegistrationLimit = _nextRegistration;
        _updateEnd = updatables.Count;
        for (_updateCursor = 0; _updateCursor < _updateEnd; _updateCursor++)
        {
            var c = updatables[_updateCursor];
            if (c.WantsUpdate) c.RunUpdate(dt);
        }
        _updateCursor = -1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunFixedUpdates()
    {
        var fixedUpdatables = _fixedUpdatables;
        int n = fixedUpdatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = fixedUpdatables[i];
            if (c.Started && c.IsActiveAndEnabled) c.RunFixedUpdate();
        }
    }

    // Start runs once, before a component's first update, as soon as its object is active and it is enabled.
    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        var batch = _toStart;
        _toStart = _toStartNext;
        foreach (var c in batch)
        {
            c.StartQueued = false;
            // one switched off again before its first frame is queued again when it comes back on
            if (!c.IsDestroyed && !c.Started && c.IsActiveAndEnabled) c.RunStart();
        }
        batch.Clear();
        _toStartNext = batch;
    }

    internal void QueueStart(Component c) => _toStart.Add(c);

    private void RunRoutine(Routine r)
    {
        var owner = r.Owner;
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled) return;
        r.Action();
    }

    private void EndOfFrame()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = Clock.TimeAsDouble;
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _timedDestroy[i];
                if (obj.IsDestroyed) { _timedDestroy.RemoveAt(i); continue; }
                if (due <= now)
                {
                    _timedDestroy.RemoveAt(i);
                    Destroy(obj);
                }
            }
        }

        // removals may queue more removals (OnDestroy of one object destroying another)
        while (_pendingDestroy.Count > 0)
        {
            (_pendingDestroy, _destroyBatch) = (_destroyBatch, _pendingDestroy);
            foreach (var obj in _destroyBatch) DestroyImmediate(obj);
            _destroyBatch.Clear();
        }

        // only here: the frame loop walks the component lists by index, and game code may walk the objects
        if (WorthCompacting(_deadObjects, _objects.Count)) CompactObjects();
        if (WorthCompacting(_deadComponents, _components.Count)) CompactComponents();
        else if (WorthCompactingUpdates(_stoppedUpdates, _updatables.Count)) CompactUpdatables();

        Scenes.ApplyPendingLoad();
    }
}
