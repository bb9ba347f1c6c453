/*
 * Covers how ExpirienceManager adds each pending amount, stored under "t_" plus the name of its
 * total, to that total, pays progress rewards and animates the lobby's labels and level bar. Tests
 * seed the preferences, open a LobbyFixture and compare two things that move at different times:
 * the stored totals, which are final at once, and the labels, which catch up over the following
 * frames. The crash test at the end repeats the refresh over a store that dies at a chosen write,
 * to show that totals and pending amounts change together.
 */
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Lobby;

/// <summary>The fold-in of the pending amounts, the level bar and the totals the lobby shows.</summary>
public class ExperienceTests
{
    /// <summary>
    /// 40 stored and 25 pending must give 65, with the pending key left at 0. The default of -1 in
    /// that read tells a stored 0 from a missing key.
    /// </summary>
    [Theory]
    [InlineData("GoldAmount")]
    [InlineData("AdamantAmount")]
    [InlineData("DrawingAmount")]
    [InlineData("FragmentsAmount")]
    [InlineData("StonesAmount")]
    [InlineData("UserExp")]
    public void EachPendingAmountIsAddedOnceAndCleared(string total)
    {
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt(total, 40);
            p.SetInt("t_" + total, 25);
        }).Open();
        Assert.Equal(65, f.Prefs.GetInt(total, 0));
        Assert.Equal(0, f.Prefs.GetInt("t_" + total, -1));

        // a second refresh, as any lobby feature makes after a change, pays nothing again
        f.Totals.UpdateExpInfo();
        Assert.Equal(65, f.Prefs.GetInt(total, 0));
    }

    [Fact]
    public void TheCountersCountUpFromTheOldTotalToTheNew()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt("GoldAmount", 10);
            p.SetInt("t_GoldAmount", 500);
        }).Open();
        var gold = f.Totals.TextGoldAmount!;
        // The preferences already hold 510 here; the label starts from the old total so that the
        // player sees the gain.
        Assert.Equal("10", gold.Text);
        f.Run(0.35f);
        // After 0.35 s the label has moved by 1 to 5 of the 500: the count has begun but has not
        // jumped. By 1.35 s it must have arrived.
        Assert.InRange(int.Parse(gold.Text), 11, 15);
        f.Run(1f);
        Assert.Equal("510", gold.Text);
    }

    /// <summary>
    /// The first two rows store 250 with different pending amounts, 100 and 1300, and both hand
    /// level 1 to the opponent, although the shown level ends at 2 and 5. With 600 stored and
    /// nothing pending the shown level is 3 and the opponent's is 2. The last row passes the top:
    /// the level stays at 30 and the bar stays full at 100.
    /// </summary>
    [Theory]
    // stored, pending: the level shown at the end, the bar where it stops, the level handed to the opponent
    [InlineData(250, 100, 2, 18f, 1)]
    [InlineData(250, 1300, 5, 4f, 1)]
    [InlineData(600, 0, 3, 0f, 2)]
    [InlineData(0, 0, 1, 0f, 1)]
    [InlineData(2_640_000, 500_000, 30, 100f, 30)]
    public void TheLevelBarWalksThroughEveryLevelUp(int stored, int pending, int level, float bar, int levelForAi)
    {
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt("UserExp", stored);
            p.SetInt("t_UserExp", pending);
            // the progress ladder is taken already: no reward pop-up, only the experience moves
            for (var i = 0; i < 50; i++) p.SetInt("ProgressReward_" + i, 1);
        }).Open();
        // Long enough for the bar to fill once per level gained and stop; the IsInvoking check
        // below fails if the repeating animation was never cancelled.
        f.Run(20f);
        var totals = f.Totals;
        Assert.Equal(level, totals.UserLevel);
        Assert.Equal(level.ToString(), totals.TextUserLevel!.Text);
        Assert.Equal(bar, totals.ProgressBar, 0.01f);
        Assert.False(totals.IsInvoking(totals.AnimateProgressBar));
        Assert.Equal(levelForAi, f.Prefs.GetInt("user_level_for_AI", 0));
    }

    /// <summary>
    /// 400 + 200 = 600 experience crosses a rung that pays 2 stones. The stones are checked in the
    /// store, on the label and in the reward window.
    /// </summary>
    [Fact]
    public void ABattleThatLiftsExperiencePastARungPaysItsRewardOnceOnTheWayBack()
    {
        var store = new MemoryPreferencesStore();
        var f = new LobbyFixture(store, p =>
        {
            p.SetInt("UserExp", 400);
            p.SetInt("t_UserExp", 200);
        }).Open();
        f.Run(2f);
        Assert.Equal(2, f.Prefs.GetInt("StonesAmount", 0));
        Assert.Equal("2", f.Totals.TextStonesAmount!.Text);
        Assert.True(f.Object("RewardWindow").ActiveSelf);
        Assert.Equal("x2", f.Object("RewardWindow").FindChild("Count")!.GetComponent<Label>()!.Text);

        // the next visit finds the rung taken
        var again = new LobbyFixture(store).Open();
        again.Run(2f);
        Assert.Equal(2, again.Prefs.GetInt("StonesAmount", 0));
        Assert.False(again.Object("RewardWindow").ActiveSelf);
    }

    [Fact]
    public void ARungPaidOnArrivalCountsItsAmountUpWithTheBattleEarningsAndTheLevelBarStillWalks()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt("GoldAmount", 10);
            p.SetInt("t_GoldAmount", 500);
            p.SetInt("UserExp", 900);
            p.SetInt("t_UserExp", 200);
        }).Open();
        var gold = f.Totals.TextGoldAmount!;
        // the 1000 rung pays 20 gold: one count from the old total to battle earnings plus the reward
        Assert.Equal(530, f.Prefs.GetInt("GoldAmount", 0));
        Assert.Equal("10", gold.Text);
        // The bar starts where the old 900 experience stood, although the store already holds
        // 1100. The three ranges follow it from there to its place for 1100, while the reward
        // window is up.
        Assert.InRange(f.Totals.ProgressBar, 14f, 15f);
        f.Run(0.35f);
        Assert.InRange(int.Parse(gold.Text), 11, 15);
        Assert.InRange(f.Totals.ProgressBar, 15f, 30f);
        f.Run(3f);
        Assert.Equal("530", gold.Text);
        Assert.Equal("1100", f.Totals.TextUserExp!.Text);
        Assert.InRange(f.Totals.ProgressBar, 42.8f, 44.9f);
        Assert.Equal("x20", f.Object("RewardWindow").FindChild("Count")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void AWheelPrizeCountsItsTotalUpFromTheOldAmount()
    {
        var f = new LobbyFixture(prefs: p => p.SetInt("AdamantAmount", 40)).Open();
        f.Manager.OpenWheel!();
        // The wheel's window needs some frames after opening before its items are used.
        f.Run(1f);
        var wheel = f.Object("WindowFortune").GetComponentInChildren<wheellucky>(includeInactive: true)!;
        // Awards an item directly instead of spinning, so the result does not hang on chance. This
        // item is worth 3000: 40 + 3000 = 3040.
        wheel.SaveWheelPrize(wheel.spinItems[25]);
        var adamant = f.Totals.TextAdamantAmount!;
        Assert.Equal(3040, f.Prefs.GetInt("AdamantAmount", 0));
        Assert.Equal("40", adamant.Text);
        f.Run(0.35f);
        Assert.InRange(int.Parse(adamant.Text), 41, 45);
        f.Run(2f);
        Assert.Equal("3040", adamant.Text);
    }

    [Fact]
    public void TheWinShareAndCritBonusFollowTheCounters()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt("BattleCount", 10);
            p.SetInt("WinCount", 4);
            p.SetInt("UserExp", 12_000);
            p.SetInt("t_UserExp", 345);
        }).Open();
        // The label is put in after the lobby opened, so a second refresh is needed to fill it. 4
        // wins of 10 battles give 40.00 %.
        f.Totals.TextWinCount = new Label();
        f.Totals.UpdateExpInfo();
        Assert.Equal("40.00 %", f.Totals.TextWinCount.Text);
        // The bonus uses the total after the fold-in: 12,345 / 50 = 246.9, which matches 247 when
        // rounded, while 12,000 alone would give 240.
        Assert.Equal("+247 Crit damage", f.Totals.TextBonusCrit!.Text);
    }

    /// <summary>
    /// A price is paid when the stored amount is greater than it, not equal: 50 for 50 is refused
    /// and 51 for 50 leaves 1. A negative price is refused as well and must not raise the total.
    /// </summary>
    [Theory]
    [InlineData(50, 50, false, 50)]
    [InlineData(51, 50, true, 1)]
    [InlineData(10, -5, false, 10)]
    public void PayingAdamantLeavesAtLeastOne(int stored, int price, bool paid, int left)
    {
        var f = new LobbyFixture(prefs: p => p.SetInt("AdamantAmount", stored)).Open();
        Assert.Equal(paid, f.Totals.PayAdamant(price));
        Assert.Equal(left, f.Prefs.GetInt("AdamantAmount", 0));
    }

    /// <summary>
    /// Two totals are bad, a negative one and one with a pending int.MaxValue, yet a single log
    /// line is expected even after two seconds of frames. The healthy stones still fold in as 7 + 2
    /// = 9.
    /// </summary>
    [Fact]
    public void TotalsOutOfRangeShowAsZeroWithOneLogLineAndTheRestIsKept()
    {
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt("GoldAmount", -300);
            p.SetInt("t_AdamantAmount", int.MaxValue);
            p.SetInt("StonesAmount", 7);
            p.SetInt("t_StonesAmount", 2);
        }).Open();
        f.Run(2f);
        Assert.Equal("0", f.Totals.TextGoldAmount!.Text);
        Assert.Equal("0", f.Totals.TextAdamantAmount!.Text);
        Assert.Equal("9", f.Totals.TextStonesAmount!.Text);
        Assert.Equal(9, f.Prefs.GetInt("StonesAmount", 0));
        Assert.Single(f.Log.Lines, l => l.Contains("out of range"));
    }

    /// <summary>
    /// The game killed at every write the refresh makes: after a restart the totals hold each pending
    /// amount exactly once. The store stands for the disk: a write that was not reached is lost, a write
    /// of several values (as one file write) lands whole or not at all.
    /// </summary>
    [Fact]
    public void ACrashAtAnyWriteOfTheRefreshNeitherPaysTwiceNorLosesAnAmount()
    {
        // Counted on a store of its own, because counting performs the refresh and uses up the
        // pending amounts.
        var writes = CrashingStore.Seeded().CountRefreshWrites();
        Assert.True(writes > 0);
        // One round beyond the counted writes covers a kill just after the refresh has finished.
        for (int crashAt = 1; crashAt <= writes + 1; crashAt++)
        {
            var disk = CrashingStore.Seeded();
            // Seeding has already raised Writes, so the crash point is set relative to the present
            // count.
            disk.CrashAt = disk.Writes + crashAt;
            try
            {
                new LobbyFixture(disk).Open();
            }
            catch (CrashingStore.Killed)
            {
            }

            // the game opened again on what reached the disk
            disk.CrashAt = int.MaxValue;
            // A new fixture has no memory of the killed run, so what it shows can come from the
            // store alone.
            var again = new LobbyFixture(disk).Open();
            // 100 stored, 40 pending and 20 of the progress reward for 1000 experience, paid once
            Assert.Equal(160, again.Prefs.GetInt("GoldAmount", 0));
            Assert.Equal(2, again.Prefs.GetInt("StonesAmount", 0));
            Assert.Equal(12, again.Prefs.GetInt("AdamantAmount", 0));
            // 1,000 stored plus 350 pending; the experience is folded in once as well, whichever
            // write was lost.
            Assert.Equal(1_350, again.Prefs.GetInt("UserExp", 0));
            Assert.Equal(0, again.Prefs.GetInt("t_GoldAmount", -1));
            Assert.Equal(0, again.Prefs.GetInt("t_UserExp", -1));
        }
    }

    /// <summary>A preferences store whose every write reaches the disk at once, and which can be killed before one.</summary>
    private sealed class CrashingStore : IPreferencesStore
    {
        public sealed class Killed : Exception;

        private readonly MemoryPreferencesStore _disk = new();

        public int Writes { get; private set; }
        public int CrashAt { get; set; } = int.MaxValue;

        /// <summary>
        /// Seeds through PlayerPrefsSafe so the values are stored in the form the game reads back.
        /// CrashAt is still int.MaxValue, so no seeding write is killed.
        /// </summary>
        public static CrashingStore Seeded()
        {
            var store = new CrashingStore();
            var prefs = new PlayerPrefsSafe(store);
            prefs.SetInt("GoldAmount", 100);
            prefs.SetInt("t_GoldAmount", 40);
            prefs.SetInt("t_AdamantAmount", 12);
            prefs.SetInt("UserExp", 1_000);
            prefs.SetInt("t_UserExp", 350);
            prefs.SetInt("TutorialEnd", 1);
            return store;
        }

        /// <summary>
        /// No frame is ticked: the writes counted are those made while the component is being
        /// added.
        /// </summary>
        public int CountRefreshWrites()
        {
            int before = Writes;
            var prefs = new PlayerPrefsSafe(this);
            var world = new World(new SeededRandom(1), new MemoryLog());
            world.Services.Set(prefs);
            world.CreateObject("Totals").AddComponent<ExpirienceManager>();
            return Writes - before;
        }

        private void Write(Action apply)
        {
            // The count rises before the check, so the write numbered CrashAt is the first one
            // lost. Using >= keeps the store dead afterwards: a caller that swallowed the
            // exception could still not write anything until CrashAt is raised.
            if (++Writes >= CrashAt) throw new Killed();
            apply();
        }

        public int GetInt(string key, int defaultValue = 0) => _disk.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => Write(() => _disk.SetInt(key, value));
        public string GetString(string key, string defaultValue = "") => _disk.GetString(key, defaultValue);
        public void SetString(string key, string value) => Write(() => _disk.SetString(key, value));
        /// <summary>
        /// The whole batch goes through one Write and so counts as one. Writing the entries one by
        /// one would let a kill land between a total and its pending amount.
        /// </summary>
        public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> entries) =>
            Write(() => { foreach (var (k, v) in entries) _disk.SetString(k, v); });
        public bool HasKey(string key) => _disk.HasKey(key);
        public void DeleteKey(string key) => Write(() => _disk.DeleteKey(key));
        public void DeleteAll() => Write(_disk.DeleteAll);
        public void Save() { }
    }
}
