using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.UI;
using Dicefront.Game.Units;

namespace Dicefront.Game.Progression;

/// <summary>
/// Owns the meta totals: experience with the player level, the five currencies and the battle counters.
/// Its refresh folds the pending "t_" amounts that battles and ads hand over into the totals, counts the
/// labels up and walks the level bar through every level-up on the way.
/// </summary>
public sealed class ExpirienceManager : Component
{
    /// <summary>Highest amount a total or a pending amount may hold; anything above is not ours.</summary>
    public const int MaxSaneAmount = 1_000_000_000;

    /// <summary>Gap before the level bar starts moving, and between its steps.</summary>
    public const float BarFirstDelay = 0.2f;
    public const float BarTickPeriod = 0.05f;

    /// <summary>Share of the total experience shown as the bonus to critical damage (2 %).</summary>
    public const float CritBonusShare = 0.02f;

    public Label? TextAdamantAmount, TextDrawingAmount, TextGoldAmount, TextFragmentsAmount, TextStonesAmount, TextUserExp;
    public Label? TextUserLevel;
    public Label? TextWinCount, TextBattleCount, TextWinBattleCount, TextBonusCrit, TextStatus;

    /// <summary>The level bar's picture; its fill shows <see cref="ProgressBar"/> / 100.</summary>
    public Image? ProgressBarFill;

    /// <summary>Shows stored + pending experience (its range belongs to the progress rewards).</summary>
    public Image? RewardProgressBarFill;

    /// <summary>Experience the reward bar's full width stands for; 0 leaves the bar alone.</summary>
    public float RewardProgressBarMax;

    public int UserLevel;
    public SecureInt UserExp, AdamantAmount, DrawingAmount, GoldAmount, FragmentsAmount, StonesAmount;
    public SecureInt BattleCount, WinCount;
    public SecureInt _UserExp, _AdamantAmount, _DrawingAmount, _GoldAmount, _FragmentsAmount, _StonesAmount;

    /// <summary>The progress-reward ladder, when the scene has one.</summary>
    public IProgressRewards? PrgRwMngr;

    /// <summary>The lobby manager ("LobbyManager"), found when the scene starts.</summary>
    public Lobby.LobbyManager? LblMngr;

    public int curLevel, nextLevel;

    private float _progressBar;

    // the stored + pending experience the running bar walk heads to
    private int _barTarget;

    /// <summary>Raised after every refresh, once the totals are stored.</summary>
    public event Action? Refreshed;

    /// <summary>Progress within the displayed level, 0 to 100.</summary>
    public float ProgressBar
    {
        get => _progressBar;
        set
        {
            _progressBar = value;
            if (ProgressBarFill is not null) ProgressBarFill.FillAmount = Math.Clamp(value / 100f, 0f, 1f);
        }
    }

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    protected override void Awake()
    {
        UpdateExpInfo();
        if (PrgRwMngr?.CheckForProgressRewards() == true) UpdateExpInfo();
    }

    protected override void Start()
    {
        LblMngr ??= Find("LobbyManager")?.GetComponent<Lobby.LobbyManager>();
        if (LblMngr is not null) LblMngr.ChangeLanguageEvent += UpdateUI;
    }

    protected override void OnDestroy()
    {
        if (LblMngr is not null) LblMngr.ChangeLanguageEvent -= UpdateUI;
    }

