/*
 * Checks what a World still holds and calls after components stop updating and objects are
 * destroyed, moved or retagged. The tests mix Destroy with Tick, since a removal shows at the call
 * but its clean-up may wait for a tick. Survivors must keep their order in look-ups, child lists
 * and the update loop, and TagVersion must tell when a look-up by tag could give something new.
 */
namespace Dicefront.Engine.Tests;

public class RemovalTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        public int FixedUpdates;
        protected override void Update(float dt) => Updates++;
        protected override void FixedUpdate() => FixedUpdates++;
    }

    private sealed class Walker : Component
    {
        public int Updates;
        public int Ticks;
        public bool Idle;
        public List<string>? Order;
        protected override void Start() => InvokeRepeating(Tick, 0.1f, 0.1f);
        private void Tick() => Ticks++;
        protected override void Update(float dt)
        {
            Updates++;
            Order?.Add(Name);
            // Stops from inside its own Update, after counting, so an idle walker ends with one
            // update while its repeating routine goes on.
            if (Idle) StopUpdates();
        }
    }

    [Fact]
    public void AComponentThatStopsItsUpdatesKeepsItsRoutinesAndTheOthersKeepTheirOrder()
    {
        var world = new World();
        var order = new List<string>();
        var walkers = Enumerable.Range(0, 40)
            .Select(i => world.CreateObject("w" + i).AddComponent(new Walker { Idle = i % 2 == 1, Order = order }))
            .ToList();

        world.Run(1f);

        Assert.All(walkers.Where(w => w.Idle), w => Assert.Equal(1, w.Updates));
        Assert.All(walkers.Where(w => !w.Idle), w => Assert.Equal(50, w.Updates));
        // The ninth comes at 0.92 s and the tenth would be due at 1.02 s, past the end of the run.
        Assert.All(walkers, w => Assert.Equal(9, w.Ticks)); // due from 0.12 s on, every 0.1 s
        // Only the 20 walkers that are not idle still update, so the last 20 entries are one full
        // frame.
        var lastFrame = order.Skip(order.Count - 20).ToList();
        Assert.Equal(walkers.Where(w => !w.Idle).Select(w => w.Name), lastFrame);
    }

    // Enough objects that the world's lists are compacted several times along the way.
    [Fact]
    public void ManyRemovalsOverManyFramesLeaveLookUpsAndUpdatesToTheSurvivorsInOrder()
    {
        var world = new World();
        var board = world.CreateObject("board");
        var blocks = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            var b = world.CreateObject("b" + i, board);
            b.Tag = "Block";
            b.AddComponent<Counter>();
            world.CreateObject("mark" + i, b);
            blocks.Add(b);
        }
        world.Tick(0.02f);

        // every block but each seventh goes, a few a frame, from all over the board
        var gone = blocks.Where((_, i) => i % 7 != 0).OrderBy(b => (b.CreationIndex * 37) % 301).ToList();
        // Of 300 blocks 43 stay and 257 go. A tick after every fifth removal makes 51 ticks, and
        // the last two removals wait for the tick below the loop.
        for (int i = 0; i < gone.Count; i++)
        {
            world.Destroy(gone[i]);
            if (i % 5 == 4) world.Tick(0.02f);
        }
        world.Tick(0.02f);
        var survivors = blocks.Where((_, i) => i % 7 == 0).ToList();

        Assert.Equal(survivors, world.FindAllWithTag("Block"));
        Assert.Equal(survivors, board.Children);
        // The board, plus a block and its mark for each survivor: 1 + 43 * 2 = 87. Marks go with
        // their blocks, though only the blocks are destroyed by hand.
        Assert.Equal(1 + survivors.Count * 2, world.Objects.Count);
        Assert.All(gone, b => Assert.True(b.IsDestroyed && b.Children.Count == 0 && b.Parent is null));
        Assert.Null(world.Find("b1"));
        Assert.Same(survivors[1], world.Find("b7"));
        Assert.Same(survivors[1].Children[0], world.Find("mark7"));

        var counters = new List<Counter>();
        world.FindObjectsOfType(counters);
        Assert.Equal(survivors, counters.Select(c => c.GameObject));
        var goneCounters = gone.Select(b => b.GetComponentInChildren<Counter>(includeInactive: true)).ToList();
        int survivorUpdates = counters[0].Updates;
        world.Run(0.2f);
        Assert.Equal(survivorUpdates + 10, counters[0].Updates);
        Assert.All(goneCounters, c => Assert.Null(c));
    }

    [Fact]
    public void SiblingOrderHoldsThroughMovesAndRemovals()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var kids = Enumerable.Range(0, 6).Select(i => world.CreateObject("k" + i, parent)).ToList();

        kids[5].SetAsFirstSibling();      // 5 0 1 2 3 4
        kids[0].SetAsLastSibling();       // 5 1 2 3 4 0
        kids[3].SetSiblingIndex(1);       // 5 3 1 2 4 0
        world.Destroy(kids[1]);
        world.Destroy(kids[5]);
        world.Tick(0.02f);                // 3 2 4 0
        kids[4].SetParent(null);          // 3 2 0
        var late = world.CreateObject("late", parent);

        Assert.Equal(new[] { "k3", "k2", "k0", "late" }, parent.Children.Select(c => c.Name));
        Assert.Equal(2, kids[0].SiblingIndex);
    }

    [Fact]
    public void TheTagVersionMovesWithEveryChangeALookUpByTagCouldSeeAndOnlyThen()
    {
        var world = new World();
        var lane = world.CreateObject("lane");
        var other = world.CreateObject("other");
        other.Tag = "Other";
        var a = world.CreateObject("a", lane);
        a.Tag = "Monster";
        long last = world.TagVersion("Monster");

        // Runs one step and compares the version with the one before it. Storing the new value
        // makes each call judge its own step, so the order of the calls below matters.
        void Changes(bool expected, Action act)
        {
            act();
            long now = world.TagVersion("Monster");
            Assert.Equal(expected, now != last);
            last = now;
        }

        Changes(true, () => world.CreateObject("b", lane).Tag = "Monster");
        // lane does not carry the tag itself, but switching it changes whether the tagged children
        // are active.
        Changes(true, () => lane.SetActive(false));
        Changes(true, () => lane.SetActive(true));
        Changes(true, () => a.AddComponent<Counter>());
        Changes(true, () => world.Destroy(a.GetComponent<Counter>()));
        Changes(true, () => world.Destroy(a));
        // Nothing is called on a tagged object here; the tick finishes the removal of a, which
        // counts as a change of its own.
        Changes(true, () => world.Tick(0.02f));
        // b is the last one left with the tag, and losing it is a change as well.
        Changes(true, () => world.FindWithTag("Monster")!.Tag = "Gone");
        Changes(false, () => other.SetActive(false));
        Changes(false, () => world.CreateObject("c").Tag = "Other");
        Changes(false, () => lane.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0));
        Changes(false, () => world.Tick(0.02f));
        Assert.Empty(world.FindAllWithTag("Monster"));
    }
}
