/*
 * Follows each rewarded ad from the request to its reward, and checks when the rating prompt may
 * appear. A HouseAdService is registered before the AdsManager is built, a show method opens a
 * HouseAdWindow, and WatchToTheEnd sits through the countdown and closes it. The rewards are then
 * read from preferences, from the wheel or from a callback. Chance is replaced by ScriptedRandom,
 * so each outcome is chosen by the test.
 */
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Monetisation;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Progression;
using Dicefront.Game.Tests.Units;

namespace Dicefront.Game.Tests.Monetisation;

public class AdsAndRatingTests
{
    /// <summary>A lobby with the ads manager on house ads, the wheel it unlocks and a recording of what was opened.</summary>
    private static (AdsManager Ads, wheellucky Wheel) Lobby(MetaFixture f)
    {
        f.World.Services.Set<IAdService>(new HouseAdService(f.World));
        AdsManager ads = null!;
        wheellucky wheel = null!;
        f.World.Build(() =>
        {
            f.World.CreateObject("LobbyManager");
            wheel = f.World.CreateObject("Wheel").AddComponent<wheellucky>();
            wheel.ButtonStartSpin = f.World.CreateObject("Start").AddComponent<Button>();
            ads = f.World.CreateObject("AdsManager").AddComponent<AdsManager>();
            ads.Wheel = wheel;
        });
        // The world runs for 2.5 seconds before the objects are handed out, and the wheel test
        // then expects its ad to be ready.
        f.Run(2.5f);
        return (ads, wheel);
    }

    /// <summary>
    /// Watches the open ad as a player must: closing early does nothing, and the button appears
    /// only when the countdown is over. Callers check the reward afterwards, so this must finish
    /// with the window gone.
    /// </summary>
    private static HouseAdWindow WatchToTheEnd(MetaFixture f)
    {
        f.World.Tick(0.01f);
        var window = f.World.FindObjectOfType<HouseAdWindow>()!;
        Assert.NotNull(window);
        Assert.False(window.CloseButton!.GameObject.ActiveSelf);
        window.CloseAd();
        Assert.NotNull(f.World.FindObjectOfType<HouseAdWindow>());
        // With 0.2 seconds left the text still reads "1", so the display rounds up. The next 0.3
        // seconds carry the time past zero.
        f.Run(HouseAdWindow.Countdown - 0.2f);
        Assert.False(window.CanClose);
        Assert.Equal("1", window.CountdownText!.Text);
        f.Run(0.3f);
        Assert.True(window.CloseButton.GameObject.ActiveSelf);
        window.CloseButton.Click();
        // A second click on the same button must not pay twice; the interstitial test would count
        // two exits.
        window.CloseButton.Click();
        // A frame has to pass before the window can no longer be found in the world.
        f.World.Tick(0.01f);
        return window;
    }

    [Fact]
    public void TheWheelAdUnlocksOneSpinOnlyAfterTheCountdown()
    {
        var f = new MetaFixture();
        var (ads, wheel) = Lobby(f);
        Assert.True(ads.WheelAdReady);
        Assert.False(wheel.ButtonStartSpin!.Interactable);

        ads.ShowWoLAd();
        // Asking for the ad unlocks nothing yet; the spin is granted only once the ad has been
        // watched and closed.
        Assert.False(wheel.SpinUnlocked);
        WatchToTheEnd(f);

        Assert.True(wheel.SpinUnlocked);
        Assert.True(wheel.ButtonStartSpin.Interactable);
        Assert.Null(f.World.FindObjectOfType<HouseAdWindow>());
    }

    [Theory]
    [InlineData(0, PrefsKeys.AdamantAmount, 200)]
    [InlineData(1, PrefsKeys.GoldAmount, 2)]
    public void TheMercenariesAdOpensABoxOf200AdamantOr2Gold(int roll, string key, int amount)
    {
        var f = new MetaFixture();
        var (ads, _) = Lobby(f);
        // The script is installed after the lobby has run, so that the set-up cannot use up the
        // roll. Roll 0 gives 200 adamant and roll 1 gives 2 gold.
        f.World.Random = new ScriptedRandom(roll);
        ads.OpenMercenariesBoxWindow();
        ads.ShowMercenariesAd();
        WatchToTheEnd(f);
        Assert.Equal(amount, f.Get(key));
        Assert.True(ads.isRewardClaimed);
    }

