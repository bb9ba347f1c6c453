using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dicefront.Engine;

/// <summary>
/// Behaviour attached to a scene object. The world calls <see cref="Awake"/> when the object first becomes
/// active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it turns on and off, <see cref="Start"/> before
/// its first update, <see cref="Update"/> every frame, <see cref="FixedUpdate"/> at 50 Hz and
/// <see cref="OnDestroy"/> when it is removed. Timed routines are keyed by the method, not by a string.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Fixed)> OverrideCache = new();
    // made on the first routine: most components of a board never schedule one
    private List<Routine>? _routines;
    private List<GameEvent.Subscription>? _subscriptions;
    private bool _enabled = true;
    private SceneObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>The world the object lives in.</summary>
    public World World => GameObject.World;
    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>True once the component (or its object) has been removed.</summary>
    public bool IsDestroyed { get; private set; }
    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool OnEnableCalled { get; private set; }
    internal bool HasUpdate { get; private set; }
    internal bool UpdatesStopped { get; private set; }
    // out of the Update calls until resumed (see PauseUpdates); keeps its place in the update order
    internal bool UpdatesPaused { get; private set; }
    // held by the world's list of components it calls Update on
    internal bool InUpdateList { get; set; }
    // still held by the world's component lists (a removed one waits there for the next compaction)
    internal bool InWorldLists { get; set; }
    internal bool WasAttached => _gameObject is not null;
    /// <summary>Order in which the world first saw the component: its creation order.</summary>
    internal long RegistrationIndex { get; set; }
    internal bool HasFixedUpdate { get; private set; }

    /// <summary>A disabled component gets no updates or timed routines; switching it raises OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (_gameObject is null || !GameObject.ActiveInHierarchy || !Awoken) return;
            if (value) { OnEnableCalled = true; OnEnable(); QueueStart(); }
            else if (OnEnableCalled) { OnEnableCalled = false; OnDisable(); }
        }
    }

    /// <summary>Enabled, alive (not even marked for removal), and on an object active in the hierarchy.</summary>
    // asked for every component of the frame loop every frame: worth inlining
    public bool IsActiveAndEnabled
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => !IsDestroyed && _enabled && _gameObject is { ActiveInHierarchy: true, IsPendingDestroy: false };
    }

    /// <summary>
    /// Takes this component out of the frame's <see cref="Update"/> calls for the rest of its life, for a
    /// component whose Update has learnt it has nothing to do (a board block outside the mode that moves
    /// blocks). The frame loop then no longer visits it at all.
    /// </summary>
    protected void StopUpdates()
    {
        if (UpdatesStopped || !HasUpdate || _gameObject is null) return;
        UpdatesStopped = true;
        _gameObject.World.NoteUpdatesStopped();
    }

    /// <summary>
    /// Takes this component out of the frame's <see cref="Update"/> calls until <see cref="ResumeUpdates"/>, for a
    /// component whose Update has nothing to do for a while (a spent projectile waiting to be fired again). Only
    /// for a pause in which Update would do nothing at all: resumed, the component is called again at its old
    /// place in the update order, from the very frame it resumes in, as if it had never left.
    /// </summary>
    protected void PauseUpdates()
    {
        if (UpdatesPaused || UpdatesStopped || !HasUpdate || IsDestroyed || _gameObject is null) return;
        UpdatesPaused = true;
        _gameObject.World.NoteUpdatesStopped();
    }

    /// <summary>Gives the component its <see cref="Update"/> calls back after <see cref="PauseUpdates"/>.</summary>
    protected void ResumeUpdates()
    {
        if (!UpdatesPaused) return;
        UpdatesPaused = false;
        if (!InUpdateList && !IsDestroyed && _gameObject is not null) _gameObject.World.ReturnToUpdates(this);
    }

    // what the frame loop asks of each component before its Update
    internal bool WantsUpdate
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Started && !UpdatesStopped && !UpdatesPaused && IsActiveAndEnabled;
    }

    /// <summary>Called once when the object first becomes active, before any Start.</summary>
    protected virtual void Awake() { }
    /// <summary>Called once before the first update, when the object is active and the component enabled.</summary>
    protected virtual void Start() { }
    /// <summary>Called every frame with the scaled frame time in seconds.</summary>
    protected virtual void Update(float dt) { }
    /// <summary>Called at the fixed rate of 50 Hz.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Called when the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called when the component stops being active and enabled.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the component or its object is removed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Called when a component removed earlier is attached again (see <see cref="World.CanReuse(Component)"/>),
    /// before it is registered anew: it puts every field back to what a new instance of its type has, so its
    /// second life starts exactly like a first one. Types that are never reused need not override it; a reused
    /// type that keeps state must.
    /// </summary>
    protected virtual void OnReuse() { }

    // back to a new component's lifecycle state; called by the world, which checked that nothing holds it
    internal void Renew()
    {
        IsDestroyed = false;
        Awoken = false;
        Started = false;
        StartQueued = false;
        OnEnableCalled = false;
        UpdatesStopped = false;
        UpdatesPaused = false;
        _enabled = true;
        _routines?.Clear();
        _subscriptions?.Clear();
        OnReuse();
    }

    internal void Attach(SceneObject owner)
    {
        _gameObject = owner;
        // components that do not override Update or FixedUpdate are skipped by the frame loop
        var flags = OverrideCache.GetOrAdd(GetType(), static t => (
            IsOverridden(t, nameof(Update), [typeof(float)]),
            IsOverridden(t, nameof(FixedUpdate), Type.EmptyTypes)));
        HasUpdate = flags.Update;
        HasFixedUpdate = flags.Fixed;

        static bool IsOverridden(Type t, string name, Type[] args) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null)?.DeclaringType != typeof(Component);
    }

    internal void HandleActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Awake();
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !OnEnableCalled)
        {
            OnEnableCalled = true;
            OnEnable();
            QueueStart();
        }
    }

    // Start waits for the component's first frame as an active, enabled component; pooled objects that
    // never turn on cost nothing.
    internal bool StartQueued { get; set; }

    private void QueueStart()
    {
        if (Started || StartQueued || IsDestroyed) return;
        StartQueued = true;
        World.QueueStart(this);
    }

    internal void HandleDeactivated()
    {
        if (OnEnableCalled && !IsDestroyed)
        {
            OnEnableCalled = false;
            OnDisable();
        }
    }

    internal void HandleDestroyed()
    {
        if (IsDestroyed) return;
        HandleDeactivated();
        CancelInvoke();
        IsDestroyed = true;
        if (Awoken) OnDestroy();
        EndSubscriptions();
    }

    // ---- event subscriptions ----

    internal void Track(GameEvent.Subscription s) => (_subscriptions ??= new()).Add(s);

    internal void Forget(GameEvent.Subscription s) => _subscriptions?.Remove(s);

    private void EndSubscriptions()
    {
        var subs = _subscriptions;
        if (subs is null || subs.Count == 0) return;
        // kept (emptied) for a second life of the component
        for (int i = 0; i < subs.Count; i++) subs[i].Source.End(subs[i]);
        subs.Clear();
    }

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunUpdate(float dt) => Update(dt);
    internal void RunFixedUpdate() => FixedUpdate();

    // ---- timed routines ----

    /// <summary>Calls <paramref name="method"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action method, float delay)
    {
        if (IsDestroyed || _gameObject is null) return;
        var r = World.Scheduler.Schedule(this, method, World.Clock.TimeAsDouble + Math.Max(0f, delay), 0, false);
        (_routines ??= new()).Add(r);
    }

    /// <summary>
    /// Calls <paramref name="method"/> after <paramref name="delay"/> seconds and then every
    /// <paramref name="period"/> seconds while this component is enabled and alive.
    /// </summary>
    public void InvokeRepeating(Action method, float delay, float period)
    {
        if (IsDestroyed || _gameObject is null) return;
        // a zero period would never let the frame end
        double p = Math.Max(0.001, period);
        var r = World.Scheduler.Schedule(this, method, World.Clock.TimeAsDouble + Math.Max(0f, delay), p, true);
        (_routines ??= new()).Add(r);
    }

    /// <summary>Cancels every pending call of <paramref name="method"/> on this component.</summary>
    public void CancelInvoke(Action method)
    {
        var routines = _routines;
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            var r = routines[i];
            if (SameMethod(r.Action, method))
            {
                routines.RemoveAt(i);
                World.Scheduler.Remove(r);
            }
        }
    }

    /// <summary>Cancels all timed routines of this component.</summary>
    public void CancelInvoke()
    {
        var routines = _routines;
        if (routines is null || routines.Count == 0) return;
        var scheduler = World.Scheduler;
        for (int i = routines.Count - 1; i >= 0; i--) scheduler.Remove(routines[i]);
        routines.Clear();
    }

    /// <summary>True while a call of <paramref name="method"/> is scheduled on this component.</summary>
    public bool IsInvoking(Action method)
    {
        var routines = _routines;
        if (routines is null) return false;
        foreach (var r in routines)
            if (!r.Cancelled && SameMethod(r.Action, method)) return true;
        return false;
    }

    /// <summary>True while any timed routine of this component is scheduled.</summary>
    public bool IsInvoking()
    {
        var routines = _routines;
        if (routines is null) return false;
        foreach (var r in routines)
            if (!r.Cancelled) return true;
        return false;
    }

    // delegate equality compares target and method without building a MethodInfo
    private static bool SameMethod(Action a, Action b) => a.Equals(b);

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    // ---- conveniences in the engine's vocabulary ----

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>The first active object of the world with this name, or null.</summary>
    public SceneObject? Find(string name) => World.Find(name);
    /// <summary>Removes an object at the end of the frame, or after a delay in seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0f) => World.Destroy(obj, delay);
    /// <summary>The world's rules random; see <see cref="World.Random"/>.</summary>
    public IRandom Random => World.Random;
    /// <summary>The world's random for looks; see <see cref="World.LooksRandom"/>.</summary>
    public IRandom LooksRandom => World.LooksRandom;
    /// <summary>Game time in seconds since the world started (scaled, stops while paused).</summary>
    public float Time => World.Clock.Time;
}
