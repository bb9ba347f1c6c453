using Dicefront.Engine;
using Dicefront.Game.Monetisation;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Tests.Lobby;

namespace Dicefront.Game.Tests.Progression;

/// <summary>
/// The meta game as a player goes through it with the mouse: a battle earns currencies and task progress,
/// the lobby's windows spend them, and everything is still there when the game is opened again.
/// </summary>
public class MetaPlaythroughTests
{
    private const long Day1 = 1_767_000_000;

    private static SceneObject Find(World world, string name) =>
        world.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no '{name}'");

    private static SceneObject In(World world, string window, string child) =>
        FindBelow(Find(world, window), child) ?? throw new InvalidOperationException($"no '{child}' in '{window}'");

    private static SceneObject? FindBelow(SceneObject obj, string name)
    {
        foreach (var c in obj.Children)
        {
            if (c.Name == name) return c;
            if (FindBelow(c, name) is { } found) return found;
        }
        return null;
    }

    private static void Click(World world, SceneObject obj)
    {
        world.Pointer.Click(obj.GetComponent<RectTransform>()!.CanvasRect.Center);
        world.Tick(0.02f);
    }

    private static void Run(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.02f) world.Tick(0.02f);
    }

    [Fact]
    public void APlayerSpendsBattleEarningsInTheMetaWindowsAndKeepsEverythingAfterARestart()
    {
        var device = new ManualClock(Day1);
        // the lobby of an earlier visit left the first daily task current
        var kit = BattleStage.Start(seed: 4242, prefs: p =>
        {
            p.SetInt(PrefsKeys.CurrentTaskID, 1);
            // what earlier battles left
            p.SetInt(PrefsKeys.GoldAmount, 500);
            p.SetInt(PrefsKeys.FragmentsAmount, 300);
            p.SetInt(PrefsKeys.UserExp, 100);
        }).WithoutOpponent();
        var world = kit.World;
        world.Services.Set<TimeProvider>(device);
        world.Services.Set<IAdService>(new HouseAdService(world));
        world.Scenes.Register(SceneNames.Lobby, LobbySceneBuilder.Build);
        kit.Run(2.1f);

        // a battle: 6400 adamant, 45 blocks for the daily task
        var level = kit.Level;
        level.PlayerAdamant = 6400;
        level.EnemyAdamant = 10;
        level.PlayersDestrBlocksCount = 45;
        level.ShowWinOrDefeatWindow();
        level.ButtonStopPlaying();
        kit.Click(kit.Object("BtnExitToLobby"));
        Run(world, 3f);
        var prefs = kit.Prefs;
        var adamant = prefs.GetInt(PrefsKeys.AdamantAmount, 0);
        var fragments = prefs.GetInt(PrefsKeys.FragmentsAmount, 0);
        Assert.InRange(adamant, 6400, 7000);
        Assert.InRange(fragments, 300, 400);

        // the daily task advanced
        Click(world, Find(world, "BtnDailyTasks"));
        Assert.Equal("45/8000", In(world, "DailyTasksWindow", "ProgressText").GetComponent<Label>()!.Text);
        world.Windows.Back();
        Run(world, 0.5f);

        // the shop: an iron box for two drawings, five stones, three days of premium
        Click(world, Find(world, "BtnShop"));
        foreach (var good in new[] { 2, 7, 13 })
        {
            Click(world, In(world, "ShopWindow", "Good_" + good));
            var buy = In(world, "BuyWindow", "BtnBuy");
            Click(world, buy);
            Click(world, buy);
            Run(world, 2f);
        }

        Assert.Equal(500 - 250 + 30 - 80 - 150, prefs.GetInt(PrefsKeys.GoldAmount, 0));
        Assert.Equal(2, prefs.GetInt(PrefsKeys.DrawingAmount, 0));
        Assert.Equal(5, prefs.GetInt(PrefsKeys.StonesAmount, 0));
        Assert.Equal(GameClock.FromUnix(Day1) + 3 * 86400, prefs.GetInt(PrefsKeys.PremiumEndTime, 0));
        Run(world, 10.5f);
        Assert.Equal(1, prefs.GetInt(PrefsKeys.HavePremium, 0));
        world.Windows.Back();
        Run(world, 0.5f);

        // craft the Engineer from its card's info window, then raise its gain
        Click(world, Find(world, "Card_Engineer"));
        Click(world, In(world, "CharInfoWindow", "BtnCraft"));
        Click(world, In(world, "CraftWindow", "CraftButton"));
        Assert.Equal(1, prefs.GetInt(PrefsKeys.CharActive(2), 0));
        // the battle's and the box's adamant, drawings and fragments less the price of a class-2 craft
        Assert.Equal((adamant + 460 - 6000, 0, fragments + 20 - 260),
            (prefs.GetInt(PrefsKeys.AdamantAmount, 0), prefs.GetInt(PrefsKeys.DrawingAmount, 0), prefs.GetInt(PrefsKeys.FragmentsAmount, 0)));
        world.Windows.Back();
        Run(world, 0.5f);
        Click(world, In(world, "CharInfoWindow", "BtnGain"));
        Click(world, In(world, "GainCharWindow", "BtnStart"));
        Run(world, 2.5f);
        Assert.Equal(1, prefs.GetInt(PrefsKeys.CharGain(2), 0));
        Assert.Equal(4, prefs.GetInt(PrefsKeys.StonesAmount, 0));
        world.Windows.Back();
        world.Windows.Back();
        Run(world, 0.5f);

        // a house ad unlocks the wheel; it is spun and stopped with the mouse
        Click(world, Find(world, "BtnWheel"));
        var wheel = Find(world, "WindowFortune").GetComponentInChildren<wheellucky>(includeInactive: true)!;
        var before = PrefsKeys.Totals.ToDictionary(k => k, k => prefs.GetInt(k, 0));
        Click(world, In(world, "WindowFortune", "BtnWatchAd"));
        var ad = world.FindObjectOfType<HouseAdWindow>()!;
        Run(world, HouseAdWindow.Countdown + 0.2f);
        Click(world, FindBelow(ad.GameObject, "CloseButton")!);
        Click(world, In(world, "WindowFortune", "BtnSpin"));
        Run(world, 3.5f);
        Click(world, In(world, "WindowFortune", "Disc"));
        Run(world, 40f);
        var prize = wheel.LastPrize!;
        if (wheellucky.KeyOf(prize.itemSpinType) is { } key) Assert.Equal(before[key] + prize.Amount, prefs.GetInt(key, 0));
        else Assert.Equal(1, prefs.GetInt(PrefsKeys.CharActive(Dicefront.Game.Units.CharsClasses.GetCharIDFromName(prize.CharName)), 0));

        // the game opened again a day later: all is still there, and the daily box is due
        var kept = PrefsKeys.Totals.ToDictionary(k => k, k => prefs.GetInt(k, 0));
        device.UnixSeconds += 86400;
        var again = new LobbyFixture(store: kit.Store);
        again.World.Services.Set<TimeProvider>(device);
        again.Open();
        again.Run(1.5f);
        Assert.Equal(1, again.Prefs.GetInt(PrefsKeys.CharActive(2), 0));
        Assert.Equal(1, again.Prefs.GetInt(PrefsKeys.CharGain(2), 0));
        Assert.Equal(1, again.Prefs.GetInt(PrefsKeys.HavePremium, 0));
        Assert.Equal(kept, PrefsKeys.Totals.ToDictionary(k => k, k => again.Prefs.GetInt(k, 0)));
        Assert.True(again.Object("DailyRewardWindow").ActiveSelf);
        again.Click(In(again.World, "DailyRewardWindow", "BtnOpen"));
        var box = again.World.FindObjectOfType<DailyRewardManager>()!.LastReward!.Value;
        Assert.Equal(kept[box.Key] + box.Amount, again.Prefs.GetInt(box.Key, 0));
        again.Click(In(again.World, "DailyRewardWindow", "BtnOk"));
        again.Run(0.5f);
        Assert.False(again.Object("DailyRewardWindow").ActiveSelf);
    }
}
