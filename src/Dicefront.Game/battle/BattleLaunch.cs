using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>The three battle modes, with the values stored under "BattleMode".</summary>
public enum BattleMode
{
    PVE = 1,
    PVP = 2,
    Coop = 3,
}

/// <summary>
/// What a battle is started with: the hand-over keys the lobby (or the global map, the matchmaking, the
/// headless runner, a test) writes before loading "Battle", and the battle reads when it begins.
/// </summary>
public sealed record BattleLaunch
{
    public BattleMode Mode { get; init; } = BattleMode.PVE;
    /// <summary>A PVE battle that attacks a land of the global map.</summary>
    public bool LandAttack { get; init; }
    public bool Premium { get; init; }
    /// <summary>The daily task in progress (0 none).</summary>
    public int DailyTaskId { get; init; }
    /// <summary>Multiplier of the experience for destroyed blocks.</summary>
    public int AdBust { get; init; } = PrefsKeys.AdBustDefault;

    /// <summary>Writes the hand-over keys the battle reads: the mode and whether it attacks a land.</summary>
    public void Write(PlayerPrefsSafe prefs)
    {
        prefs.SetInt(PrefsKeys.BattleMode, (int)Mode);
        prefs.SetInt(PrefsKeys.ItsLandAttackMode, LandAttack ? 1 : 0);
    }

    /// <summary>
    /// Reads the keys as a battle starts. An unknown mode would leave the scene half set up, so it is played
    /// as PVE; only PVE attacks lands.
    /// </summary>
    public static BattleLaunch Read(PlayerPrefsSafe prefs)
    {
        int stored = prefs.GetInt(PrefsKeys.BattleMode, PrefsKeys.BattleModeDefault);
        var mode = Enum.IsDefined((BattleMode)stored) ? (BattleMode)stored : BattleMode.PVE;
        return new BattleLaunch
        {
            Mode = mode,
            LandAttack = mode == BattleMode.PVE && prefs.GetInt(PrefsKeys.ItsLandAttackMode, 0) == 1,
            Premium = prefs.GetInt(PrefsKeys.HavePremium, 0) == 1,
            DailyTaskId = prefs.GetInt(PrefsKeys.CurrentTaskID, 0),
            AdBust = prefs.GetInt(PrefsKeys.AdBust, PrefsKeys.AdBustDefault),
        };
    }
}
