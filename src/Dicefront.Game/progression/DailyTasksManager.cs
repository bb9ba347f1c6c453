/*
 * Offers the first entry of a fixed task table whose done flag in the store is still 0, and pays
 * for it when its count reaches the target. A once-a-second poll, started on waking, shows stored
 * progress behind a no-connection shield until the daily reward component has loaded. It then
 * stops itself, clears the flags if a new day was reported, loads the current task, settles it if
 * reached and starts the countdown. The store holds the lasting state; the public fields are
 * copies refreshed on each load.
 */
using System.Collections.Immutable;
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Progression;

/// <summary>A daily task: its number, done key, text key and target.</summary>
public sealed record DailyTask(int Number, string DoneKey, string TextKey, int Target);

/// <summary>
/// The daily tasks: four tasks offered one after another each game day. Only the current task counts
/// progress (battles and bosses add to it); a reached task pays 10 stones once the network clock is
/// loaded, and all four start afresh on a new game day.
/// </summary>
public sealed class DailyTasksManager : Component
{
    public const int RewardStones = 10;
    public const string NoTask = "none";

    /// <summary>
    /// Table order is the order of offering, and each done key is also the store key of that task's
    /// flag (0 open, 1 paid).
    /// </summary>
    public static readonly ImmutableArray<DailyTask> Tasks =
    [
        new(1, "DailyTask1", "DestroyBlocks", 8000),
        new(2, "DailyTask2", "PickAdamant", 2000),
        new(3, "DailyTask3", "DestroyBosses", 30),
        new(4, "DailyTask4", "PassWaves", 120),
    ];

    public SecureInt MaxTaskCount;
    public SecureInt CurrentTaskCount;
    /// <summary>
    /// Holds the current task's done key, not display text, so it can be passed straight to the
    /// store.
    /// </summary>
    public string CurrentTaskName = NoTask;
    public int TimeCountDown;

    public DailyRewardComponent? dailyReward;
    public Label? TaskText, ProgressText, CountdownText, CountdownText2;
    public Image? ProgressBar;
    public SceneObject? LoadingMark, NoConnectionShield, AllDoneMark;
    public Windows? RewardWindow;
    public Image? RewardImage;
    public Label? RewardCount;
    public Animator? RewardAnim;
    public SoundPlayer? RewardSound;

    public Action? UpdateExpInfo;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    protected override void Awake()
    {
        // Task numbers start at 1, so 0 stands for no current task until a load picks one.
        Prefs?.SetInt(PrefsKeys.CurrentTaskID, 0);
        LoadingMark?.SetActive(true);
        NoConnectionShield?.SetActive(false);
        AllDoneMark?.SetActive(false);
        InvokeRepeating(CheckConnection, 1f, 1f);
    }

    public void CheckConnection()
    {
        dailyReward ??= World.FindObjectOfType<DailyRewardComponent>();
        if (dailyReward is not { isCompleteLoaded: true })
        {
            LoadCurrentDailyTask();
            CheckResetDailyTask();
            LoadingMark?.SetActive(false);
            NoConnectionShield?.SetActive(true);
            CancelInvoke(TimerCounter);
            return;
        }

        CancelInvoke(CheckConnection);
        // The order matters: the reset must clear old flags before the load picks a task, and the
        // completion check compares the fields that load fills.
        CheckResetDailyTask();
        LoadCurrentDailyTask();
        CheckTaskComplete();
        NoConnectionShield?.SetActive(false);
        LoadingMark?.SetActive(false);
        TimeCountDown = dailyReward.timeForNewDay;
        InvokeRepeating(TimerCounter, 0f, 1f);
    }

    public void CheckResetDailyTask()
    {
        var prefs = Prefs;
        if (prefs is null || dailyReward is not { isNewDayForDailyTasks: true }) return;
        var reset = new List<KeyValuePair<string, int>>();
        foreach (var task in Tasks) reset.Add(new(task.DoneKey, 0));
        reset.Add(new(PrefsKeys.CurrentDailyTaskCount, 0));
        prefs.SetInts(reset);
    }

    public void LoadCurrentDailyTask()
    {
        var prefs = Prefs;
        if (prefs is null) return;
        DailyTask? current = null;
        foreach (var task in Tasks)
        {
            if (prefs.GetInt(task.DoneKey, 0) == 0)
            {
                current = task;
                break;
            }
        }

        // With all tasks done the name and counts keep their previous values, so the last finished
        // task still shows its full progress.
        if (current is not null)
        {
            LoadingMark?.SetActive(false);
            CurrentTaskName = current.DoneKey;
            prefs.SetInt(PrefsKeys.CurrentTaskID, current.Number);
            if (TaskText is not null) TaskText.Key = current.TextKey;
            MaxTaskCount = current.Target;
            CurrentTaskCount = prefs.GetInt(PrefsKeys.CurrentDailyTaskCount, 0);
            AllDoneMark?.SetActive(false);
        }
        else
        {
            AllDoneMark?.SetActive(true);
        }

        if (ProgressText is not null) ProgressText.Text = CurrentTaskCount + "/" + MaxTaskCount;
        if (ProgressBar is not null)
        {
            var max = MaxTaskCount.GetValue();
            // The cast keeps the division fractional, so 4000 of 8000 fills 0.5; a target of 0
            // gives an empty bar.
            ProgressBar.FillAmount = max > 0 ? Math.Clamp((float)CurrentTaskCount.GetValue() / max, 0f, 1f) : 0f;
        }
    }

    public void CheckTaskComplete()
    {
        var prefs = Prefs;
        // Without the name test, the equal starting counts would pass as a reached target before
        // any task is loaded.
        if (prefs is null || CurrentTaskName == NoTask || CurrentTaskCount < MaxTaskCount) return;
        // After the last task is paid its name stays current, and this flag stops a second
        // payment.
        if (prefs.GetInt(CurrentTaskName, 0) == 1) return;
        // Flag, cleared count and stones go in one write, so the payment cannot be stored without
        // the flag that blocks repeating it.
        prefs.SetInts(
        [
            new(CurrentTaskName, 1),
            new(PrefsKeys.CurrentDailyTaskCount, 0),
            new(PrefsKeys.StonesAmount, (new SecureInt(prefs.GetInt(PrefsKeys.StonesAmount, 0)) + new SecureInt(RewardStones)).GetValue()),
        ]);
        UpdateExpInfo?.Invoke();
        if (RewardImage is not null)
        {
            RewardImage.Sprite = RewardItem.SpriteOf(PrefsKeys.StonesAmount);
            RewardImage.Color = RewardItem.TintOf(PrefsKeys.StonesAmount);
        }

        if (RewardCount is not null) RewardCount.Text = "x" + RewardStones.ToString(CultureInfo.InvariantCulture);
        RewardWindow?.Show();
        RewardAnim?.SetTrigger("buy");
        RewardSound?.PlaySound();
        LoadCurrentDailyTask();
    }

    public void TimerCounter()
    {
        // The first tick comes at once and subtracts before showing, so 3600 seconds first appears
        // as 00:59:59.
        TimeCountDown -= 1;
        var text = ClockText(TimeCountDown);
        if (CountdownText is not null) CountdownText.Text = text;
        if (CountdownText2 is not null) CountdownText2.Text = text;
    }

    /// <summary>Seconds as a clock time, hours:minutes:seconds (for less than a day).</summary>
    public static string ClockText(int seconds)
    {
        // Negative time shows as 00:00:00, and whole days are dropped; 3725 gives 01:02:05.
        var s = Math.Max(0, seconds) % GameClock.Day;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60);
    }
}
