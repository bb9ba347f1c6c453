using Dicefront.Engine;

namespace Dicefront.Game.Tests.Fixtures;

/// <summary>Answers every integer draw with the same value (clamped into the range); floats the minimum.</summary>
public sealed class FixedRandom : IRandom
{
    private readonly int _value;

    public FixedRandom(int value) => _value = value;

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Math.Clamp(_value, min, maxExclusive - 1);

    public float Range(float min, float maxInclusive) => min;
}
