/*
 * Plays one battle through to its result window and checks both ads there: the one the player may
 * watch for gold and the one that comes up on leaving. Time passes only when Run or a Tick
 * advances the world by hand, and a tick follows each click before its outcome is read. The steps
 * of the test form one sequence, each relying on the state left by the step before.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Monetisation;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Monetisation;

public class BattleAdsTests
{
    private static void Run(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.02f) world.Tick(0.02f);
    }

    /// <summary>
    /// Fails at once if no ad window is open. The wait runs 0.2 s past the countdown, ten ticks of
    /// margin, before the close button is clicked.
    /// </summary>
    private static void CloseAdAfterItsCountdown(BattleStage f)
    {
        var ad = f.World.FindObjectOfType<HouseAdWindow>();
        Assert.NotNull(ad);
        Run(f.World, HouseAdWindow.Countdown + 0.2f);
        f.Click(ad!.CloseButton!.GameObject);
        f.World.Tick(0.02f);
    }

    // the shown rows, the offer among them, and the buttons under them each have a place of their own
    private static void AssertNothingOverlaps(BattleStage f)
    {
        var shown = f.World.FindObjectOfType<ResultRowsLayout>()!.Rows.Where(r => r.GameObject.ActiveInHierarchy)
            .Append(f.Object("BtnExitToLobby").GetComponent<RectTransform>()!)
            .Append(f.Object("BtnStatistics").GetComponent<RectTransform>()!)
            .ToList();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                Rect a = shown[i].CanvasRect, b = shown[j].CanvasRect;
                // The comparisons are strict, so rects that merely touch pass: with a spanning 0
                // to 10 and b 10 to 20, b.X < a.XMax is 10 < 10, which is false.
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{shown[i].GameObject.Name} overlaps {shown[j].GameObject.Name}");
            }
    }

    [Fact]
    public void TheResultWindowOffersGoldForAnAdAndLeavingShowsTheAfterBattleAd()
    {
        var f = new BattleStage(launch: new BattleLaunch { Mode = BattleMode.PVE }, prefs: p =>
        {
            p.SetInt(PrefsKeys.UserExp, 500);
            // Starting from 12 tells setting from adding: a reward added on top would leave 17,
            // not 5.
            p.SetInt(PrefsKeys.PendingGoldAmount, 12);
        });
        f.World.Services.Set<IAdService>(new HouseAdService(f.World));
        f.LoadBattle();
        Run(f.World, 2.1f);
        var level = f.Level;
        Assert.IsType<AdsManager>(level.Ads);

        level.Ads.CreateRewardForGetGold();
        level.ShowWinOrDefeatWindow();
        level.ButtonStopPlaying();
        f.World.Tick(0.02f);
        var offer = f.World.FindIncludingInactive("GoldOffer")!;
        Assert.True(offer.ActiveInHierarchy);
        f.World.Tick(0.02f);
        AssertNothingOverlaps(f);

        f.Click(f.Object("BtnGoldAd"));
        f.World.Tick(0.02f);
        CloseAdAfterItsCountdown(f);
        // the reward sets the pending gold to 5, whatever was pending
        Assert.Equal(5, f.Prefs.GetInt(PrefsKeys.PendingGoldAmount, 0));
        // Once the reward is paid the button is dead, so the same window cannot pay twice.
        Assert.False(f.Object("BtnGoldAd").GetComponent<Button>()!.Interactable);

        f.Click(f.Object("BtnExitToLobby"));
        f.World.Tick(0.02f);
        // The exit click only opens the ad; the scene changes after the ad has been closed.
        Assert.Equal("Battle", f.World.Scenes.ActiveScene);
        CloseAdAfterItsCountdown(f);
        Run(f.World, 1f);
        Assert.Equal("Lobby", f.World.Scenes.ActiveScene);
    }
}
