/*
 * Checks the queue behind World.Post: actions run in the order posted, at the start of the next
 * Tick and on the thread that calls it.
 */
namespace Dicefront.Engine.Tests;

public class PostTests
{
    [Fact]
    public void PostedActionsRunInOrderAtTheStartOfTheNextTickBeforeTimedRoutines()
    {
        var world = new World();
        var journal = new List<string>();
        var probe = world.CreateObject("p").AddComponent(new Probe { Journal = journal });
        world.Tick(0.02f);
        journal.Clear();
        // Due at 0.03, so it falls in the same tick as the posted actions and shows that they go
        // first.
        probe.Invoke(probe.A, 0.01f);

        world.Post(() => journal.Add("first"));
        world.Post(() => journal.Add("second"));
        Assert.Empty(journal);

        world.Tick(0.02f);
        Assert.Equal(new[] { "first", "second", "p:A@0.04" }, journal);
    }

    [Fact]
    public void AnActionPostedWhilePostedActionsRunWaitsForTheNextTick()
    {
        var world = new World();
        int ran = 0;
        world.Post(() => world.Post(() => ran++));
        world.Tick(0.02f);
        Assert.Equal(0, ran);
        world.Tick(0.02f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ActionsPostedFromManyThreadsAllRunOnTheTickingThread()
    {
        var world = new World();
        int tickThread = Environment.CurrentManagedThreadId;
        int ran = 0, wrongThread = 0;
        // Parallel.For returns only when the loop is done, so the 400 posts are in before the
        // tick; plain counters suffice because one thread runs the actions.
        Parallel.For(0, 400, _ => world.Post(() =>
        {
            ran++;
            if (Environment.CurrentManagedThreadId != tickThread) wrongThread++;
        }));
        world.Tick(0.02f);
        Assert.Equal((400, 0), (ran, wrongThread));
    }
}
