/*
 * Hands code under test a prepared sequence of random numbers: the int and float queues are filled
 * up front, and a Range call takes the next entry from the queue of its type.
 */
using Dicefront.Engine;

namespace Dicefront.Game.Tests.Units;

/// <summary>An IRandom that answers queued values and records the ranges it was asked for.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();

    public List<(int Min, int MaxExclusive)> IntCalls { get; } = new();

    public ScriptedRandom(params int[] ints)
    {
        foreach (var i in ints) _ints.Enqueue(i);
    }

    public ScriptedRandom WithFloats(params float[] floats)
    {
        foreach (var f in floats) _floats.Enqueue(f);
        return this;
    }

    public int Range(int min, int maxExclusive)
    {
        IntCalls.Add((min, maxExclusive));
        // An empty queue answers min, so a test only queues the draws it cares about.
        return _ints.Count > 0 ? _ints.Dequeue() : min;
    }

    public float Range(float min, float maxInclusive) => _floats.Count > 0 ? _floats.Dequeue() : min;
}
