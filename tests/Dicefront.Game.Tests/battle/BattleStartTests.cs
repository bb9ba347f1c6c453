/*
 * Pins what a fresh default battle shows before anyone acts: the labels carry the opening coins,
 * prices, energy and wave, the squad has seven slots, and the screen stays awake.
 */
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class BattleStartTests
{
    [Fact]
    public void NewBattleShowsStartingCountersAndPrices()
    {
        var f = BattleStage.Start();
        var level = f.Level;

        Assert.Equal("60", level.TextPlayerMoney!.Text);
        Assert.Equal("10", level.TextSummonCost!.Text);
        Assert.Equal("100", level.TextCarbageCost!.Text);
        Assert.Equal("100", level.TextVitality!.Text);
        Assert.Equal("Wave 1", level.TextWave!.Text);
        Assert.Equal(7, level.Brigada.Length);
        Assert.True(f.Screen.KeepAwake);
    }
}
