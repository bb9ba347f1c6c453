using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Progression;

/// <summary>
/// The meta game's network clock. Once per lobby visit it asks the web time service for the daily check
/// (again every 5 s until an HTTP answer comes), and on demand for the time alone (premium, box purchases).
/// Answers arrive on another thread and are applied on the main thread; the frame never waits for them.
/// The outcome flags are only ever set, for the life of the component (one lobby scene).
/// </summary>
public sealed class DailyRewardComponent : Component
{
    public const float RequestPeriod = 5f;
    public const float PollPeriod = 0.25f;

    // ---- settings ----

    /// <summary>Address of the time service; null or empty: none, the device clock stands in for it.</summary>
    public string? serverUri;
    public bool useLocalData;
    public int localTime;
    public string localLastReceiveBonusTimeKey = PrefsKeys.LastReceiveBonusTime;
    public string localDayInRowKey = PrefsKeys.DayInRow;
    public string localNewDayKey = PrefsKeys.NewDayTime;

    // ---- state ----

    public int serverTime;
    public int serverJustTime;
    public int lastReceiveBonusTime;
    public int newDayTime;
    public int dayInRow;
    public int timeForNewDay;

    public bool isNetworkError, isHttpError, isLoaded, isCompleteLoaded;
    public bool isJustTimeNetworkError, isJustTimeHttpError, isJustTimeLoaded, isJustTimeCompleteLoaded;
    public bool isLocalDataFounded;
    public bool isNewDayForDailyTasks;

    private readonly List<Action<int>> _dailyWaiting = new();
    private readonly List<Action<int>> _timeWaiting = new();
    private bool _dailyInFlight;
    private bool _deviceClockLogged;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();
    private IWebRequest? Web => World.Services.TryGet<IWebRequest>();
    private TimeProvider DeviceClock => World.Services.TryGet<TimeProvider>() ?? TimeProvider.System;

    /// <summary>True when no time service is set up: the device clock is the game clock.</summary>
    public bool UsesDeviceClock => string.IsNullOrWhiteSpace(serverUri) || Web is null;

    protected override void Awake()
    {
        serverUri ??= World.Services.TryGet<MetaSettings>()?.TimeUrl;
        InvokeRepeating(RequestToServer, 0f, RequestPeriod);
    }

    /// <summary>The daily request; repeats every 5 s until one gets an HTTP answer.</summary>
    public void RequestToServer()
    {
        LoadStoredData();
        if (useLocalData)
        {
            serverTime = localTime;
            isLoaded = true;
            isCompleteLoaded = true;
            timeForNewDay = GameClock.SecondsToNewDay(serverTime);
            return;
        }

        if (UsesDeviceClock)
        {
            LogDeviceClock();
            ApplyDailyTime(GameClock.FromDevice(DeviceClock));
            return;
        }

        // a hanging server must not pile requests up: the next one goes out once this one has ended
        if (_dailyInFlight) return;
        _dailyInFlight = true;
        Web!.Get(serverUri!, r => Post(() => OnDailyAnswer(r)));
    }

    private void LoadStoredData()
    {
        var prefs = Prefs;
        if (prefs is null) return;
        if (!prefs.HasKey(localLastReceiveBonusTimeKey) || !prefs.HasKey(localDayInRowKey) || !prefs.HasKey(localNewDayKey)) return;
        lastReceiveBonusTime = prefs.GetInt(localLastReceiveBonusTimeKey);
        dayInRow = prefs.GetInt(localDayInRowKey);
        newDayTime = prefs.GetInt(localNewDayKey);
        isLocalDataFounded = true;
    }

    private void OnDailyAnswer(WebTextResponse r)
    {
        _dailyInFlight = false;
        if (isCompleteLoaded) return;
        switch (r.Outcome)
        {
            case WebRequestOutcome.NetworkError:
                isNetworkError = true;
                isLoaded = true;
                World.Log.Write("{GameLog} => [DailyRewardComponent] - (<color=yellow>Network Error</color>) -> " + r.Error);
                return;
            case WebRequestOutcome.HttpError:
                isHttpError = true;
                isLoaded = true;
                World.Log.Write("{GameLog} => [DailyRewardComponent] - (<color=yellow>Http Error</color>) -> " + r.Error);
                return;
        }

        if (!GameClock.TryParseAnswer(r.Text, out var t))
        {
            // A broken answer is no time: counting it as one would record a bonus at 1970 and pay a box twice.
            World.Log.Write("Error parsing json");
            isHttpError = true;
            isLoaded = true;
            return;
        }

        ApplyDailyTime(t);
    }

    private void ApplyDailyTime(int t)
    {
        serverTime = t;
        CancelInvoke(RequestToServer);
        isLoaded = true;
        isCompleteLoaded = true;
        timeForNewDay = GameClock.SecondsToNewDay(serverTime);
    }

