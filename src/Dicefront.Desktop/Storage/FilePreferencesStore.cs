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
/// unusable the store starts empty. A file that reads but holds unusable entries is copied aside before they
/// are dropped. Only the last few copies are kept. Nothing here throws: failures go to the log and the game
/// carries on (in memory only when the folder cannot be used at all).
/// </para>
/// <para>
/// A read-only store (a second instance on a locked profile) reads the file once and then keeps every
/// change in memory: it moves, deletes and writes nothing.
/// </para>
/// </summary>
public sealed class FilePreferencesStore : IPreferencesStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    public static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromSeconds(1);

    // Far above any real profile (a few hundred short entries); anything larger is not ours.
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>How many damaged copies ("prefs.json.bad-N") are kept; older ones are removed.</summary>
    public const int KeptDamagedCopies = 5;

    private const string DamagedSuffix = ".bad-";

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
    private bool _writeFailing;
    private Task? _scheduledWrite;

    /// <param name="profileFolder">Folder holding the file; created when missing.</param>
    /// <param name="log">Receives one plain line per problem (damaged file, failed write).</param>
    /// <param name="writeDelay">How long changes gather before they are written; zero writes on every change.</param>
    /// <param name="time">The clock the write delay runs on; the system's by default.</param>
    /// <param name="readOnly">Read the file but never touch the folder; changes stay in memory.</param>
    public FilePreferencesStore(string profileFolder, ILog? log = null, TimeSpan? writeDelay = null, TimeProvider? time = null,
        bool readOnly = false)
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
            FilePath = Path.Combine(folder, FileName);
            if (readOnly)
            {
                LoadReadOnly();
                return;
            }
            Directory.CreateDirectory(folder);
            IsPersistent = true;
        }
        catch (Exception ex) when (IsFileSystemError(ex) || ex is ArgumentException)
        {
            Log($"Preferences folder '{profileFolder}' cannot be used ({ex.Message}); progress is kept in memory only");
            return;
        }

        Load();
    }

    /// <summary>
    /// Raised (on the writing thread) when a write fails after the last one succeeded, so the player can be
    /// told that progress is not reaching the disk.
    /// </summary>
    public event Action<string>? WriteFailed;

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

    /// <summary>False when the profile folder could not be used, or the store is read-only: nothing reaches the disk.</summary>
    public bool IsPersistent { get; }

    /// <summary>Every key held now, integers and texts.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
                return [.. _ints.Keys, .. _texts.Keys];
        }
    }

    /// <summary>
    /// Copies the main file aside as the next "prefs.json.bad-N" before the caller drops values from it;
    /// answers the copy's path, or null when there was nothing to copy or the copy failed (logged).
    /// </summary>
    public string? KeepCopyAside()
    {
        if (!IsPersistent)
            return null;
        lock (_writeGate)
        {
            try
            {
                if (!File.Exists(FilePath))
                    return null;
                string target = NextDamagedName();
                File.Copy(FilePath, target);
                PruneDamagedCopies();
                return target;
            }
            catch (Exception ex) when (IsFileSystemError(ex))
            {
                Log($"Could not keep a copy of the preferences file '{FilePath}': {ex.Message}");
                return null;
            }
        }
    }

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
            if (!PutInt(key, value))
                return;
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
        lock (_gate)
        {
            if (!PutText(key, value ?? string.Empty))
                return;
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
            foreach (var (key, value) in entries)
            {
                if (key is not null)
                    changed |= PutText(key, value ?? string.Empty);
            }
            if (changed)
                _dirty = true;
        }
        if (changed)
            AfterChange();
    }

    // A key holds one kind of value: setting it as one kind drops it as the other. False when nothing changed.
    private bool PutInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out int old) && old == value)
            return false;
        _texts.Remove(key);
        _ints[key] = value;
        return true;
    }

    private bool PutText(string key, string value)
    {
        if (_texts.TryGetValue(key, out string? old) && old == value)
            return false;
        _ints.Remove(key);
        _texts[key] = value;
        return true;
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
            KeyValuePair<string, int>[] ints;
            KeyValuePair<string, string>[] texts;
            lock (_gate)
            {
                if (!_dirty)
                    return;
                // a copy is all the main thread waits for; the file is built from it outside the lock
                ints = [.. _ints];
                texts = [.. _texts];
                _dirty = false;
            }
            if (WriteAtomically(Serialize(ints, texts)))
            {
                _writeFailing = false;
                return;
            }
            lock (_gate)
                _dirty = true;
            if (_writeFailing)
                return;
            _writeFailing = true;
            WriteFailed?.Invoke(FilePath);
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
            // the rename is only durable once the folder's entries are on disk too
            if (!UnixFiles.FlushDirectory(Path.GetDirectoryName(FilePath)!))
                Log($"Could not flush the preferences folder after writing '{FilePath}'");
            return true;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log($"Could not write preferences to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    private static byte[] Serialize(KeyValuePair<string, int>[] ints, KeyValuePair<string, string>[] texts)
    {
        Array.Sort(ints, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        Array.Sort(texts, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("ints");
            foreach (var pair in ints)
                writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteStartObject("texts");
            foreach (var pair in texts)
                writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        MoveBlockingFoldersAside();
        DeleteLeftoverTemp();

        if (Exists(FilePath))
        {
            if (TryRead(FilePath, out string? problem, out int dropped))
            {
                if (dropped > 0)
                {
                    // the unusable entries are gone from memory; keep the file as it was before the next write drops them for good
                    string? copy = KeepCopyAside();
                    Log($"Preferences file '{FilePath}' held {dropped} unusable entries; they were dropped" +
                        (copy is null ? "" : $" and the file was kept as '{copy}'"));
                    _dirty = true;
                    Flush();
                }
                return;
            }
            Log($"Preferences file '{FilePath}' is damaged ({problem}); kept it as '{Quarantine(FilePath)}'");
        }

        if (!Exists(BackupPath))
            return;
        if (TryRead(BackupPath, out string? backupProblem, out _))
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

    private void LoadReadOnly()
    {
        if (Exists(FilePath))
        {
            if (TryRead(FilePath, out string? problem, out _))
                return;
            Log($"Preferences file '{FilePath}' cannot be read ({problem}); left as it is");
        }
        if (Exists(BackupPath) && TryRead(BackupPath, out _, out _))
            Log($"Preferences read from the backup '{BackupPath}'");
    }

    // A file, a link or anything else that is not a folder.
    private static bool Exists(string path) => File.Exists(path) || new FileInfo(path).LinkTarget is not null;

    // A folder where one of our files belongs would make every save fail; move it out of the way.
    private void MoveBlockingFoldersAside()
    {
        foreach (string path in new[] { FilePath, TempPath, BackupPath })
        {
            if (!Directory.Exists(path))
                continue;
            try
            {
                string target = NextDamagedName();
                Directory.Move(path, target);
                Log($"A folder stood where the preferences need '{path}'; moved it to '{target}'");
            }
            catch (Exception ex) when (IsFileSystemError(ex))
            {
                Log($"A folder stands where the preferences need '{path}' and cannot be moved ({ex.Message}); saving will fail");
            }
        }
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
    // Single unusable entries are dropped and counted.
    private bool TryRead(string path, out string? problem, out int dropped)
    {
        _ints.Clear();
        _texts.Clear();
        dropped = 0;
        try
        {
            if (UnixFiles.ReadRegularFile(path, MaxFileBytes, out problem) is not { } bytes)
                return false;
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
            if (!ReadSection(root, "ints", JsonValueKind.Number, ref dropped, out problem) ||
                !ReadSection(root, "texts", JsonValueKind.String, ref dropped, out problem))
            {
                _ints.Clear();
                _texts.Clear();
                return false;
            }
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException || IsFileSystemError(ex))
        {
            problem = ex.Message;
        }
        _ints.Clear();
        _texts.Clear();
        return false;
    }

    private bool ReadSection(JsonElement root, string name, JsonValueKind kind, ref int dropped, out string? problem)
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
            if (!TryReadEntry(entry, kind, out string? key, out int number, out string? text))
            {
                dropped++;
                Log($"Preferences entry '{key ?? "(unreadable name)"}' has an unusable value and was dropped");
                continue;
            }
            if (kind == JsonValueKind.Number)
                PutInt(key!, number);
            else
                PutText(key!, text!);
        }
        return true;
    }

    // Names and texts with invalid UTF-8 or a lone surrogate cannot be read as strings; such an entry is unusable.
    private static bool TryReadEntry(JsonProperty entry, JsonValueKind kind, out string? key, out int number, out string? text)
    {
        key = null;
        number = 0;
        text = null;
        try
        {
            key = entry.Name;
            if (entry.Value.ValueKind != kind)
                return false;
            if (kind == JsonValueKind.Number)
                return entry.Value.TryGetInt32(out number);
            text = entry.Value.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // Moves a damaged file aside under the next "<name>.bad-N" and returns that name.
    private string Quarantine(string path)
    {
        try
        {
            string target = NextDamagedName();
            File.Move(path, target);
            PruneDamagedCopies();
            return target;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log($"Could not move the damaged preferences file '{path}' aside: {ex.Message}");
            return path;
        }
    }

    // One past the highest number in use, so the newest copy always has the highest number.
    private string NextDamagedName()
    {
        int last = 0;
        foreach (var (n, _) in DamagedCopies())
            last = Math.Max(last, n);
        return FilePath + DamagedSuffix + (last + 1);
    }

    private IEnumerable<(int N, string Path)> DamagedCopies()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string prefix = FileName + DamagedSuffix;
        foreach (string path in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
        {
            if (int.TryParse(Path.GetFileName(path).AsSpan(prefix.Length), out int n) && n > 0)
                yield return (n, path);
        }
    }

    private void PruneDamagedCopies()
    {
        var old = DamagedCopies().Where(c => Exists(c.Path))
            .OrderByDescending(c => c.N).Skip(KeptDamagedCopies).ToList();
        foreach (var (_, path) in old)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (IsFileSystemError(ex))
            {
                Log($"Could not remove the old damaged preferences copy '{path}': {ex.Message}");
            }
        }
    }

    private void Log(string line) => _log?.Write(line);

    private static bool IsFileSystemError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
