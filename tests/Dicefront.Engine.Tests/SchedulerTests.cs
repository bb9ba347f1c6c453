/*
 * Drives the delayed calls of components (Invoke, InvokeRepeating, CancelInvoke) on a world whose
 * clock moves only when a test calls Tick for one frame or Run for a series of them. Most tests
 * start from Make, whose Probe logs each call in a journal as id, method and time, so a test reads
 * both order and timing from plain strings. Two small components that reschedule themselves cover
 * calls made from inside a running call. The last tests cover what ends or suspends a call:
 * destroying, disabling, deactivating and changing scene.
 */
namespace Dicefront.Engine.Tests;

public class SchedulerTests
{
    private static (World World, Probe Probe, List<string> Journal) Make()
    {
        var world = new World();
        var journal = new List<string>();
        var probe = world.CreateObject("probe").AddComponent(new Probe { Journal = journal });
        world.Tick(0f); // runs Start
        // Drops what the probe logged while starting, so that tests can assert on the bare journal
        // count.
        journal.Clear();
        return (world, probe, journal);
    }

    [Fact]
    public void RoutinesRunInDueOrderAndTiesInSchedulingOrder()
    {
        var (world, p, journal) = Make();
        p.Invoke(p.C, 0.5f);
        p.Invoke(p.A, 0.2f);
        p.Invoke(p.B, 0.2f);
        // Shares the journal with the first probe, so the order between two components can be read
        // from one list.
        var other = world.CreateObject("other").AddComponent(new Probe { Journal = journal, Id = "q" });
        journal.Clear();
        other.Invoke(other.A, 0.2f);

        world.Tick(1f); // one long frame: everything due runs, in due order
        // C was scheduled first but is due last, at 0.5; the three calls due at 0.2 keep their
        // scheduling order across both components. Each entry shows 1.00 because a call sees the
        // time of the frame, not its own due time. The '@' filter leaves out entries that are not
        // timed calls, as q has its first frame here.
        Assert.Equal(new[] { "p:A@1.00", "p:B@1.00", "q:A@1.00", "p:C@1.00" }, journal.Where(j => j.Contains('@')).ToArray());
    }

    [Fact]
    public void RepeatingRoutineHasFirstDelayThenPeriod()
    {
        var (world, p, journal) = Make();
        p.InvokeRepeating(p.A, 0.5f, 0.2f);
        world.Run(0.4f, 0.1f);
        Assert.Empty(journal);
        world.Run(1.0f, 0.1f); // until 1.4 s: calls at 0.5, 0.7, 0.9, 1.1, 1.3
        Assert.Equal(5, journal.Count);
        Assert.Equal("p:A@0.50", journal[0]);
        Assert.Equal("p:A@0.70", journal[1]);
        // A repeating call stays scheduled after it has run, until it is cancelled.
        Assert.True(p.IsInvoking(p.A));
    }

    [Fact]
    public void RepeatingRoutineCatchesUpInALongFrame()
    {
        var (world, p, journal) = Make();
        p.InvokeRepeating(p.A, 0.1f, 0.1f);
        // Calls are due at 0.1, 0.2 and so on to 1.0, which makes ten. The extra 0.05 keeps the
        // end of the frame half a period away from the tenth and eleventh, so float rounding
        // cannot change the count.
        world.Tick(1.05f);
        Assert.Equal(10, journal.Count);
    }

    [Fact]
    public void CancelOneKeepsTheOthersAndCancelAllStopsEverything()
    {
        var (world, p, journal) = Make();
        p.InvokeRepeating(p.A, 0.1f, 0.1f);
        p.InvokeRepeating(p.B, 0.1f, 0.1f);
        // Due after the 0.2 s run below, so it is still waiting when everything is cancelled, and
        // the empty journal at the end covers a one-off call as well as B.
        p.Invoke(p.C, 0.3f);
        p.CancelInvoke(p.A);
        Assert.False(p.IsInvoking(p.A));
        Assert.True(p.IsInvoking(p.B));
        world.Run(0.2f);
        Assert.DoesNotContain(journal, j => j.StartsWith("p:A"));
        Assert.Contains(journal, j => j.StartsWith("p:B"));

        p.CancelInvoke();
        Assert.False(p.IsInvoking());
        journal.Clear();
        world.Run(1f);
        Assert.Empty(journal);
    }

    [Fact]
    public void ARoutineCanCancelItselfAndScheduleAnother()
    {
        var world = new World();
        var host = world.CreateObject("h").AddComponent<SelfCancelling>();
        world.Run(1f);
        Assert.Equal(3, host.Runs);
        Assert.Equal(1, host.Followups);
        Assert.False(host.IsInvoking());
    }

