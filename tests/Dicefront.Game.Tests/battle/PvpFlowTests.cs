using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class PvpFlowTests
{
    private static BattleStage Pvp(ConnectedRoom? room = null, Action<PlayerPrefsSafe>? prefs = null)
    {
        var f = new BattleStage(prefs: prefs, launch: new BattleLaunch { Mode = BattleMode.PVP });
        f.World.Services.Set<IBattleRoom>(room ?? new ConnectedRoom());
        f.LoadBattle();
        return f;
    }

    [Fact]
    public void TheBoardHoldsEightGeneratorsAndBlocksEverywhereElse()
    {
        var level = Pvp().Level;
        foreach (var (x, y, picture, mul) in PvpSession.Generators)
        {
            var g = level.GetBlock(x, y)!;
            Assert.True(g.isGenerator);
            Assert.Equal(mul * g.BaseHealth, g.GetHealth());
            Assert.Equal(level.GetSprite(picture), g.Picture);
            Assert.Equal(10, g.BlockEnergy);
        }
        int blocks = 0;
        for (int y = 1; y <= 17; y++)
            for (int x = 0; x < 12; x++)
                if (level.GetBlock(x, y) is { isGenerator: false } b) { blocks++; Assert.Equal(20, b.Cost); }
        Assert.Equal(17 * 12 - 8, blocks);
    }

    [Fact]
    public void BothReadyEventsStartTheBattleAndThePlayerInfoGoesOut()
    {
        var room = new ConnectedRoom();
        var f = Pvp(room);
        var level = f.Level;
        Assert.Equal(((byte)2, (object?)1), room.Sent[0]);
        level.Pvp.Handle(new ReadyEvent(1));
        Assert.False(level.Pvp.IsInvoking(level.Pvp.CheckPVPLevelComplete));
        level.Pvp.Handle(new ReadyEvent(2));
        Assert.True(level.Pvp.IsInvoking(level.Pvp.CheckPVPLevelComplete));
        var info = Assert.IsType<object[]>(room.Sent.Single(e => e.Code == 3).Payload);
        Assert.Equal(4, info.Length);
        Assert.IsType<int>(info[0]);
        Assert.IsType<float>(info[1]);
        Assert.Equal("Tester", info[2]);
        Assert.IsType<bool>(info[3]);

        // no opponent's level before its information arrives
        Assert.False(level.Pvp.TextEnemyInfoLevel!.GameObject.ActiveSelf);
        level.Pvp.Handle(new PlayerInfoEvent(7, 0.5f, "Player_42", true));
        Assert.True(level.Pvp.TextEnemyInfoLevel.GameObject.ActiveSelf);
        Assert.Equal("7", level.Pvp.TextEnemyInfoLevel.Text);
        Assert.Equal("Player_42", level.Pvp.TextEnemyInfoName!.Text);
        Assert.Equal("50.00 %", level.Pvp.TextEnemyInfoWinRate!.Text);
        Assert.True(level.Pvp.EnemyPremiumMark!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Victory", "The opponent has run out of energy", 10, 23)]
    [InlineData(2, "Victory", "Opponent's generators destroyed", 10, 23)]
    [InlineData(3, "Defeat", "Energy has run out", 0, 5)]
    [InlineData(4, "Defeat", "Our generators destroyed", 0, 5)]
    [InlineData(5, "Defeat", "You surrendered", 0, 5)]
    [InlineData(6, "Victory", "Opponent surrendered", 10, 23)]
    [InlineData(7, "Defeat", "Disconnection", 0, 5)]
    [InlineData(8, "Victory", "Opponent disconnected", 10, 23)]
    public void EachResultCodeShowsItsOutcomeAndHandsOverItsEarnings(int code, string title, string reason, int fragments, int exp)
    {
        var f = Pvp();
        var level = f.Level;
        level.PlayersDestrBlocksCount = 23;
        level.StopPVPBattle(code);
        var pvp = level.Pvp;
        Assert.Equal(title, pvp.TextPvpResultTitle!.Key);
        Assert.Equal(reason, pvp.TextPvpResultReason!.Key);
        Assert.True(pvp.PVPResultWindow!.IsOpen);
        Assert.Equal(fragments, f.Prefs.GetInt(PrefsKeys.PendingFragmentsAmount, 0));
        Assert.Equal(exp, f.Prefs.GetInt(PrefsKeys.PendingUserExp, 0));
        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.BattleCount, 0));
        Assert.Equal(title == "Victory" ? 1 : 0, f.Prefs.GetInt(PrefsKeys.WinCount, 0));
        // a second ending changes nothing
        level.StopPVPBattle(code == 1 ? 3 : 1);
        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.BattleCount, 0));
        Assert.Equal((PvpResult)code, pvp.Result);
    }

    [Fact]
    public void WithPremiumAVictoryPaysFifteenFragments()
    {
        var f = Pvp(prefs: p => p.SetInt(PrefsKeys.HavePremium, 1));
        f.Level.StopPVPBattle(2);
        Assert.Equal(15, f.Prefs.GetInt(PrefsKeys.PendingFragmentsAmount, 0));
        Assert.Equal("5", f.Level.Pvp.TextPvpPremiumBonus!.Text);
    }

    [Theory]
    [InlineData("opponent generators", 2, 4)]
    [InlineData("own generators", 4, 2)]
    [InlineData("own energy", 3, 1)]
    [InlineData("opponent energy", 1, 3)]
    public void TheMasterDecidesAndSendsTheMirrorCode(string what, int local, int sent)
    {
        var room = new ConnectedRoom();
        var f = Pvp(room);
        var level = f.Level;
        level.Pvp.Handle(new ReadyEvent(1));
        level.Pvp.Handle(new ReadyEvent(2));
        // the opponent's bar, as the room would deliver it
        var bar = f.World.Instantiate(VitalityBarTemplate.EnergyBar);
        bar.GetComponent<VitalityScript>()!.IsMine = false;
        bar.GetComponent<VitalityScript>()!.Place();
        f.Tick();
        switch (what)
        {
            case "opponent generators":
            case "own generators":
                foreach (var g in PvpSession.Generators)
                    if ((what == "own generators") == (g.Y >= 10)) level.GetBlock(g.X, g.Y)!.Destr(false, false);
                break;
            case "own energy": level.playerVitality = 0; break;
            case "opponent energy": level.PVPPlayerVitality!.SetValueWithoutNotify(0); break;
        }
        f.Run(3f);
        Assert.Equal((PvpResult)local, level.Pvp.Result);
        Assert.Contains(((byte)1, (object?)sent), room.Sent);
    }

    [Fact]
    public void ABattleWhoseOpponentBarHasNotArrivedYetGoesOn()
    {
        var f = Pvp();
        f.Level.Pvp.Handle(new ReadyEvent(1));
        f.Level.Pvp.Handle(new ReadyEvent(2));
        f.Run(5f);
        Assert.False(f.Level.pvpBattleEnd);
    }
}
