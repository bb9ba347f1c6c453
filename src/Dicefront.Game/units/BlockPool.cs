using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Pathfinding;

namespace Dicefront.Game.Units;

/// <summary>
/// The ordinary blocks of a world (board blocks and Coop monsters of the default template), kept after their
/// removal and built again from their own parts, so a battle stops allocating blocks once its pool is warm.
/// A removed block is built again only when it is in the state of a block never made: the world holds none
/// of its parts any more (<see cref="World.CanReuse(SceneObject)"/>) and no char, path search or projectile
/// still points at it. The build is the template's own, step by step, so the block wakes, registers and is
/// found exactly as a new one would be; a battle cannot tell the two apart.
/// </summary>
public sealed class BlockPool
{
    /// <summary>At most this many removed blocks wait (a PVE wave has 216).</summary>
    public const int MaxKept = 1024;
    // a look past the oldest removed blocks, for ones still pointed at; the rest wait their turn
    private const int MaxLooks = 8;

    private readonly World _world;
    private readonly Queue<BlockParts> _removed = new();
    private readonly List<Char> _chars = new();
    private readonly List<PathFind> _paths = new();
    private readonly List<Bullet> _bullets = new();
    private long _gatheredFrame = -1;

    private BlockPool(World world)
    {
        _world = world;
        // a removed block still points into its battle (controller, chars) until it is built again: a new
        // scene lets the old battle go instead of keeping it alive through the pool
        world.Scenes.SceneLoaded += _ => _removed.Clear();
    }

    /// <summary>The pool of a world, made on first use.</summary>
    public static BlockPool For(World world)
    {
        var pool = world.Services.TryGet<BlockPool>();
        if (pool is not null) return pool;
        pool = new BlockPool(world);
        world.Services.Set(pool);
        return pool;
    }

    /// <summary>Off, every block is built new (and none is kept), as before there was a pool.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Removed blocks waiting to be built again.</summary>
    public int Kept => _removed.Count;

    /// <summary>How many blocks were built again instead of new.</summary>
    public int Reused { get; private set; }

    /// <summary>Raised with a removed block, still in the state its last life left it, just before it is built again.</summary>
    public event Action<Block>? Reusing;

    /// <summary>
    /// <see cref="World.Instantiate"/> of a block template at the origin under <paramref name="parent"/>: the
    /// default block template builds a removed block again when one is ready, any other template builds new.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent)
    {
        bool pooled = Enabled && template == BlockTemplates.GameBock;
        var spare = pooled ? TakeSpare() : null;
        SceneObject obj;
        if (spare is null) obj = _world.Instantiate(template, Vector3.Zero, parent);
        else
        {
            Reusing?.Invoke(spare.Block);
            Reused++;
            using (_world.HoldWakeUps())
            {
                obj = _world.Reuse(spare.Root, template.Name, parent);
                BlockTemplates.BuildBlock(obj, false, spare);
            }
        }
        if (pooled && obj.GetComponent<Block>()?.Parts is { } parts) parts.Pool = this;
        return obj;
    }

    internal void Keep(BlockParts parts)
    {
        if (_removed.Count < MaxKept) _removed.Enqueue(parts);
    }

    private BlockParts? TakeSpare()
    {
        bool gathered = false;
        // the holders of one frame serve all its blocks (a wave's 216, a Coop pair): a holder made later
        // in the frame points at a live block, never at a removed one, and the fields are read afresh
        if (_gatheredFrame == _world.Clock.FrameCount) gathered = true;
        for (int looks = Math.Min(MaxLooks, _removed.Count); looks > 0; looks--)
        {
            var parts = _removed.Peek();
            if (!parts.Root.IsDestroyed)
            {
                // the block alone was removed from a live object: never to be made again
                _removed.Dequeue();
                continue;
            }
            // removed blocks leave the world's lists together, at its next compaction: the older wait first
            if (!WorldLetGo(parts)) return null;
            if (!gathered)
            {
                GatherPointers();
                gathered = true;
            }
            _removed.Dequeue();
            if (!PointedAt(parts.Block)) return parts;
            // still some char's target or a projectile's: behind the others
            _removed.Enqueue(parts);
        }
        return null;
    }

    private bool WorldLetGo(BlockParts p)
    {
        var w = _world;
        return w.CanReuse(p.Root) && w.CanReuse(p.Indicator) && w.CanReuse(p.Creeps)
            && w.CanReuse(p.Generator.GameObject) && w.CanReuse(p.Ice.GameObject)
            && w.CanReuse(p.Block) && w.CanReuse(p.View) && w.CanReuse(p.Anim) && w.CanReuse(p.Mark)
            && w.CanReuse(p.Bomb) && w.CanReuse(p.Generator) && w.CanReuse(p.Ice) && w.CanReuse(p.Buff);
    }

    // The live holders of a block in a battle: a char's target, a path search's nearest block, a projectile's
    // target. Each drops a removed block when it next looks at it; until then the block must stay as removed.
    private void GatherPointers()
    {
        _gatheredFrame = _world.Clock.FrameCount;
        _world.FindObjectsOfType(_chars, includeInactive: true);
        _world.FindObjectsOfType(_paths, includeInactive: true);
        _world.FindObjectsOfType(_bullets, includeInactive: true);
    }

    private bool PointedAt(Block block)
    {
        foreach (var c in _chars)
            if (c.AttackedBlock == block) return true;
        foreach (var p in _paths)
            if (p._nearBlock == block) return true;
        foreach (var b in _bullets)
            if (b.TargetBlock == block) return true;
        return false;
    }
}
