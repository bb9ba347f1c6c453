using BenchmarkDotNet.Attributes;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Benchmarks;

/// <summary>Masked integers in hot paths and the protected preferences of a refresh of the totals.</summary>
[MemoryDiagnoser]
public class StorageBenchmarks
{
    private PlayerPrefsSafe _prefs = null!;
    private FilePreferencesStore _file = null!;
    private string _folder = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _prefs = new PlayerPrefsSafe(new MemoryPreferencesStore());
        _prefs.SetInt(PrefsKeys.GoldAmount, 1000);

        // A profile of realistic size: the char flags, gain levels and progress rewards.
        _folder = Path.Combine(Path.GetTempPath(), "dicefront-bench-" + Guid.NewGuid().ToString("N"));
        _file = new FilePreferencesStore(_folder, writeDelay: TimeSpan.FromHours(1));
        var filePrefs = new PlayerPrefsSafe(_file);
        for (int id = 0; id <= PrefsKeys.MaxCharKeyId; id++)
        {
            filePrefs.SetInt(PrefsKeys.CharActive(id), id % 2);
            filePrefs.SetInt(PrefsKeys.CharGain(id), id % 17);
        }
        for (int i = 0; i < PrefsKeys.ProgressRewardCount; i++)
            filePrefs.SetInt(PrefsKeys.ProgressReward(i), 1);
        _file.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _file.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>1000 coin pick-ups: add, compare, increment.</summary>
    [Benchmark]
    public int SecureIntArithmetic()
    {
        SecureInt coins = default;
        SecureInt price = new(10);
        for (int i = 0; i < 1000; i++)
        {
            coins = coins + price;
            if (coins >= 500)
                coins = coins - price;
            coins++;
        }
        return coins.GetValue();
    }

    private readonly SecureInt[] _made = new SecureInt[1000];

    // 1000 values masked and kept, as a refresh of the totals keeps them; reading the plain value back
    // instead would let the compiler fold the mask away and time nothing
    [Benchmark(OperationsPerInvoke = 1000)]
    public void SecureIntFromInt()
    {
        var made = _made;
        int round = _round++;
        for (int i = 0; i < made.Length; i++) made[i] = new SecureInt(round + i);
    }

    [Benchmark]
    public int PrefsGetInt() => _prefs.GetInt(PrefsKeys.GoldAmount, 0);

    [Benchmark]
    public void PrefsSetInt() => _prefs.SetInt(PrefsKeys.GoldAmount, _round++);

    /// <summary>One atomic write of a full profile (about 250 protected entries) to disk.</summary>
    [Benchmark]
    public void FileSave()
    {
        _file.SetInt("bench", _round++);
        _file.Save();
    }
}
