namespace Dicefront.Game.Platform;

/// <summary>
/// What the player must be told about the game itself rather than a battle: the profile runs as a guest,
/// damaged progress was reset, progress cannot be saved. Texts are localization keys. A standing notice
/// stays as long as its cause; the others are shown once. Safe to fill from any thread.
/// </summary>
public sealed class PlayerNotices
{
    private readonly object _gate = new();
    private readonly List<string> _once = new();
    private string? _standing;
    private int _version;

    /// <summary>Shown on every visit of the lobby, e.g. the guest banner; null for none.</summary>
    public string? Standing
    {
        get
        {
            lock (_gate) return _standing;
        }
        set
        {
            lock (_gate)
            {
                _standing = value;
                _version++;
            }
        }
    }

    /// <summary>Changes whenever a notice is added or the standing one changes.</summary>
    public int Version
    {
        get
        {
            lock (_gate) return _version;
        }
    }

    /// <summary>Queues a notice to be shown once; a notice already waiting is not queued twice.</summary>
    public void Add(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (_gate)
        {
            if (_once.Contains(key)) return;
            _once.Add(key);
            _version++;
        }
    }

    /// <summary>The notices waiting to be shown once; they are not answered again.</summary>
    public IReadOnlyList<string> TakeOnce()
    {
        lock (_gate)
        {
            if (_once.Count == 0) return [];
            var taken = _once.ToArray();
            _once.Clear();
            return taken;
        }
    }
}
