/*
 * Checks the daily reward from the time request to the box being paid out. DailyRewardComponent
 * asks a web time service, compares the answer with the stored NewDayTime and reports through a
 * callback: 1 for a new box, 0 for none, -1 without a network and -2 for an unusable answer.
 * DailyRewardManager builds on it, opening the window and paying the travel box. Requests wait in
 * the fake web until a test replies, so a test first ticks the world to send one, then replies,
 * then runs the world so that the answer arrives.
 */
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Units;

namespace Dicefront.Game.Tests.Progression;

public class DailyRewardTests
{
    // a game-clock midnight (UTC+3) and the Unix time of a game time
    private const int Midnight = 20450 * GameClock.Day;
    private static long Unix(int gameTime) => gameTime - GameClock.Offset;

    /// <summary>One lobby visit: a fresh component asks the time service once and the daily check answers.</summary>
    private static (int Result, DailyRewardComponent Clock) Visit(MetaFixture f, int gameTime)
    {
        var clock = f.Add<DailyRewardComponent>("DailyReward");
        // No real answer has this value, so a callback that was not called cannot pass for a 0.
        var result = int.MinValue;
        clock.CheckDailyReward(r => result = r);
        f.World.Tick(0.01f);
        f.Web.Reply(FakeWeb.Time(Unix(gameTime)));
        f.Run(0.5f);
        // Removing the component makes the next visit start with a new one, while the preferences
        // in the fixture carry over as they would between sessions.
        f.World.DestroyImmediate(clock.GameObject);
        return (result, clock);
    }

    /// <summary>
    /// The first visit, one second before midnight, records that midnight as the next day's start.
    /// The box is due only when the time is past it, so exactly 00:00:00 still gives 0 and one
    /// second later gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // 00:00:00 of the next game day: not yet
    [InlineData(1, 1)] // 00:00:01: a new box is due
    [InlineData(-1, 0)] // still the same day
    [InlineData(GameClock.Day + 5, 1)]
    public void ABonusAt235959IsNextDueJustAfterMidnight(int secondsAfterMidnight, int expected)
    {
        var f = new MetaFixture();
        Assert.Equal(0, Visit(f, Midnight - 1).Result);

        var (result, clock) = Visit(f, Midnight + secondsAfterMidnight);

        Assert.Equal(expected, result);
        Assert.Equal(expected == 1, clock.isNewDayForDailyTasks);
    }

    [Fact]
    public void AFreshInstallGetsNothingOnDayOneThenOneBoxPerNewDay()
    {
        var f = new MetaFixture();
        var clock = f.Add<DailyRewardComponent>();
        var answers = new List<int>();
        clock.CheckDailyReward(answers.Add);
        f.World.Tick(0.01f);
        f.Web.Reply(FakeWeb.Time(Unix(Midnight + 3600)));
        f.Run(0.3f);
        clock.CheckDailyReward(answers.Add);
        f.Run(0.3f);
        Assert.Equal([0, 0], answers);
        // The check was made an hour into the day, so the time left is a day less 3600 seconds.
        Assert.Equal(GameClock.Day - 3600, clock.timeForNewDay);
        f.World.DestroyImmediate(clock.GameObject);

        var (next, nextClock) = Visit(f, Midnight + GameClock.Day + 60);
        Assert.Equal(1, next);
        // Granting the box moves the stored limit on to the following midnight, which is what
        // makes a later check on the same day return 0.
        Assert.Equal(Midnight + 2 * GameClock.Day, f.Get(PrefsKeys.NewDayTime));
        // the same visit's second check already finds the day recorded
        Assert.Equal(0, Visit(f, Midnight + GameClock.Day + 120).Result);
        Assert.True(nextClock.isLocalDataFounded);
    }

    [Fact]
    public void DamagedStoredDataStartsTheCountAfresh()
    {
        var f = new MetaFixture();
        Visit(f, Midnight + 100);
        // Written to the underlying store, past the typed access, so that the value cannot be read
        // as a number.
        f.Prefs.Store.SetString(PlayerPrefsSafe.EntryPrefix + PrefsKeys.NewDayTime, "5:00");

        var (result, clock) = Visit(f, Midnight + 3 * GameClock.Day);

        Assert.Equal(0, result);
        Assert.False(clock.isNewDayForDailyTasks);
        // Three days have passed, but with the stored time unreadable the visit counts as a first
        // one and grants nothing. It falls exactly on a midnight, and the limit recorded is the
        // next one, a full day later.
        Assert.Equal(Midnight + 4 * GameClock.Day, f.Get(PrefsKeys.NewDayTime));
    }