    /// <summary>Calls back once with -1 (network error), -2 (HTTP error) or the day in a row (1: a bonus is due).</summary>
    public void CheckDailyReward(Action<int> callback)
    {
        if (callback is null) return;
        _dailyWaiting.Add(callback);
        if (!IsInvoking(PollDaily)) InvokeRepeating(PollDaily, 0f, PollPeriod);
    }

    private void PollDaily()
    {
        if (!isLoaded) return;
        CancelInvoke(PollDaily);
        var waiting = _dailyWaiting.ToArray();
        _dailyWaiting.Clear();
        foreach (var callback in waiting)
        {
            if (isNetworkError) callback(-1);
            else if (isHttpError) callback(-2);
            else if (isCompleteLoaded)
            {
                CalculateDay();
                callback(dayInRow);
            }
        }
    }

    private void CalculateDay()
    {
        if (!isLocalDataFounded)
        {
            // the first day grants nothing
            dayInRow = 0;
            RecordBonusTime();
            isLocalDataFounded = true;
            return;
        }

        if (lastReceiveBonusTime < newDayTime && newDayTime < serverTime)
        {
            dayInRow = 1;
            RecordBonusTime();
            isNewDayForDailyTasks = true;
        }
        else
        {
            dayInRow = 0;
        }
    }

    private void RecordBonusTime()
    {
        newDayTime = GameClock.NextDayStart(serverTime);
        lastReceiveBonusTime = serverTime;
        var prefs = Prefs;
        if (prefs is null) return;
        // one change: a half-written record would read as damaged and start the count afresh
        prefs.SetInts([new(localNewDayKey, newDayTime), new(localLastReceiveBonusTimeKey, lastReceiveBonusTime), new(localDayInRowKey, dayInRow)]);
    }

    /// <summary>Starts a time-only request and calls back once with a game clock time.</summary>
    public void JustGetNetTime(Action<int> callback)
    {
        if (callback is null) return;
        StartTimeRequest();
        _timeWaiting.Add(callback);
        PollTime();
        if (_timeWaiting.Count > 0 && !IsInvoking(PollTime)) InvokeRepeating(PollTime, PollPeriod, PollPeriod);
    }

    private void StartTimeRequest()
    {
        if (useLocalData)
        {
            ApplyJustTime(localTime);
            return;
        }

        if (UsesDeviceClock)
        {
            LogDeviceClock();
            ApplyJustTime(GameClock.FromDevice(DeviceClock));
            return;
        }

        Web!.Get(serverUri!, r => Post(() => OnTimeAnswer(r)));
    }

    private void OnTimeAnswer(WebTextResponse r)
    {
        if (r.Outcome == WebRequestOutcome.NetworkError)
        {
            isJustTimeNetworkError = true;
            isJustTimeLoaded = true;
            World.Log.Write("{GameLog} => [DailyRewardComponentJustTime] - (<color=yellow>Network Error</color>) -> " + r.Error);
            return;
        }

        if (r.Outcome == WebRequestOutcome.HttpError)
        {
            isJustTimeHttpError = true;
            World.Log.Write("{GameLog} => [DailyRewardComponentJustTime] - (<color=yellow>Http Error</color>) -> " + r.Error);
        }

        if (GameClock.TryParseAnswer(r.Text, out var t))
        {
            ApplyJustTime(t);
            return;
        }

        World.Log.Write("Error parsing JSON JustServerTime");
        // with no good time yet the answer counts as failed, so callers get the device clock, never 0
        if (serverJustTime <= 0) isJustTimeHttpError = true;
        isJustTimeCompleteLoaded = true;
        isJustTimeLoaded = true;
    }

    private void ApplyJustTime(int t)
    {
        serverJustTime = t;
        isJustTimeCompleteLoaded = true;
        isJustTimeLoaded = true;
    }

    private void PollTime()
    {
        if (!isJustTimeLoaded) return;
        CancelInvoke(PollTime);
        var waiting = _timeWaiting.ToArray();
        _timeWaiting.Clear();
        foreach (var callback in waiting)
        {
            if (isJustTimeNetworkError || isJustTimeHttpError) callback(GameClock.FromDevice(DeviceClock));
            else if (isJustTimeCompleteLoaded) callback(serverJustTime);
        }
    }

    private void LogDeviceClock()
    {
        if (_deviceClockLogged) return;
        _deviceClockLogged = true;
        World.Log.Write("[DailyRewardComponent] no web time service is configured: the device clock is the game clock");
    }

    // Answers come from another thread; the world runs them on its own thread at the start of a frame,
    // and not at all once the lobby that asked is gone.
    private void Post(Action apply)
    {
        var world = World;
        world.Post(() =>
        {
            if (!IsDestroyed) apply();
        });
    }
}
