using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// Reuses the short-lived objects of a battle (projectiles, hit effects, damage numbers) per template, so a
/// running battle does not create and remove scene objects for every shot. One pool per world, kept in the
/// world's services and created on first use.
/// </summary>
public sealed class EffectPool : Component
{
    private readonly Dictionary<Template, Stack<Pooled>> _free = new();

    /// <summary>Objects built from templates so far (the pool's whole population).</summary>
    public int CreatedCount { get; private set; }

    public static EffectPool For(World world)
    {
        var pool = world.Services.TryGet<EffectPool>();
        if (pool is { IsDestroyed: false }) return pool;
        var obj = world.CreateObject("EffectPool");
        pool = obj.AddComponent<EffectPool>();
        world.Services.Set(pool);
        return pool;
    }

    /// <summary>
    /// An object of <paramref name="template"/> at a world position under <paramref name="parent"/>: a
    /// released one when there is one, else a new one. Its particle effects start playing again.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 worldPosition, SceneObject? parent)
    {
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                // an object can be removed with its parent while it waits here
                if (p.IsDestroyed || !p.GameObject.Alive) continue;
                var o = p.GameObject;
                o.SetParent(parent);
                o.Transform.Position = worldPosition;
                p.InPool = false;
                o.SetActive(true);
                p.Restart();
                return o;
            }
        }

        var obj = World.Instantiate(template, Vector3.Zero, parent);
        obj.Transform.Position = worldPosition;
        var pooled = obj.GetComponent<Pooled>() ?? obj.AddComponent<Pooled>();
        pooled.Pool = this;
        pooled.Source = template;
        pooled.CollectEffects();
        CreatedCount++;
        return obj;
    }

    internal void Return(Pooled pooled)
    {
        if (pooled.InPool || pooled.Source is null) return;
        pooled.InPool = true;
        var o = pooled.GameObject;
        o.SetActive(false);
        // parked under the pool so a removed parent does not take it along
        o.SetParent(GameObject);
        if (!_free.TryGetValue(pooled.Source, out var stack))
        {
            stack = new Stack<Pooled>();
            _free[pooled.Source] = stack;
        }
        stack.Push(pooled);
    }

    /// <summary>Objects of the template waiting for reuse.</summary>
    public int FreeCount(Template template) => _free.TryGetValue(template, out var s) ? s.Count : 0;
}

/// <summary>Marks an object that belongs to the <see cref="EffectPool"/>; releases it after a lifetime.</summary>
public sealed class Pooled : Component
{
    private readonly Action _release;
    private readonly List<Particles> _effects = new();

    public Pooled() => _release = Release;

    public EffectPool? Pool;
    public Template? Source;
    public bool InPool;

    internal void CollectEffects()
    {
        _effects.Clear();
        GameObject.GetComponentsInChildren(_effects, includeInactive: true);
    }

    internal void Restart()
    {
        for (int i = 0; i < _effects.Count; i++)
            if (_effects[i].PlayOnAwake) _effects[i].Play();
    }

    /// <summary>Back to the pool after <paramref name="delay"/> seconds (at once for 0).</summary>
    public void ReleaseAfter(float delay)
    {
        CancelInvoke(_release);
        if (delay <= 0f) Release();
        else Invoke(_release, delay);
    }

    public void Release()
    {
        if (InPool) return;
        CancelInvoke(_release);
        if (Pool is { IsDestroyed: false }) Pool.Return(this);
        else World.Destroy(GameObject);
    }
}
