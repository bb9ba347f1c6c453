namespace Dicefront.Engine.Tests;

/// <summary>
/// A component that pauses its updates must be called exactly as one that stays in the loop and does
/// nothing while asleep: same components, same order, same frames, whoever wakes it and whenever.
/// </summary>
public class PausedUpdatesTests
{
    private sealed class Sleeper : Component
    {
        public bool Pauses;
        public bool Asleep;
        public Script Script = null!;
        public int Id;

        protected override void Start() => InvokeRepeating(Routine, 0.05f, 0.07f);

        protected override void Update(float dt)
        {
            if (Asleep) return;
            Script.Log.Add($"{Script.Frame}:{Id}");
            Script.Act(this);
        }

        // outside the frame loop: wakes one, as a routine that fires a pooled projectile would
        private void Routine()
        {
            if (Script.Next(4) == 0) Script.WakeOne();
        }

        public void Sleep()
        {
            Asleep = true;
            if (Pauses) PauseUpdates();
        }

        public void Wake()
        {
            Asleep = false;
            if (Pauses) ResumeUpdates();
        }
    }

    // one world's run: the same draws in the same order as long as the same updates run in the same order
    private sealed class Script
    {
        private readonly Random _random = new(7);
        private readonly World _world;
        private readonly bool _pauses;
        public readonly List<Sleeper> All = new();
        public readonly List<string> Log = new();
        public int Frame;

        public Script(World world, bool pauses)
        {
            _world = world;
            _pauses = pauses;
            for (int i = 0; i < 60; i++) Add();
        }

        public int Next(int n) => _random.Next(n);

        private void Add()
        {
            var s = _world.CreateObject("s" + All.Count).AddComponent(new Sleeper { Pauses = _pauses, Script = this, Id = All.Count });
            All.Add(s);
        }

        public void WakeOne()
        {
            var s = All[Next(All.Count)];
            if (!s.IsDestroyed) s.Wake();
        }

        public void Act(Sleeper self)
        {
            switch (Next(12))
            {
                case 0:
                case 1:
                case 2:
                    self.Sleep();
                    break;
                case 3:
                case 4:
                    // ahead of the loop or behind it
                    WakeOne();
                    break;
                case 5:
                    self.Sleep();
                    WakeOne();
                    break;
                case 6:
                    if (Next(3) == 0) _world.Destroy(All[Next(All.Count)].GameObject);
                    break;
                case 7:
                    if (Next(3) == 0) Add();
                    break;
            }
        }
    }

    private static List<string> Play(bool pauses)
    {
        var world = new World();
        var script = new Script(world, pauses);
        for (script.Frame = 0; script.Frame < 400; script.Frame++)
        {
            world.Tick(0.02f);
            // a quiet spell now and then, in which most fall asleep and the update list empties
            if (script.Frame % 100 == 50)
                foreach (var s in script.All)
                    if (!s.IsDestroyed && s.Id % 5 != 0) s.Sleep();
        }
        return script.Log;
    }

    [Fact]
    public void PausedComponentsAreCalledAsIfTheyHadStayedAndDoneNothing()
    {
        var reference = Play(pauses: false);
        var paused = Play(pauses: true);

        Assert.True(reference.Count > 2000, $"only {reference.Count} updates ran");
        Assert.Equal(reference, paused);
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update(float dt) => Updates++;
        public void Pause() => PauseUpdates();
        public void Resume() => ResumeUpdates();
    }

    [Fact]
    public void AResumedComponentIsCalledAgainAndARemovedOneNever()
    {
        var world = new World();
        var counters = Enumerable.Range(0, 40).Select(i => world.CreateObject("c" + i).AddComponent<Counter>()).ToList();
        world.Run(0.1f);
        foreach (var c in counters) c.Pause();
        // long enough for the list to be compacted without them
        world.Run(0.5f);
        Assert.All(counters, c => Assert.Equal(5, c.Updates));

        counters[3].Resume();
        world.Destroy(counters[4].GameObject);
        counters[4].Resume();
        world.Run(0.1f);

        Assert.Equal(10, counters[3].Updates);
        Assert.Equal(5, counters[4].Updates);
        Assert.Equal(5, counters[5].Updates);
    }
}
