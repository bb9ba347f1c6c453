namespace Dicefront.Desktop.Host;

/// <summary>
/// Decides whether frames are written one ahead: laid out on a worker while the driver still
/// rasterizes and presents the frame before, and sent a frame later. That overlaps the game's half of
/// a frame with the driver's half, at the cost of showing each state one frame late; so it is on only
/// while frames cannot keep up with the display (always, when nothing paces them), and off again once
/// frames drawn in turn would fit with room to spare. A few frames in a row decide, so a single hitch
/// (a collection, a scene load) does not switch it.
/// </summary>
public sealed class FramePipelining
{
    /// <summary>Frames in a row that must agree before the mode changes.</summary>
    public const int Agreeing = 8;

    /// <summary>Frames drawn in turn switch back once they take less than this share of the interval.</summary>
    public const double Room = 0.8;

    private int _run;

    public bool On { get; private set; }

    /// <param name="interval">Seconds between frames the display asks for; 0 when nothing paces them.</param>
    /// <param name="inTurnSeconds">What the last frame cost drawn in turn: its work plus, when written ahead, the writing.</param>
    public void Observe(double interval, double inTurnSeconds)
    {
        if (interval <= 0)
        {
            On = true;
            _run = 0;
            return;
        }

        var flip = On ? inTurnSeconds < Room * interval : inTurnSeconds > interval;
        _run = flip ? _run + 1 : 0;
        if (_run < Agreeing) return;
        On = !On;
        _run = 0;
    }
}
