using Dicefront.Engine;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// The offline opponent of a PVE battle. At a rhythm set by the player's level it buys chars with the
/// opponent's coins or merges two of its chars, as a player would, only without cards.
/// </summary>
public class EnemyIntelect : Component
{
    public const string ObjectName = "EnemyIntelect";
    /// <summary>The player's level, written by the lobby on every refresh of the totals.</summary>
    public const string LevelKey = "user_level_for_AI";
    /// <summary>Seconds between decisions for a beginner (levels 1 and 2) and from level 3 on.</summary>
    public const float SlowPeriod = 7.6f;
    public const float FastPeriod = 2.6f;
    /// <summary>From this level on a decision to buy makes five purchase attempts instead of two.</summary>
    public const int FiveBuysLevel = 11;
    /// <summary>Below this many chars the opponent always buys.</summary>
    public const int AlwaysBuyBelow = 6;
    /// <summary>Only chars up to this level are merged onto another (so 4 + 5 may merge, 5 + 5 never).</summary>
    public const int MaxMergedAwayLevel = 4;

    public LevelController? LvlCtrl;
    public bool GameEnd;
    public bool isPaused;

    private Action? _summon;

    /// <summary>The level the rhythm was set for.</summary>
    public int PlayerLevel { get; private set; } = 1;

    protected override void Awake() => Connect();

    protected override void Start() => Connect();

    // The controller raises LevelLoad in its own Start, so the opponent listens as soon as it exists.
    private void Connect()
    {
        if (LvlCtrl is not null) return;
        LvlCtrl = World.Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        if (LvlCtrl is null) return;
        LvlCtrl.LevelLoad.Subscribe(LevelLoad, this);
        LvlCtrl.StopGame.Subscribe(StopGame, this);
        LvlCtrl.PauseGame.Subscribe(PauseGame, this);
    }

    /// <summary>The battle begins: start deciding, unless there is no offline opponent in this mode.</summary>
    public void LevelLoad()
    {
        var lc = LvlCtrl;
        if (lc is null || lc.IsPVP || lc.IsCoop || GameEnd) return;
        PlayerLevel = BattleServices.Prefs(World).GetInt(LevelKey, 1);
        CancelInvoke(Intellect);
        InvokeRepeating(Intellect, 1f, PlayerLevel <= 2 ? SlowPeriod : FastPeriod);
    }

    /// <summary>One decision: buy while the squad is short (and often when it is not), else try a merge.</summary>
    public void Intellect()
    {
        var lc = LvlCtrl;
        if (lc is null || isPaused || GameEnd) return;
        int n = CountChars(lc.EnemyBrigada);
        if (n < AlwaysBuyBelow || CharsClasses.randomChance(Random, 60))
        {
            // one delegate for every purchase attempt, not a new one per decision
            var summon = _summon ??= Summon;
            Invoke(summon, 0.2f);
            Invoke(summon, 0.4f);
            if (PlayerLevel >= FiveBuysLevel)
            {
                Invoke(summon, 0.6f);
                Invoke(summon, 0.8f);
                Invoke(summon, 1.0f);
            }
            return;
        }
        Merge();
    }

    /// <summary>One purchase attempt into the first empty entry; coins and entries are checked afresh each time.</summary>
    public void Summon()
    {
        var lc = LvlCtrl;
        if (lc is null || !lc.EnemyCanSummon || GameEnd || isPaused) return;
        int entry = FirstEmpty(lc.EnemyBrigada);
        if (entry < 0) return;
        if (lc.EnemyMoney - lc.EnemySummonCost >= 0 && lc.EnemySummonRandomChar(entry))
        {
            lc.EnemyDecMoney(lc.EnemySummonCost.GetValue());
            lc.EnemySummonCost += 10;
        }
    }

    /// <summary>At most one merge: the first pair in index order that qualifies and wins its chance.</summary>
    public void Merge()
    {
        var lc = LvlCtrl;
        if (lc is null || GameEnd || isPaused) return;
        if (lc.EnemyMoney < lc.EnemySummonCost) return;
        var slots = lc.EnemyBrigada;
        for (int i = 0; i < slots.Length; i++)
        {
            for (int j = 0; j < slots.Length; j++)
            {
                if (i == j) continue;
                var chJ = Present(slots[j]);
                if (chJ is null || chJ.CharLevel > MaxMergedAwayLevel) continue;
                if (!CharsClasses.randomChance(Random, 60)) continue;
                var chI = Present(slots[i]);
                if (chI is null) continue;
                if (chI.isFreeze && chJ.isFreeze) continue;
                // a char that has been killed is on its way out; merging it would hand its level to the other
                if (chI.isDead || chJ.isDead) continue;
                if (chI.isMerged && chJ.isMerged) continue;

                bool mimikI = chI.Kind.CopiesKind;
                bool mimikJ = chJ.Kind.CopiesKind;
                if (chI.CharName == chJ.CharName && chI.CharLevel + chJ.CharLevel <= LevelController.MaxCharLevel && !(mimikI && mimikJ))
                {
                    chI.isMerged = true;
                    chJ.isMerged = true;
                    lc.MergeChars(chI, chJ, true);
                    lc.IncComboCount(true);
                    return;
                }
                if (mimikI != mimikJ)
                {
                    var mimik = mimikI ? chI : chJ;
                    var other = mimikI ? chJ : chI;
                    if (mimik.CharImg is not null && other.CharImg is not null) mimik.CharImg.Variant = other.CharImg.Variant;
                    if (mimik.FrameColor is not null && other.FrameColor is not null) mimik.FrameColor.Tint = other.FrameColor.Tint;
                    lc.MergeChars(chI, chJ, true);
                    lc.IncComboCount(true);
                    return;
                }
            }
        }
    }

    /// <summary>The battle has ended: the opponent stops for good.</summary>
    public void StopGame()
    {
        GameEnd = true;
        CancelInvoke();
    }

    /// <summary>Every pause notification toggles the opponent's own flag.</summary>
    public void PauseGame() => isPaused = !isPaused;

    /// <summary>The char of an entry, or none once it has been removed from the board.</summary>
    internal static Char? Present(Char? ch) => ch is null || ch.IsDestroyed || !ch.GameObject.Alive ? null : ch;

    internal static int CountChars(Char?[] slots)
    {
        int n = 0;
        foreach (var ch in slots)
            if (Present(ch) is not null) n++;
        return n;
    }

    internal static int FirstEmpty(Char?[] slots)
    {
        for (int i = 0; i < slots.Length; i++)
            if (Present(slots[i]) is null) return i;
        return -1;
    }
}
