namespace Dicefront.Engine;

/// <summary>The engine's log: plain lines.</summary>
public interface ILog
{
    /// <summary>Writes one line.</summary>
    void Write(string line);
}

/// <summary>Keeps lines in memory (tests read them) and forwards them to an optional sink.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly Action<string>? _sink;
    private readonly object _gate = new();

    /// <summary>A log kept in memory, optionally echoing each line.</summary>
    public MemoryLog(Action<string>? sink = null) => _sink = sink;

    /// <summary>The lines written so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Keeps the line (and echoes it when asked to).</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > 10_000) _lines.RemoveRange(0, 5_000);
        }
        _sink?.Invoke(line);
    }

    /// <summary>True when a line written so far contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        lock (_gate) return _lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }
}
