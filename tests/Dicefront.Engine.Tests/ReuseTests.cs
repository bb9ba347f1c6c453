/*
 * Takes objects and components through two lives in one World and compares the second with that of
 * new ones. RemoveAndSettle ends the first life: it destroys the objects, then makes and destroys
 * enough filler for the world to drop the old entries, after which CanReuse turns true. Only then
 * may World.Reuse revive an object and AddComponent take back its component; earlier calls throw.
 * The event test applies the same idea to GameEvent, whose subscriptions end with their owners and
 * are recycled.
 */
using System.Numerics;

namespace Dicefront.Engine.Tests;

/// <summary>
/// Objects and components removed earlier and made again (World.Reuse, AddComponent of a removed component):
/// they come back as new ones would — order of every look-up and of the frame loop, the wake-up sequence,
/// no state or routine of the first life.
/// </summary>
public class ReuseTests
{
    private sealed class Walker : Component
    {
        public List<string> Order = new();
        public int Steps;
        public string Note = "";
        private Action? _step;
        /// <summary>
        /// Start runs again in each life, and the cached delegate is then handed over once more
        /// instead of a new one being allocated.
        /// </summary>
        protected override void Start() => InvokeRepeating(_step ??= Step, 0.1f, 0.1f);
        private void Step() => Steps++;
        protected override void Update(float dt) => Order.Add(Name);
        /// <summary>
        /// Order is left alone, so a revived walker goes on writing to the list it was given in its
        /// first life.
        /// </summary>
        protected override void OnReuse()
        {
            Steps = 0;
            Note = "";
        }
    }

    // removes objects and runs a frame until the world has compacted them out of its lists
    private static void RemoveAndSettle(World world, params SceneObject[] objects)
    {
        // At least one object is needed, since objects[0] supplies the tag for the filler.
        foreach (var o in objects) world.Destroy(o);
        // enough removed company to make every list worth compacting
        var filler = Enumerable.Range(0, 128).Select(i => world.CreateObject("filler" + i, null)).ToList();
        foreach (var f in filler)
        {
            // Names of even length are filler10 to filler99, so 90 of the 128 share the tag and
            // the look-up for that tag gets plenty of removals too.
            if (f.Name.Length % 2 == 0) f.Tag = objects[0].Tag;
            f.AddComponent<Walker>();
            world.Destroy(f);
        }
        world.Tick(0.02f);
        _ = world.Objects;
    }

    [Fact]
    public void AReusedObjectIsLastInEveryLookUpAndInTheFrameLoopLikeANewOne()
    {
        var world = new World();
        var order = new List<string>();
        var first = world.CreateObject("a");
        first.Tag = "Lane";
        var firstWalker = first.AddComponent(new Walker { Order = order });
        var keeper = world.CreateObject("keeper");
        keeper.Tag = "Lane";
        var walker = keeper.AddComponent(new Walker { Order = order });
        world.Tick(0.02f);

        RemoveAndSettle(world, first);
        Assert.True(world.CanReuse(first));
        var later = world.CreateObject("later");
        later.Tag = "Lane";
        later.AddComponent(new Walker { Order = order });

        // later was made after first was destroyed, so a reused object that kept its old place
        // would show up ahead of it.
        var again = world.Reuse(first, "again");
        Assert.Same(first, again);
        again.Tag = "Lane";
        var w = again.AddComponent(firstWalker);
        Assert.True(again.CreationIndex > later.CreationIndex);
        Assert.Equal(["keeper", "later", "again"], world.FindAllWithTag("Lane").Select(o => o.Name).ToArray());
        Assert.Equal("again", world.Objects[^1].Name);
        var walkers = new List<Walker>();
        world.FindObjectsOfType(walkers);
        Assert.Equal(["keeper", "later", "again"], walkers.Select(x => x.Name));

        order.Clear();
        world.Tick(0.02f);
        world.Tick(0.02f);
        Assert.Equal(["keeper", "later", "again", "keeper", "later", "again"], order);
        Assert.Same(w, again.GetComponent<Walker>());
        Assert.Same(walker, world.Find("keeper")!.GetComponent<Walker>());
    }

