/*
 * Records frame times into a buffer allocated once, so adding a sample allocates nothing; the
 * summary works on a sorted copy of the filled part.
 */
using System.Globalization;

namespace Dicefront.Desktop.Host;

/// <summary>Collects frame durations for --benchmark-frames and formats the one-line summary.</summary>
public sealed class FrameStats
{
    private readonly double[] _ms;
    private int _count;

    public FrameStats(int capacity)
    {
        // A capacity of zero or below still gets one slot, so IsFull starts out false.
        _ms = new double[Math.Max(1, capacity)];
    }

    public int Count => _count;

    public bool IsFull => _count >= _ms.Length;

    public void Add(double milliseconds)
    {
        // Samples that are NaN, infinite, negative or beyond capacity are dropped silently, so
        // Count can trail the number of calls.
        if (_count < _ms.Length && double.IsFinite(milliseconds) && milliseconds >= 0)
        {
            _ms[_count++] = milliseconds;
        }
    }

    public string Summary()
    {
        if (_count == 0)
        {
            return "frames 0, mean 0.00 ms, median 0.00 ms, p99 0.00 ms, 0.0 fps";
        }

        // Copying only the filled part keeps unused zero slots out of the figures.
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var mean = 0.0;
        foreach (var v in sorted)
        {
            mean += v;
        }

        mean /= sorted.Length;
        var median = sorted.Length % 2 == 1
            ? sorted[sorted.Length / 2]
            : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        // Nearest-rank percentile: the smallest value with at least 99 % of the frames at or below it.
        var rank = (int)Math.Ceiling(0.99 * sorted.Length);
        // 150 frames give rank 149, index 148; below 100 frames this is the slowest one.
        var p99 = sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        var fps = mean > 0 ? 1000.0 / mean : 0.0;
        return string.Format(
            CultureInfo.InvariantCulture,
            "frames {0}, mean {1:F2} ms, median {2:F2} ms, p99 {3:F2} ms, {4:F1} fps",
            _count,
            mean,
            median,
            p99,
            fps);
    }
}
