namespace Dicefront.Desktop.Host;

/// <summary>
/// Holds the loop to a frame rate where the display's vertical sync does not (a virtual screen, some
/// drivers, a minimized window): before each frame it says how long to wait for the frame's start.
/// Frames are due on a fixed grid, so short waits that overshoot a little do not lower the rate; a
/// frame later than a whole interval starts a new grid instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    private double _next;
    private bool _started;

    /// <summary>Seconds to wait before a frame that would start at <paramref name="now"/>.</summary>
    public double Wait(double now, double interval)
    {
        if (!_started || now - _next > interval || _next - now > interval)
        {
            _started = true;
            _next = now + interval;
            return 0;
        }

        var wait = Math.Max(0, _next - now);
        _next += interval;
        return wait;
    }

    /// <summary>The interval between frames for a display refresh rate; 60 Hz when the display does not say.</summary>
    public static double IntervalFor(int refreshRate, bool outOfSight)
    {
        if (outOfSight) return 1.0 / OutOfSightRate;
        var hz = refreshRate > 0 ? refreshRate : 60;
        // a little faster than the display, so a vertical sync that works always sets the pace itself
        return 1.0 / (hz * 1.02);
    }

    /// <summary>Frames a second while nobody can see the window.</summary>
    public const int OutOfSightRate = 4;
}
