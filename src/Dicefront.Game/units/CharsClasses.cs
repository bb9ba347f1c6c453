using System.Collections.Frozen;
using System.Collections.Immutable;
using Dicefront.Engine;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Units;

/// <summary>
/// The fixed tables of the 34 char kinds: ids, class levels, pictures and combat numbers, plus the
/// player level table and the game's common percentage test. These are the game's balance, so they
/// live in code, not in data files.
/// </summary>
public static class CharsClasses
{
    /// <summary>A skill value that grows with the char's level.</summary>
    public readonly struct CharSkill
    {
        /// <summary>"BuffTime", "BuffChance", "BuffMultiplier" or "BuffReloadTime".</summary>
        public readonly string SkillLevelUpParametrName;
        /// <summary>Growth per char level.</summary>
        public readonly float SkillLevelUpValue;
        /// <summary>Value before growth.</summary>
        public readonly float BaseSkillValue;

        public CharSkill(string skillLevelUpParametrName, float skillLevelUpValue, float baseSkillValue)
        {
            SkillLevelUpParametrName = skillLevelUpParametrName;
            SkillLevelUpValue = skillLevelUpValue;
            BaseSkillValue = baseSkillValue;
        }
    }

    /// <summary>Identity of a kind: its id, exact name, class level and picture index.</summary>
    public sealed record CharKind(int Id, string Name, int ClassLevel, int PictureIndex);

    /// <summary>One row of the parameter table. Skill values a row does not set are 0.</summary>
    public sealed record CharParamsRow(
        string Name,
        int Power,
        float Reaction,
        float ReloadTime,
        int CritDamage,
        int CritChance,
        bool IsBuffer = false,
        string BuffName = "",
        float BuffReloadTime = 0f,
        int BuffChance = 0,
        float BuffTime = 0f,
        float BuffMultiplier = 0f,
        CharSkill? LevelUpSkill = null);

    /// <summary>Number of char kinds; ids run from 1 to this.</summary>
    public const int CharCount = 34;

    /// <summary>The answer of <see cref="GetCharNameFromID"/> for an id outside the table.</summary>
    public const string NoName = "none";

    /// <summary>Power value that marks a char charged by "DaemonUlta" (also Dead's critical hit).</summary>
    public const int DaemonUltaPower = 6666666;

    public const int ClassUsual = 1;
    public const int ClassRare = 2;
    public const int ClassUnique = 3;
    public const int ClassLegendary = 4;
    public const int ClassPremiumDice = 5;

    /// <summary>Every kind, in id order (index = id − 1).</summary>
    public static readonly ImmutableArray<CharKind> Kinds = ImmutableArray.Create(
        new CharKind(1, "Mechanic", 1, 13),
        new CharKind(2, "Engineer", 2, 6),
        new CharKind(3, "Robot", 2, 1),
        new CharKind(4, "Kupol", 3, 12),
        new CharKind(5, "Master", 4, 19),
        new CharKind(6, "Ice", 1, 9),
        new CharKind(7, "Critical", 2, 2),
        new CharKind(8, "Fire", 1, 7),
        new CharKind(9, "Electro", 1, 4),
        new CharKind(10, "Wind", 1, 16),
        new CharKind(11, "Poison", 1, 15),
        new CharKind(12, "Iron", 1, 10),
        new CharKind(13, "Avanture", 1, 0),
        new CharKind(14, "Miner", 2, 14),
        new CharKind(15, "Energy", 2, 5),
        new CharKind(16, "Dead", 3, 3),
        new CharKind(17, "Virus", 4, 17),
        new CharKind(18, "Victim", 2, 11),
        new CharKind(19, "Hurricane", 4, 18),
        new CharKind(20, "Hunger", 3, 8),
        new CharKind(21, "Mimik", 4, 20),
        new CharKind(22, "Azart", 2, 21),
        new CharKind(23, "Mouse", 2, 22),
        new CharKind(24, "Atom", 3, 23),
        new CharKind(25, "Blob", 3, 24),
        new CharKind(26, "Tiger", 3, 25),
        new CharKind(27, "Elephant", 3, 26),
        new CharKind(28, "Neutron", 3, 27),
        new CharKind(29, "Werewolf", 2, 28),
        new CharKind(30, "Daemon", 4, 29),
        new CharKind(31, "Spirit", 4, 30),
        new CharKind(32, "Splash", 4, 31),
        new CharKind(33, "PremDice1Bull", 5, 32),
        new CharKind(34, "PremDice2Combo", 5, 33));

