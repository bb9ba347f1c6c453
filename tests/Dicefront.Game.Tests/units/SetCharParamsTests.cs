/*
 * Checks how SetCharParams turns a character's name into numbers, skills, frame and picture, how
 * ApplyLevel scales them, and how the stored gain level drives the gain effect and bonus. xUnit
 * builds a new instance per test, so the world and preferences start fresh. Most setup goes
 * through NewChar, which instantiates the template, sets ownership and calls Apply; a stored gain
 * level has to be in _prefs before that. Tests without an atlas or preferences build a bare World
 * instead.
 */
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.UI;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class SetCharParamsTests
{
    private readonly World _world = new();
    private readonly PlayerPrefsSafe _prefs = new(new MemoryPreferencesStore());

    /// <summary>
    /// Everything goes into the world before a character takes its name, since CharParams reads the
    /// stored gain level and the picture at that moment. Without GameLevel the setup acts as a
    /// lobby, where the gain effect stays off.
    /// </summary>
    private SetCharParamsTests(bool battle)
    {
        _world.Services.Set(_prefs);
        ImgAtlas.Create(_world);
        if (battle) _world.CreateObject("GameLevel");
    }

    public SetCharParamsTests() : this(battle: true) { }

    /// <summary>
    /// IsMine is set before Apply because CharParams starts the gain effect just for the player's
    /// own characters.
    /// </summary>
    private Char NewChar(string name, bool mine = true)
    {
        var obj = _world.Instantiate(CharTemplate.GameChar);
        var ch = obj.GetComponent<Char>()!;
        ch.IsMine = mine;
        Apply(ch, name);
        return ch;
    }

    private static void Apply(Char ch, string name)
    {
        ch.CharName = name;
        ch.GetComponent<SetCharParams>()!.CharParams(ch);
    }

    [Fact]
    public void KupolTakesItsRowPictureAndFrame()
    {
        var ch = NewChar("Kupol");

        Assert.Equal((50, 50, 75, 75, 10), (ch.Power, ch.basePower, ch.CritDamage, ch.BaseCritDamage, ch.CritChance));
        Assert.Equal((0.9f, 1.2f), (ch.Reaction, ch.ReloadTime));
        Assert.True(ch.isBuffer);
        Assert.Equal("MoveSpeed", ch.BuffName);
        Assert.Equal((8f, 40, 5f, 0.2f), (ch.BuffReloadTime, ch.BuffChance, ch.BuffTime, ch.BuffMultiplier));
        var skill = Assert.Single(ch.LevelUpParameters);
        Assert.Equal(("BuffTime", 0.8f, 5f), (skill.SkillLevelUpParametrName, skill.SkillLevelUpValue, skill.BaseSkillValue));
        Assert.Equal(3, ch.ClassLevel);
        Assert.Equal(1, ch.CharLevel);
        Assert.False(ch.LegaFrame!.ActiveSelf);
        Assert.Equal(new Color(1f, 0.9f, 0.01f), ch.FrameBG!.Tint);
        Assert.Equal(12, ch.CharImgAtlasID);
        Assert.Equal(("char", 4), (ch.CharImg!.Picture, ch.CharImg.Variant));
    }

    [Fact]
    public void LevelRuleScalesDamageAndLevelUpSkills()
    {
        var ch = NewChar("Kupol");
        ch.CharLevel = 3;
        // Power and crit become the level-one numbers times the level: 50 × 3 = 150 and 75 × 3 =
        // 225.
        SetCharParams.ApplyLevel(ch, 3);

        Assert.Equal(150, ch.Power);
        Assert.Equal(225, ch.CritDamage);
        // The skill grows by its step times the level, not the level minus one: 5 + 0.8 × 3 = 7.4.
        // Repeating the float arithmetic lets exact equality hold, while the literal 7.4 needs a
        // tolerance.
        Assert.Equal(5f + 0.8f * 3, ch.BuffTime);
        Assert.Equal(7.4f, ch.BuffTime, 5);
        Assert.Equal(40, ch.BuffChance);
    }

    [Theory]
    [InlineData("Daemon", 4, 10)]
    [InlineData("Miner", 2, 17)]
    [InlineData("Miner", 1, 16)]
    public void LevelUpChanceIsTruncatedToAWholePercent(string name, int level, int chance)
    {
        // BuffChance is an int, so the fraction left by the level rule is dropped rather than
        // rounded.
        var ch = NewChar(name);
        SetCharParams.ApplyLevel(ch, level);
        Assert.Equal(chance, ch.BuffChance);
    }

    [Fact]
    public void AzartMultiplierGrowsWithTheLevel()
    {
        var ch = NewChar("Azart");
        Assert.Equal(3f, ch.BuffMultiplier);
        SetCharParams.ApplyLevel(ch, 4);
        Assert.Equal(15f, ch.BuffMultiplier);
        Assert.Equal(80, ch.Power);
    }

    [Fact]
    public void SpecialRowsKeepTheirQuirks()
    {
        var virus = NewChar("Virus");
        Assert.False(virus.isBuffer);
        Assert.Equal(("AtackVirus", 7f), (virus.BuffName, virus.BuffTime));

        var ice = NewChar("Ice");
        Assert.Equal(0f, ice.BuffMultiplier);

        foreach (var name in new[] { "Werewolf", "Daemon" })
        {
            var ch = NewChar(name);
            Assert.True(ch.isBuffer);
            Assert.Equal(0f, ch.BuffTime);
            Assert.Equal(10f, ch.BuffReloadTime + ch.BuffTime);
        }

        var dead = NewChar("Dead");
        Assert.Equal(CharsClasses.DaemonUltaPower, dead.CritDamage);
        Assert.Equal(CharsClasses.DaemonUltaPower, dead.BaseCritDamage);
    }

    [Fact]
    public void NewKindClearsTheSkillsOfThePreviousOne()
    {
        var ch = NewChar("Kupol");
        ch.CharLevel = 5;
        SetCharParams.ApplyLevel(ch, 5);

        // The same object is reused: its level returns to 1 and the skill list is emptied, so
        // ApplyLevel cannot go on growing Kupol's skill on a Mechanic. The cleared multiplier is
        // 10, not 0.
        Apply(ch, "Mechanic");

        Assert.Equal(1, ch.CharLevel);
        Assert.Equal((20, 20, 30), (ch.Power, ch.basePower, ch.CritDamage));
        Assert.False(ch.isBuffer);
        Assert.Equal("", ch.BuffName);
        Assert.Empty(ch.LevelUpParameters);
        Assert.Equal((0f, 0, 0f, 10f), (ch.BuffReloadTime, ch.BuffChance, ch.BuffTime, ch.BuffMultiplier));
        Assert.Equal(new Color(1f, 0.6f, 0.01f), ch.FrameBG!.Tint);
    }

    [Fact]
    public void UnknownNameKeepsTheCombatNumbersAndFrameButResetsSkills()
    {
        var ch = NewChar("Master");
        SetCharParams.ApplyLevel(ch, 2);
        var tint = ch.FrameBG!.Tint;
        var picture = ch.CharImg!.Variant;

        // Names are case-sensitive, so "master" matches no row. Master's base numbers survive and
        // Power falls back to them although level 2 had been applied; the class becomes 0 and the
        // legendary frame is hidden.
        Apply(ch, "master");

        Assert.Equal((160, 160, 240, 240), (ch.Power, ch.basePower, ch.CritDamage, ch.BaseCritDamage));
        Assert.Equal(0, ch.ClassLevel);
        Assert.Equal("", ch.BuffName);
        Assert.False(ch.LegaFrame!.ActiveSelf);
        Assert.Equal(tint, ch.FrameBG.Tint);
        Assert.Equal(picture, ch.CharImg.Variant);
    }

    [Theory]
    [InlineData("Mechanic", false)]
    [InlineData("Robot", false)]
    [InlineData("Kupol", false)]
    [InlineData("Master", true)]
    [InlineData("PremDice1Bull", true)]
    public void LegendaryFrameOnlyForClassesFourAndFive(string name, bool shown)
    {
        // Starting as Master leaves the legendary frame switched on, so the false rows prove that
        // it gets hidden.
        var ch = NewChar("Master");
        Apply(ch, name);
        Assert.Equal(shown, ch.LegaFrame!.ActiveSelf);
        // Class levels count from 1, hence the minus one for the colour table.
        Assert.Equal(CharsClasses.ClassFrameColors[ch.ClassLevel - 1], ch.FrameBG!.Tint);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(300, 44)]
    [InlineData(-1, 255)]
    public void GainLevelIsTheLowByteOfTheStoredValue(int stored, int expected)
    {
        // Narrowing to a byte keeps the low eight bits: 300 - 256 = 44, and -1 becomes 255.
        _prefs.SetInt(PrefsKeys.CharGain(CharsClasses.GetCharIDFromName("Fire")), stored);
        var ch = NewChar("Fire");
        Assert.Equal(expected, ch.GaintLevel);
    }

    [Fact]
    public void WithoutStoredPreferencesTheGainLevelIsZero()
    {
        var world = new World();
        ImgAtlas.Create(world);
        var ch = world.Instantiate(CharTemplate.GameChar).GetComponent<Char>()!;
        // The 9 proves that the level is overwritten with zero, not merely left at its default.
        ch.GaintLevel = 9;
        ch.CharName = "Fire";
        ch.GetComponent<SetCharParams>()!.CharParams(ch);

        Assert.Equal(0, ch.GaintLevel);
        Assert.Equal(60, ch.Power);
    }

    [Theory]
    [InlineData(4, false, null)]
    [InlineData(5, true, null)]
    [InlineData(6, true, 0.01f)]
    [InlineData(10, true, 0.05f)]
    [InlineData(15, true, 0.1f)]
    public void GainEffectPlaysFromLevelFiveAndTurnsBlue(int gain, bool playing, float? alpha)
    {
        var ch = NewChar("Fire");
        // Read before SetGainVis, which replaces StartColor from level 6 on; at 5 the effect plays
        // in the template's colour. Alpha grows by 0.01 for each level above 5, so 10 gives 0.05.
        var template = ch.GainPS!.StartColor;
        ch.GaintLevel = (byte)gain;

        SetCharParams.SetGainVis(ch);

        Assert.Equal(playing, ch.GainPS.IsPlaying);
        var expected = alpha is { } a ? new Color(0f, 0.6974547f, 1f, a) : template;
        Assert.Equal(expected.R, ch.GainPS.StartColor.R);
        Assert.Equal(expected.G, ch.GainPS.StartColor.G);
        Assert.Equal(expected.B, ch.GainPS.StartColor.B);
        Assert.Equal(expected.A, ch.GainPS.StartColor.A, 5);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(20)]
    public void TopGainLevelsUseTheOrangeColour(int gain)
    {
        var ch = NewChar("Fire");
        ch.GaintLevel = (byte)gain;
        SetCharParams.SetGainVis(ch);
        Assert.True(ch.GainPS!.IsPlaying);
        Assert.Equal(new Color(1f, 0.2038269f, 0f, 0.1f), ch.GainPS.StartColor);
    }

    [Fact]
    public void TakingANameInBattleShowsTheStoredGainLevel()
    {
        _prefs.SetInt(PrefsKeys.CharGain(8), 6);
        var ch = NewChar("Fire");

        Assert.True(ch.GainPS!.IsPlaying);
        Assert.Equal(0.01f, ch.GainPS.StartColor.A, 5);

        _prefs.SetInt(PrefsKeys.CharGain(8), 2);
        // Taking the name again rereads the preference; 2 is under the threshold of 5, so the
        // running effect stops.
        Apply(ch, "Fire");
        Assert.False(ch.GainPS.IsPlaying);
    }

    [Fact]
    public void RemoteCharsAndLobbyCharsLeaveTheGainEffectAlone()
    {
        _prefs.SetInt(PrefsKeys.CharGain(8), 9);
        var remote = NewChar("Fire", mine: false);
        Assert.Equal(9, remote.GaintLevel);
        Assert.False(remote.GainPS!.IsPlaying);

        // A second fixture brings its own world and preferences, with no GameLevel object. The
        // level is still read; only the effect is withheld.
        var lobby = new SetCharParamsTests(battle: false);
        lobby._prefs.SetInt(PrefsKeys.CharGain(8), 9);
        var shown = lobby.NewChar("Fire");
        Assert.Equal(9, shown.GaintLevel);
        Assert.False(shown.GainPS!.IsPlaying);
    }

    [Theory]
    [InlineData(50, 0, 5, 0)]
    [InlineData(50, 1, 1, 10)]
    [InlineData(67, 1, 1, 13)]
    [InlineData(67, 2, 1, 27)]
    [InlineData(67, 3, 3, 121)]
    [InlineData(135, 16, 9, 3888)]
    public void GainBonusIsTwentyPercentPerStepAndLevel(int baseValue, int gain, int level, int bonus)
    {
        // The product is rounded once at the end: 67 × 0.2 × 2 = 26.8 gives 27, where rounding
        // after the first step would give 13 × 2 = 26.
        Assert.Equal(bonus, SetCharParams.GainBonus(baseValue, gain, level));
    }

    [Fact]
    public void GainBonusOfACharUsesItsLevelOneNumbers()
    {
        var ch = NewChar("Wind");
        ch.GaintLevel = 2;
        ch.CharLevel = 3;
        // ApplyLevel raises Power to 135, but the bonus starts from basePower 45; starting from
        // 135 would count the level twice.
        SetCharParams.ApplyLevel(ch, 3);

        Assert.Equal(54, SetCharParams.GainBonusPower(ch));   // 45 × 0.2 × 2 × 3
        Assert.Equal(80, SetCharParams.GainBonusCrit(ch));    // 67 × 0.2 × 2 × 3 = 80.4
    }

    [Fact]
    public void MissingAtlasLeavesThePictureAlone()
    {
        var world = new World();
        var ch = world.Instantiate(CharTemplate.GameChar).GetComponent<Char>()!;
        ch.CharImg!.Variant = 77;
        ch.CharName = "Ice";
        ch.GetComponent<SetCharParams>()!.CharParams(ch);

        // Without an atlas only the picture stays as it was; the numbers and the atlas id are
        // still set.
        Assert.Equal(77, ch.CharImg.Variant);
        Assert.Equal(8, ch.Power);
        Assert.Equal(9, ch.CharImgAtlasID);
    }
}
