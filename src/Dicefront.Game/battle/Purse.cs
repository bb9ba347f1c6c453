using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>What changed in a purse.</summary>
public enum PurseItem { Coins, SummonCost, CarbageCost, Adamant, Fragments, Combo }

/// <summary>How it changed: set outright, earned, or paid.</summary>
public enum PurseMove { Set, Gain, Spend }

/// <summary>One change of a purse, as its listeners hear it.</summary>
public readonly record struct PurseChange(Purse Purse, PurseItem Item, PurseMove Move);

/// <summary>
/// One side's in-battle money: coins, the summon and discard prices, adamant, fragments and the combo
/// count. Every change raises <see cref="Changed"/>; the HUD listens, the rules never touch a label.
/// </summary>
public sealed class Purse
{
    public const int StartMoney = 60;
    public const int StartSummonCost = 10;
    public const int StartCarbageCost = 100;

    private SecureInt _coins = StartMoney;
    private SecureInt _summonCost = StartSummonCost;
    private SecureInt _carbageCost = StartCarbageCost;
    private SecureInt _adamant = 0;
    private SecureInt _fragments = 0;
    private int _combo;

    public Purse(bool isEnemy) => IsEnemy = isEnemy;

    public bool IsEnemy { get; }

    public event Action<PurseChange>? Changed;

    public SecureInt Coins { get => _coins; set => Set(ref _coins, value, PurseItem.Coins); }
    public SecureInt SummonCost { get => _summonCost; set => Set(ref _summonCost, value, PurseItem.SummonCost); }
    public SecureInt CarbageCost { get => _carbageCost; set => Set(ref _carbageCost, value, PurseItem.CarbageCost); }
    public SecureInt Adamant { get => _adamant; set => Set(ref _adamant, value, PurseItem.Adamant); }
    public SecureInt Fragments { get => _fragments; set => Set(ref _fragments, value, PurseItem.Fragments); }
    public int Combo { get => _combo; set { _combo = value; Raise(PurseItem.Combo, PurseMove.Set); } }

    /// <summary>True while the coins pay a summon (the opponent's bot asks this).</summary>
    public bool CanSummon { get; set; } = true;

    /// <summary>Coins after a summon would still be at least 0.</summary>
    public bool AffordsSummon => _coins - _summonCost >= 0;

    public void Earn(int coins)
    {
        _coins += coins;
        if (AffordsSummon) CanSummon = true;
        Raise(PurseItem.Coins, PurseMove.Gain);
    }

    public void Spend(int coins)
    {
        _coins -= coins;
        if (!AffordsSummon) CanSummon = false;
        Raise(PurseItem.Coins, PurseMove.Spend);
    }

    public void EarnAdamant(int adamant)
    {
        _adamant += adamant;
        Raise(PurseItem.Adamant, PurseMove.Gain);
    }

    public void EarnFragments(int fragments)
    {
        _fragments += fragments;
        Raise(PurseItem.Fragments, PurseMove.Gain);
    }

    /// <summary>Back to the start of a battle; listeners hear every item once.</summary>
    public void Reset()
    {
        _coins = StartMoney;
        _summonCost = StartSummonCost;
        _carbageCost = StartCarbageCost;
        _adamant = 0;
        _fragments = 0;
        _combo = 0;
        CanSummon = true;
        foreach (var item in Items) Raise(item, PurseMove.Set);
    }

    private static readonly PurseItem[] Items = Enum.GetValues<PurseItem>();

    private void Set(ref SecureInt field, SecureInt value, PurseItem item)
    {
        field = value;
        Raise(item, PurseMove.Set);
    }

    private void Raise(PurseItem item, PurseMove move) => Changed?.Invoke(new PurseChange(this, item, move));
}