    /// <summary>
    /// The web time stays within one day while the device clock jumps ahead five days and then back
    /// forty. Neither jump may produce a box.
    /// </summary>
    [Fact]
    public void MovingTheDeviceClockGrantsNothingWhileWebTimeAnswers()
    {
        var f = new MetaFixture();
        Visit(f, Midnight + 100);
        f.Device.UnixSeconds += 5 * GameClock.Day;
        Assert.Equal(0, Visit(f, Midnight + 200).Result);
        f.Device.UnixSeconds -= 40 * GameClock.Day;
        Assert.Equal(0, Visit(f, Midnight + 300).Result);
    }

    /// <summary>
    /// Besides text that is not JSON, the rows cover a missing field, an array, a number given as a
    /// string, a negative value, one too large for an int and a fraction. They must all be refused
    /// alike, with no day recorded, because a wrong NewDayTime would distort later visits.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("{}")]
    [InlineData("[1767000000]")]
    [InlineData("{\"unixtime\":\"1767000000\"}")]
    [InlineData("{\"unixtime\":-5}")]
    [InlineData("{\"unixtime\":99999999999}")]
    [InlineData("{\"unixtime\":1767000000.5}")]
    public void ABadTimeAnswerGrantsNothingRecordsNothingAndIsAskedAgain(string body)
    {
        var f = new MetaFixture();
        var clock = f.Add<DailyRewardComponent>();
        var result = int.MinValue;
        clock.CheckDailyReward(r => result = r);
        f.World.Tick(0.01f);
        f.Web.Reply(WebTextResponse.Ok(body));
        f.Run(0.5f);

        Assert.Equal(-2, result);
        Assert.False(clock.isCompleteLoaded);
        Assert.False(f.Prefs.HasKey(PrefsKeys.NewDayTime));
        Assert.Contains("Error parsing json", f.Log.Lines);

        // the 5-second repetition asks again, and a good answer then starts the daily tasks' clock
        f.Run(5f);
        Assert.Equal(1, f.Web.Waiting);
        f.Web.Reply(FakeWeb.Time(Unix(Midnight + 10)));
        f.World.Tick(0.01f);
        Assert.True(clock.isCompleteLoaded);
        Assert.Equal(Midnight + 10, clock.serverTime);
    }

    [Fact]
    public void NoNetworkReportsMinusOneAndTheLogSaysWhy()
    {
        var f = new MetaFixture();
        var clock = f.Add<DailyRewardComponent>();
        var result = int.MinValue;
        clock.CheckDailyReward(r => result = r);
        f.World.Tick(0.01f);
        f.Web.Reply(WebTextResponse.Network("Cannot resolve destination host"));
        f.Run(0.5f);

        Assert.Equal(-1, result);
        Assert.Contains(f.Log.Lines, l => l.Contains("Network Error") && l.Contains("Cannot resolve destination host"));
    }

    /// <summary>
    /// Sixteen seconds span several of the 5-second repetitions, but with the first request still
    /// unanswered none of them may send another.
    /// </summary>
    [Fact]
    public void AHangingRequestIsNotSentAgainUntilItEnds()
    {
        var f = new MetaFixture();
        f.Add<DailyRewardComponent>();
        f.Run(16f);
        Assert.Equal(1, f.Web.Requests);
    }

    /// <summary>
    /// Without an address the device clock supplies both the daily check and the plain time query,
    /// no request is sent, and the log notes where the time came from.
    /// </summary>
    [Fact]
    public void WithoutATimeAddressTheDeviceClockIsTheGameClock()
    {
        var f = new MetaFixture(deviceUnix: Unix(Midnight + 50), timeUrl: null);
        var clock = f.Add<DailyRewardComponent>();
        var result = int.MinValue;
        var time = 0;
        clock.CheckDailyReward(r => result = r);
        clock.JustGetNetTime(t => time = t);
        f.Run(0.5f);

        Assert.Equal(0, result);
        Assert.Equal(Midnight + 50, time);
        Assert.Equal(Midnight + 50, clock.serverJustTime);
        Assert.Equal(0, f.Web.Requests);
        Assert.Contains(f.Log.Lines, l => l.Contains("device clock"));
    }

