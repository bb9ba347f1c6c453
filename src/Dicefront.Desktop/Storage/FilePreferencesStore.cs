using System.Text.Encodings.Web;
using System.Text.Json;
using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Storage;

/// <summary>
/// The preferences store of the desktop build: one readable JSON file in the profile folder.
/// <para>
/// Writing: every change marks the store dirty and schedules one write on a worker thread a moment later
/// (<see cref="DefaultWriteDelay"/>), so a burst of changes, such as the refresh of all totals or a block
/// counting towards the daily task, costs at most one file write a second instead of one per key, and the
/// main thread never waits on the disk. A hard crash loses at most that last moment. <see cref="Save"/> and
/// <see cref="Dispose"/> write at once (the host calls them on quitting). A zero delay writes through on
/// every change.
/// </para>
/// <para>
/// Each write goes to a temporary file that is flushed to disk and then renamed over the main file, while
/// the previous main file is kept as the backup; the main file therefore always holds a complete state.
/// On open, a damaged main file is moved aside as "prefs.json.bad-N" and the backup is used; when both are
/// unusable the store starts empty. Nothing here throws: failures go to the log and the game carries on
/// (in memory only when the folder cannot be used at all).
/// </para>
/// </summary>
public sealed class FilePreferencesStore : IPreferencesStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    public static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromSeconds(1);

    // Far above any real profile (a few hundred short entries); anything larger is not ours.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Land names in Cyrillic or Hangul stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        MaxDepth = 8,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly ILog? _log;
    private readonly TimeSpan _writeDelay;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private bool _dirty;
    private bool _disposed;
    private Task? _scheduledWrite;

    /// <param name="profileFolder">Folder holding the file; created when missing.</param>
    /// <param name="log">Receives one plain line per problem (damaged file, failed write).</param>
    /// <param name="writeDelay">How long changes gather before they are written; zero writes on every change.</param>
    /// <param name="time">The clock the write delay runs on; the system's by default.</param>
    public FilePreferencesStore(string profileFolder, ILog? log = null, TimeSpan? writeDelay = null, TimeProvider? time = null)
    {
        _log = log;
        _time = time ?? TimeProvider.System;
        TimeSpan delay = writeDelay ?? DefaultWriteDelay;
        _writeDelay = delay > TimeSpan.Zero ? delay : TimeSpan.Zero;
        FilePath = string.Empty;

        if (string.IsNullOrWhiteSpace(profileFolder))
        {
            Log("No preferences folder given; progress is kept in memory only");
            return;
        }
        try
        {
            string folder = Path.GetFullPath(profileFolder);
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, FileName);
            IsPersistent = true;
        }
        catch (Exception ex) when (IsFileSystemError(ex) || ex is ArgumentException)
        {
            Log($"Preferences folder '{profileFolder}' cannot be used ({ex.Message}); progress is kept in memory only");
            return;
        }

        Load();
    }

    /// <summary>The user's data folder for the game, e.g. ~/.local/share/Dicefront.</summary>
    public static string DefaultProfileFolder()
    {
        string root = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = AppContext.BaseDirectory;
        return Path.Combine(root, "Dicefront");
    }

    /// <summary>The main file; empty when the store runs in memory only.</summary>
    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    public string TempPath => FilePath + ".tmp";

    /// <summary>False when the profile folder could not be used and nothing reaches the disk.</summary>
    public bool IsPersistent { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null)
            return defaultValue;
        lock (_gate)
            return _ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (key is null)
            return;
        lock (_gate)
        {
            if (_ints.TryGetValue(key, out int old) && old == value)
                return;
            _texts.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
        AfterChange();
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null)
            return defaultValue;
        lock (_gate)
            return _texts.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        if (key is null)
            return;
        value ??= string.Empty;
        lock (_gate)
        {
            if (_texts.TryGetValue(key, out string? old) && old == value)
                return;
            _ints.Remove(key);
            _texts[key] = value;
            _dirty = true;
        }
        AfterChange();
    }

    /// <summary>All entries change under one lock, so no write of the file sees only some of them.</summary>
    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        if (entries is null)
            return;
        bool changed = false;
        lock (_gate)
        {
            foreach (var (key, raw) in entries)
            {
                if (key is null)
                    continue;
                string value = raw ?? string.Empty;
                if (_texts.TryGetValue(key, out string? old) && old == value)
                    continue;
                _ints.Remove(key);
                _texts[key] = value;
                changed = true;
            }
            if (changed)
                _dirty = true;
        }
        if (changed)
            AfterChange();
    }

    public bool HasKey(string key)
    {
        if (key is null)
            return false;
        lock (_gate)
            return _ints.ContainsKey(key) || _texts.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null)
            return;
        lock (_gate)
        {
            bool removed = _ints.Remove(key) | _texts.Remove(key);
            if (!removed)
                return;
            _dirty = true;
        }
        AfterChange();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_ints.Count == 0 && _texts.Count == 0)
                return;
            _ints.Clear();
            _texts.Clear();
            _dirty = true;
        }
        AfterChange();
    }

    public void Save() => Flush();

    /// <summary>Cancels the scheduled write and writes what is pending now.</summary>
    public void Dispose()
    {
        Task? scheduled;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            scheduled = _scheduledWrite;
        }
        _stop.Cancel();
        scheduled?.Wait();
        Flush();
        _stop.Dispose();
    }

    private void AfterChange()
    {
        if (!IsPersistent)
            return;
        if (_writeDelay == TimeSpan.Zero)
        {
            Flush();
            return;
        }
        lock (_gate)
        {
            if (_disposed || _scheduledWrite is not null)
                return;
            // Assigned under the lock that the continuation takes first, so it cannot clear the field
            // before it is set.
            _scheduledWrite = Task.Delay(_writeDelay, _time, _stop.Token).ContinueWith(
                WriteWhenDue, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void WriteWhenDue(Task delay)
    {
        lock (_gate)
            _scheduledWrite = null;
        if (!delay.IsCanceled)
            Flush();
    }

    private void Flush()
    {
        if (!IsPersistent)
            return;
        // One writer at a time, and each writes the state as it is when it starts, so a later write
        // never loses to an earlier one.
        lock (_writeGate)
        {
            byte[] data;
            lock (_gate)
            {
                if (!_dirty)
                    return;
                data = Serialize();
                _dirty = false;
            }
            if (!WriteAtomically(data))
            {
                lock (_gate)
                    _dirty = true;
            }
        }
    }

    private bool WriteAtomically(byte[] data)
    {
        try
        {
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath);
            return true;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log($"Could not write preferences to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("ints");
            foreach (var pair in _ints.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteStartObject("texts");
            foreach (var pair in _texts.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        DeleteLeftoverTemp();

        if (File.Exists(FilePath))
        {
            if (TryRead(FilePath, out string? problem))
                return;
            Log($"Preferences file '{FilePath}' is damaged ({problem}); kept it as '{Quarantine(FilePath)}'");
        }

        if (!File.Exists(BackupPath))
            return;
        if (TryRead(BackupPath, out string? backupProblem))
        {
            Log($"Preferences restored from the backup '{BackupPath}'");
            // Write the restored state as the main file straight away so the backup stays untouched
            // until a good main file exists.
            _dirty = true;
            Flush();
            return;
        }
        Log($"Preferences backup '{BackupPath}' is damaged too ({backupProblem}); kept it as '{Quarantine(BackupPath)}'; starting from defaults");
    }

    private void DeleteLeftoverTemp()
    {
        // A temporary file left behind is a write that never completed; the main file is still whole.
        try
        {
            if (File.Exists(TempPath))
                File.Delete(TempPath);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log($"Could not remove the unfinished preferences write '{TempPath}': {ex.Message}");
        }
    }

    // Fills the dictionaries from a file; leaves them empty and reports why when the file is unusable.
    private bool TryRead(string path, out string? problem)
    {
        _ints.Clear();
        _texts.Clear();
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                problem = $"{info.Length} bytes is too large";
                return false;
            }
            byte[] bytes = File.ReadAllBytes(path);
            ReadOnlyMemory<byte> json = bytes;
            if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                json = json[3..];

            using var document = JsonDocument.Parse(json, ReaderOptions);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            if (!ReadSection(root, "ints", JsonValueKind.Number, out problem) ||
                !ReadSection(root, "texts", JsonValueKind.String, out problem))
            {
                _ints.Clear();
                _texts.Clear();
                return false;
            }
            problem = null;
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            problem = ex.Message;
        }
        _ints.Clear();
        _texts.Clear();
        return false;
    }

    private bool ReadSection(JsonElement root, string name, JsonValueKind kind, out string? problem)
    {
        problem = null;
        if (!root.TryGetProperty(name, out JsonElement section))
            return true;
        if (section.ValueKind != JsonValueKind.Object)
        {
            problem = $"\"{name}\" is not an object";
            return false;
        }
        foreach (JsonProperty entry in section.EnumerateObject())
        {
            // A single unusable entry (say, edited by hand) is dropped; the rest of the progress stays.
            if (entry.Value.ValueKind != kind)
            {
                Log($"Preferences entry '{entry.Name}' has an unusable value and was dropped");
                continue;
            }
            if (kind == JsonValueKind.Number)
            {
                if (!entry.Value.TryGetInt32(out int value))
                {
                    Log($"Preferences entry '{entry.Name}' is not a 32-bit integer and was dropped");
                    continue;
                }
                _texts.Remove(entry.Name);
                _ints[entry.Name] = value;
            }
            else
            {
                _ints.Remove(entry.Name);
                _texts[entry.Name] = entry.Value.GetString() ?? string.Empty;
            }
        }
        return true;
    }

    // Moves a damaged file aside under the first free "<name>.bad-N" and returns that name.
    private string Quarantine(string path)
    {
        for (int n = 1; n < 10_000; n++)
        {
            string target = $"{FilePath}.bad-{n}";
            if (File.Exists(target))
                continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (Exception ex) when (IsFileSystemError(ex))
            {
                Log($"Could not move the damaged preferences file '{path}' aside: {ex.Message}");
                return path;
            }
        }
        return path;
    }

    private void Log(string line) => _log?.Write(line);

    private static bool IsFileSystemError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
