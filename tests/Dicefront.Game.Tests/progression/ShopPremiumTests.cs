/*
 * Checks what the shop and the premium display write to the preferences. Most tests build a shop
 * through the Shop helper, choose a good with SetCase, buy it with BuyItem and read the amounts
 * back. Premium needs a network time, which the helper writes straight into the clock component;
 * the last test lets the fake web service deliver it instead. Amounts have to be stored before
 * SetCase, which decides whether the buy button is enabled.
 */
using Dicefront.Engine;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Progression;

public class ShopPremiumTests
{
    /// <summary>
    /// Game-clock seconds, 1000 into day 20450. Tests give premium end times relative to it.
    /// </summary>
    private const int Now = 20450 * GameClock.Day + 1000;

    private static CaseManager Shop(MetaFixture f, int networkTime = Now)
    {
        CaseManager shop = null!;
        DailyRewardComponent clock = null!;
        f.World.Build(() =>
        {
            clock = f.World.CreateObject("DailyReward").AddComponent<DailyRewardComponent>();
            shop = f.World.CreateObject("Shop").AddComponent<CaseManager>();
            shop.BuyButton = f.World.CreateObject("Buy").AddComponent<Button>();
            shop.TextNotEnough = f.World.CreateObject("NotEnough").AddComponent<Label>();
        });
        // FakeWeb only queues requests while AutoAnswer is unset, so the network time comes from
        // this line. Zero stands for no network time.
        clock.serverJustTime = networkTime;
        return shop;
    }

    /// <summary>
    /// The purse after buying includes what the good gives back: good 2 takes all 250 gold and
    /// returns 30, so 30 is left.
    /// </summary>
    [Theory]
    // good, gold, adamant held, then gold, adamant, fragments, drawing, stones after buying
    [InlineData(1, 150, 0, 15, 210, 10, 1, 0)]
    [InlineData(2, 250, 0, 30, 460, 20, 2, 0)]
    [InlineData(3, 750, 0, 50, 810, 40, 4, 0)]
    [InlineData(4, 3000, 0, 100, 6000, 260, 6, 0)]
    [InlineData(5, 3500, 0, 200, 8000, 350, 8, 0)]
    [InlineData(6, 4000, 0, 400, 12000, 512, 10, 0)]
    [InlineData(7, 80, 0, 0, 0, 0, 0, 5)]
    [InlineData(8, 160, 0, 0, 0, 0, 0, 12)]
    [InlineData(9, 320, 0, 0, 0, 0, 0, 26)]
    [InlineData(10, 0, 1000, 0, 0, 50, 0, 0)]
    [InlineData(11, 0, 3000, 0, 0, 0, 1, 0)]
    public void EachGoodCostsItsPriceAndGrantsItsFixedContents(int good, int gold, int adamant, int goldAfter, int adamantAfter, int fragments, int drawing, int stones)
    {
        var f = new MetaFixture();
        f.SetAmounts(gold: gold, adamant: adamant);
        var shop = Shop(f);
        var refreshed = 0;
        shop.UpdateExpInfo = () => refreshed++;

        shop.SetCase(good);
        Assert.True(shop.BuyButton!.Interactable);
        shop.BuyItem();
        // The second press must buy nothing: the amounts below are those of one purchase, and the
        // refresh callback has run once.
        shop.BuyItem();

        Assert.Equal((goldAfter, adamantAfter, fragments, drawing, stones),
            (f.Get(PrefsKeys.GoldAmount), f.Get(PrefsKeys.AdamantAmount), f.Get(PrefsKeys.FragmentsAmount), f.Get(PrefsKeys.DrawingAmount), f.Get(PrefsKeys.StonesAmount)));
        Assert.Equal(1, refreshed);
    }

    /// <summary>
    /// Rows sit just below a price where they can: 149 gold against 150, 999 adamant against 1000.
    /// The 5000 gold in the fourth row shows that gold does not stand in for adamant.
    /// </summary>
    [Theory]
    [InlineData(1, 149, 0, "Not enough gold")]
    [InlineData(7, 0, 0, "Not enough gold")]
    [InlineData(13, 149, 0, "Not enough gold")]
    [InlineData(10, 5000, 999, "Not enough Adamant")]
    [InlineData(11, 0, 0, "Not enough Adamant")]
    public void AGoodThePlayerCannotPayIsRefusedAndSaysWhy(int good, int gold, int adamant, string text)
    {
        var f = new MetaFixture();
        f.SetAmounts(gold: gold, adamant: adamant);
        var shop = Shop(f);
        shop.SetCase(good);

        Assert.False(shop.BuyButton!.Interactable);
        // Compares the localization key, so the check does not hang on the translated text.
        Assert.Equal(text, shop.TextNotEnough!.Key);
        // Calls the method past the disabled button, so BuyItem has to refuse by itself.
        shop.BuyItem();
        Assert.Equal((gold, adamant, 0), (f.Get(PrefsKeys.GoldAmount), f.Get(PrefsKeys.AdamantAmount), f.Get(PrefsKeys.PremiumEndTime)));
    }

