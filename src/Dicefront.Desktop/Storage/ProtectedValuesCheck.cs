using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Desktop.Storage;

/// <summary>
/// The start-up check of the protected values: entries that fail their check (edited by hand, or signed
/// with a key this profile no longer has) would read as defaults and be overwritten one by one. Instead the
/// file is kept aside first, they are dropped together, the log says so once and the player is told once.
/// </summary>
public static class ProtectedValuesCheck
{
    /// <summary>Localization key of the notice shown to the player.</summary>
    public const string ResetNotice = "Damaged progress was reset";

    /// <summary>Answers how many values were reset.</summary>
    public static int Run(FilePreferencesStore store, PlayerPrefsSafe prefs, ILog log, PlayerNotices notices)
    {
        var damaged = prefs.FindDamaged(store.Keys);
        if (damaged.Count == 0) return 0;

        string names = string.Join(", ", damaged.Take(8)) + (damaged.Count > 8 ? ", ..." : "");
        string? copy = store.KeepCopyAside();
        if (copy is null && store.IsPersistent)
        {
            // without a copy nothing is dropped; the values still read as their defaults
            log.Write($"{damaged.Count} protected values fail their check ({names}); no copy of the file could be kept, so they are left in it");
            notices.Add(ResetNotice);
            return 0;
        }

        foreach (string key in damaged) store.DeleteKey(PlayerPrefsSafe.EntryPrefix + key);
        log.Write($"{damaged.Count} protected values failed their check and were reset ({names})" +
                  (copy is null ? "" : $"; the file was kept as '{copy}'"));
        notices.Add(ResetNotice);
        return damaged.Count;
    }
}
