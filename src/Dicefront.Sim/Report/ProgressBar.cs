/*
 * Reports the progress of a batch of battles, throttled so that output stays small. BalanceReport
 * calls Report from several threads at once, so one lock guards the last-drawn state and keeps
 * each line whole.
 */
using System.Diagnostics;

namespace Dicefront.Sim.Report;

/// <summary>A one-line progress bar on the terminal; into a file or a pipe it writes a line every tenth instead.</summary>
public sealed class ProgressBar
{
    private const int Width = 30;
    private readonly TextWriter _out;
    private readonly int _total;
    private readonly bool _interactive;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly object _lock = new();
    private long _lastDraw = -1;
    private int _lastTenth = -1;

    public ProgressBar(TextWriter output, int total, bool interactive)
    {
        _out = output;
        // At least 1, because Report divides by it.
        _total = Math.Max(1, total);
        _interactive = interactive;
    }

    public void Report(int done)
    {
        lock (_lock)
        {
            long ms = _wall.ElapsedMilliseconds;
            if (_interactive)
            {
                // a few redraws a second are enough
                if (done < _total && ms - _lastDraw < 100) return;
                _lastDraw = ms;
                // Widened to long so the product cannot overflow; 15 of 60 battles gives 15 * 30 /
                // 60 = 7 marks. A count above the total would make the dot count negative and
                // throw.
                int filled = (int)((long)done * Width / _total);
                _out.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{_total} battles, {ms / 1000.0:0.0} s");
                if (done >= _total) _out.WriteLine();
            }
            else
            {
                int tenth = (int)((long)done * 10 / _total);
                if (tenth == _lastTenth) return;
                _lastTenth = tenth;
                _out.WriteLine($"{done}/{_total} battles, {ms / 1000.0:0.0} s");
            }
            _out.Flush();
        }
    }
}
