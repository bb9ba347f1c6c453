using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Localization;
using Dicefront.Sim;

namespace Dicefront.Game.Tests.Battle;

public class StatisticsWindowTests
{
    private static SimRunner Played(string mode, double minutes)
    {
        var runner = new SimRunner(new SimOptions { Mode = mode, Seed = 6, Autoplay = true, Minutes = minutes }, RepoAssets.ShippedStrings());
        runner.Start();
        for (int i = 0; i < minutes * 60 / SimRunner.Step; i++) runner.World.Tick(SimRunner.Step);
        return runner;
    }

    private static float Height(SceneObject o) => o.GetComponent<RectTransform>()!.SizeDelta.Y;

    [Theory]
    [InlineData("pve")]
    [InlineData("coop")]
    public void TheResultWindowsButtonOpensChartsThatShowWhichKindDidTheMostDamage(string mode)
    {
        var runner = Played(mode, 1.5);
        var world = runner.World;
        var stats = runner.Level!.Statistics;
        var view = world.FindIncludingInactive(StatisticsWindow.ObjectName)!.GetComponent<StatisticsWindow>()!;

        // the result window's button, as the player presses it
        var result = world.FindIncludingInactive("PVEBattleResWindow")!;
        result.SetActive(true);
        world.FindIncludingInactive("BtnStatistics")!.GetComponent<Button>()!.Click();
        // the bot would answer the result window and leave; the battle goes on here
        result.SetActive(false);
        world.Tick(SimRunner.Step);
        Assert.True(view.Window!.IsOpen);

        // the first bar is the kind with the most damage, and the bars fall from there
        int best = 0;
        for (int k = 1; k < SideStatistics.KindSlots; k++)
            if (stats.Player.DamageOf(k) > stats.Player.DamageOf(best)) best = k;
        Assert.Equal(best, view.Shown[0].Kind);
        var bars = view.Bars!.Children.Where(c => c.Name.StartsWith("Bar_", StringComparison.Ordinal)).ToList();
        Assert.Equal(view.Shown.Count, bars.Count);
        Assert.Equal(StatisticsWindow.BarsSize.Y, Height(bars[0]));
        for (int i = 1; i < bars.Count; i++) Assert.True(Height(bars[i]) <= Height(bars[i - 1]));
        Assert.Equal(bars.Count, view.Bars.Children.Count(c => c.Name.StartsWith("Emblem_", StringComparison.Ordinal)));

        // both sides have a line over the whole battle, and the time axis ends where the battle is
        Assert.Contains(view.Lines!.Children, c => c.Name.StartsWith("PlayerFlat", StringComparison.Ordinal));
        Assert.Equal((Math.Max(stats.Player.BinCount, stats.Enemy.BinCount) * 5).ToString(), view.LinesEnd!.Text);

        // opened again later, it shows the battle as it is then, without the old bars
        for (int i = 0; i < 500; i++) world.Tick(SimRunner.Step);
        view.Open();
        world.Tick(SimRunner.Step);
        Assert.Equal(view.Shown.Count, view.Bars.Children.Count(c => c.Name.StartsWith("Bar_", StringComparison.Ordinal)));

        world.Find("BtnCloseStatistics")!.GetComponent<Button>()!.Click();
        for (int i = 0; i < 30; i++) world.Tick(SimRunner.Step);
        Assert.False(view.Window.IsOpen);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(9_999, "9999")]
    [InlineData(12_345, "12.3k")]
    [InlineData(250_000, "250k")]
    [InlineData(3_400_000, "3.4M")]
    public void ChartNumbersStayShort(long value, string text) => Assert.Equal(text, StatisticsWindow.Compact(value));
}
