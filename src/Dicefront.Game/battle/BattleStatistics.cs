using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// What one side did in a battle: damage by char kind, hits, damage over time, coins, squad moves and
/// what it destroyed. Every array is allocated up front, so recording a hit costs a few additions.
/// </summary>
public sealed class SideStatistics
{
    /// <summary>Slot 0 holds damage no char dealt (the fire rain, a bomb); slot id holds kind id's.</summary>
    public const int KindSlots = CharsClasses.CharCount + 1;
    public const double BinSeconds = 5;
    public const int MaxWaves = 256;

    private readonly long[] _damageByKind = new long[KindSlots];
    private readonly int[] _hitsByKind = new int[KindSlots];
    private long[] _bins = new long[256];
    private long[] _coinsEarnedBins = new long[256];
    private readonly int[] _blocksByWave = new int[MaxWaves + 1];
    private int _binCount;

    public long Damage { get; private set; }
    public int Hits { get; private set; }
    public int CriticalHits { get; private set; }
    public long CoinsEarned { get; private set; }
    public long CoinsSpent { get; private set; }
    public int Summons { get; private set; }
    public int Merges { get; private set; }
    public int Discards { get; private set; }
    public int BlocksDestroyed { get; private set; }
    public int BossesKilled { get; private set; }
    /// <summary>Seconds from the start to the first boss this side destroyed, or -1.</summary>
    public double FirstBossSeconds { get; private set; } = -1;

    /// <summary>How many 5-second bins the battle has filled so far.</summary>
    public int BinCount => _binCount;

    public long DamageOf(int kindId) => kindId >= 0 && kindId < KindSlots ? _damageByKind[kindId] : 0;
    public int HitsOf(int kindId) => kindId >= 0 && kindId < KindSlots ? _hitsByKind[kindId] : 0;
    public long DamageInBin(int bin) => bin >= 0 && bin < _binCount ? _bins[bin] : 0;
    public long CoinsEarnedInBin(int bin) => bin >= 0 && bin < _binCount ? _coinsEarnedBins[bin] : 0;
    /// <summary>Blocks this side destroyed during wave <paramref name="wave"/> (waves past the last slot count in it).</summary>
    public int BlocksInWave(int wave) => _blocksByWave[Math.Clamp(wave, 0, MaxWaves)];

    internal void Clear()
    {
        Array.Clear(_damageByKind);
        Array.Clear(_hitsByKind);
        Array.Clear(_bins);
        Array.Clear(_coinsEarnedBins);
        Array.Clear(_blocksByWave);
        _binCount = 0;
        Damage = 0;
        Hits = CriticalHits = Summons = Merges = Discards = BlocksDestroyed = BossesKilled = 0;
        CoinsEarned = CoinsSpent = 0;
        FirstBossSeconds = -1;
    }

    internal void Hit(int kindId, int damage, bool critical, double seconds)
    {
        if ((uint)kindId >= KindSlots) kindId = 0;
        _damageByKind[kindId] += damage;
        _hitsByKind[kindId]++;
        Damage += damage;
        Hits++;
        if (critical) CriticalHits++;
        // the bin first: finding it may grow the arrays, and _bins[...] would read the old one
        int bin = Bin(seconds);
        _bins[bin] += damage;
    }

    internal void Earned(int coins, double seconds)
    {
        CoinsEarned += coins;
        int bin = Bin(seconds);
        _coinsEarnedBins[bin] += coins;
    }

    internal void Spent(int coins) => CoinsSpent += coins;
    internal void Summoned() => Summons++;
    internal void Merged() => Merges++;
    internal void Discarded() => Discards++;

    internal void Destroyed(int wave, bool boss, double seconds)
    {
        BlocksDestroyed++;
        _blocksByWave[Math.Clamp(wave, 0, MaxWaves)]++;
        if (!boss) return;
        BossesKilled++;
        if (FirstBossSeconds < 0) FirstBossSeconds = seconds;
    }

    // the bins double when a battle outlasts them (21 minutes at first), so steady play allocates nothing
    private int Bin(double seconds)
    {
        int bin = seconds <= 0 ? 0 : (int)(seconds / BinSeconds);
        if (bin >= _bins.Length)
        {
            int size = _bins.Length;
            while (size <= bin) size *= 2;
            Array.Resize(ref _bins, size);
            Array.Resize(ref _coinsEarnedBins, size);
        }
        if (bin >= _binCount) _binCount = bin + 1;
        return bin;
    }
}

/// <summary>
/// The statistics of a battle, one <see cref="SideStatistics"/> per side. The battle's own code calls in
/// where damage lands, blocks pay and purses change; nothing here feeds back into a rule.
/// </summary>
public sealed class BattleStatistics
{
    private readonly LevelController _level;
    private double _start;
    private int _playerCoins = Purse.StartMoney, _enemyCoins = Purse.StartMoney;

    public BattleStatistics(LevelController level)
    {
        _level = level;
        level.Player.Changed += OnPurse;
        level.Enemy.Changed += OnPurse;
    }

    public SideStatistics Player { get; } = new();
    public SideStatistics Enemy { get; } = new();

    public SideStatistics Of(bool enemy) => enemy ? Enemy : Player;

    /// <summary>Off, nothing is counted (the benchmarks compare a tick with and without).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>Seconds since the battle began.</summary>
    public double Seconds => Math.Max(0, Now() - _start);

    private double Now() => _level.World?.Clock.TimeAsDouble ?? 0;

    /// <summary>A new battle: every count back to zero, the clock from now.</summary>
    public void Begin()
    {
        Player.Clear();
        Enemy.Clear();
        _start = Now();
        _playerCoins = _level.Player.Coins.GetValue();
        _enemyCoins = _level.Enemy.Coins.GetValue();
    }

    /// <summary>A block lost <paramref name="damage"/> health to a hit of <paramref name="by"/>'s side (no char: the fire rain or a bomb).</summary>
    public void Hit(bool enemySide, Char? by, int damage, bool critical)
    {
        if (!Recording) return;
        int kind = by is null ? 0 : CharsClasses.GetCharIDFromName(by.CharName);
        Of(enemySide).Hit(kind, Math.Max(0, damage), critical, Seconds);
    }

    public void Destroyed(bool enemySide, bool boss)
    {
        if (Recording) Of(enemySide).Destroyed(_level.GameWave.GetValue(), boss, Seconds);
    }

    public void Summoned(bool enemy)
    {
        if (Recording) Of(enemy).Summoned();
    }

    public void Merged(bool enemy)
    {
        if (Recording) Of(enemy).Merged();
    }

    public void Discarded(bool enemy)
    {
        if (Recording) Of(enemy).Discarded();
    }

    // coins are followed by their value, so every way a purse earns or pays is counted once
    private void OnPurse(PurseChange change)
    {
        if (change.Item != PurseItem.Coins) return;
        bool enemy = change.Purse.IsEnemy;
        int now = change.Purse.Coins.GetValue();
        ref int last = ref enemy ? ref _enemyCoins : ref _playerCoins;
        int delta = now - last;
        last = now;
        if (!Recording) return;
        if (change.Move == PurseMove.Gain && delta > 0) Of(enemy).Earned(delta, Seconds);
        else if (change.Move == PurseMove.Spend && delta < 0) Of(enemy).Spent(-delta);
    }
}
