namespace Dicefront.Game.Storage;

/// <summary>The last ten PVE results under "win_0" (oldest) to "win_9" (newest), 1 = won.</summary>
public static class WinHistory
{
    /// <summary>Shifts every result one place towards "win_0", dropping the oldest, and stores the new one
    /// as "win_9".</summary>
    public static void Record(PlayerPrefsSafe prefs, bool won)
    {
        if (prefs is null)
            return;
        for (int n = 1; n < PrefsKeys.WinHistoryLength; n++)
            prefs.SetInt(PrefsKeys.Win(n - 1), prefs.GetInt(PrefsKeys.Win(n), 0));
        prefs.SetInt(PrefsKeys.Win(PrefsKeys.WinHistoryLength - 1), won ? 1 : 0);
    }

    /// <summary>The ten stored results, oldest first; a missing or damaged entry reads 0.</summary>
    public static int[] Read(PlayerPrefsSafe prefs)
    {
        var results = new int[PrefsKeys.WinHistoryLength];
        if (prefs is null)
            return results;
        for (int n = 0; n < results.Length; n++)
            results[n] = prefs.GetInt(PrefsKeys.Win(n), 0);
        return results;
    }
}
