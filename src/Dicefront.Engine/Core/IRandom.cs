namespace Dicefront.Engine;

/// <summary>The rules' random source. Integer ranges exclude the maximum; float ranges include it.</summary>
public interface IRandom
{
    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Range(int min, int maxExclusive);
    /// <summary>A number from <paramref name="min"/> to <paramref name="maxInclusive"/>, both ends included.</summary>
    float Range(float min, float maxInclusive);
}

/// <summary>
/// A small, fast, seeded generator (xoshiro128**), so a battle with the same seed plays the same way on
/// every machine and runtime.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>A generator whose sequence depends only on <paramref name="seed"/>.</summary>
    public SeededRandom(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="maxInclusive"/>, both ends included.</summary>
    public float Range(float min, float maxInclusive)
    {
        if (maxInclusive <= min) return min;
        // 24 random bits over 2^24 - 1 steps reach both ends
        float t = (NextUInt() >> 8) / 16777215f;
        return min + (maxInclusive - min) * t;
    }
}