    /// <summary>The parameter table, in id order.</summary>
    public static readonly ImmutableArray<CharParamsRow> ParamsTable = ImmutableArray.Create(
        new CharParamsRow("Mechanic", 20, 0.5f, 0.4f, 30, 5, BuffMultiplier: 10f),
        new CharParamsRow("Engineer", 6, 0.5f, 0.3f, 9, 10, BuffMultiplier: 10f),
        new CharParamsRow("Robot", 20, 0.9f, 0.7f, 30, 10),
        new CharParamsRow("Kupol", 50, 0.9f, 1.2f, 75, 10, true, "MoveSpeed", 8f, 40, 5f, 0.2f, new CharSkill("BuffTime", 0.8f, 5f)),
        new CharParamsRow("Master", 80, 1.5f, 1f, 120, 30),
        new CharParamsRow("Ice", 8, 0.9f, 0.8f, 12, 10, true, "IceFreezeBuff", 40f, 100, 5f, LevelUpSkill: new CharSkill("BuffTime", 1f, 5f)),
        new CharParamsRow("Critical", 10, 1f, 0.4f, 15, 10, true, "CritAtackUp", 5f, 30, 7f, 2.5f, new CharSkill("BuffTime", 0.6f, 7f)),
        new CharParamsRow("Fire", 60, 1f, 0.7f, 90, 5),
        new CharParamsRow("Electro", 90, 1f, 1.2f, 135, 5),
        new CharParamsRow("Wind", 45, 1f, 0.5f, 67, 5),
        new CharParamsRow("Poison", 66, 1f, 0.8f, 99, 5),
        new CharParamsRow("Iron", 80, 1f, 1.1f, 120, 10),
        new CharParamsRow("Avanture", 100, 1f, 1.6f, 150, 5),
        new CharParamsRow("Miner", 10, 1f, 0.5f, 15, 10, true, "AddVitality", 5f, 15, BuffMultiplier: 2f, LevelUpSkill: new CharSkill("BuffChance", 1f, 15f)),
        new CharParamsRow("Energy", 23, 1f, 0.8f, 34, 10),
        new CharParamsRow("Dead", 20, 1f, 0.6f, DaemonUltaPower, 2),
        // Virus carries its skill in its hits, so it is no buffer despite its buff name and time
        new CharParamsRow("Virus", 4, 1f, 0.9f, 6, 10, BuffName: "AtackVirus", BuffTime: 7f, LevelUpSkill: new CharSkill("BuffTime", 0.7f, 7f)),
        new CharParamsRow("Victim", 10, 1f, 0.8f, 15, 10),
        new CharParamsRow("Hurricane", 35, 0.7f, 0.8f, 52, 10, true, "SpeedHurricane", 15f, 100, 5f, 0.2f, new CharSkill("BuffTime", 0.4f, 5f)),
        new CharParamsRow("Hunger", 28, 0.5f, 0.9f, 42, 10, BuffChance: 30, BuffMultiplier: 10f),
        new CharParamsRow("Mimik", 10, 0.7f, 0.8f, 15, 10),
        new CharParamsRow("Azart", 20, 0.7f, 0.7f, 30, 10, BuffMultiplier: 3f, LevelUpSkill: new CharSkill("BuffMultiplier", 3f, 3f)),
        new CharParamsRow("Mouse", 12, 0.5f, 0.4f, 18, 10),
        new CharParamsRow("Atom", 25, 0.5f, 0.6f, 37, 10),
        new CharParamsRow("Blob", 18, 0.8f, 0.4f, 27, 10),
        new CharParamsRow("Tiger", 36, 0.5f, 0.8f, 54, 10),
        new CharParamsRow("Elephant", 42, 1.2f, 1f, 63, 60),
        new CharParamsRow("Neutron", 11, 0.3f, 0.2f, 16, 4),
        new CharParamsRow("Werewolf", 8, 1f, 0.9f, 12, 10, true, "WerewolfBuff", 10f, 100),
        new CharParamsRow("Daemon", 15, 1f, 1.1f, 22, 10, true, "DaemonUlta", 10f, 6, BuffMultiplier: DaemonUltaPower, LevelUpSkill: new CharSkill("BuffChance", 1f, 6f)),
        new CharParamsRow("Spirit", 38, 1f, 0.7f, 57, 10, BuffMultiplier: 2f),
        new CharParamsRow("Splash", 39, 1f, 0.9f, 58, 10),
        new CharParamsRow("PremDice1Bull", 90, 0.8f, 1.3f, 135, 20, true, "BullFuryBuff", 15f, 75, 5f, 5f),
        new CharParamsRow("PremDice2Combo", 5, 1.1f, 0.8f, 7, 10));

    /// <summary>
    /// Total experience at which each player level is complete: entry k closes level k + 1.
    /// </summary>
    public static readonly ImmutableArray<int> LevelExp = ImmutableArray.Create(
        300, 600, 800, 1500, 3000, 6000, 11000, 19000, 30000, 50000,
        70000, 100000, 140000, 190000, 250000, 330000, 430000, 540000, 680000, 830000,
        920000, 1020000, 1125000, 1250000, 1390000, 1550000, 1750000, 1980000, 2260000, 2640000);

