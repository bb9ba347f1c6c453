using System.Collections.Immutable;
using System.Globalization;

namespace Dicefront.Game.Storage;

/// <summary>
/// Every preferences key of the game, with its type and the default readers pass. "int" keys go through
/// <see cref="PlayerPrefsSafe"/>; "text" keys are plain texts of the preferences store. Keys marked
/// "cloud" are mirrored in the saved game and overwritten by a cloud load.
/// </summary>
public static class PrefsKeys
{
    // ---- Currencies, experience and counters ----

    /// <summary>int, default 0, cloud: gold.</summary>
    public const string GoldAmount = "GoldAmount";

    /// <summary>int, default 0, cloud: adamant.</summary>
    public const string AdamantAmount = "AdamantAmount";

    /// <summary>int, default 0, cloud: drawings.</summary>
    public const string DrawingAmount = "DrawingAmount";

    /// <summary>int, default 0, cloud: fragments.</summary>
    public const string FragmentsAmount = "FragmentsAmount";

    /// <summary>int, default 0, cloud: stones.</summary>
    public const string StonesAmount = "StonesAmount";

    /// <summary>int, default 0, cloud: total experience; the player's level follows from it.</summary>
    public const string UserExp = "UserExp";

    /// <summary>Prefix of the pending amounts earned away from the lobby, folded into the totals.</summary>
    public const string PendingPrefix = "t_";

    /// <summary>int, default 0: pending gold.</summary>
    public const string PendingGoldAmount = PendingPrefix + GoldAmount;

    /// <summary>int, default 0: pending adamant.</summary>
    public const string PendingAdamantAmount = PendingPrefix + AdamantAmount;

    /// <summary>int, default 0: pending drawings.</summary>
    public const string PendingDrawingAmount = PendingPrefix + DrawingAmount;

    /// <summary>int, default 0: pending fragments.</summary>
    public const string PendingFragmentsAmount = PendingPrefix + FragmentsAmount;

    /// <summary>int, default 0: pending stones.</summary>
    public const string PendingStonesAmount = PendingPrefix + StonesAmount;

    /// <summary>int, default 0: pending experience.</summary>
    public const string PendingUserExp = PendingPrefix + UserExp;

    /// <summary>int, default 0, cloud: PVP battles played.</summary>
    public const string BattleCount = "BattleCount";

    /// <summary>int, default 0, cloud: PVP battles won.</summary>
    public const string WinCount = "WinCount";

    /// <summary>int, default <see cref="UserLevelForAIDefault"/>: the player's level, for the offline opponent.</summary>
    public const string UserLevelForAI = "user_level_for_AI";

    public const int UserLevelForAIDefault = 1;

    /// <summary>The totals that have a pending counterpart, in the order the experience manager folds them.</summary>
    public static readonly ImmutableArray<string> Totals =
        [GoldAmount, AdamantAmount, DrawingAmount, FragmentsAmount, StonesAmount, UserExp];

    // ---- Chars and squad ----

    /// <summary>Highest char id that has ownership keys (ids 0 to 99 are mirrored in the saved game).</summary>
    public const int MaxCharKeyId = 99;

    /// <summary>Number of squad slots.</summary>
    public const int SquadSize = 5;

    /// <summary>Default of a squad key when read by the summoner: no char.</summary>
    public const int SquadSummonerDefault = -1;

    /// <summary>The starting squad, char ids for slots 0 to 4: the lobby's default for each squad key.</summary>
    public static readonly ImmutableArray<int> StartingSquad = [1, 6, 13, 9, 8];

    /// <summary>Chars the lobby marks as owned whenever it starts: the starting squad, 10, 11, 12 and the premium 33, 34.</summary>
    public static readonly ImmutableArray<int> AlwaysOwnedCharIds = [1, 6, 13, 9, 8, 10, 11, 12, 33, 34];

    // ---- Battle hand-over and settings ----

    /// <summary>int, default <see cref="BattleModeDefault"/>: mode of the next battle, 1 PVE, 2 PVP, 3 Coop.</summary>
    public const string BattleMode = "BattleMode";

    public const int BattleModeDefault = 1;

    /// <summary>int, default 0: 1 when the next battle attacks a land of the global map.</summary>
    public const string ItsLandAttackMode = "its_land_attack_mode";

    /// <summary>int, default <see cref="SectorBonusDefault"/>: adamant multiplier of the attacked land.</summary>
    public const string SectorBonus = "sector_bonus";

    public const int SectorBonusDefault = 1;

    /// <summary>int, default <see cref="AdBustDefault"/>: multiplier of the experience for destroyed blocks.</summary>
    public const string AdBust = "AdBust";

    public const int AdBustDefault = 1;

    /// <summary>int, default 0: 1 after the extra-lives ad; the next Coop battle starts with 15 lives.</summary>
    public const string AddLifeAd = "AddLifeAd";

    /// <summary>Number of remembered PVE results ("win_0" oldest to "win_9" newest).</summary>
    public const int WinHistoryLength = 10;

    /// <summary>int, default <see cref="MusicOnDefault"/>: 1 music on, 0 off.</summary>
    public const string MusicOn = "MusicOn";

    public const int MusicOnDefault = 1;

    /// <summary>int, default 0: master volume, the settings slider's value.</summary>
    public const string SoundVolume = "SoundVolume";

    // ---- Tutorial, daily tasks and progress rewards ----

    /// <summary>int, default 0, cloud: current tutorial step.</summary>
    public const string TutorialStep = "TutorialStep";

