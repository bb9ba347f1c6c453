/*
 * Checks the prize wheel: which item stands under the pointer at an angle, that a stopped wheel
 * pays that item, what a new wheel holds, and how it renews. Tests that need a bare wheel build it
 * through Wheel(f). Those that spin it call UnlockSpin, then StartSpinWheel, tick the world for
 * over three seconds, call StopSpinWheel and tick on until isSpined drops. Balances and owned dice
 * are read back from the fixture's preferences. The last test opens the wheel through the lobby
 * instead, because it needs the manager's language switch.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Progression;

public class WheelTests
{
    private static wheellucky Wheel(MetaFixture f)
    {
        // Assigned inside the Build callback, so null! only quiets the compiler until Build has
        // run.
        wheellucky wheel = null!;
        f.World.Build(() =>
        {
            var obj = f.World.CreateObject("WindowFortune");
            obj.AddComponent<RectTransform>();
            wheel = obj.AddComponent<wheellucky>();
            wheel.ButtonStartSpin = f.World.CreateObject("Start").AddComponent<Button>();
            wheel.ButtonStopSpin = f.World.CreateObject("Stop").AddComponent<Button>();
            // List order is the item index that ItemUnderPointer returns, so the items must be
            // added from 0 upwards.
            for (var i = 0; i < wheellucky.ItemCount; i++)
            {
                var item = f.World.CreateObject("Item" + i, obj);
                item.AddComponent<RectTransform>();
                wheel.spinItems.Add(item.AddComponent<SpinItemScript>());
            }
        });
        // Callers read the prizes straight after this method without calling GenerateWheel, so the
        // wheel has to be filled once this tick is done.
        f.World.Tick(0.01f);
        return wheel;
    }

    /// <summary>
    /// The rows fit a = 5 - angle with slots of 12 degrees, counted backwards through the 30 items.
    /// For -30, a = 35 lies in slot 2, which is item 30 - 2 = 28. The highlight is on just after a
    /// slot begins (0 or 1 degree in) and off at 5 or 11 degrees in.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(-6f, 0, false)]
    [InlineData(-8f, 29, true)]
    [InlineData(-20f, 28, true)] // a = 25: 1 degree into slot 2
    [InlineData(-30f, 28, false)]
    [InlineData(-343f, 1, true)]
    [InlineData(-355f, 0, true)] // a = 360: slot 30 is the first item again
    [InlineData(-360f, 0, false)]
    public void TheItemUnderThePointerFollowsTheAngle(float angle, int index, bool highlight) =>
        Assert.Equal((index, highlight), wheellucky.ItemUnderPointer(angle));

    /// <summary>
    /// The seed also sets how long the wheel turns before the stop, from 3.37 seconds for seed 1 to
    /// 18.54 for seed 42, so the stop is asked for at different angles.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(42)]
    public void AStoppedWheelPaysTheItemThatStandsUnderThePointer(int seed)
    {
        var f = new MetaFixture(seed);
        var wheel = Wheel(f);
        var totalsBefore = PrefsKeys.Totals.ToDictionary(k => k, f.Get);
        wheel.UnlockSpin();
        wheel.StartSpinWheel();
        wheel.StartSpinWheel();
        var fastest = 0f;
        var last = wheel.rZ;
        for (var t = 0f; t < 3f + seed * 0.37f; t += 1f / 60f)
        {
            f.World.Tick(1f / 60f);
            // rZ falls as the wheel turns. When it wraps round, the difference turns negative and
            // is left out of the speed; otherwise one frame's degrees times 60 gives degrees per
            // second.
            var turned = last - wheel.rZ;
            if (turned > 0) fastest = MathF.Max(fastest, turned * 60f);
            last = wheel.rZ;
        }

        Assert.True(wheel.CanStop);
        wheel.StopSpinWheel();
        // The 60 second limit turns a wheel that never comes to rest into a failed assertion below
        // instead of an endless loop.
        for (var t = 0f; t < 60f && wheel.isSpined; t += 1f / 60f) f.World.Tick(1f / 60f);

        Assert.False(wheel.isSpined);
        Assert.InRange(fastest, 150f, wheellucky.MaxSpeed + 0.01f);
        var prize = wheel.LastPrize!;
        // the item drawn closest to the pointer (straight up from the centre) is the one paid
        var top = wheel.spinItems.OrderByDescending(i => Vector2.Normalize(i.GetComponent<RectTransform>()!.AnchoredPosition).Y).First();
        // Normalizing leaves only the direction from the centre, so the greatest Y belongs to the
        // item nearest to straight up. This checks the payout against the drawn positions,
        // independently of ItemUnderPointer.
        Assert.Same(top, prize);
        // Prizes that are counted have a preference key and raise its total by Amount. A dice has
        // none, so its owned flag is checked instead.
        if (wheellucky.KeyOf(prize.itemSpinType) is { } key)
        {
            Assert.Equal(totalsBefore[key] + prize.Amount, f.Get(key));
        }
        else
        {
            Assert.Equal(1, f.Get(PrefsKeys.CharActive(CharsClasses.GetCharIDFromName(prize.CharName))));
        }

        // one spin per ad
        wheel.StartSpinWheel();
        Assert.False(wheel.isSpined);
    }

    [Fact]
    public void ANewWheelHasTheFixedPrizesAndADiceThePlayerDoesNotOwn()
    {
        var f = new MetaFixture();
        var wheel = Wheel(f);
        var items = wheel.spinItems;
        Assert.Equal((wheellucky.SpinType.Stone, 5), (items[4].itemSpinType, items[4].Amount));
        Assert.Equal((wheellucky.SpinType.Gold, 20), (items[11].itemSpinType, items[11].Amount));
        Assert.Equal((wheellucky.SpinType.Drawing, 5), (items[18].itemSpinType, items[18].Amount));
        Assert.Equal((wheellucky.SpinType.Adamant, 3000), (items[25].itemSpinType, items[25].Amount));
        Assert.Equal(wheellucky.SpinType.Dice, items[0].itemSpinType);
        Assert.NotEqual(CharsClasses.ClassPremiumDice, CharsClasses.GetCharClassLevelFromName(items[0].CharName));
        // Outside the five fixed places, the default arm fails the test for a second dice or for
        // stones.
        Assert.All(items.Where((_, i) => i is not (0 or 4 or 11 or 18 or 25)), i =>
            Assert.True(i.itemSpinType switch
            {
                wheellucky.SpinType.Gold => i.Amount is >= 1 and <= 5,
                wheellucky.SpinType.Drawing => i.Amount == 1,
                wheellucky.SpinType.Fragments => i.Amount is 10 or 20,
                wheellucky.SpinType.Adamant => i.Amount is >= 10 and <= 100 && i.Amount % 10 == 0,
                _ => false,
            }));
    }

    [Fact]
    public void APlayerWhoOwnsEveryKindGetsNoDiceAndAWonDiceIsOwnedAtOnce()
    {
        var f = new MetaFixture();
        foreach (var k in CharsClasses.Kinds) f.Prefs.SetInt(PrefsKeys.CharActive(k.Id), 1);
        // With every other kind owned, id 20 is the only dice left to offer, which makes item 0
        // predictable in spite of the random draw.
        f.Prefs.SetInt(PrefsKeys.CharActive(20), 0);
        var wheel = Wheel(f);
        Assert.Equal("Hunger", wheel.spinItems[0].CharName);
        var listed = 0;
        wheel.UpdateCharsList = () => listed++;
        wheel.SaveWheelPrize(wheel.spinItems[0]);
        Assert.Equal(1, f.Get(PrefsKeys.CharActive(20)));
        Assert.Equal(1, listed);

        // The prize just saved took the last dice not owned, so a new draw must fill item 0 with
        // something else and set dID to -1.
        wheel.GenerateWheel();
        Assert.NotEqual(wheellucky.SpinType.Dice, wheel.spinItems[0].itemSpinType);
        Assert.Equal(-1, wheel.dID);
    }

    [Fact]
    public void TheWheelLocksAndRenewsSixSecondsAfterAPrize()
    {
        var f = new MetaFixture();
        var wheel = Wheel(f);
        wheel.UnlockSpin();
        wheel.StartSpinWheel();
        f.Run(3.2f);
        wheel.StopSpinWheel();
        while (wheel.isSpined) f.World.Tick(1f / 60f);
        // ToArray copies the values now. A lazy Select would read the same item components again
        // later and compare the renewed prizes with themselves.
        var before = wheel.spinItems.Select(i => (i.itemSpinType, i.Amount)).ToArray();
        f.Run(5.5f);
        Assert.Equal(before, wheel.spinItems.Select(i => (i.itemSpinType, i.Amount)));
        // 5.5 seconds after the stop the prizes are unchanged; this brings the total to 6.5, past
        // the renewal at six.
        f.Run(1f);
        Assert.NotEqual(before, wheel.spinItems.Select(i => (i.itemSpinType, i.Amount)));
        Assert.Equal(0f, wheel.rZ);
    }

    [Fact]
    public void TheSuperPrizeNameFollowsALanguageChangeAndAnAmountUnderThePointerIsPlainText()
    {
        var f = new Lobby.LobbyFixture().Open();
        f.Manager.OpenWheel!();
        f.Run(0.5f);
        var wheel = f.Object("WindowFortune").GetComponentInChildren<wheellucky>(includeInactive: true)!;
        var text = wheel.SuperPrizeText!;
        var kind = wheel.spinItems[0].CharName;
        Assert.Equal(f.Localization.Get("Dice/t_" + kind), Shown(f, text));

        f.Manager.ChangeLanguage("Russian");
        var russian = f.Localization.Get("Dice/t_" + kind);
        // Makes sure a real translation exists; if the lookup gave back the kind's own name, the
        // next check could pass without any change of language.
        Assert.NotEqual(kind, russian);
        Assert.Equal(russian, Shown(f, text));

        // turning: the dice under the pointer, then the adamant item 25
        wheel.isSpined = true;
        foreach (var (angle, shown) in new[] { (-355f, russian), (-56f, "3000") })
        {
            wheel.rZ = angle;
            // Zero speed keeps the tick from turning the wheel away from the angle just set. At
            // -56, a = 61 is 1 degree into slot 5, so item 25 is under the pointer. A key left
            // over from the dice would hide its amount, since Shown prefers the key.
            wheel.curSpinSpeed = 0f;
            f.World.Tick(0.02f);
            Assert.Equal(shown, Shown(f, text));
        }
    }

    // what the window draws: the translation of the key when there is one
    private static string Shown(Lobby.LobbyFixture f, Label label) => label.Key is { Length: > 0 } key ? f.Localization.Get(key) : label.Text;
}
