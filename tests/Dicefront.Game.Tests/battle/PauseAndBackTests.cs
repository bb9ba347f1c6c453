using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

/// <summary>What a player sees of a pause, what the back key does in each state of a battle, and a PVP
/// battle opened without any online service.</summary>
public class PauseAndBackTests
{
    private static Dicefront.Engine.SceneObject Overlay(BattleStage f) => f.World.FindObjectOfType<PauseView>()!.Overlay!;

    [Fact]
    public void PausingShowsTheOverlayAndThePlayPictureAndItsButtonResumes()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        var overlay = Overlay(f);
        Assert.False(overlay.ActiveSelf);

        f.Click(f.Object("BtnPause"));
        f.Tick();
        Assert.True(level.pauseGame);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("play", level.PauseIcon!.Sprite);

        f.Click(f.Object("BtnResume"));
        f.Tick();
        Assert.False(level.pauseGame);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal("pause", level.PauseIcon.Sprite);
    }

    [Fact]
    public void BackPausesAndResumesARunningBattle()
    {
        var f = BattleStage.Start();
        f.Run(3f);
        Assert.True(f.Level.OnBack());
        Assert.True(f.Level.pauseGame);
        int counter = f.Level.FireRainCounter;
        f.Run(3f);
        Assert.Equal(counter, f.Level.FireRainCounter);
        f.Level.OnBack();
        Assert.False(f.Level.pauseGame);
    }

    [Fact]
    public void BackDuringThePreResultDecisionKeepsTheBattlePausedAndTheOverlayHidden()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        f.Run(2.1f);
        level.ShowWinOrDefeatWindow();
        f.Tick();

        level.OnBack();
        level.OnBack();
        level.OnBack();
        f.Tick();

        Assert.True(level.pauseGame);
        Assert.True(level.NewPveResWindow!.IsOpen);
        Assert.False(Overlay(f).ActiveSelf);
    }

    [Fact]
    public void BackOnTheResultWindowGoesToTheLobby()
    {
        var f = BattleStage.Start(BattleMode.Coop);
        f.Run(1f);
        f.Level.LeaveBattle();
        Assert.True(f.Level.PVEBattleResWindow!.IsOpen);

        f.Level.OnBack();
        f.Run(0.5f);

        Assert.Equal("Lobby", f.World.Scenes.ActiveScene);
    }

    [Fact]
    public void BackClosesTheLeaveWindowWithoutPausing()
    {
        var f = BattleStage.Start();
        f.Level.LeaveBattle();
        Assert.True(f.Level.LeaveWindow!.IsOpen);

        f.Level.OnBack();
        f.Run(0.5f);

        Assert.False(f.Level.LeaveWindow.IsOpen);
        Assert.False(f.Level.pauseGame);
    }

    [Fact]
    public void TheLeaveWindowIsModalOverTheBoardAndItsOwnButtonsStillWork()
    {
        var f = BattleStage.Start();
        f.Run(1f);
        f.Level.LeaveBattle();
        Assert.Same(f.Level.LeaveWindow, f.World.Windows.TopModal);

        int money = f.Level.GetMoney();
        f.Click(f.Object("BtnSummon"));
        f.Click(f.Object("BtnPause"));
        Assert.Equal(money, f.Level.GetMoney());
        Assert.False(f.Level.pauseGame);

        f.Click(f.Object("BtnCancel"));
        f.Run(0.5f);
        Assert.Null(f.World.Windows.Top);
        f.Click(f.Object("BtnSummon"));
        Assert.True(f.Level.GetMoney() < money);
    }

    [Fact]
    public void BackGoesToTheTopmostWindowFirstThenToTheBattle()
    {
        var f = BattleStage.Start();
        f.Run(1f);
        f.Level.OnBack();
        Assert.True(f.Level.pauseGame);
        f.Tick();
        f.Level.LeaveBattle();

        // the leave window over the pause layer: the first back cancels the leaving, the second resumes
        f.Level.OnBack();
        f.Run(0.5f);
        Assert.False(f.Level.LeaveWindow!.IsOpen);
        Assert.True(f.Level.pauseGame);
        f.Level.OnBack();
        f.Tick();
        Assert.False(f.Level.pauseGame);
        Assert.False(Overlay(f).ActiveSelf);
    }

    [Fact]
    public void PvpWithoutAnOnlineServiceSaysSoAndOffersTheLobby()
    {
        var f = BattleStage.Start(BattleMode.PVP);
        var level = f.Level;
        f.Run(5f);

        Assert.True(level.OnlineUnavailable);
        Assert.True(level.WaitingWindow!.IsOpen);
        Assert.Equal("Online unavailable", level.TextWaiting!.Key);
        Assert.Contains("not available", level.TextWaiting.Text);
        Assert.False(level.BtnSummon!.Interactable);
        // no pause online, and losing focus is not a disconnection from a room that does not exist
        level.OnApplicationFocus(false);
        f.Run(3f);
        Assert.False(level.pauseGame);

        var back = f.Object("BtnWaitingToLobby");
        Assert.True(back.ActiveInHierarchy);
        f.Click(back);
        f.Run(0.5f);
        Assert.Equal("Lobby", f.World.Scenes.ActiveScene);
    }

    [Fact]
    public void PvpInARoomWaitsForTheOpponentAndBackAsksBeforeLeaving()
    {
        var f = new BattleStage(launch: new BattleLaunch { Mode = BattleMode.PVP });
        f.World.Services.Set<Dicefront.Game.Platform.IBattleRoom>(new ConnectedRoom());
        f.LoadBattle();
        f.Run(1f);

        Assert.False(f.Level.OnlineUnavailable);
        Assert.Equal("WaitingPlayers", f.Level.TextWaiting!.Key);
        Assert.False(f.Level.BtnWaitingToLobby!.GameObject.ActiveSelf);

        f.Level.OnBack();
        Assert.False(f.Level.pauseGame);
        Assert.True(f.Level.LeaveWindow!.IsOpen);
    }

    [Fact]
    public void BackLeavesAPvpBattleWithoutAnOnlineService()
    {
        var f = BattleStage.Start(BattleMode.PVP);
        f.Level.OnBack();
        f.Run(0.5f);
        Assert.Equal("Lobby", f.World.Scenes.ActiveScene);
    }
}
