using System.Diagnostics;

namespace Dicefront.Server.Rooms;

/// <summary>
/// Token buckets for one peer: messages and bytes per second, with a burst of two seconds' worth.
/// A peer that runs both buckets dry is flooding and is disconnected.
/// </summary>
internal sealed class RateLimiter
{
    private readonly double _msgRate, _byteRate;
    private double _msgTokens, _byteTokens;
    private long _last;

    public RateLimiter(int messagesPerSecond, int bytesPerSecond)
    {
        _msgRate = messagesPerSecond;
        _byteRate = bytesPerSecond;
        _msgTokens = 2 * _msgRate;
        _byteTokens = 2 * _byteRate;
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Takes one message of <paramref name="bytes"/>; false when the peer is over its rate.</summary>
    public bool Take(int bytes, long now)
    {
        var dt = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        _msgTokens = Math.Min(2 * _msgRate, _msgTokens + dt * _msgRate);
        _byteTokens = Math.Min(2 * _byteRate, _byteTokens + dt * _byteRate);
        _msgTokens -= 1;
        _byteTokens -= bytes;
        return _msgTokens >= 0 && _byteTokens >= 0;
    }
}
