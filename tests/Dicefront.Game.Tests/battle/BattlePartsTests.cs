/*
 * Checks the battle's parts through what other code can observe: labels, purse notifications, the
 * StopGame event, stored preferences and encoded room events. Most battle tests take a running
 * battle from BattleStage.Start, while those about the first frame load the scene themselves and
 * tick later, so that they can subscribe or omit services beforehand. The launch and room event
 * tests need no battle and check that writing and reading, or encoding and decoding, agree.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

/// <summary>The battle's parts seen from outside: purses the HUD shows, the one way a battle ends, the
/// launch record, and the typed room events.</summary>
public class BattlePartsTests
{
    [Fact]
    public void TheHudShowsEveryPurseChangeWithoutTheRulesTouchingALabel()
    {
        var f = BattleStage.Start();
        var level = f.Level;

        // The purse opens at 60, so earning 15 must show 75. No frame is ticked before the labels
        // are read, so each change has to reach its label at once.
        level.Player.Earn(15);
        level.PlayerAdamant = 12;
        level.Enemy.EarnAdamant(3);
        level.SummonCost = 40;

        Assert.Equal("75", level.TextPlayerMoney!.Text);
        Assert.Equal("12", level.TextPlayerAdamant!.Text);
        Assert.Equal("3", level.TextEnemyAdamant!.Text);
        Assert.Equal("40", level.TextSummonCost!.Text);
    }

    [Fact]
    public void APaidSummonLeavesThePurseThenRaisesThePrice()
    {
        var f = BattleStage.Start();
        var changes = new List<(PurseItem, PurseMove)>();
        // Subscribed after the start, so the list holds just what the click causes.
        f.Level.Player.Changed += c => changes.Add((c.Item, c.Move));

        f.Click(f.Object("BtnSummon"));

        Assert.Equal(new[] { (PurseItem.Coins, PurseMove.Spend), (PurseItem.SummonCost, PurseMove.Set) }, changes);
        // The first summon costs 10: 60 - 10 leaves 50 coins, and the price then goes from 10 to
        // 20.
        Assert.Equal((50, 20), (f.Level.GetMoney(), f.Level.SummonCost.GetValue()));
        Assert.NotNull(BattleBoard.LinkedCharOf(f.Level.Brigada.Single(c => c is not null)));
    }

    /// <summary>
    /// These names are also selectors: the test derives mode and land attack from their beginnings
    /// and picks the trigger by the full text. A name that matches nothing would run a plain PVE
    /// battle that nobody ends.
    /// </summary>
    public static TheoryData<string> Endings => new() { "land attack out of action", "energy out", "land attack left", "coop game over", "pvp without a room" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EveryEndingStopsEveryRoutineOfTheBattleAndTellsTheListenersOnce(string ending)
    {
        bool land = ending.StartsWith("land") || ending == "energy out";
        int mode = ending.StartsWith("coop") ? LevelController.ModeCoop : ending.StartsWith("pvp") ? LevelController.ModePVP : LevelController.ModePVE;
        var f = new BattleStage(launch: new BattleLaunch { Mode = (BattleMode)mode, LandAttack = land });
        int stops = 0;
        // listening before the first frame, in which a PVP battle without a room already ends
        f.World.Scenes.LoadSceneNow(Dicefront.Game.Scenes.BattleSceneBuilder.SceneName);
        var level = f.Level;
        var listener = f.World.CreateObject("Listener").AddComponent<Probe>();
        // The scene is loaded but not yet ticked, so the subscription is in place before the first
        // frame runs.
        level.StopGame.Subscribe(() => stops++, listener);
        f.World.Tick(0f);
        // Time for the battle's routines to get going, so that there is something to stop when the
        // ending comes.
        f.Run(2.5f);

        // The PVP row has no case because that battle ends by itself, without a trigger.
        switch (ending)
        {
            case "land attack out of action":
                // No coins and no chars on the board leave the player without a move.
                level.PlayerMoney = 0;
                level.CheckPVELevelComplete();
                break;
            case "energy out":
                level.playerVitality = 0;
                level.CheckPVELevelComplete();
                break;
            case "land attack left":
                level.LeaveBattle();
                break;
            case "coop game over":
                level.CoopModeLifeCount = 0;
                level.DecLifeCoop();
                break;
        }
        f.Tick();

        // Exactly one: a second notification would run every listener's ending again.
        Assert.Equal(1, stops);
        Assert.False(level.BtnSummon!.Interactable);
        var parts = level.GameObject.Components.Where(c => c is BattleFlow or LevelController).ToList();
        Assert.All(parts, p => Assert.False(p.IsInvoking(), $"{p.GetType().Name} still runs a routine after: {ending}"));
        // Every mode here saves its result except PVP, which ended without a room.
        Assert.Equal(mode != LevelController.ModePVP, level.isBattleResultSaved);
    }

    /// <summary>
    /// An empty component whose sole use is to own the StopGame subscription.
    /// </summary>
    private sealed class Probe : Component { }

    [Fact]
    public void ABattleInAWorldWithoutItsServicesFailsAtTheStartNamingThem()
    {
        var world = new World(new SeededRandom(1));
        // Preferences are the one service set here, so the message must name the others and leave
        // this one out.
        world.Services.Set(new PlayerPrefsSafe(new MemoryPreferencesStore()));
        Dicefront.Game.Scenes.BattleSceneBuilder.Register(world);
        world.Scenes.LoadSceneNow(Dicefront.Game.Scenes.BattleSceneBuilder.SceneName);

        // Loading the scene does not throw; the check happens in the first tick.
        var e = Assert.Throws<InvalidOperationException>(() => world.Tick(0f));
        foreach (var name in new[] { nameof(IAds), nameof(IBattleRoom) })
            Assert.Contains(name, e.Message);
        Assert.DoesNotContain(nameof(PlayerPrefsSafe), e.Message);
    }

    /// <summary>
    /// Stored values 0 and 9 match no mode and fall back to PVE. The land flag survives just with
    /// PVE, so 9 with land 1 is still a land attack, while 2 or 3 with land 1 is not.
    /// </summary>
    [Theory]
    [InlineData(1, 0, BattleMode.PVE, false)]
    [InlineData(1, 1, BattleMode.PVE, true)]
    [InlineData(2, 1, BattleMode.PVP, false)]
    [InlineData(3, 1, BattleMode.Coop, false)]
    [InlineData(9, 1, BattleMode.PVE, true)]
    [InlineData(0, 0, BattleMode.PVE, false)]
    public void TheLaunchRecordReadsTheStoredModeAndOnlyPveAttacksLands(int stored, int land, BattleMode mode, bool landAttack)
    {
        var prefs = new PlayerPrefsSafe(new MemoryPreferencesStore());
        prefs.SetInt(PrefsKeys.BattleMode, stored);
        prefs.SetInt(PrefsKeys.ItsLandAttackMode, land);
        var launch = BattleLaunch.Read(prefs);
        Assert.Equal((mode, landAttack), (launch.Mode, launch.LandAttack));
    }

    [Fact]
    public void AWrittenLaunchKeepsTheStoredModeValues()
    {
        var prefs = new PlayerPrefsSafe(new MemoryPreferencesStore());
        // The numbers are what lies in players' preferences, so renumbering the modes would
        // misread saved launches. Each is checked raw as well as through Read, since a matching
        // change on both sides would pass a round trip alone.
        foreach (var (mode, stored) in new[] { (BattleMode.PVE, 1), (BattleMode.PVP, 2), (BattleMode.Coop, 3) })
        {
            new BattleLaunch { Mode = mode }.Write(prefs);
            Assert.Equal(stored, prefs.GetInt(PrefsKeys.BattleMode, 0));
            Assert.Equal(mode, BattleLaunch.Read(prefs).Mode);
        }
    }

    [Fact]
    public void RoomEventsComeBackAsTheyWereSentAndTheResultCodesMirror()
    {
        RoomEvent[] events =
        [
            new ResultEvent(PvpResult.OpponentSurrendered),
            new ReadyEvent(2),
            new PlayerInfoEvent(12, 0.5f, "Ann", true),
        ];
        foreach (var e in events)
        {
            var (code, payload) = RoomEvents.Encode(e);
            // Equality is by value, so every field has to survive the trip through code and
            // payload.
            Assert.Equal(e, RoomEvents.Decode(code, payload));
        }
        // Mirroring swaps the two players' views of a result, so doing it twice must give the
        // first one back.
        foreach (var r in Enum.GetValues<PvpResult>())
            Assert.Equal(r, RoomEvents.Mirror(RoomEvents.Mirror(r)));
        // A Mirror that returned its argument would pass the loop above; this pair rules that out.
        Assert.Equal(PvpResult.Surrendered, RoomEvents.Mirror(PvpResult.OpponentSurrendered));
    }

    /// <summary>
    /// Each row breaks one rule. Code 3 wants four entries of exact types: a non-negative int, a
    /// float from 0 to 1, a string shorter than 33 characters and a bool. Hence a missing entry,
    /// 1.5, NaN, -1, the long string and the double 0.5 are refused. Code 7 is unknown.
    /// </summary>
    public static TheoryData<byte, object?> BadEvents => new()
    {
        { 1, 0 },
        { 1, 9 },
        { 1, "6" },
        { 2, 3 },
        { 2, null },
        { 3, new object[] { 1, 0.5f, "x" } },
        { 3, new object[] { 1, 1.5f, "x", false } },
        { 3, new object[] { 1, float.NaN, "x", false } },
        { 3, new object[] { -1, 0.5f, "x", false } },
        { 3, new object[] { 1, 0.5f, new string('x', 33), false } },
        { 3, new object[] { 1, 0.5, "x", false } },
        { 7, 1 },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void ARoomEventOfUnknownCodeWrongTypeOrOutOfBoundsIsDropped(byte code, object? payload)
    {
        // Bad input yields null and no exception, so a caller has to test for null.
        Assert.Null(RoomEvents.Decode(code, payload));
    }
}