    /// <summary>
    /// The refresh: reads the totals and the pending amounts, shows the counts, stores the sums and
    /// clears the pending keys. The sums and the cleared keys are written as one change of the store, so
    /// a crash at any point pays each pending amount exactly once.
    /// </summary>
    public void UpdateExpInfo()
    {
        var prefs = Prefs;
        if (prefs is null) return;

        var problems = new List<string>();
        UserExp = new SecureInt(ReadAmount(prefs, PrefsKeys.UserExp, problems));
        AdamantAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.AdamantAmount, problems));
        DrawingAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.DrawingAmount, problems));
        GoldAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.GoldAmount, problems));
        FragmentsAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.FragmentsAmount, problems));
        StonesAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.StonesAmount, problems));
        _UserExp = new SecureInt(ReadAmount(prefs, PrefsKeys.PendingUserExp, problems));
        _AdamantAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.PendingAdamantAmount, problems));
        _DrawingAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.PendingDrawingAmount, problems));
        _GoldAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.PendingGoldAmount, problems));
        _FragmentsAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.PendingFragmentsAmount, problems));
        _StonesAmount = new SecureInt(ReadAmount(prefs, PrefsKeys.PendingStonesAmount, problems));
        BattleCount = new SecureInt(ReadAmount(prefs, PrefsKeys.BattleCount, problems));
        WinCount = new SecureInt(ReadAmount(prefs, PrefsKeys.WinCount, problems));
        if (problems.Count > 0)
        {
            World.Log.Write("Totals out of range, shown as 0: " + string.Join(", ", problems));
        }

        int exp = UserExp.GetValue(), expSum = Sum(UserExp, _UserExp);
        int adamantSum = Sum(AdamantAmount, _AdamantAmount), drawingSum = Sum(DrawingAmount, _DrawingAmount);
        int goldSum = Sum(GoldAmount, _GoldAmount), fragmentsSum = Sum(FragmentsAmount, _FragmentsAmount);
        int stonesSum = Sum(StonesAmount, _StonesAmount);

        Count(TextAdamantAmount, AdamantAmount.GetValue(), adamantSum);
        Count(TextDrawingAmount, DrawingAmount.GetValue(), drawingSum);
        Count(TextGoldAmount, GoldAmount.GetValue(), goldSum);
        Count(TextFragmentsAmount, FragmentsAmount.GetValue(), fragmentsSum);
        Count(TextStonesAmount, StonesAmount.GetValue(), stonesSum);
        Count(TextUserExp, exp, expSum);

        SetText(TextBattleCount, BattleCount.ToString());
        SetText(TextWinBattleCount, WinCount.ToString());
        if (RewardProgressBarFill is not null && RewardProgressBarMax > 0f)
        {
            RewardProgressBarFill.FillAmount = Math.Clamp(expSum / RewardProgressBarMax, 0f, 1f);
        }
        SetText(TextWinCount, string.Format(CultureInfo.InvariantCulture, "{0:P2}", WinPercent(BattleCount.GetValue(), WinCount.GetValue())));

        var storedLevel = CharsClasses.GetLevelOverExp(exp);
        nextLevel = CharsClasses.GetLevelOverExp(expSum);
        // a walk still on its way to this experience (the refresh after the progress rewards) runs on
        bool walking = IsInvoking(AnimateProgressBar) && _barTarget == expSum;

        // The sums and the cleared pending keys go to the store as one change, together with the level.
        prefs.SetInts(
        [
            new(PrefsKeys.UserLevelForAI, storedLevel),
            new(PrefsKeys.AdamantAmount, adamantSum),
            new(PrefsKeys.DrawingAmount, drawingSum),
            new(PrefsKeys.GoldAmount, goldSum),
            new(PrefsKeys.FragmentsAmount, fragmentsSum),
            new(PrefsKeys.StonesAmount, stonesSum),
            new(PrefsKeys.UserExp, expSum),
            new(PrefsKeys.PendingAdamantAmount, 0),
            new(PrefsKeys.PendingDrawingAmount, 0),
            new(PrefsKeys.PendingGoldAmount, 0),
            new(PrefsKeys.PendingFragmentsAmount, 0),
            new(PrefsKeys.PendingStonesAmount, 0),
            new(PrefsKeys.PendingUserExp, 0),
        ]);

        // The saved game copies what the store now holds: the totals with the pending amounts in them.
        if (prefs.GetInt(PrefsKeys.GPGSLinked, 0) == 1) SaveUpdateCharsInfoToCloud();

        if (!walking)
        {
            curLevel = storedLevel;
            UserLevel = curLevel;
            CancelInvoke(AnimateProgressBar);
            ProgressBar = BarPercent(exp, curLevel);
            if (_UserExp.GetValue() == 0)
            {
                // exactly at a threshold: the level is complete, show the next one with an empty bar
                if (ProgressBar >= 100f && curLevel < CharsClasses.MaxPlayerLevel)
                {
                    UserLevel = curLevel + 1;
                    ProgressBar = 0f;
                }
            }
            else
            {
                _barTarget = expSum;
                InvokeRepeating(AnimateProgressBar, BarFirstDelay, BarTickPeriod);
            }
            ShowLevel();
        }

        UpdateUI();
        Refreshed?.Invoke();
    }

    /// <summary>Pays from the stored adamant; at least 1 must remain, so paying the whole balance is refused.</summary>
    public bool PayAdamant(int amountAdamant)
    {
        var prefs = Prefs;
        if (prefs is null || amountAdamant < 0) return false;
        var stored = new SecureInt(prefs.GetInt(PrefsKeys.AdamantAmount, 0));
        var left = stored - new SecureInt(amountAdamant);
        if (left < 1 || left > stored) return false;
        prefs.SetInt(PrefsKeys.AdamantAmount, left);
        UpdateExpInfo();
        return true;
    }

    /// <summary>Writes the saved game through the cloud save service, when there is one.</summary>
    public void SaveUpdateCharsInfoToCloud()
    {
        var cloud = World.Services.TryGet<ICloudSave>();
        if (cloud is null) return;
        cloud.WriteProgress(status =>
        {
            if (TextStatus is not null) TextStatus.Text = status;
        });
    }

    /// <summary>Rewrites the crit-bonus text in the current language.</summary>
    public void UpdateUI()
    {
        if (TextBonusCrit is null) return;
        var bonus = (int)MathF.Round(Sum(UserExp, _UserExp) * CritBonusShare, MidpointRounding.ToEven);
        var loc = World.Services.TryGet<ILocalization>();
        TextBonusCrit.Key = null;
        TextBonusCrit.Text = "+" + bonus.ToString(CultureInfo.InvariantCulture) + " " + (loc?.Get("CritDamage") ?? "CritDamage");
    }

    /// <summary>One step of the level bar towards stored + pending experience, rolling over at each level-up.</summary>
    public void AnimateProgressBar()
    {
        float t = BarPercent(Sum(UserExp, _UserExp), curLevel);
        float v = ProgressBar;
        bool top = curLevel >= CharsClasses.MaxPlayerLevel;
        if (t < 100f && v < t) ProgressBar = v + 2f;
        else if (t >= 100f && v < 100f) ProgressBar = v + 2f;
        else if (t >= 100f && v >= 100f && !top)
        {
            UserLevel++;
            curLevel++;
            ProgressBar = 0f;
            ShowLevel();
        }

        // at the top level there is nothing to roll over into: the bar stays full
        if (top && ProgressBar >= 100f) { ProgressBar = 100f; CancelInvoke(AnimateProgressBar); return; }
        t = BarPercent(Sum(UserExp, _UserExp), curLevel);
        if (t != 100f && t <= ProgressBar) CancelInvoke(AnimateProgressBar);
    }

    /// <summary>Share of battles won, 0 before the first battle.</summary>
    public static float WinPercent(int battles, int wins) => battles <= 0 ? 0f : (float)wins / battles;

    /// <summary>Progress of an experience value within a level, in percent of that level's span.</summary>
    public static float BarPercent(int exp, int level)
    {
        level = Math.Clamp(level, 1, CharsClasses.MaxPlayerLevel);
        float upper = CharsClasses.LevelExp[level - 1];
        float lower = level >= 2 ? CharsClasses.LevelExp[level - 2] : 0f;
        return 100f * (exp - lower) / (upper - lower);
    }

    private void ShowLevel() => SetText(TextUserLevel, UserLevel.ToString(CultureInfo.InvariantCulture));

    private static int Sum(SecureInt stored, SecureInt pending) =>
        (int)Math.Min((long)stored.GetValue() + pending.GetValue(), MaxSaneAmount);

    // A negative or absurd amount (a hand-edited file, an old bug) counts as the key's default, 0.
    private static int ReadAmount(PlayerPrefsSafe prefs, string key, List<string> problems)
    {
        int value = prefs.GetInt(key, 0);
        if (value >= 0 && value <= MaxSaneAmount) return value;
        problems.Add(key + "=" + value.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Counts the label of a total up from <paramref name="from"/> to <paramref name="to"/>, for an amount
    /// paid outside the refresh (a progress reward, a wheel prize). A count still on its way to
    /// <paramref name="from"/> goes on from where it stands, so the player sees one count to the end.
    /// </summary>
    public void CountAmount(string key, int from, int to)
    {
        var label = key switch
        {
            PrefsKeys.AdamantAmount => TextAdamantAmount,
            PrefsKeys.DrawingAmount => TextDrawingAmount,
            PrefsKeys.GoldAmount => TextGoldAmount,
            PrefsKeys.FragmentsAmount => TextFragmentsAmount,
            PrefsKeys.StonesAmount => TextStonesAmount,
            PrefsKeys.UserExp => TextUserExp,
            _ => null,
        };
        if (label?.GetComponent<AnimateTextScript>() is { IsCounting: true } counter && counter.NewValue == from) from = counter.OldValue;
        Count(label, from, to);
    }

    private static void Count(Label? label, int from, int to)
    {
        if (label is null) return;
        var counter = label.GetComponent<AnimateTextScript>();
        // a count already on its way to this total runs on instead of jumping to it
        if (counter is { IsCounting: true } && counter.NewValue == to) return;
        if (counter is not null) counter.SetNewValue(from, to);
        else label.Text = to.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is null) return;
        label.Key = null;
        label.Text = text;
    }
}

/// <summary>The progress-reward ladder as the experience manager asks it after its first refresh.</summary>
public interface IProgressRewards
{
    /// <summary>Grants the rewards whose thresholds were reached; true when something was granted.</summary>
    bool CheckForProgressRewards();
}