    [Fact]
    public void TheExtraLivesAdMarksTheNextCoopBattleOnce()
    {
        var f = new MetaFixture();
        var (ads, _) = Lobby(f);
        ads.ShowAddLifeAd();
        WatchToTheEnd(f);
        Assert.Equal(1, f.Get(PrefsKeys.AddLifeAd));
        // While the flag is still 1, another request must open no window.
        ads.ShowAddLifeAd();
        f.World.Tick(0.01f);
        Assert.Null(f.World.FindObjectOfType<HouseAdWindow>());
    }

    [Fact]
    public void TheGoldAdSetsThePendingGoldToFiveAndTheInterstitialLeadsToTheLobby()
    {
        var f = new MetaFixture();
        f.World.Services.Set<IAdService>(new HouseAdService(f.World));
        // A start of 40 tells replacing from adding: the result must be 5, not 45.
        f.Prefs.SetInt(PrefsKeys.PendingGoldAmount, 40);
        var ads = f.Add<AdsManager>("AdsManager");
        var left = 0;
        ads.DelayExitToLobby = () => left++;
        Assert.Same(ads, f.World.Services.Get<IAds>());

        // The reward is created before the ad is watched, just as the interstitial is preloaded
        // before it is shown.
        ads.CreateRewardForGetGold();
        ads.watchAdGetGold();
        WatchToTheEnd(f);
        Assert.Equal(5, f.Get(PrefsKeys.PendingGoldAmount));

        ads.PreloadInterAD();
        Assert.True(ads.ShowInterAD());
        WatchToTheEnd(f);
        Assert.Equal(1, left);
        // One preload is good for one showing, so a second call without another preload reports
        // false.
        Assert.False(ads.ShowInterAD());
    }

    /// <summary>
    /// The cases sit on the limits: 2000 experience is enough and 1999 is not, a roll of 50 asks
    /// and 51 does not. Having voted rules the prompt out even with ample experience and the lowest
    /// roll.
    /// </summary>
    [Theory]
    [InlineData(1999, 0, 0, false)]
    [InlineData(2000, 0, 50, true)]
    [InlineData(2000, 0, 51, false)]
    [InlineData(50000, 1, 0, false)]
    public void TheRatingPromptAsksExperiencedPlayersWhoHaveNotRated(int exp, int voted, int roll, bool asks)
    {
        var f = new MetaFixture();
        f.Prefs.SetInt(PrefsKeys.UserExp, exp);
        f.Prefs.SetInt(PrefsKeys.VoteGame, voted);
        Assert.Equal(asks, ShowRateUsScript.ShouldAsk(f.Prefs, new ScriptedRandom(roll)));
    }

    [Fact]
    public void ClosingAWindowAsksForARatingUntilThePlayerHasRated()
    {
        var f = new MetaFixture();
        f.Prefs.SetInt(PrefsKeys.UserExp, 5000);
        Windows rate = null!, shop = null!;
        f.World.Build(() =>
        {
            var r = f.World.CreateObject("RateUsWindow");
            rate = r.AddComponent<Windows>();
            r.SetActive(false);
            var s = f.World.CreateObject("ShopWindow");
            shop = s.AddComponent<Windows>();
            s.AddComponent<ShowRateUsScript>().RateUsWindow = rate;
        });
        // Rolls of 0 fall on the asking side, so chance cannot be the reason when the prompt stays
        // away.
        f.World.Random = new ScriptedRandom(0, 0);
        shop.Show();
        shop.HideWindow();
        f.Run(0.5f);
        Assert.True(rate.IsOpen);
        // The prompt is closed again first, otherwise the last check would see the window left
        // from the first round.
        rate.HideWindow();
        f.Run(0.5f);

        // The vote is the only setting that changes before the same steps are repeated.
        f.Prefs.SetInt(PrefsKeys.VoteGame, 1);
        shop.Show();
        shop.HideWindow();
        f.Run(0.5f);
        Assert.False(rate.IsOpen);
    }

    private sealed class RecordingApp : IApplication
    {
        public List<string> Opened { get; } = new();
        public string Version => "1.0.0";
        public bool KeepScreenOn { get; set; }
        public void Quit() { }
        public void OpenUrl(string url) => Opened.Add(url);
    }
}
