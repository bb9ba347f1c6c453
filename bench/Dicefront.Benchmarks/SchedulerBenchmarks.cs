using BenchmarkDotNet.Attributes;
using Dicefront.Engine;

namespace Dicefront.Benchmarks;

/// <summary>One world tick with many live repeating routines (search and attack timers of a busy board).</summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private World _world = null!;

    [Params(10_000)]
    public int Routines;

    private sealed class Ticker : Component
    {
        public int Calls;
        public float Period;
        protected override void Start() => InvokeRepeating(Step, Period, Period);
        private void Step() => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new SeededRandom(7));
        var random = new SeededRandom(3);
        for (int i = 0; i < Routines; i++)
        {
            // periods between 0.1 s and 1 s, like the game's search and attack timers
            _world.CreateObject("t" + i).AddComponent(new Ticker { Period = random.Range(0.1f, 1f) });
        }
        // warm up: start everything and let the heap and pools reach their steady size
        for (int i = 0; i < 200; i++) _world.Tick(0.02f);
    }

    [Benchmark]
    public void Tick() => _world.Tick(0.02f);
}