    /// <summary>The highest player level, the one of the last <see cref="LevelExp"/> entry.</summary>
    public static int MaxPlayerLevel => LevelExp.Length;

    /// <summary>Localization keys of the class levels 1 to 5 (index = class level − 1).</summary>
    public static readonly ImmutableArray<string> ClassLevelKeys = ImmutableArray.Create(
        "Usual", "Rare", "Unique", "Legendary", "PremiumDice");

    /// <summary>Frame tint of the class levels 1 to 5 (index = class level − 1).</summary>
    public static readonly ImmutableArray<Color> ClassFrameColors = ImmutableArray.Create(
        new Color(1f, 0.6f, 0.01f),
        new Color(0.01f, 0.5f, 1f),
        new Color(1f, 0.9f, 0.01f),
        new Color(1f, 0.01f, 0.8f),
        new Color(1f, 0.01f, 0.8f));

    private static readonly FrozenDictionary<string, int> IndexByName =
        Enumerable.Range(0, CharCount).ToFrozenDictionary(i => Kinds[i].Name, i => i, StringComparer.Ordinal);

    /// <summary>The kind's id, 0 for any other name (names are compared exactly, case included).</summary>
    public static int GetCharIDFromName(string? chName)
        => chName != null && IndexByName.TryGetValue(chName, out int i) ? Kinds[i].Id : 0;

    /// <summary>The kind's name for ids 1 to 34, "none" otherwise.</summary>
    public static string GetCharNameFromID(int id)
        => id >= 1 && id <= CharCount ? Kinds[id - 1].Name : NoName;

    /// <summary>The kind's class level 1 to 5, 0 for any other name.</summary>
    public static int GetCharClassLevelFromName(string? chName)
        => chName != null && IndexByName.TryGetValue(chName, out int i) ? Kinds[i].ClassLevel : 0;

    /// <summary>The kind's index into the atlas' char pictures, −1 for any other name.</summary>
    public static int GetCharPictureIndexFromName(string? chName)
        => chName != null && IndexByName.TryGetValue(chName, out int i) ? Kinds[i].PictureIndex : -1;

    /// <summary>The kind's row of combat numbers; false for a name not in the table.</summary>
    public static bool TryGetCharParams(string? chName, out CharParamsRow row)
    {
        if (chName != null && IndexByName.TryGetValue(chName, out int i))
        {
            row = ParamsTable[i];
            return true;
        }
        row = null!;
        return false;
    }

    /// <summary>The localization key of a class level, "" for a level outside 1 to 5.</summary>
    public static string GetClassLevelKey(int classLevel)
        => classLevel >= 1 && classLevel <= ClassLevelKeys.Length ? ClassLevelKeys[classLevel - 1] : string.Empty;

    /// <summary>The frame tint of a class level; false for a level outside 1 to 5.</summary>
    public static bool TryGetClassFrameColor(int classLevel, out Color color)
    {
        if (classLevel >= 1 && classLevel <= ClassFrameColors.Length)
        {
            color = ClassFrameColors[classLevel - 1];
            return true;
        }
        color = Color.White;
        return false;
    }

    /// <summary>True for the class levels that show the legendary frame mark (4 and 5).</summary>
    public static bool ShowsLegendaryFrame(int classLevel) => classLevel == ClassLegendary || classLevel == ClassPremiumDice;

    /// <summary>
    /// The player level for a total experience: the first level whose threshold is at least
    /// <paramref name="exp"/>. Beyond the last threshold the player stays at the top level.
    /// </summary>
    public static int GetLevelOverExp(int exp)
    {
        for (int k = 0; k < LevelExp.Length; k++)
            if (LevelExp[k] >= exp) return k + 1;
        return LevelExp.Length;
    }

    /// <summary>
    /// The common percentage test: a uniform whole number from 0 to 100 inclusive is at most
    /// <paramref name="percent"/>. So 80 passes 81 times in 101, 0 once in 101, 100 always, and a
    /// negative percent never.
    /// </summary>
    public static bool randomChance(IRandom random, int percent)
    {
        if (random == null) return false;
        return random.Range(0, 101) <= percent;
    }

    /// <summary>
    /// The share of battles the player won, as a fraction (0.5 for half); 0 before the first battle.
    /// </summary>
    public static float GetPlayerWinPercent(PlayerPrefsSafe prefs)
    {
        if (prefs == null) return 0f;
        int battles = prefs.GetInt(PrefsKeys.BattleCount, 0);
        if (battles <= 0) return 0f;
        int wins = prefs.GetInt(PrefsKeys.WinCount, 0);
        return (float)wins / battles;
    }
}
