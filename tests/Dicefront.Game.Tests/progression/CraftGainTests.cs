/*
 * Checks the two ways a char is improved for resources: crafting a new one and gaining levels on
 * an owned one. The helpers Craft and Gain build a window with just the buttons, labels and toggle
 * that the tests look at. Resources, ownership and levels live in the fixture's preferences, so a
 * test sets them there, works the window through Show and its button methods, and reads the
 * preferences back to see what was paid.
 */
using Dicefront.Engine;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Progression;

public class CraftGainTests
{
    private static CraftCharManager Craft(MetaFixture f)
    {
        CraftCharManager craft = null!;
        f.World.Build(() =>
        {
            craft = f.World.CreateObject("CraftWindow").AddComponent<CraftCharManager>();
            craft.CraftButton = f.World.CreateObject("CraftButton").AddComponent<Button>();
            craft.TextDontHaveRes = f.World.CreateObject("TextDontHaveRes");
        });
        return craft;
    }

    /// <summary>
    /// The rows fix the prices as adamant, drawings and fragments: 3000, 1, 130 for class 1, twice
    /// that for class 2, and 12000, 8, 512 for class 4. Class 3 follows from what is left: 9000 -
    /// 1000, 5 - 1 and 400 - 50 give 8000, 4 and 350. If one amount is short, none of the three may
    /// be touched.
    /// </summary>
    [Theory]
    // char, adamant, drawing, fragments, crafted, left (adamant, drawing, fragments)
    [InlineData("Engineer", 6000, 2, 260, true, 0, 0, 0)] // class 2, exactly the price
    [InlineData("Robot", 3000, 1, 130, false, 3000, 1, 130)] // class 2 with a class-1 budget
    [InlineData("Kupol", 9000, 5, 400, true, 1000, 1, 50)] // class 3
    [InlineData("Splash", 12000, 8, 511, false, 12000, 8, 511)] // class 4, one fragment short
    [InlineData("Splash", 12000, 8, 512, true, 0, 0, 0)]
    [InlineData("Wind", 2999, 1, 130, false, 2999, 1, 130)] // class 1, one adamant short
    [InlineData("Wind", 3000, 1, 130, true, 0, 0, 0)]
    public void ACraftPaysAllThreePricesOfTheClassOrNothing(string name, int adamant, int drawing, int fragments, bool crafted, int adamantLeft, int drawingLeft, int fragmentsLeft)
    {
        var f = new MetaFixture();
        f.SetAmounts(adamant: adamant, drawing: drawing, fragments: fragments);
        var craft = Craft(f);
        var swapped = new List<bool>();
        craft.UpdateCraftButton = swapped.Add;
        craft.Show(name);

        Assert.Equal(crafted, craft.CraftButton!.Interactable);
        Assert.Equal(!crafted, craft.TextDontHaveRes!.ActiveSelf);
        craft.CraftChar();
        // The repeated call must neither pay nor report again, so the callback list holds a single
        // false after a craft and stays empty without one.
        craft.CraftChar();

        var id = CharsClasses.GetCharIDFromName(name);
        Assert.Equal(crafted ? 1 : 0, f.Get(PrefsKeys.CharActive(id)));
        Assert.Equal((adamantLeft, drawingLeft, fragmentsLeft), (f.Get(PrefsKeys.AdamantAmount), f.Get(PrefsKeys.DrawingAmount), f.Get(PrefsKeys.FragmentsAmount)));
        Assert.Equal(crafted ? [false] : Array.Empty<bool>(), swapped);
    }

    /// <summary>
    /// The amounts would cover any of the prices above, so ownership alone must stop the craft. The
    /// button is hidden here, not just disabled as it is when resources are short.
    /// </summary>
    [Fact]
    public void AnOwnedCharOffersNoCraftAndPaysNothing()
    {
        var f = new MetaFixture();
        f.SetAmounts(adamant: 50000, drawing: 50, fragments: 5000);
        f.Prefs.SetInt(PrefsKeys.CharActive(2), 1);
        var craft = Craft(f);
        craft.Show("Engineer");
        craft.CraftChar();
        Assert.False(craft.CraftButton!.GameObject.ActiveSelf);
        Assert.Equal(50000, f.Get(PrefsKeys.AdamantAmount));
    }

    /// <summary>
    /// The rows sit on the edges of the price bands: 1 stone up to level 2, then 2 up to level 4, 5
    /// up to 7, 8 up to 11, 10 up to 14, and 30 for the last gain. Level 16 is the top and has no
    /// price.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 5)]
    [InlineData(7, 5)]
    [InlineData(8, 8)]
    [InlineData(11, 8)]
    [InlineData(12, 10)]
    [InlineData(14, 10)]
    [InlineData(15, 30)]
    [InlineData(16, 0)]
    public void GainPricesFollowTheLevel(int level, int stones) => Assert.Equal(stones, GainCharManager.StonesFor(level));

