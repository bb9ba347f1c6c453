namespace Dicefront.Game.Platform;

/// <summary>Preferences kept in memory only: tests, the headless runner, and a fallback when no profile
/// folder can be used.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <summary>Every key currently held, integers and texts.</summary>
    public IReadOnlyCollection<string> Keys => [.. _ints.Keys, .. _texts.Keys];

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && _ints.TryGetValue(key, out int value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key is null)
            return;
        _texts.Remove(key);
        _ints[key] = value;
    }

    public string GetString(string key, string defaultValue = "") =>
        key is not null && _texts.TryGetValue(key, out string? value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        if (key is null)
            return;
        _ints.Remove(key);
        _texts[key] = value ?? string.Empty;
    }

    public bool HasKey(string key) => key is not null && (_ints.ContainsKey(key) || _texts.ContainsKey(key));

    public void DeleteKey(string key)
    {
        if (key is null)
            return;
        _ints.Remove(key);
        _texts.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _texts.Clear();
    }

    public void Save() => SaveCount++;
}
