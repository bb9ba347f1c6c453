/*
 * Checks the engine's object life cycle and the services built around it. Components are added to
 * objects in a World, Tick or Run moves time on, and a shared journal list or counter shows which
 * callbacks ran and in what order. Destruction has two stages, a mark at once and removal when a
 * tick ends, so many tests tick once before they look. Further tests cover tag searches, fixed
 * steps, time scale, GameEvent subscriptions and SeededRandom. ActivationTests covers objects that
 * are switched off, directly or through a parent.
 */
using System.Numerics;

namespace Dicefront.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void LifecycleRunsAwakeEnableStartThenUpdatesAndDestroyAtEndOfFrame()
    {
        var world = new World();
        var journal = new List<string>();
        var obj = world.CreateObject("o");
        // Adding a component to an active object runs Awake and OnEnable at once, while Start
        // waits for the next tick.
        obj.AddComponent(new Probe { Journal = journal });
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, journal);
        world.Tick(0.02f);
        Assert.Equal("p:Start", journal[2]);

        // Destroy only marks the object: Alive turns false at once, but OnDisable and OnDestroy
        // are checked after the next tick, as the fourth and fifth journal entries.
        world.Destroy(obj);
        Assert.False(obj.Alive);
        Assert.False(obj.IsDestroyed); // still there until the frame ends
        world.Tick(0.02f);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "p:OnDisable", "p:OnDestroy" }, journal.Skip(3));
    }

    [Fact]
    public void TemplateComponentsWakeAfterTheWholeTemplateIsBuilt()
    {
        var world = new World();
        // The value tells the failures apart: -1 means Awake never ran, -2 that it ran before the
        // health component was there.
        int seenHealth = -1;
        var template = new Template("GameBock", o =>
        {
            // The reader is added first on purpose. If Awake ran as soon as a component was added,
            // it would find no HealthHolder yet.
            var reader = o.AddComponent<WakeReader>();
            reader.OnAwake = () => seenHealth = o.GetComponent<HealthHolder>()?.Health ?? -2;
            o.AddComponent(new HealthHolder { Health = 42 });
            o.Tag = "Block";
        });
        var obj = world.Instantiate(template, new Vector3(1, 2, 0));
        Assert.Equal(42, seenHealth);
        Assert.Equal("GameBock", obj.Name);
        Assert.Equal(new Vector3(1, 2, 0), obj.Transform.Position);
    }

    private sealed class HealthHolder : Component { public int Health; }
    private sealed class WakeReader : Component
    {
        public Action? OnAwake;
        protected override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void DelayedDestroyWaitsItsTime()
    {
        var world = new World();
        var obj = world.CreateObject("o");
        world.Destroy(obj, 0.5f);
        // 0.4 s is short of the 0.5 s delay, and the further 0.2 s brings the total to 0.6 s, past
        // it.
        world.Run(0.4f);
        Assert.False(obj.IsDestroyed);
        world.Run(0.2f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildren()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent);
        world.Destroy(parent);
        world.Tick(0.02f);
        Assert.True(child.IsDestroyed);
        // The parent is gone as well, so nothing is left in the world.
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void FindByTagAnswersActiveObjectsInCreationOrder()
    {
        var world = new World();
        var a = world.CreateObject("a"); a.Tag = "Block";
        var b = world.CreateObject("b");
        var c = world.CreateObject("c"); c.Tag = "Block";
        b.Tag = "Block"; // retagged later, still listed by creation
        // Carries the tag but is switched off, so neither the tag search nor Find returns it. Only
        // FindIncludingInactive does.
        var d = world.CreateObject("d"); d.Tag = "Block"; d.SetActive(false);
        Assert.Equal(new[] { a, b, c }, world.FindAllWithTag("Block"));

        // No tick follows, so b is marked but not yet removed, and the search must already leave
        // it out.
        world.Destroy(b);
        Assert.Equal(new[] { a, c }, world.FindAllWithTag("Block")); // marked for removal: no longer found
        Assert.Same(a, world.Find("a"));
        Assert.Null(world.Find("d"));
        Assert.Same(d, world.FindIncludingInactive("d"));
    }

    [Fact]
    public void FixedUpdateRunsAtFiftyHertzWhateverTheFrameLength()
    {
        var world = new World();
        var counter = world.CreateObject("c").AddComponent<FixedCounter>();
        // Sixty frames of 1/60 s make one second, which is 50 fixed steps. The range also allows
        // 49, since the summed float times may fall just short of the last step.
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        Assert.InRange(counter.Count, 49, 50);
        // One long frame of a second has to catch up on all of its 50 or so fixed steps.
        world.Tick(1f);
        Assert.InRange(counter.Count, 99, 100);
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    [Fact]
    public void TimeScaleZeroStopsRoutinesAndUpdates()
    {
        var world = new World();
        var journal = new List<string>();
        var p = world.CreateObject("p").AddComponent(new Probe { Journal = journal });
        // Due after 0.1 s of game time. A full second at scale 0 must not bring it closer, and 0.2
        // s at scale 1 then sets it off.
        p.Invoke(p.A, 0.1f);
        world.Clock.TimeScale = 0;
        world.Run(1f);
        Assert.DoesNotContain(journal, j => j.Contains(":A@"));
        world.Clock.TimeScale = 1;
        world.Run(0.2f);
        Assert.Contains(journal, j => j.Contains(":A@"));
    }

    [Fact]
    public void GameEventDropsHandlersOfDestroyedComponents()
    {
        var world = new World();
        var ev = new GameEvent();
        var a = world.CreateObject("a").AddComponent<FixedCounter>();
        var b = world.CreateObject("b").AddComponent<FixedCounter>();
        // The second argument names the owner, whose destruction ends the subscription. Without it
        // the event could not tell which component a lambda belongs to.
        ev.Subscribe(() => a.Count++, a);
        ev.Subscribe(() => b.Count++, b);
        world.Destroy(a.GameObject);
        world.Tick(0.001f);
        ev.Raise();
        Assert.Equal(0, a.Count);
        Assert.Equal(1, b.Count);
        // The destroyed owner's handler is not merely skipped, it no longer counts as a
        // subscription.
        Assert.Equal(1, ev.Count);
    }

    [Fact]
    public void GameEventLetsGoOfADestroyedOwnerEvenWhenItNeverFires()
    {
        var world = new World();
        var ev = new GameEvent();
        var journal = new List<string>();
        var keeper = world.CreateObject("keeper").AddComponent<FixedCounter>();
        ev.Subscribe(() => journal.Add("first"), keeper);

        // waves of short-lived subscribers, as blocks of a long battle are
        var weak = new List<WeakReference>();
        // Makes 50 × 100 = 5000 subscriptions without raising the event once, so the clean-up
        // cannot depend on Raise. Only the first wave is tracked through weak references.
        for (int wave = 0; wave < 50; wave++) SubscribeAndDestroyWave(world, ev, wave == 0 ? weak : null);
        ev.Subscribe(() => journal.Add("last"), keeper);

        Assert.Equal(2, ev.Count);
        // With two live handlers the limit is 2 × 2 + 64 = 68, far below the 5000 that were added.
        Assert.InRange(ev.Capacity, 2, 2 * ev.Count + 64);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.DoesNotContain(weak, w => w.IsAlive);

        ev.Raise();
        // The two lasting handlers were added before and after the waves, so this also shows that
        // clearing out the dead ones keeps the order.
        Assert.Equal(new[] { "first", "last" }, journal);
    }

    /// <summary>
    /// Kept out of line so that no local of this method lingers in the caller's frame and keeps a
    /// block alive when the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void SubscribeAndDestroyWave(World world, GameEvent ev, List<WeakReference>? weak)
    {
        for (int i = 0; i < 100; i++)
        {
            var c = world.CreateObject("block").AddComponent<FixedCounter>();
            // The lambda captures c, so an event that held on to the handler would keep the
            // component in memory too.
            ev.Subscribe(() => c.Count++, c);
            weak?.Add(new WeakReference(c));
            world.Destroy(c.GameObject);
        }
        // Completes the removal of this wave before the next one subscribes.
        world.Tick(0.02f);
    }

    [Fact]
    public void GameEventUnsubscribeEndsOneSubscriptionAndKeepsTheOrderOfTheRest()
    {
        var world = new World();
        var ev = new GameEvent();
        var journal = new List<string>();
        var owner = world.CreateObject("o").AddComponent<FixedCounter>();
        Action a = () => journal.Add("a");
        ev.Subscribe(a, owner);
        ev.Subscribe(() => journal.Add("b"), owner);
        ev.Subscribe(a, owner);
        // The handler is subscribed twice, in the order a, b, a. Only the first a goes, which
        // leaves b, a. Removing the last one would leave a, b.
        ev.Unsubscribe(a);
        ev.Raise();
        Assert.Equal(new[] { "b", "a" }, journal);

        world.Destroy(owner.GameObject);
        world.Tick(0.02f);
        Assert.Equal(0, ev.Count);
        // Subscribing for an owner that is already destroyed has no effect, so "late" never
        // reaches the journal.
        ev.Subscribe(() => journal.Add("late"), owner);
        ev.Raise();
        Assert.Equal(new[] { "b", "a" }, journal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12345)]
    public void RandomIntegerRangesExcludeTheMaximumAndFloatsStayInside(int seed)
    {
        var r = new SeededRandom(seed);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(0, 5);
            Assert.InRange(v, 0, 4);
            seen.Add(v);
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // 5000 draws are plenty for each of the values 0 to 4 to turn up at least once.
        Assert.Equal(5, seen.Count);
        // An empty range returns its lower bound instead of failing, for integers and floats
        // alike.
        Assert.Equal(7, r.Range(7, 7));
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        var a = new SeededRandom(99);
        var b = new SeededRandom(99);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}

public class ActivationTests
{
    [Fact]
    public void StartWaitsUntilAnInactiveObjectFirstTurnsOn()
    {
        var world = new World();
        var journal = new List<string>();
        var obj = world.CreateObject("pooled");
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        // While the object is off, not even Awake runs, however many ticks pass.
        for (int i = 0; i < 5; i++) world.Tick(0.02f);
        Assert.Empty(journal);

        obj.SetActive(true);
        world.Tick(0.02f);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start" }, journal);

        // Switching off and on again must not repeat Start, which runs once in a component's life.
        obj.SetActive(false);
        obj.SetActive(true);
        world.Tick(0.02f);
        Assert.Single(journal, "p:Start");
    }

    [Fact]
    public void MovingUnderAnInactiveParentSwitchesTheSubtreeOffAndBackOn()
    {
        var world = new World();
        var journal = new List<string>();
        var hidden = world.CreateObject("hidden");
        hidden.SetActive(false);
        var shown = world.CreateObject("shown");
        var child = world.CreateObject("child", shown);
        var grandchild = world.CreateObject("grandchild", child);
        grandchild.AddComponent(new Probe { Journal = journal });
        // Drops the Awake and OnEnable entries of the set-up, so that only the effects of the move
        // are compared.
        journal.Clear();

        // The grandchild's own active flag is not touched. It goes off because an ancestor two
        // levels up is inactive, and its component gets OnDisable at once, without a tick.
        child.SetParent(hidden);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.Equal(new[] { "p:OnDisable" }, journal);

        hidden.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);
        Assert.Equal("p:OnEnable", journal[^1]);
    }
}