    private sealed class SelfCancelling : Component
    {
        public int Runs, Followups;
        protected override void Start() => InvokeRepeating(Step, 0.1f, 0.1f);
        private void Step()
        {
            // Calls one and two only count. The third, at about 0.3 s, ends the repetition and
            // queues one Followup, which gives the 3 and 1 the test expects after a second.
            if (++Runs < 3) return;
            // Naming the method makes a new delegate each time, so the cancel has to match by
            // target and method, not by reference.
            CancelInvoke(Step);
            Invoke(Followup, 0.1f);
        }
        private void Followup() => Followups++;
    }

    [Fact]
    public void RoutineScheduledWithZeroDelayDuringARoutineWaitsForTheNextTick()
    {
        var world = new World();
        var host = world.CreateObject("h").AddComponent<ZeroDelayChain>();
        world.Tick(0.02f);
        Assert.Equal(1, host.Count);
        world.Tick(0.02f);
        Assert.Equal(2, host.Count);
    }

    private sealed class ZeroDelayChain : Component
    {
        public int Count;
        protected override void Awake() => Invoke(Again, 0f);
        /// <summary>
        /// Always has a successor due at once. If a tick also ran the calls queued during it, the
        /// first Tick would never return.
        /// </summary>
        private void Again() { Count++; Invoke(Again, 0f); }
    }

    [Fact]
    public void RoutineOfADestroyedComponentNeverRunsAgain()
    {
        var (world, p, journal) = Make();
        p.InvokeRepeating(p.A, 0.1f, 0.1f);
        world.Run(0.3f);
        int before = journal.Count(j => j.StartsWith("p:A"));
        world.Destroy(p.GameObject);
        world.Run(1f);
        Assert.Equal(before, journal.Count(j => j.StartsWith("p:A")));
        // The call must leave the queue, not just be skipped each time it falls due.
        Assert.Equal(0, world.PendingRoutines);
    }

    [Fact]
    public void RoutineDoesNotRunWhileItsComponentIsDisabledOrItsObjectInactive()
    {
        var (world, p, journal) = Make();
        p.InvokeRepeating(p.A, 0.1f, 0.1f);
        p.Invoke(p.B, 0.2f);
        p.Enabled = false;
        // Covers B's due time of 0.2 and several periods of A, all while the component is
        // disabled.
        world.Run(0.5f);
        Assert.DoesNotContain(journal, j => j.Contains(":A@") || j.Contains(":B@"));

        p.Enabled = true;
        p.GameObject.SetActive(false);
        world.Run(0.5f);
        Assert.DoesNotContain(journal, j => j.Contains(":A@"));

        p.GameObject.SetActive(true);
        world.Run(0.2f);
        // A was skipped while off but stayed scheduled, so it resumes within two periods without a
        // new InvokeRepeating.
        Assert.Contains(journal, j => j.Contains(":A@"));
        Assert.DoesNotContain(journal, j => j.Contains(":B@")); // a one-off call that fell due while off is gone
    }

    [Fact]
    public void SceneLoadCancelsTheOldScenesRoutinesButNotThoseOfSurvivors()
    {
        var world = new World();
        var journal = new List<string>();
        Probe? inScene = null;
        // The scene's build action creates the probe, so it is captured here for the test to use
        // after the load.
        world.Scenes.Register("One", w => inScene = w.CreateObject("inScene").AddComponent(new Probe { Journal = journal, Id = "s" }));
        world.Scenes.Register("Two", w => w.CreateObject("fresh"));
        world.Scenes.LoadSceneNow("One");
        var survivor = world.CreateObject("survivor");
        survivor.DontDestroyOnLoad = true;
        var kept = survivor.AddComponent(new Probe { Journal = journal, Id = "k" });

        inScene!.InvokeRepeating(inScene.A, 0.1f, 0.1f);
        kept.InvokeRepeating(kept.A, 0.1f, 0.1f);
        world.Scenes.LoadScene("Two");
        Assert.Equal("One", world.Scenes.ActiveScene); // takes effect at the end of the frame
        // Shorter than the 0.1 s delay, so no routine falls due before the scene changes.
        world.Tick(0.02f);
        Assert.Equal("Two", world.Scenes.ActiveScene);
        Assert.True(inScene.IsDestroyed);
        Assert.Null(world.Find("inScene"));
        Assert.NotNull(world.Find("fresh"));

        journal.Clear();
        world.Run(0.5f);
        Assert.DoesNotContain(journal, j => j.StartsWith("s:"));
        Assert.Contains(journal, j => j.StartsWith("k:A"));
    }

    [Fact]
    public void UnknownSceneIsLoggedAndIgnored()
    {
        var log = new MemoryLog();
        var world = new World(log: log);
        world.Scenes.Register("One", w => w.CreateObject("x"));
        world.Scenes.LoadSceneNow("One");
        // Asking for an unregistered name must not throw; the active scene stays and the name
        // appears in the log.
        world.Scenes.LoadScene("Nope");
        world.Tick(0.02f);
        Assert.Equal("One", world.Scenes.ActiveScene);
        Assert.True(log.Contains("Nope"));
    }
}
