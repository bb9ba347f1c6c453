using Microsoft.Xna.Framework;

namespace Dicefront.Desktop.Rendering;

/// <summary>
/// Finds the interface parts of a frame that have held still and can be drawn into the frame's ground
/// (see <see cref="GroundLayer"/>) instead of in their place. Drawing a part earlier leaves the picture
/// as it was only where nothing drawn before it in the frame, and left in its place, touches its
/// pixels: a part that overlaps the world above the ground, a particle or a changing part before it
/// stays where it is. A part that changes waits longer before it joins again each time, so a counter
/// that ticks every few seconds does not make the kept picture be drawn over and over.
/// </summary>
public sealed class StillParts
{
    /// <summary>Frames a part holds still before it first joins the ground.</summary>
    public const int FirstWait = 60;

    /// <summary>The longest wait of a part that keeps changing.</summary>
    public const int LongestWait = 1024;

    /// <summary>
    /// Parts join together, on every this many frames: each change of the ground costs a frame drawn
    /// directly and one read back, so parts whose waits end at different frames share one.
    /// </summary>
    public const int JoinEvery = 32;

    private const int Cell = 16;
    private const int SweepEvery = 512;

    private sealed class Part
    {
        public int Hash;
        public int Last;
        public int Still;
        public int Wait = FirstWait;
        public long Seen;
        public bool Blocked;
        public bool In;
    }

    private readonly Dictionary<long, Part> _parts = new();
    private readonly List<long> _gone = new();
    private Rectangle[] _taken = [];
    private int _columns;
    private int _rows;
    private long _frame;

    /// <summary>Marks the commands after the frame's ground that may be drawn in it.</summary>
    public void Mark(DrawList frame)
    {
        _frame++;
        var commands = frame.Commands;
        var batches = frame.Batches;
        var groundEnd = frame.GroundEnd;
        var start = groundEnd < batches.Length ? batches[groundEnd].First : commands.Length;

        // each part's drawing in one hash
        for (var i = start; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Owner == 0) continue;
            if (!_parts.TryGetValue(c.Owner, out var part))
            {
                part = new Part();
                _parts[c.Owner] = part;
            }

            if (part.Seen != _frame)
            {
                part.Seen = _frame;
                part.Hash = 17;
            }

            part.Hash = HashCode.Combine(part.Hash, c.GetHashCode());
        }

        foreach (var part in _parts.Values)
        {
            if (part.Seen != _frame)
            {
                part.Still = 0;
                continue;
            }

            if (part.Hash == part.Last)
            {
                part.Still++;
                continue;
            }

            // a change after the part had joined (or was waiting to) doubles its wait
            if (part.Still > 0) part.Wait = Math.Min(LongestWait, part.Wait * 2);
            part.Last = part.Hash;
            part.Still = 0;
        }

        // in order: a still part joins unless something left in its place before it touches its pixels
        var joining = _frame % JoinEvery == 0;
        Reset(frame.Size);
        for (var b = groundEnd; b < batches.Length; b++)
        {
            ref readonly var batch = ref batches[b];
            var clip = batch.Rasterizer.ScissorTestEnable ? batch.Scissor : (Rectangle?)null;
            var clipTaken = false;
            for (var i = batch.First; i < batch.End; i++)
            {
                ref var c = ref commands[i];
                var area = clip is { } s ? Rectangle.Intersect(c.Bounds, s) : c.Bounds;
                var part = c.Owner != 0 ? _parts[c.Owner] : null;
                var ready = part is not null && part.Still >= part.Wait && (part.In || joining);
                c.Promoted = ready && !Taken(area);
                if (c.Promoted) continue;

                if (ready) part!.Blocked = true;
                if (part is null && clip is { } whole)
                {
                    // the world moves about all of its clip (the board): it takes all of it, once, so
                    // what may join beside the board does not depend on where a block is just now
                    if (!clipTaken) Take(whole);
                    clipTaken = true;
                }
                else
                {
                    Take(area);
                }
            }
        }

        // a part kept out by something before it waits longer, like one that changed: parts after a
        // moving one do not join and leave over and over
        foreach (var part in _parts.Values)
        {
            part.In = part.Seen == _frame && part.Still >= part.Wait && (part.In || joining) && !part.Blocked;
            if (!part.Blocked) continue;
            part.Blocked = false;
            part.Wait = Math.Min(LongestWait, part.Wait * 2);
            part.Still = 0;
        }

        if (_frame % SweepEvery == 0) Sweep();
    }

    private void Sweep()
    {
        _gone.Clear();
        foreach (var (owner, part) in _parts)
        {
            if (_frame - part.Seen > SweepEvery) _gone.Add(owner);
        }

        foreach (var owner in _gone) _parts.Remove(owner);
    }

    private void Reset(Point size)
    {
        _columns = Math.Max(1, (size.X + Cell - 1) / Cell);
        _rows = Math.Max(1, (size.Y + Cell - 1) / Cell);
        var n = _columns * _rows;
        if (_taken.Length < n) _taken = new Rectangle[n];
        else Array.Clear(_taken, 0, n);
    }

    // each cell keeps the bounding box of what was taken inside it: exact for the common case of one
    // rectangle's edge crossing a cell, and never smaller than what was taken
    private bool Taken(Rectangle r)
    {
        if (!Cells(r, out var x0, out var y0, out var x1, out var y1)) return false;
        for (var y = y0; y <= y1; y++)
        {
            var row = y * _columns;
            for (var x = x0; x <= x1; x++)
            {
                var t = _taken[row + x];
                if (t.Width > 0 && t.Intersects(r)) return true;
            }
        }

        return false;
    }

    private void Take(Rectangle r)
    {
        if (!Cells(r, out var x0, out var y0, out var x1, out var y1)) return;
        for (var y = y0; y <= y1; y++)
        {
            var row = y * _columns;
            for (var x = x0; x <= x1; x++)
            {
                var part = Rectangle.Intersect(r, new Rectangle(x * Cell, y * Cell, Cell, Cell));
                ref var t = ref _taken[row + x];
                t = t.Width > 0 ? Rectangle.Union(t, part) : part;
            }
        }
    }

    /// <summary>The grid cells a rectangle touches, clamped to the frame; false for none.</summary>
    private bool Cells(Rectangle r, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, r.Left / Cell);
        y0 = Math.Max(0, r.Top / Cell);
        x1 = Math.Min(_columns - 1, (r.Right - 1) / Cell);
        y1 = Math.Min(_rows - 1, (r.Bottom - 1) / Cell);
        return r.Width > 0 && r.Height > 0 && x0 <= x1 && y0 <= y1;
    }
}
