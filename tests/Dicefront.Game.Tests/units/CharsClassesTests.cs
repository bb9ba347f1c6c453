/*
 * Checks the static tables of kinds and the small calculations beside them: ids, names, class
 * levels, pictures, skill parameters, levels by experience, chance rolls and the share of battles
 * won. The tables are tied together by the kind's exact name, and a lookup that finds nothing
 * answers with 0, false or "none" rather than an exception. No battle is needed; the chance tests
 * script the random draw, and the win tests keep preferences in memory.
 */
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class CharsClassesTests
{
    [Theory]
    [InlineData("Mechanic", 1, 1)]
    [InlineData("Kupol", 4, 3)]
    [InlineData("Master", 5, 4)]
    [InlineData("Avanture", 13, 1)]
    [InlineData("Mimik", 21, 4)]
    [InlineData("Werewolf", 29, 2)]
    [InlineData("PremDice1Bull", 33, 5)]
    [InlineData("PremDice2Combo", 34, 5)]
    public void KnownNamesGiveTheirIdAndClass(string name, int id, int classLevel)
    {
        Assert.Equal(id, CharsClasses.GetCharIDFromName(name));
        Assert.Equal(classLevel, CharsClasses.GetCharClassLevelFromName(name));
        // The id leads back to the same name, so the two lookups must stay inverse to each other.
        Assert.Equal(name, CharsClasses.GetCharNameFromID(id));
    }

    [Theory]
    [InlineData("mechanic")]
    [InlineData("MECHANIC")]
    [InlineData("Mechanic ")]
    [InlineData("none")]
    [InlineData("")]
    [InlineData(null)]
    public void UnknownNamesGiveZero(string? name)
    {
        // Names are not trimmed or folded in case, and null is treated like any other unknown
        // name.
        Assert.Equal(0, CharsClasses.GetCharIDFromName(name));
        Assert.Equal(0, CharsClasses.GetCharClassLevelFromName(name));
        Assert.False(CharsClasses.TryGetCharParams(name, out _));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void UnknownIdsGiveNone(int id)
    {
        // Ids run from 1 to 34, so 0 and 35 are the nearest values outside on either side.
        Assert.Equal("none", CharsClasses.GetCharNameFromID(id));
    }

    [Fact]
    public void IdsNamesPicturesAndParameterRowsLineUp()
    {
        var pictures = new HashSet<int>();
        // Walks every id and checks that the name, the id, the parameter row and the class agree,
        // so a kind added to only one table fails here.
        for (int id = 1; id <= CharsClasses.CharCount; id++)
        {
            var name = CharsClasses.GetCharNameFromID(id);
            Assert.Equal(id, CharsClasses.GetCharIDFromName(name));
            Assert.True(CharsClasses.TryGetCharParams(name, out var row));
            Assert.Equal(name, row.Name);
            Assert.InRange(CharsClasses.GetCharClassLevelFromName(name), 1, 5);
            // Add returns false for a picture already in the set, so two kinds sharing one fail
            // with the name of the second.
            Assert.True(pictures.Add(CharsClasses.GetCharPictureIndexFromName(name)), name);
        }
        // every picture of the atlas is used once
        Assert.Equal(Enumerable.Range(0, 34), pictures.OrderBy(p => p));
    }

    [Fact]
    public void VirusHasASkillButIsNoBuffer()
    {
        Assert.True(CharsClasses.TryGetCharParams("Virus", out var virus));
        // A filled BuffName and BuffTime do not make a kind a buffer; IsBuffer has to be asked
        // separately.
        Assert.False(virus.IsBuffer);
        Assert.Equal("AtackVirus", virus.BuffName);
        Assert.Equal(7f, virus.BuffTime);
    }

    [Theory]
    [InlineData("Ice", 40f, 5f)]
    [InlineData("Werewolf", 10f, 0f)]
    [InlineData("Daemon", 10f, 0f)]
    public void SkillPeriodsOfBuffers(string name, float reload, float time)
    {
        Assert.True(CharsClasses.TryGetCharParams(name, out var row));
        Assert.True(row.IsBuffer);
        Assert.Equal(reload, row.BuffReloadTime);
        // A time of 0 is valid for a buffer: Werewolf and Daemon have a reload period but no
        // duration.
        Assert.Equal(time, row.BuffTime);
    }

    [Theory]
    [InlineData(int.MinValue, 1)]
    [InlineData(0, 1)]
    [InlineData(300, 1)]
    [InlineData(301, 2)]
    [InlineData(600, 2)]
    [InlineData(601, 3)]
    [InlineData(2260000, 29)]
    [InlineData(2260001, 30)]
    [InlineData(2640000, 30)]
    [InlineData(2640001, 30)]
    [InlineData(int.MaxValue, 30)]
    public void LevelFromExperience(int exp, int level)
    {
        // A threshold is the last experience value of its level: 300 is still level 1 and 301 is
        // level 2. Negative values give level 1, and passing the last threshold, 2640000, does not
        // lead beyond level 30.
        Assert.Equal(level, CharsClasses.GetLevelOverExp(exp));
    }

    [Fact]
    public void LevelTableHasThirtyRisingThresholds()
    {
        Assert.Equal(30, CharsClasses.LevelExp.Length);
        Assert.Equal(300, CharsClasses.LevelExp[0]);
        Assert.Equal(2640000, CharsClasses.LevelExp[29]);
        // Starts at the second entry to compare each with the one before; equal neighbours fail
        // too, as they would leave a level that no experience value reaches.
        for (int k = 1; k < CharsClasses.LevelExp.Length; k++)
            Assert.True(CharsClasses.LevelExp[k] > CharsClasses.LevelExp[k - 1]);
    }

    [Theory]
    [InlineData(1, "Usual")]
    [InlineData(2, "Rare")]
    [InlineData(3, "Unique")]
    [InlineData(4, "Legendary")]
    [InlineData(5, "PremiumDice")]
    [InlineData(0, "")]
    [InlineData(6, "")]
    public void ClassLevelKeys(int classLevel, string key)
    {
        // Class levels 1 to 5 have a key. The values just outside give an empty one, and 0 is also
        // the class level reported for an unknown name.
        Assert.Equal(key, CharsClasses.GetClassLevelKey(classLevel));
    }
}

public class CharsClassesChanceTests
{
    [Theory]
    [InlineData(80, 80, true)]
    [InlineData(80, 81, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(100, 100, true)]
    [InlineData(-1, 0, false)]
    [InlineData(150, 100, true)]
    public void RandomChanceComparesADrawFrom0To100(int percent, int draw, bool expected)
    {
        // The scripted source returns the given draw and records the bounds it was asked for.
        var rnd = new ScriptedRandom(draw);

        Assert.Equal(expected, CharsClasses.randomChance(rnd, percent));
        // Exactly one draw is made. The upper bound of 101 is exclusive, so draws run from 0 to
        // 100 and pass when they are not above the percentage.
        Assert.Equal(new[] { (0, 101) }, rnd.IntCalls);
    }

    [Fact]
    public void RandomChanceOf80PassesFor81OfThe101Draws()
    {
        // Tries each possible draw once. Draws 0 to 80 pass, 81 of 101, or about 80.2 percent; in
        // the same way a chance of 0 still passes on a draw of 0.
        int passes = Enumerable.Range(0, 101).Count(r => CharsClasses.randomChance(new ScriptedRandom(r), 80));
        Assert.Equal(81, passes);
    }

    [Fact]
    public void RandomChanceWithoutASourceFails()
    {
        // A missing source gives false even for a chance of 100, instead of throwing.
        Assert.False(CharsClasses.randomChance(null!, 100));
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(-3, 5, 0f)]
    [InlineData(4, 2, 0.5f)]
    [InlineData(3, 3, 1f)]
    [InlineData(3, 1, 1f / 3f)]
    public void WinPercentIsWinsOverBattles(int battles, int wins, float expected)
    {
        var prefs = new PlayerPrefsSafe(new MemoryPreferencesStore());
        prefs.SetInt(PrefsKeys.BattleCount, battles);
        prefs.SetInt(PrefsKeys.WinCount, wins);

        // Despite the name the result is a fraction: 2 wins in 4 battles give 0.5. A battle count
        // of zero or below gives 0, whatever the wins, which also avoids a division by zero.
        Assert.Equal(expected, CharsClasses.GetPlayerWinPercent(prefs), 6);
    }

    [Fact]
    public void WinPercentWithNothingStoredIsZero()
    {
        // Keys that were never stored lead to the same 0 as a stored battle count of zero.
        Assert.Equal(0f, CharsClasses.GetPlayerWinPercent(new PlayerPrefsSafe(new MemoryPreferencesStore())));
    }
}
