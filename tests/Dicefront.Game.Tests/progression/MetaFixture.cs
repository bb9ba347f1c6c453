using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Localization;

namespace Dicefront.Game.Tests.Progression;

/// <summary>A device clock the test sets by hand.</summary>
public sealed class ManualClock(long unixSeconds) : TimeProvider
{
    public long UnixSeconds { get; set; } = unixSeconds;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(UnixSeconds);
}

/// <summary>A web time service the test answers: each request waits until the test replies to it.</summary>
public sealed class FakeWeb : IWebRequest
{
    private readonly Queue<Action<WebTextResponse>> _waiting = new();

    public int Requests { get; private set; }
    public int Waiting => _waiting.Count;

    /// <summary>When set, every request is answered at once with it.</summary>
    public WebTextResponse? AutoAnswer { get; set; }

    public void Get(string url, Action<WebTextResponse> done)
    {
        Requests++;
        if (AutoAnswer is { } a) done(a);
        else _waiting.Enqueue(done);
    }

    public void Reply(WebTextResponse response) => _waiting.Dequeue()(response);

    public static WebTextResponse Time(long unix) => WebTextResponse.Ok("{\"unixtime\":" + unix + ",\"timezone\":\"Etc/UTC\"}");
}

/// <summary>
/// A headless meta game: a world with a seeded random, in-memory preferences, the real localization table,
/// a fake web time service and a hand-set device clock.
/// </summary>
public sealed class MetaFixture
{
    public World World { get; }
    public MemoryLog Log { get; }
    public PlayerPrefsSafe Prefs { get; }
    public MemoryAnalytics Analytics { get; } = new();
    public FakeWeb Web { get; } = new();
    public ManualClock Device { get; }

    public MetaFixture(int seed = 7, long deviceUnix = 1_767_000_000, string? timeUrl = "http://time.test/now")
    {
        Log = new MemoryLog();
        World = new World(new SeededRandom(seed), Log);
        Prefs = new PlayerPrefsSafe(new MemoryPreferencesStore());
        Device = new ManualClock(deviceUnix);
        var s = World.Services;
        s.Set(Prefs);
        s.Set<ILocalization>(RepoAssets.ShippedStrings());
        s.Set<IAnalytics>(Analytics);
        s.Set<IWebRequest>(Web);
        s.Set<TimeProvider>(Device);
        s.Set(new MetaSettings(timeUrl));
    }

    public T Add<T>(string name = "Obj") where T : Component, new()
    {
        T? c = null;
        World.Build(() => c = World.CreateObject(name).AddComponent<T>());
        return c!;
    }

    public void Run(float seconds, float step = 1f / 60f)
    {
        for (var t = 0f; t < seconds; t += step) World.Tick(step);
    }

    public void SetAmounts(int gold = 0, int adamant = 0, int drawing = 0, int fragments = 0, int stones = 0)
    {
        Prefs.SetInt(PrefsKeys.GoldAmount, gold);
        Prefs.SetInt(PrefsKeys.AdamantAmount, adamant);
        Prefs.SetInt(PrefsKeys.DrawingAmount, drawing);
        Prefs.SetInt(PrefsKeys.FragmentsAmount, fragments);
        Prefs.SetInt(PrefsKeys.StonesAmount, stones);
    }

    public int Get(string key) => Prefs.GetInt(key, 0);
}
