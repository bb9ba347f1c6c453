using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

/// <summary>The squad panel's rows leave no half empty: what a mode hides is made up by what it shows.</summary>
public class PanelRowsTests
{
    private static Rect RectOf(BattleStage f, string name) => f.Object(name).GetComponent<RectTransform>()!.CanvasRect;

    [Theory]
    [InlineData(LevelController.ModePVE, 0, false)]
    [InlineData(LevelController.ModeCoop, 0, false)]
    [InlineData(LevelController.ModePVE, 1, true)]
    public void CoinsAndAdamantShareTheRowWithTheEnergyBarOrSitCentred(int mode, int landAttack, bool energy)
    {
        var f = BattleStage.Start(new BattleLaunch { Mode = (BattleMode)mode, LandAttack = landAttack == 1 });
        var panel = RectOf(f, "BottomPanel");
        var coins = RectOf(f, "CoinsPanel");
        var adamant = RectOf(f, "AdamantPanel");
        float centre = panel.Center.X;

        Assert.True(coins.XMax < adamant.X, "the coins come first, without overlapping the adamant");
        if (energy)
        {
            var bar = f.Object("GameTableVitality");
            Assert.True(bar.ActiveInHierarchy);
            Assert.True(adamant.XMax <= bar.GetComponent<RectTransform>()!.CanvasRect.X + 1f);
        }
        else
        {
            // a centred pair: as far left of the middle as right of it
            Assert.Equal(centre - coins.X, adamant.XMax - centre, 1f);
            Assert.True(coins.X > panel.X + panel.Width * 0.15f);
        }
    }

    [Theory]
    [InlineData(LevelController.ModePVE, true)]
    [InlineData(LevelController.ModeCoop, false)]
    [InlineData(LevelController.ModePVP, false)]
    public void WithoutTheFireRainTheSummonButtonFillsTheRowRightOfTheGarbage(int mode, bool fireRain)
    {
        var f = BattleStage.Start(mode);
        var panel = RectOf(f, "BottomPanel");
        var summon = RectOf(f, "BtnSummon");
        var garbage = RectOf(f, "Carbage");

        Assert.Equal(fireRain, f.Level.BtnFireRain!.GameObject.ActiveSelf);
        Assert.True(summon.X > garbage.XMax, "the summon button keeps clear of the garbage slot");
        if (fireRain)
        {
            var fire = RectOf(f, "BtnFireRain");
            Assert.Equal(panel.Center.X, summon.Center.X, 1f);
            Assert.True(summon.XMax < fire.X);
        }
        else
        {
            // as close to the right edge as the garbage slot is to the left one
            Assert.Equal(garbage.X - panel.X, panel.XMax - summon.XMax, 1f);
        }
    }
}