    [Fact]
    public void AReusedBuildWakesInTheSameOrderAsANewOneAndKeepsNoRoutineOrEventOfItsFirstLife()
    {
        var world = new World();
        var journal = new List<string>();
        var alarm = new GameEvent();
        int alarms = 0;
        Probe a = null!, b = null!;
        SceneObject child = null!;
        SceneObject Build(SceneObject? root, SceneObject? kid, Probe? pa, Probe? pb)
        {
            // Wake-ups wait until this scope is left, so "built" is logged before any Awake and
            // the hierarchy is complete when the components wake.
            using (world.HoldWakeUps())
            {
                var obj = root is null ? world.CreateObject("root") : world.Reuse(root, "root");
                obj.Transform.LocalPosition = new Vector3(1, 2, 0);
                // Null arguments build from new parts, given ones revive the old; the rest of the
                // path is shared, which makes the two journals comparable.
                a = obj.AddComponent(pa ?? new Probe { Journal = journal, Id = "a" });
                child = kid is null ? world.CreateObject("child", obj) : world.Reuse(kid, "child", obj);
                b = child.AddComponent(pb ?? new Probe { Journal = journal, Id = "b" });
                journal.Add("built");
                return obj;
            }
        }

        var root = Build(null, null, null, null);
        world.Tick(0.02f);
        var fresh = journal.ToList();
        // From here to the removal the first life collects what must not survive it: a routine, a
        // subscription owned by b, a tag, a scale and an inactive child.
        a.InvokeRepeating(a.A, 0.5f, 0.5f);
        alarm.Subscribe(() => alarms++, b);
        root.Tag = "Old";
        root.Transform.LocalScale = new Vector3(3, 3, 3);
        child.SetActive(false);

        // Destroying the root takes the child and both probes with it, so all four can be reused
        // afterwards.
        RemoveAndSettle(world, root);
        var (oldA, oldB, oldChild) = (a, b, child);
        journal.Clear();
        var again = Build(root, oldChild, oldA, oldB);
        world.Tick(0.02f);

        Assert.Equal(["built", "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Start", "b:Start"], fresh);
        Assert.Equal(fresh, journal);
        Assert.Equal("Untagged", again.Tag);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.True(child.ActiveSelf);
        Assert.Same(again, child.Parent);
        Assert.Equal([child], again.Children);

        // the routine and the subscription of the first life are gone
        world.Run(2f);
        alarm.Raise();
        // Two seconds would have held about four calls of the 0.5 s routine.
        Assert.DoesNotContain(journal, e => e.StartsWith("a:A@"));
        Assert.Equal(0, alarms);
        Assert.Equal(0, world.PendingRoutines);
    }

    [Fact]
    public void NothingIsReusedWhileTheWorldStillHoldsIt()
    {
        var world = new World();
        var live = world.CreateObject("live");
        var probe = live.AddComponent(new Probe());
        Assert.False(world.CanReuse(live));
        Assert.Throws<InvalidOperationException>(() => world.Reuse(live, "x"));

        // removed, but still an entry of the lists until they are compacted
        world.DestroyImmediate(live);
        Assert.False(world.CanReuse(live));
        Assert.False(world.CanReuse(probe));
        Assert.Throws<InvalidOperationException>(() => world.Reuse(live, "x"));

        // Settling a different object also clears out live and probe, because compaction works on
        // the world's lists and not on single objects.
        RemoveAndSettle(world, world.CreateObject("other"));
        Assert.True(world.CanReuse(live));
        Assert.True(world.CanReuse(probe));

        // a component of the world's lists cannot be attached again
        var holder = world.CreateObject("holder");
        var taken = holder.AddComponent(new Probe());
        world.Destroy(taken);
        Assert.Throws<InvalidOperationException>(() => holder.AddComponent(taken));
    }

