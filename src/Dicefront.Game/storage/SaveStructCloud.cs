namespace Dicefront.Game.Storage;

/// <summary>
/// The progress copied into the saved game: totals (with pending amounts folded in), counters, char
/// ownership and gain levels, progress rewards, the tutorial step and the premium end time. Members keep
/// their stored order; <see cref="CloudSaveFormat"/> writes and reads them.
/// </summary>
public sealed class SaveStructCloud
{
    public const int CharSlots = 100;
    public const int ProgressRewardSlots = 50;

    public int UserExp { get; set; }
    public int AdamantCount { get; set; }
    public int GoldCount { get; set; }
    public int DrawingCount { get; set; }
    public int FragmentsCount { get; set; }
    public int StonesCount { get; set; }
    public int BattleCount { get; set; }
    public int WinCount { get; set; }
    public byte[] CharsActive { get; set; } = new byte[CharSlots];
    public byte[] CharsGain { get; set; } = new byte[CharSlots];
    public bool[] ProgressRewards { get; set; } = new bool[ProgressRewardSlots];
    public byte TutorLastStep { get; set; }
    public int PremiumEndTime { get; set; }

    /// <summary>
    /// Fills a record from the preferences: totals plus their pending amounts, the counters and the
    /// per-char and per-reward keys. Single-byte members keep the low 8 bits of their key.
    /// </summary>
    public static SaveStructCloud FromPrefs(PlayerPrefsSafe prefs)
    {
        int Total(string key) => unchecked(prefs.GetInt(key, 0) + prefs.GetInt(PrefsKeys.PendingPrefix + key, 0));

        var save = new SaveStructCloud
        {
            UserExp = Total(PrefsKeys.UserExp),
            AdamantCount = Total(PrefsKeys.AdamantAmount),
            GoldCount = Total(PrefsKeys.GoldAmount),
            DrawingCount = Total(PrefsKeys.DrawingAmount),
            FragmentsCount = Total(PrefsKeys.FragmentsAmount),
            StonesCount = Total(PrefsKeys.StonesAmount),
            BattleCount = prefs.GetInt(PrefsKeys.BattleCount, 0),
            WinCount = prefs.GetInt(PrefsKeys.WinCount, 0),
            TutorLastStep = unchecked((byte)prefs.GetInt(PrefsKeys.TutorialStep, 0)),
            PremiumEndTime = prefs.GetInt(PrefsKeys.PremiumEndTime, 0),
        };
        for (int i = 0; i < CharSlots; i++)
        {
            save.CharsActive[i] = unchecked((byte)prefs.GetInt(PrefsKeys.CharActive(i), 0));
            save.CharsGain[i] = unchecked((byte)prefs.GetInt(PrefsKeys.CharGain(i), 0));
        }
        for (int i = 0; i < ProgressRewardSlots; i++)
            save.ProgressRewards[i] = prefs.GetInt(PrefsKeys.ProgressReward(i), 0) == 1;
        return save;
    }

    /// <summary>
    /// Writes the record into the preferences, overwriting the local totals. Pending "t_" amounts are
    /// left as they are.
    /// </summary>
    public void ApplyTo(PlayerPrefsSafe prefs)
    {
        prefs.SetInt(PrefsKeys.AdamantAmount, AdamantCount);
        prefs.SetInt(PrefsKeys.DrawingAmount, DrawingCount);
        prefs.SetInt(PrefsKeys.GoldAmount, GoldCount);
        prefs.SetInt(PrefsKeys.FragmentsAmount, FragmentsCount);
        prefs.SetInt(PrefsKeys.StonesAmount, StonesCount);
        prefs.SetInt(PrefsKeys.UserExp, UserExp);
        prefs.SetInt(PrefsKeys.BattleCount, BattleCount);
        prefs.SetInt(PrefsKeys.WinCount, WinCount);
        prefs.SetInt(PrefsKeys.TutorialStep, TutorLastStep);
        prefs.SetInt(PrefsKeys.PremiumEndTime, PremiumEndTime);
        for (int i = 0; i < CharSlots; i++)
        {
            prefs.SetInt(PrefsKeys.CharActive(i), CharsActive[i]);
            prefs.SetInt(PrefsKeys.CharGain(i), CharsGain[i]);
            if (i < ProgressRewards.Length)
                prefs.SetInt(PrefsKeys.ProgressReward(i), ProgressRewards[i] ? 1 : 0);
        }
    }
}