    /// <summary>
    /// Makes the named char owned at the given level before the window is shown. With skip on,
    /// StartGain finishes within the call, so those tests need not run the world; with skip off,
    /// time has to pass.
    /// </summary>
    private static GainCharManager Gain(MetaFixture f, string name, int level, int stones, bool skip = true)
    {
        var id = CharsClasses.GetCharIDFromName(name);
        f.Prefs.SetInt(PrefsKeys.CharActive(id), 1);
        f.Prefs.SetInt(PrefsKeys.CharGain(id), level);
        f.SetAmounts(stones: stones);
        GainCharManager gain = null!;
        f.World.Build(() =>
        {
            gain = f.World.CreateObject("GainWindow").AddComponent<GainCharManager>();
            gain.BtnStart = f.World.CreateObject("BtnStart").AddComponent<Button>();
            gain.BtnCancel = f.World.CreateObject("BtnCancel").AddComponent<Button>();
            gain.TxtDontHaveStones = f.World.CreateObject("TxtDontHaveStones");
            gain.FullyGained = f.World.CreateObject("FullyGained");
            gain.ToggleSkipAnim = f.World.CreateObject("Skip").AddComponent<Toggle>();
            gain.TextGainPower = f.World.CreateObject("Power").AddComponent<Label>();
            gain.TextGainCrit = f.World.CreateObject("Crit").AddComponent<Label>();
        });
        gain.ToggleSkipAnim!.IsOn = skip;
        gain.Show(name);
        return gain;
    }

    /// <summary>
    /// The bands add up to 3*1 + 2*2 + 3*5 + 4*8 + 3*10 + 30 = 114, leaving 6 of the 120 stones.
    /// Sixteen of the twenty calls raise the level and the last four must change nothing.
    /// </summary>
    [Fact]
    public void GoingFrom0To16Costs114StonesAndThenNothingMoreIsOffered()
    {
        var f = new MetaFixture();
        var gain = Gain(f, "Fire", 0, 120);
        for (var i = 0; i < 20; i++) gain.StartGain();

        Assert.Equal(16, f.Get(PrefsKeys.CharGain(8)));
        Assert.Equal(6, f.Get(PrefsKeys.StonesAmount));
        Assert.False(gain.BtnStart!.GameObject.ActiveSelf);
        Assert.True(gain.FullyGained!.ActiveSelf);
    }

    /// <summary>
    /// The start button is judged by the next level's price after the gain. From level 4 with 9
    /// stones, 2 are paid and the remaining 7 cover the next price of 5, so the button stays.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 3, 0, false)] // the next price is 2 and no stone is left
    [InlineData(15, 29, 15, 29, false)] // short of the 30 a last gain costs
    [InlineData(15, 30, 16, 0, false)]
    [InlineData(4, 9, 5, 7, true)]
    public void AGainRaisesOneLevelForItsPrice(int level, int stones, int levelAfter, int stonesAfter, bool startShown)
    {
        var f = new MetaFixture();
        var gain = Gain(f, "Fire", level, stones);
        gain.StartGain();
        Assert.Equal(levelAfter, f.Get(PrefsKeys.CharGain(8)));
        Assert.Equal(stonesAfter, f.Get(PrefsKeys.StonesAmount));
        Assert.Equal(startShown, gain.BtnStart!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheGainShowsAFifthOfBasePowerAndCritPerLevel()
    {
        var f = new MetaFixture();
        var gain = Gain(f, "Fire", 2, 5);
        gain.StartGain();
        // Fire: power 60, crit 90; level 3 adds 36 and 54
        Assert.Equal("+36", gain.TextGainPower!.Text);
        Assert.Equal("+54", gain.TextGainCrit!.Text);
        // A fifth of the base per level is rounded to the nearest whole number, not cut off, which
        // is why these two results differ.
        Assert.Equal(1, GainCharManager.GainBonus(7, 1)); // 1.4
        Assert.Equal(2, GainCharManager.GainBonus(8, 1)); // 1.6
    }

    [Fact]
    public void TheAnimatedGainCanBeCancelledBeforeItsPointOfNoReturnAndPaysOnce()
    {
        var f = new MetaFixture();
        var gain = Gain(f, "Fire", 0, 10, skip: false);
        gain.StartGain();
        // A second start during the animation must not launch another one. It would outlive the
        // cancel below and still raise the level during the three seconds that follow.
        gain.StartGain();
        f.Run(0.5f);
        gain.CancelGain();
        f.Run(3f);
        Assert.Equal(0, f.Get(PrefsKeys.CharGain(8)));
        Assert.Equal(10, f.Get(PrefsKeys.StonesAmount));

        gain.StartGain();
        // Just past the point of no return the cancel button is gone, and a direct call to
        // CancelGain must have no effect either. The gain then completes and takes its single
        // stone.
        f.Run(GainCharManager.NoReturnTime + 0.1f);
        Assert.False(gain.BtnCancel!.GameObject.ActiveSelf);
        gain.CancelGain();
        f.Run(2f);
        Assert.Equal(1, f.Get(PrefsKeys.CharGain(8)));
        Assert.Equal(9, f.Get(PrefsKeys.StonesAmount));
        Assert.True(gain.BtnStart!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACharNotOwnedCannotBeGained()
    {
        var f = new MetaFixture();
        var gain = Gain(f, "Fire", 0, 10);
        // Ownership is withdrawn after the window has been shown, so StartGain has to read it
        // again and not rely on what Show found.
        f.Prefs.SetInt(PrefsKeys.CharActive(8), 0);
        gain.StartGain();
        Assert.Equal(0, f.Get(PrefsKeys.CharGain(8)));
    }
}
