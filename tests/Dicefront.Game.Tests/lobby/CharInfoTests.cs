/*
 * Opens the char info window by clicking a card in a real lobby and compares its labels with known
 * numbers. Ownership and gain level come from preferences seeded before the lobby opens, and they
 * decide both the figures and whether the gain or the craft button shows. Labels with a
 * localization key are checked by key or by looking the key up, the others by their text.
 */
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Lobby;

/// <summary>The char info window opened by clicking a card.</summary>
public class CharInfoTests
{
    /// <summary>
    /// In these rows each gain level adds a fifth of the base value: Kupol at level 2 has 50 / 5 *
    /// 2 = +20 power and 75 / 5 * 2 = +30 crit, and Master at level 5 gains its full base again. At
    /// level 0 the caption has no "+" prefix and the gain labels are empty. A char without a timed
    /// skill shows "-" and no growth.
    /// </summary>
    [Theory]
    // char, gain level: caption, class, power, gain power, crit, gain crit, skill time, its growth
    [InlineData("Mechanic", 0, "Mechanic", "Usual", "20", "", "30", "", "-", "")]
    [InlineData("Kupol", 2, "+2 Dome", "Unique", "50", "+20", "75", "+30", "5", "+0.8")]
    [InlineData("Master", 5, "+5 Master", "Legendary", "80", "+80", "120", "+120", "-", "")]
    public void TheInfoWindowShowsACharsNumbers(string name, int gain, string caption, string cls, string power, string gainPower,
        string crit, string gainCrit, string skillTime, string skillGrowth)
    {
        var f = new LobbyFixture(prefs: p =>
        {
            int id = Dicefront.Game.Units.CharsClasses.GetCharIDFromName(name);
            p.SetInt(PrefsKeys.CharGain(id), gain);
            p.SetInt(PrefsKeys.CharActive(id), 1);
        }).Open();
        f.Click("Card_" + name);
        var info = f.Manager.CharInfo!;
        Assert.True(info.Window!.IsOpen);
        Assert.Equal(caption, info.TextCharInfoWindpwCaption!.Text);
        // The label holds a key, so it is resolved through the table before it is compared with
        // the class name.
        Assert.Equal(cls, f.Localization.Get(info.TextCharClass!.Key!));
        Assert.Equal(power, info.TextCharPower!.Text);
        Assert.Equal(gainPower, info.TextCharGainPower!.Text);
        Assert.Equal(crit, info.TextCharCrit!.Text);
        Assert.Equal(gainCrit, info.TextCharGainCrit!.Text);
        Assert.Equal(skillTime, info.TextSkillTime!.Text);
        Assert.Equal(skillGrowth, info.TextLevelUpSkillTime!.Text);
        Assert.Equal("Dice/d_" + name, info.TextCharInfo!.Key);
        // owned: the gain button, not the craft button
        Assert.True(info.BtnGain!.GameObject.ActiveSelf);
        Assert.False(info.BtnCraft!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACharNotOwnedOffersCraftingAndEscapeClosesTheWindowFirst()
    {
        var f = new LobbyFixture().Open();
        f.Click("Card_Engineer");
        var info = f.Manager.CharInfo!;
        Assert.True(info.Window!.IsOpen);
        Assert.True(info.BtnCraft!.GameObject.ActiveSelf);
        Assert.False(info.BtnGain!.GameObject.ActiveSelf);

        // OnBack returns true when it has used the key press. The half second lets the window
        // finish closing; the leave prompt staying shut proves that one press closes one layer.
        Assert.True(f.Manager.OnBack());
        f.Run(0.5f);
        Assert.False(info.Window.IsOpen);
        Assert.False(f.Manager.ComeBackWindow!.IsOpen);
    }
}