    /// <summary>int, default 0: read by the tutorial, summoning and merging; never written.</summary>
    public const string TutorialEnd = "TutorialEnd";

    /// <summary>int, default 0: 1 once the PVP tutorial window was shown.</summary>
    public const string TutorialPVP = "TutorialPVP";

    /// <summary>int, default 0: 1 once the tutorial's free stone was given.</summary>
    public const string TutorStone = "tutorStone";

    /// <summary>int, default 0: daily task in progress, 0 none, 1 blocks, 2 adamant, 3 bosses, 4 waves.</summary>
    public const string CurrentTaskID = "CurrentTaskID";

    /// <summary>int, default 0: progress of the current daily task.</summary>
    public const string CurrentDailyTaskCount = "CurrentDailyTaskCount";

    /// <summary>Number of daily tasks ("DailyTask1" to "DailyTask4").</summary>
    public const int DailyTaskCount = 4;

    /// <summary>Number of progress rewards ("ProgressReward_0" to "ProgressReward_49").</summary>
    public const int ProgressRewardCount = 50;

    // ---- Premium, account and prompts ----

    /// <summary>int, default 0, cloud: game clock time at which premium ends.</summary>
    public const string PremiumEndTime = "PremiumEndTime";

    /// <summary>int, default 0: 1 while premium is active.</summary>
    public const string HavePremium = "HavePremium";

    /// <summary>int, default 0: 1 when the account is linked to the cloud save.</summary>
    public const string GPGSLinked = "GPGSLinked";

    /// <summary>int, default 0: 1 when the player hid the linking hint for good.</summary>
    public const string DontShowGPGSMessage = "DontShowGPGSMessage";

    /// <summary>int, default 0: 1 once the player pressed the rating button.</summary>
    public const string VoteGame = "VoteGame";

    /// <summary>int, default 0: 1 once the come-back window was shown on a quit attempt.</summary>
    public const string ComeBackAgain = "ComeBackAgain";

    /// <summary>text, default <see cref="GVersionDefault"/>: game version whose patch notes were last shown.</summary>
    public const string GVersion = "gVersion";

    public const string GVersionDefault = "0";

    // ---- Global map ----

    /// <summary>text, default <see cref="NoLand"/>: document id of the land selected on the map.</summary>
    public const string SelectedLand = "selected_land";

    /// <summary>text, default <see cref="NoLand"/>: document id of the land being attacked.</summary>
    public const string AtackedLand = "atacked_land";

    public const string NoLand = "none";

    /// <summary>text, default empty: display name of the land shown in the land window.</summary>
    public const string VisLandName = "vis_land_name";

    /// <summary>text, default empty: display name of the attacked land, shown on the battle result.</summary>
    public const string AtkVisLandName = "atk_vis_land_name";

    /// <summary>text, default <see cref="NoOwner"/>: user id of the owner of the land in the land window.</summary>
    public const string OwnerId = "owner_id";

    public const string NoOwner = "0";

    /// <summary>int, default 0: influence of the last land attack, consumed by the global map (not folded
    /// into the totals).</summary>
    public const string PendingGlobalMapExp = PendingPrefix + "GlobalMapExp";

    // ---- Daily reward clock ----
    // The daily reward component names its three keys in its settings; these are the names it starts with.
    // All three int, default 0, used only when all three pass HasKey.

    /// <summary>int: game clock time of the last granted bonus.</summary>
    public const string LastReceiveBonusTime = "LastReceiveBonusTime";

    /// <summary>int: the last day-in-row value, 0 or 1.</summary>
    public const string DayInRow = "DayInRow";

    /// <summary>int: game clock time at which the next day begins.</summary>
    public const string NewDayTime = "NewDayTime";

    // ---- Composed keys ----

    /// <summary>int, default 0, cloud: 1 when the player owns the char, e.g. "13_active".</summary>
    public static string CharActive(int charId) => Number(charId) + "_active";

    /// <summary>int, default 0, cloud: the char's gain level, e.g. "13_gain".</summary>
    public static string CharGain(int charId) => Number(charId) + "_gain";

    /// <summary>int: char id in a squad slot 0 to 4; lobby default <see cref="StartingSquadId"/>,
    /// summoner default <see cref="SquadSummonerDefault"/>.</summary>
    public static string Squad(int slot) => "squad_" + Number(slot);

    /// <summary>The starting squad's char id for a slot; -1 for a slot that does not exist.</summary>
    public static int StartingSquadId(int slot) =>
        slot >= 0 && slot < StartingSquad.Length ? StartingSquad[slot] : SquadSummonerDefault;

    /// <summary>int, default 0: PVE result n (0 oldest, 9 newest), 1 = won.</summary>
    public static string Win(int n) => "win_" + Number(n);

    /// <summary>int, default 0: 1 when daily task n (1 to 4) is done today.</summary>
    public static string DailyTask(int n) => "DailyTask" + Number(n);

    /// <summary>int, default 0, cloud: 1 when progress reward number index (0 to 49) was taken.</summary>
    public static string ProgressReward(int index) => "ProgressReward_" + Number(index);

    /// <summary>The progress reward key of an experience threshold: the threshold divided by 1000,
    /// so 500 gives "ProgressReward_0" and 49000 "ProgressReward_49".</summary>
    public static string ProgressRewardForThreshold(int threshold) => ProgressReward(threshold / 1000);

    /// <summary>The pending key of a total, e.g. "t_GoldAmount".</summary>
    public static string Pending(string totalKey) => PendingPrefix + totalKey;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
