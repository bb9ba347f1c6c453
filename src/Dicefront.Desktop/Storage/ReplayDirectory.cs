using Dicefront.Game.Battle;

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

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

