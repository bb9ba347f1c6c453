using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// The preferences a battle reads and that change how it plays: the hand-over keys (mode, land attack,
/// squad), the gain levels, the player's experience and win history (the draw's balance), premium, the
/// tutorial, the gold that pays for keeping on, the daily task and the pending amounts the result adds to.
/// A replay carries these, each within its range, and nothing else.
/// </summary>
public static class ReplaySettings
{
    private static readonly Dictionary<string, (int Min, int Max)> Allowed = Build();

    private static Dictionary<string, (int, int)> Build()
    {
        const int big = int.MaxValue;
        var d = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
        {
            [PrefsKeys.BattleMode] = ((int)BattleMode.PVE, (int)BattleMode.Coop),
            [PrefsKeys.ItsLandAttackMode] = (0, 1),
            [PrefsKeys.HavePremium] = (0, 1),
            [PrefsKeys.CurrentTaskID] = (0, 1000),
            [PrefsKeys.CurrentDailyTaskCount] = (0, big),
            [PrefsKeys.AdBust] = (0, 1000),
            [PrefsKeys.AddLifeAd] = (0, 1),
            [PrefsKeys.SectorBonus] = (0, 1000),
            [PrefsKeys.UserExp] = (0, big),
            [PrefsKeys.TutorialEnd] = (0, 1),
            [PrefsKeys.TutorialStep] = (0, 1000),
            [PrefsKeys.TutorialPVP] = (0, 1),
            [PrefsKeys.GoldAmount] = (0, big),
            [PrefsKeys.BattleCount] = (0, big),
            [PrefsKeys.WinCount] = (0, big),
        };
        foreach (var key in new[]
                 {
                     PrefsKeys.PendingGoldAmount, PrefsKeys.PendingAdamantAmount, PrefsKeys.PendingDrawingAmount,
                     PrefsKeys.PendingFragmentsAmount, PrefsKeys.PendingStonesAmount, PrefsKeys.PendingUserExp,
                     PrefsKeys.PendingGlobalMapExp,
                 })
            d[key] = (int.MinValue, big);
        for (int s = 0; s < PrefsKeys.SquadSize; s++) d[PrefsKeys.Squad(s)] = (-1, CharsClasses.CharCount);
        for (int id = 1; id <= CharsClasses.CharCount; id++) d[PrefsKeys.CharGain(id)] = (0, SetCharParams.GainTopLevel);
        for (int i = 0; i < PrefsKeys.WinHistoryLength; i++) d[PrefsKeys.Win(i)] = (0, 1);
        return d;
    }

    public static IEnumerable<string> Keys => Allowed.Keys;

    public static bool IsAllowed(string key, out int min, out int max)
    {
        if (Allowed.TryGetValue(key, out var range))
        {
            (min, max) = range;
            return true;
        }
        (min, max) = (0, 0);
        return false;
    }

    /// <summary>The keys the player's preferences hold now (a missing key stays missing), clamped to their ranges.</summary>
    public static List<KeyValuePair<string, int>> Snapshot(PlayerPrefsSafe prefs)
    {
        var list = new List<KeyValuePair<string, int>>(Allowed.Count);
        foreach (var (key, (min, max)) in Allowed)
        {
            if (!prefs.HasKey(key)) continue;
            list.Add(new(key, Math.Clamp(prefs.GetInt(key, 0), min, max)));
        }
        return list;
    }

    /// <summary>Writes a replay's settings into a fresh preferences store.</summary>
    public static void Apply(PlayerPrefsSafe prefs, IReadOnlyList<KeyValuePair<string, int>> settings)
    {
        foreach (var (key, value) in settings) prefs.SetInt(key, value);
    }
}
