/*
 * Checks the daily tasks and the experience rewards by what they leave in the preferences. For the
 * tasks, a test stores progress first, then calls Lobby, which builds the manager beside a clock
 * with hand-set day flags, and then runs the world so that the manager acts on both. The reward
 * ladder needs no clock and is called directly.
 */
using Dicefront.Engine;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Progression;

public class TasksAndRewardsTests
{
    private static (DailyTasksManager Tasks, DailyRewardComponent Clock) Lobby(MetaFixture f, bool newDay, bool loaded = true)
    {
        DailyTasksManager tasks = null!;
        DailyRewardComponent clock = null!;
        f.World.Build(() =>
        {
            clock = f.World.CreateObject("DailyReward").AddComponent<DailyRewardComponent>();
            tasks = f.World.CreateObject("Tasks").AddComponent<DailyTasksManager>();
            tasks.dailyReward = clock;
            tasks.ProgressText = f.World.CreateObject("Progress").AddComponent<Label>();
            tasks.TaskText = f.World.CreateObject("Task").AddComponent<Label>();
            tasks.NoConnectionShield = f.World.CreateObject("Shield");
        });
        // Drops the clock's pending Invoke calls, which could otherwise change the fields set by
        // hand below.
        clock.CancelInvoke();
        clock.isLoaded = clock.isCompleteLoaded = loaded;
        clock.isNewDayForDailyTasks = newDay;
        // One hour, one minute and one second until the next day.
        clock.timeForNewDay = 3661;
        return (tasks, clock);
    }

    [Fact]
    public void AReachedTaskPaysTenStonesAtTheNextLobbyVisitAndTheNextTaskStartsAtZero()
    {
        var f = new MetaFixture();
        // 8005 is past the first task's goal of 8000. The surplus of 5 is not carried over: the
        // next task shows 0/2000.
        f.Prefs.SetInt(PrefsKeys.CurrentDailyTaskCount, 7990 + 15);
        var (tasks, _) = Lobby(f, newDay: false);
        f.Run(1.5f);

        Assert.Equal(10, f.Get(PrefsKeys.StonesAmount));
        Assert.Equal(1, f.Get("DailyTask1"));
        Assert.Equal(2, f.Get(PrefsKeys.CurrentTaskID));
        Assert.Equal("PickAdamant", tasks.TaskText!.Key);
        Assert.Equal("0/2000", tasks.ProgressText!.Text);
        // In the 1.5 seconds run, one whole second has been counted off: 3661 became 3660.
        Assert.Equal("01:01:00", DailyTasksManager.ClockText(tasks.TimeCountDown));
    }

    [Fact]
    public void WithoutTheNetworkClockProgressShowsButNothingIsPaid()
    {
        var f = new MetaFixture();
        // Above the goal of 8000, so a payment would be due if the clock were loaded. The progress
        // text is not capped at the goal.
        f.Prefs.SetInt(PrefsKeys.CurrentDailyTaskCount, 9000);
        var (tasks, _) = Lobby(f, newDay: false, loaded: false);
        f.Run(3.5f);

        Assert.Equal(0, f.Get(PrefsKeys.StonesAmount));
        Assert.Equal(1, f.Get(PrefsKeys.CurrentTaskID));
        Assert.True(tasks.NoConnectionShield!.ActiveSelf);
        Assert.Equal("9000/8000", tasks.ProgressText!.Text);
    }

    [Fact]
    public void ANewDayResetsAllFourTasksBeforeTheCurrentOneIsChosen()
    {
        var f = new MetaFixture();
        // With all four marked done, choosing a task before the reset would find none and leave
        // the id at 0, as the next test shows. The expected id of 1 therefore proves the order.
        for (var n = 1; n <= 4; n++) f.Prefs.SetInt("DailyTask" + n, 1);
        f.Prefs.SetInt(PrefsKeys.CurrentDailyTaskCount, 50);
        var (tasks, _) = Lobby(f, newDay: true);
        f.Run(1.5f);

        Assert.Equal(1, f.Get(PrefsKeys.CurrentTaskID));
        Assert.Equal(0, f.Get(PrefsKeys.CurrentDailyTaskCount));
        Assert.Equal(0, f.Get(PrefsKeys.StonesAmount));
        Assert.Equal("DestroyBlocks", tasks.TaskText!.Key);
    }

    [Fact]
    public void WithAllTasksDoneNoTaskCounts()
    {
        var f = new MetaFixture();
        for (var n = 1; n <= 4; n++) f.Prefs.SetInt("DailyTask" + n, 1);
        Lobby(f, newDay: false);
        f.Run(1.5f);
        Assert.Equal(0, f.Get(PrefsKeys.CurrentTaskID));
    }

    /// <summary>
    /// A rung is due once experience reaches its threshold: 600 pays only the 500 rung, 12000 pays
    /// the five up to 10000, and 499 falls one short. The amounts are sums over the rungs paid.
    /// </summary>
    [Theory]
    [InlineData(600, 2, 0, 0, 0, 0, new string[] { "reward_500" })]
    [InlineData(12000, 7, 100, 6, 9000, 360, new[] { "reward_500", "reward_1000", "reward_2000", "reward_5000", "reward_10000" })]
    [InlineData(499, 0, 0, 0, 0, 0, new string[0])]
    public void ProgressRewardsPayEveryDueRungOnce(int exp, int stones, int gold, int drawing, int adamant, int fragments, string[] events)
    {
        var f = new MetaFixture();
        f.Prefs.SetInt(PrefsKeys.UserExp, exp);
        var rewards = f.Add<ProgressRewardManager>();

        Assert.Equal(events.Length > 0, rewards.CheckForProgressRewards());
        // The amounts and events below are read after this second call, so a rung paid twice would
        // show there too.
        Assert.False(rewards.CheckForProgressRewards());

        Assert.Equal((stones, gold, drawing, adamant, fragments),
            (f.Get(PrefsKeys.StonesAmount), f.Get(PrefsKeys.GoldAmount), f.Get(PrefsKeys.DrawingAmount), f.Get(PrefsKeys.AdamantAmount), f.Get(PrefsKeys.FragmentsAmount)));
        // Compares order as well: events come from the lowest rung upwards.
        Assert.Equal(events, f.Analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void RungsAreMarkedByThresholdOverAThousand()
    {
        Assert.Equal(26, ProgressRewardManager.Ladder.Length);
        Assert.Equal("ProgressReward_0", ProgressRewardManager.Ladder[0].PaidKey);
        Assert.Equal("ProgressReward_49", ProgressRewardManager.Ladder[^1].PaidKey);
        // The key drops the part below a thousand, so 500 gives 0 and 1000 gives 1. Two rungs
        // within the same thousand would share a key, and paying one would mark the other as paid.
        Assert.Equal(ProgressRewardManager.Ladder.Length, ProgressRewardManager.Ladder.Select(r => r.PaidKey).Distinct().Count());
    }
}