    /// <summary>
    /// Unlike the daily check, which reports a failure, JustGetNetTime always gives its caller a
    /// time here and falls back on the device clock. A Unix time of 0 counts as a failed answer.
    /// serverJustTime stays 0, since no web time was received.
    /// </summary>
    [Theory]
    [InlineData(WebRequestOutcome.NetworkError, "")]
    [InlineData(WebRequestOutcome.Success, "<html>busy</html>")]
    [InlineData(WebRequestOutcome.Success, "{\"unixtime\":0}")]
    public void AFailedTimeRequestAnswersWithTheDeviceClock(WebRequestOutcome outcome, string body)
    {
        var f = new MetaFixture(deviceUnix: Unix(Midnight + 777));
        var clock = f.Add<DailyRewardComponent>();
        var time = 0;
        clock.JustGetNetTime(t => time = t);
        // More than one request may be waiting after this tick, so the loop below answers until
        // none is left.
        f.World.Tick(0.01f);
        while (f.Web.Waiting > 0) f.Web.Reply(new WebTextResponse(outcome, body, "down"));
        f.Run(0.5f);

        Assert.Equal(Midnight + 777, time);
        Assert.Equal(0, clock.serverJustTime);
    }

    [Fact]
    public void TheTravelBoxOpensOnceAndTheWindowStaysUntilItIsOpened()
    {
        var f = new MetaFixture();
        // A roll of 1 stands for 300 adamant, the amount expected further down.
        f.World.Random = new ScriptedRandom(1);
        var clock = f.Add<DailyRewardComponent>("DailyReward");
        DailyRewardManager manager = null!;
        Windows window = null!;
        f.World.Build(() =>
        {
            var w = f.World.CreateObject("DailyWindow");
            window = w.AddComponent<Windows>();
            w.SetActive(false);
            manager = f.World.CreateObject("DailyRewardManager").AddComponent<DailyRewardManager>();
            manager.dailyReward = clock;
            manager.DailyWindow = window;
            manager.ButtonClose = f.World.CreateObject("Close").AddComponent<Button>();
        });
        var refreshed = 0;
        manager.UpdateExpInfo = () => refreshed++;
        // the last box was yesterday
        f.Prefs.SetInt(PrefsKeys.LastReceiveBonusTime, Midnight - 100);
        f.Prefs.SetInt(PrefsKeys.DayInRow, 0);
        // The stored limit is this midnight and the web will report 30 seconds past it, so a box
        // is due and the window opens without a call from the test.
        f.Prefs.SetInt(PrefsKeys.NewDayTime, Midnight);
        f.World.Tick(0.01f);
        f.Web.Reply(FakeWeb.Time(Unix(Midnight + 30)));
        f.Run(0.5f);

        Assert.True(window.IsOpen);
        Assert.False(manager.ButtonClose!.Interactable);
        // Neither the window's own close nor the general back action may shut it before the box is
        // opened, or the reward could be missed.
        manager.CloseWindow();
        f.World.Windows.Back();
        f.Run(0.5f);
        Assert.True(window.IsOpen);

        manager.OpenTravelBox();
        // The second opening must pay nothing: the adamant stays at 300 and the refresh callback
        // has run once.
        manager.OpenTravelBox();

        Assert.Equal(300, f.Get(PrefsKeys.AdamantAmount));
        Assert.Equal(1, refreshed);
        Assert.True(manager.ButtonClose.Interactable);
        manager.CloseWindow();
        f.Run(0.5f);
        Assert.False(window.IsOpen);
    }

    [Theory]
    [InlineData(0, PrefsKeys.DrawingAmount, 1)]
    [InlineData(1, PrefsKeys.AdamantAmount, 300)]
    [InlineData(2, PrefsKeys.FragmentsAmount, 20)]
    [InlineData(3, PrefsKeys.StonesAmount, 1)]
    [InlineData(4, PrefsKeys.GoldAmount, 5)]
    public void EachTravelBoxRollPaysItsAmount(int roll, string key, int amount)
    {
        var f = new MetaFixture();
        f.World.Random = new ScriptedRandom(roll);
        // Starting from 7 shows that the reward is added to the stored amount and does not replace
        // it.
        f.Prefs.SetInt(key, 7);
        // No window, button or clock is assigned, so opening the box has to work without them.
        var manager = f.Add<DailyRewardManager>();

        manager.OpenTravelBox();

        Assert.Equal(7 + amount, f.Get(key));
        Assert.Equal(amount, manager.LastReward!.Value.Amount);
    }
}
