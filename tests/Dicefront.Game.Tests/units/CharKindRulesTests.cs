/*
 * Ties the table of per-kind rules to the table of known kinds: a name with rules must resolve to
 * an id above zero, and rules are looked up by exact, case-sensitive name, so "mimik" gets neither
 * copying nor a gain.
 */
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class CharKindRulesTests
{
    [Fact]
    public void EveryKindWithRulesIsAKindOfTheGame()
    {
        // a misspelt name would silently lose its rules
        Assert.All(CharKindRules.Kinds, name => Assert.True(CharsClasses.GetCharIDFromName(name) > 0, name));
    }

    [Theory]
    [InlineData("Mimik", true, MergeGain.None)]
    [InlineData("Miner", false, MergeGain.Energy)]
    [InlineData("Victim", false, MergeGain.Coins)]
    [InlineData("Fire", false, MergeGain.None)]
    [InlineData("mimik", false, MergeGain.None)]
    public void MergeRulesFollowTheKindsExactName(string name, bool copies, MergeGain gain)
    {
        var rule = CharKindRules.For(name);
        Assert.Equal((copies, gain), (rule.CopiesKind, rule.Merge));
    }
}
