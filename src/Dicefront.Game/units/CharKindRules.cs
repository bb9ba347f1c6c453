namespace Dicefront.Game.Units;

/// <summary>What an attack of the kind adds to its damage.</summary>
public enum AttackBonus
{
    None,
    /// <summary>The side's combo count × base power × level.</summary>
    Combo,
    /// <summary>Against a block carrying adamant: skill multiplier × power.</summary>
    Adamant,
    /// <summary>Outside Coop: the missing energy / 3 × level.</summary>
    MissingEnergy,
    /// <summary>The player's coins × skill multiplier / 100.</summary>
    Money,
    /// <summary>Splash damage on the four neighbours of the target.</summary>
    Splash,
    /// <summary>Against a boss: power × skill multiplier.</summary>
    Boss,
    /// <summary>Against a PVP generator: power × skill multiplier.</summary>
    Generator,
}

/// <summary>How a Coop char of the kind picks its monster.</summary>
public enum CoopTargeting
{
    /// <summary>The nearest monster of its lane, or one of the other lane that comes within help range.</summary>
    Nearest,
    /// <summary>The healthiest monster of its lane.</summary>
    Strongest,
    /// <summary>A monster of its lane not yet frozen.</summary>
    Unfrozen,
}

/// <summary>What merging two chars of the kind pays the side.</summary>
public enum MergeGain
{
    None,
    /// <summary>The player's energy rises by the new level (both chars the player's).</summary>
    Energy,
    /// <summary>40 coins per new level to the side.</summary>
    Coins,
}

/// <summary>The rules one kind of char has beyond its numbers.</summary>
public readonly record struct CharKindRule(
    AttackBonus Attack = AttackBonus.None,
    CoopTargeting Targeting = CoopTargeting.Nearest,
    MergeGain Merge = MergeGain.None,
    /// <summary>Merged with another kind, it turns into that kind instead of levelling up.</summary>
    bool CopiesKind = false,
    /// <summary>Shoots once per target from afar and infects what it hits.</summary>
    bool Infects = false,
    /// <summary>A destroyed block may pay extra coins (skill chance, level × multiplier).</summary>
    bool HungryForCoins = false);

/// <summary>
/// Kind-specific rules in one table, so no class switches on kind names. A kind not in the table has none.
/// </summary>
public static class CharKindRules
{
    public const string Mimik = "Mimik";
    public const string Miner = "Miner";
    public const string Victim = "Victim";
    public const string Virus = "Virus";

    private static readonly Dictionary<string, CharKindRule> Table = new(StringComparer.Ordinal)
    {
        ["PremDice2Combo"] = new(Attack: AttackBonus.Combo),
        ["Spirit"] = new(Attack: AttackBonus.Adamant),
        ["Energy"] = new(Attack: AttackBonus.MissingEnergy),
        ["Azart"] = new(Attack: AttackBonus.Money),
        ["Splash"] = new(Attack: AttackBonus.Splash),
        ["Engineer"] = new(Attack: AttackBonus.Boss),
        ["Mechanic"] = new(Attack: AttackBonus.Generator),
        ["Iron"] = new(Targeting: CoopTargeting.Strongest),
        ["Ice"] = new(Targeting: CoopTargeting.Unfrozen),
        [Miner] = new(Merge: MergeGain.Energy),
        [Victim] = new(Merge: MergeGain.Coins),
        [Mimik] = new(CopiesKind: true),
        [Virus] = new(Infects: true),
        ["Hunger"] = new(HungryForCoins: true),
    };

    /// <summary>The kinds that have rules of their own.</summary>
    public static IEnumerable<string> Kinds => Table.Keys;

    /// <summary>The rules of kind <paramref name="name"/>; none for an unknown name.</summary>
    public static CharKindRule For(string? name) =>
        name is not null && Table.TryGetValue(name, out var rule) ? rule : default;
}
