using System.Globalization;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Storage;

/// <summary>Replays as files of one folder, made when the first one is saved.</summary>
public sealed class ReplayDirectory : IReplayFolder
{
    /// <summary>The local time a new file is named after.</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;

    private const int MaxSameName = 1000;

    public ReplayDirectory(string path) => Path = path;

    public string Path { get; }

    /// <summary>A name that sorts by time and says the mode: "2026-12-24_15-30-12_pve".</summary>
    public static string NameFor(DateTime localTime, BattleMode mode) =>
        localTime.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + (mode == BattleMode.Coop ? "_coop" : "_pve");

    public string Save(BattleMode mode, byte[] data)
    {
        string baseName = NameFor(Now(), mode);
        Directory.CreateDirectory(Path);
        for (int n = 1; n <= MaxSameName; n++)
        {
            string name = (n == 1 ? baseName : $"{baseName}-{n}") + ReplayData.Extension;
            string full = System.IO.Path.Combine(Path, name);
            FileStream file;
            try
            {
                file = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(full))
            {
                continue;
            }
            try
            {
                using (file)
                {
                    file.Write(data);
                    file.Flush(flushToDisk: true);
                }
            }
            catch
            {
                // half a replay would only be refused later
                TryDelete(full);
                throw;
            }
            return name;
        }
        throw new IOException($"{MaxSameName} replays already carry the name {baseName}");
    }

    private const string StampFormat = "yyyy-MM-dd_HH-mm-ss";

    /// <summary>
    /// The newest <paramref name="max"/> replays of the folder, each read to say whether it can be watched;
    /// a folder not made yet is an empty list. Newest by the time in the name (else the file's own time).
    /// </summary>
    public ReplayListing List(int max)
    {
        if (max <= 0) return ReplayListing.Empty;
        var found = new List<(string Name, DateTime? Saved)>();
        try
        {
            if (!Directory.Exists(Path)) return ReplayListing.Empty;
            foreach (var full in Directory.EnumerateFiles(Path, "*" + ReplayData.Extension))
            {
                string name = System.IO.Path.GetFileName(full);
                found.Add((name, StampOf(name) ?? LastWrite(full)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new ReplayListing([], 0, e.Message);
        }
        // newest first; of two of the same second the later one carries the higher "-N"
        found.Sort((a, b) =>
        {
            int byTime = Nullable.Compare(b.Saved, a.Saved);
            return byTime != 0 ? byTime : NameOrder(b.Name).CompareTo(NameOrder(a.Name));
        });
        var shown = new List<SavedReplay>(Math.Min(max, found.Count));
        foreach (var (name, saved) in found.Take(max)) shown.Add(Describe(name, saved));
        return new ReplayListing(shown, found.Count);
    }

    /// <summary>The full path of a replay the list named, or null for anything that is not a plain name of this folder.</summary>
    public string? PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name != System.IO.Path.GetFileName(name) || name is "." or ".."
            || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || !name.EndsWith(ReplayData.Extension, StringComparison.Ordinal))
            return null;
        return System.IO.Path.Combine(Path, name);
    }

    /// <summary>Removes a replay the list named; null when it is gone (or was already), else why not.</summary>
    public string? Delete(string name)
    {
        var full = PathOf(name);
        if (full is null) return "there is no replay of that name";
        try
        {
            File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return e.Message;
        }
    }

    private SavedReplay Describe(string name, DateTime? saved)
    {
        var byName = ModeOfName(name);
        byte[] bytes;
        try
        {
            var full = System.IO.Path.Combine(Path, name);
            if (new FileInfo(full).Length > ReplayData.MaxFileBytes)
                return new SavedReplay(name, saved, byName, SavedReplayState.Damaged, "the file is too large to be a replay");
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new SavedReplay(name, saved, byName, SavedReplayState.Unreadable, e.Message);
        }
        var (data, error) = ReplayData.Parse(bytes);
        if (data is not null) return new SavedReplay(name, saved, data.Mode);
        return new SavedReplay(name, saved, byName, IsOtherVersion(bytes) ? SavedReplayState.OtherVersion : SavedReplayState.Damaged, error);
    }

    // "dicefront-replay N" with another N: a sound file of another game version, not a damaged one
    private static bool IsOtherVersion(byte[] bytes)
    {
        int end = Array.IndexOf(bytes, (byte)'\n');
        if (end < 0 || end > 64) return false;
        var head = System.Text.Encoding.ASCII.GetString(bytes, 0, end).Split(' ');
        return head.Length == 2 && head[0] == ReplayData.Magic
            && int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) && version != ReplayData.Version;
    }

    private static DateTime? StampOf(string name) =>
        name.Length >= StampFormat.Length
        && DateTime.TryParseExact(name[..StampFormat.Length], StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t : null;

    private static DateTime? LastWrite(string full)
    {
        try { return File.GetLastWriteTime(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static BattleMode? ModeOfName(string name)
    {
        var stem = System.IO.Path.GetFileNameWithoutExtension(name);
        int dash = stem.LastIndexOf('-');
        if (dash > StampFormat.Length) stem = stem[..dash];
        return stem.EndsWith("_coop", StringComparison.Ordinal) ? BattleMode.Coop
            : stem.EndsWith("_pve", StringComparison.Ordinal) ? BattleMode.PVE : null;
    }

    // "-N" of a taken name counts up from 2; the first has none
    private static (int Copy, string Name) NameOrder(string name)
    {
        var stem = System.IO.Path.GetFileNameWithoutExtension(name);
        int dash = stem.LastIndexOf('-');
        int copy = dash > StampFormat.Length && int.TryParse(stem.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1;
        return (copy, name);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