    [Theory]
    [InlineData(12, 86400)]
    [InlineData(13, 259200)]
    [InlineData(14, 604800)]
    [InlineData(15, 2592000)]
    public void PremiumRunsFromTheNetworkTimeOrExtendsARunningPremium(int good, int seconds)
    {
        var f = new MetaFixture();
        f.SetAmounts(gold: 2000);
        var shop = Shop(f);
        var price = CaseManager.GetGood(good)!.Price;

        shop.SetCase(good);
        shop.BuyItem();
        Assert.Equal(Now + seconds, f.Get(PrefsKeys.PremiumEndTime));
        Assert.Equal(2000 - price, f.Get(PrefsKeys.GoldAmount));

        // A second BuyItem straight after the first is expected to do nothing, so time passes
        // before the next purchase.
        f.Run(2f);
        shop.SetCase(good);
        shop.BuyItem();
        // The second term is added to the stored end, not to the current time: good 12 gives Now +
        // 86400, then Now + 172800.
        Assert.Equal(Now + 2 * seconds, f.Get(PrefsKeys.PremiumEndTime));
    }

    [Fact]
    public void PremiumThatRanOutStartsAgainFromTheNetworkTime()
    {
        var f = new MetaFixture();
        f.SetAmounts(gold: 100);
        // Ended 50 seconds ago. Extending this stale end would give Now + 86350 instead of the
        // expected Now + 86400.
        f.Prefs.SetInt(PrefsKeys.PremiumEndTime, Now - 50);
        var shop = Shop(f);
        shop.SetCase(12);
        shop.BuyItem();
        Assert.Equal(Now + 86400, f.Get(PrefsKeys.PremiumEndTime));
    }

    [Fact]
    public void PremiumWithoutANetworkTimeIsNeitherPaidNorGranted()
    {
        var f = new MetaFixture();
        f.SetAmounts(gold: 100);
        // The same 100 gold buys good 12 in the test above, so only the missing time can cause the
        // refusal.
        var shop = Shop(f, networkTime: 0);
        shop.SetCase(12);
        shop.BuyItem();
        Assert.Equal(100, f.Get(PrefsKeys.GoldAmount));
        Assert.Equal(0, f.Get(PrefsKeys.PremiumEndTime));
        Assert.Equal("No connection", shop.TextNotEnough!.Key);
    }

    [Fact]
    public void AnUnknownGoodOnlyLogsItsSelection()
    {
        var f = new MetaFixture();
        f.SetAmounts(gold: 5000);
        var shop = Shop(f);
        shop.SetCase(16);
        shop.BuyItem();
        Assert.Equal(5000, f.Get(PrefsKeys.GoldAmount));
        // Single also fails on a second event or parameter, so exactly one selection is logged.
        Assert.Equal("Dont id", f.Analytics.StandardEvents.Single().Parameters.Single().Value);
    }

    /// <summary>
    /// Time left is rounded up in its unit, and a limit still belongs to the smaller one: 3600
    /// seconds read 60min, 3601 read 2h, 86401 read 2d. Zero already counts as ended.
    /// </summary>
    [Theory]
    [InlineData(3600, "Premium: 60min")]
    [InlineData(3601, "Premium: 2h")]
    [InlineData(86400, "Premium: 24h")]
    [InlineData(86401, "Premium: 2d")]
    [InlineData(59, "Premium: 1min")]
    [InlineData(0, "Premium is not active")]
    [InlineData(-10, "Premium is not active")]
    public void PremiumShowsItsTimeLeftAndEndsOnTheGameClock(int secondsLeft, string line)
    {
        var f = new MetaFixture();
        var clock = f.Add<DailyRewardComponent>("DailyReward");
        f.Prefs.SetInt(PrefsKeys.PremiumEndTime, Now + secondsLeft);
        var premium = f.Add<PremiumController>("Premium");
        // The service speaks Unix time, so the offset is taken off here for the clock to arrive at
        // Now. It must be set before Run, as a request made earlier stays queued.
        f.Web.AutoAnswer = FakeWeb.Time(Now - GameClock.Offset);
        f.Run(0.5f);

        Assert.Equal(line, premium.PremText);
        Assert.Equal(secondsLeft > 0 ? 1 : 0, f.Get(PrefsKeys.HavePremium));
        Assert.Equal(Now, clock.serverJustTime);
    }
}