    [Fact]
    public void AReusedComponentStartsFromItsNewState()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        var view = obj.AddComponent<SpriteView>();
        view.Picture = "block";
        view.Variant = 3;
        view.Tint = Color.Black;
        view.Size = new Vector2(5, 5);
        view.Order = 9;
        view.Visible = false;
        view.Caption = "12";
        view.Level = 2;
        var anim = obj.AddComponent<Animator>();
        anim.SetTrigger("create");
        anim.SetBool("dead", true);
        anim.SetInteger("n", 4);
        anim.SetFloat("f", 2f);
        anim.Speed = 0f;
        int heard = 0;
        anim.TriggerSet += _ => heard++;
        var ps = obj.AddComponent<Particles>();
        ps.Kind = "ice";
        ps.Looping = true;
        ps.PlayOnAwake = true;
        ps.Play();
        var sound = obj.AddComponent<SoundPlayer>();
        sound.Clip = "Boom";
        sound.Loop = true;
        sound.Mute = true;
        sound.Volume = 0.2f;
        var walker = obj.AddComponent(new Walker { Note = "first" });
        world.Tick(0.02f);
        // Taken before the removal because these two counters run on across lives, unlike the
        // state checked against defaults below.
        int serial = anim.TriggerSerial, plays = ps.PlayCount;

        RemoveAndSettle(world, obj);
        var again = world.Reuse(obj, "o");
        foreach (var c in new Component[] { view, anim, ps, sound, walker }) again.AddComponent(c);
        world.Tick(0.02f);

        AssertSameState(new SpriteView(), view);
        Assert.Null(anim.LastTrigger);
        Assert.False(anim.GetBool("dead"));
        Assert.Equal(0, anim.GetInteger("n"));
        Assert.Null(anim.SetTime("f"));
        Assert.Equal(1f, anim.Speed);
        anim.SetTrigger("create");
        // The handler added to TriggerSet in the first life must stay silent for this new trigger.
        Assert.Equal(0, heard);
        // counters a renderer follows go on, so it sees the new life's trigger as new
        Assert.Equal(serial + 1, anim.TriggerSerial);
        Assert.Equal("dust", ps.Kind);
        Assert.False(ps.Looping || ps.IsPlaying || ps.PlayOnAwake);
        Assert.Equal(plays, ps.PlayCount);
        Assert.Equal(("", false, false, 1f), (sound.Clip, sound.Loop, sound.Mute, sound.Volume));
        Assert.Equal("", walker.Note);
        Assert.True(walker.IsActiveAndEnabled);
        world.Run(0.5f);
        // Half a second holds about five steps of 0.1 s. The range leaves room for rounding, while
        // a routine left over from the first life would add its own steps and overshoot it.
        Assert.InRange(walker.Steps, 3, 5);
    }

    [Fact]
    public void AnEventOverRecycledSubscriptionsCallsOnlyItsLiveHandlersInTheirOrder()
    {
        var world = new World();
        var ev = new GameEvent();
        var journal = new List<string>();
        var keeper = world.CreateObject("keeper").AddComponent(new Probe());
        ev.Subscribe(() => journal.Add("first"), keeper);
        // waves of owners that subscribe and go: their subscriptions end and serve the next ones
        for (int wave = 0; wave < 5; wave++)
        {
            // 200 owners in all come and go, 40 per wave, and the tick after each wave lets their
            // subscriptions be taken up by the next.
            for (int i = 0; i < 40; i++)
            {
                var owner = world.CreateObject("o").AddComponent(new Probe());
                string name = $"gone{wave}";
                ev.Subscribe(() => journal.Add(name), owner);
                world.Destroy(owner.GameObject);
            }
            world.Tick(0.02f);
        }
        int raised = 0;
        // Adds a handler on its first call only, since raised is 0 just once; a second addition
        // would bring the count to 4.
        ev.Subscribe(() =>
        {
            journal.Add("raiser");
            // a handler added while the event runs waits for the next raise
            if (raised++ == 0) ev.Subscribe(() => journal.Add("added"), keeper);
        }, keeper);

        ev.Raise();
        ev.Raise();

        Assert.Equal(["first", "raiser", "first", "raiser", "added"], journal);
        Assert.Equal(3, ev.Count);
        // Without recycling, the 200 dead subscriptions and 3 live ones would need far more than
        // 64 places.
        Assert.InRange(ev.Capacity, 3, 64);
    }

    /// <summary>
    /// Compares the public properties through reflection, skipping inherited ones and those without
    /// a setter. The list of properties comes from expected, so actual must be of the same type for
    /// the values to be readable.
    /// </summary>
    private static void AssertSameState(object expected, object actual)
    {
        foreach (var p in expected.GetType().GetProperties())
            if (p.DeclaringType == expected.GetType() && p.CanWrite)
                Assert.Equal(p.GetValue(expected), p.GetValue(actual));
    }
}
