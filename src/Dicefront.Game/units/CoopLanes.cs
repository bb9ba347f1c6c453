using System.Runtime.InteropServices;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// The monsters of the two Coop lanes and what every char's choice of target asks of them, gathered once
/// per physics step for all chars. Inside a fixed step nothing moves, spawns, dies or loses health (the
/// chars only choose there), so what one char saw holds for the next; asked at any other time, the lanes
/// are gathered afresh.
/// </summary>
public sealed class CoopLanes
{
    /// <summary>One lane: its monsters in creation order (ones already dying included, as the tag holds them).</summary>
    public sealed class Lane
    {
        public readonly List<Block> Monsters = new();
        // each monster's transform, beside it: the choice reads every monster's place every step
        internal readonly List<Transform> Places = new();
        // the tag's version the monsters were gathered at; -1 before the first gathering
        internal long GatheredAt = -1;
        /// <summary>The living monster nearest the defence line; the first of equals.</summary>
        public Block? Nearest;
        /// <summary>The first with the most health above zero.</summary>
        public Block? Healthiest;
        /// <summary>The last not frozen.</summary>
        public Block? LastUnfrozen;
        /// <summary>The first living monster that came past <see cref="BoardGeometry.CoopHelpAbove"/> (lower lane) or below <see cref="BoardGeometry.CoopHelpBelow"/> (upper lane).</summary>
        public Block? CalledForHelp;
    }

    private readonly World _world;
    private readonly List<SceneObject> _tagged = new();
    private long _step;

    private CoopLanes(World world) => _world = world;

    public Lane Lower { get; } = new();
    public Lane Upper { get; } = new();

    public static CoopLanes For(World world)
    {
        var lanes = world.Services.TryGet<CoopLanes>();
        if (lanes != null) return lanes;
        lanes = new CoopLanes(world);
        world.Services.Set(lanes);
        return lanes;
    }

    /// <summary>Brings both lanes up to date, unless they already are for this fixed step.</summary>
    public void Refresh()
    {
        long step = _world.Clock.FixedStepNumber;
        if (step != 0 && step == _step) return;
        Gather(LevelController.LowerLaneTag, Lower, lower: true);
        Gather(LevelController.UpperLaneTag, Upper, lower: false);
        _step = step;
    }

    private void Gather(string tag, Lane lane, bool lower)
    {
        var monsters = lane.Monsters;
        var places = lane.Places;
        // who walks the lane changes a few times a second; where they are and how they fare, every step
        long version = _world.TagVersion(tag);
        if (version != lane.GatheredAt)
        {
            monsters.Clear();
            places.Clear();
            _world.FindAllWithTag(tag, _tagged);
            foreach (var obj in _tagged)
            {
                var b = obj.GetComponent<Block>();
                if (b == null) continue;
                monsters.Add(b);
                places.Add(obj.Transform);
            }
            _tagged.Clear();
            lane.GatheredAt = version;
        }

        // by place in the lane, written back once: a reference stored per monster costs a write barrier
        var all = CollectionsMarshal.AsSpan(monsters);
        var at = CollectionsMarshal.AsSpan(places);
        int nearestAt = -1, healthiestAt = -1, unfrozenAt = -1, helpAt = -1;
        float nearest = float.MaxValue;
        int most = 0;
        for (int i = 0; i < all.Length; i++)
        {
            var m = all[i];
            if (m.Health > most) { most = m.Health; healthiestAt = i; }
            if (!m.isFreezed) unfrozenAt = i;
            if (m.isDestroyed) continue;
            float y = at[i].Position.Y;
            float d = MathF.Abs(y - BoardGeometry.CoopDefenceLine);
            if (d < nearest) { nearest = d; nearestAt = i; }
            if (helpAt < 0 && (lower ? y > BoardGeometry.CoopHelpAbove : y < BoardGeometry.CoopHelpBelow)) helpAt = i;
        }
        lane.Nearest = nearestAt >= 0 ? all[nearestAt] : null;
        lane.Healthiest = healthiestAt >= 0 ? all[healthiestAt] : null;
        lane.LastUnfrozen = unfrozenAt >= 0 ? all[unfrozenAt] : null;
        lane.CalledForHelp = helpAt >= 0 ? all[helpAt] : null;
    }

    /// <summary>How far a monster is from the defence line.</summary>
    public static float LineDistance(Block m) => MathF.Abs((m._transform ?? m.Transform).Position.Y - BoardGeometry.CoopDefenceLine);
}
