namespace Dicefront.Game.Platform;

/// <summary>
/// Per-device integers and texts by key: where all local progress lives. A key holds either an integer
/// or a text; writing one kind replaces the other, and reading the other kind yields the default.
/// Bad keys (null) are ignored: reads give the default, writes do nothing.
/// </summary>
public interface IPreferencesStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    /// <summary>A null value is stored as the empty text.</summary>
    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>
    /// Writes several texts as one change: a store that persists on its own never saves some of them
    /// without the others. Entries with a null key are skipped.
    /// </summary>
    void SetStrings(IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        foreach (var (key, value) in entries) SetString(key, value);
    }

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes everything pending to durable storage now. Stores persist on their own as well;
    /// this is for moments such as quitting.</summary>
    void Save();
}
