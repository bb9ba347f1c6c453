using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Tests.Localization;
using Dicefront.Sim;

namespace Dicefront.Game.Tests.Battle;

public class ReplaySaveTests
{
    private sealed class Folder(bool fails = false) : IReplayFolder
    {
        public List<(BattleMode Mode, byte[] Data)> Saved { get; } = new();

        public string Save(BattleMode mode, byte[] data)
        {
            if (fails) throw new IOException("disk full");
            Saved.Add((mode, data));
            return $"replay-{Saved.Count}.dfreplay";
        }
    }

    // a player who surrenders after a few summons and waits for the result window
    private static SimRunner Surrendered(IReplayFolder? folder)
    {
        var runner = new SimRunner(new SimOptions { Mode = "pve", Seed = 17, RecordFile = "recorded" }, RepoAssets.ShippedStrings());
        runner.Start();
        if (folder is not null) runner.World.Services.Set(folder);
        var level = runner.Level!;
        for (int tick = 1; !level.PVEBattleResWindow!.IsOpen && tick < 3000; tick++)
        {
            if (tick % 50 == 0 && tick < 400) level.BtnSummon!.Click();
            if (tick == 600) level.LeaveBattle();
            if (tick == 650) level.ButtonOKPressLeaveBattle();
            runner.World.Tick(SimRunner.Step);
        }
        Assert.True(level.PVEBattleResWindow.IsOpen);
        return runner;
    }

    private static Button SaveButton(World world) => world.Find("BtnSaveReplay")!.GetComponent<Button>()!;

    private static string Message(World world) => world.Find("TextReplaySaved")!.GetComponent<Label>()!.Text;

    [Fact]
    public void SaveReplayWritesOneReplayThatPlaysBackToTheSameResult()
    {
        var folder = new Folder();
        var runner = Surrendered(folder);
        var world = runner.World;
        SaveButton(world).Click();
        SaveButton(world).Click();
        var (mode, bytes) = Assert.Single(folder.Saved);
        Assert.Equal(BattleMode.PVE, mode);
        Assert.Equal("Replay saved: replay-1.dfreplay", Message(world));
        Assert.False(SaveButton(world).IsInteractable());

        var (data, error) = ReplayData.Parse(bytes);
        Assert.True(data is not null, error);
        Assert.Contains(data.Inputs, i => i.Kind == ReplayInputKind.LeaveConfirm);
        var again = new SimRunner(data, RepoAssets.ShippedStrings());
        var summary = again.Run();
        Assert.Null(again.Playback!.Error);
        Assert.True(again.Level!.PVEBattleResWindow!.IsOpen);
        Assert.Equal(runner.Level!.ResultReason, again.Level.ResultReason);
        Assert.Equal((runner.Summarize(0) with { WallMilliseconds = 0 }).ToJson(), (summary with { WallMilliseconds = 0 }).ToJson());
    }

    [Fact]
    public void AFailedSaveSaysSoAndMayBeTriedAgain()
    {
        var runner = Surrendered(new Folder(fails: true));
        SaveButton(runner.World).Click();
        Assert.Equal("Could not save the replay", Message(runner.World));
        Assert.True(SaveButton(runner.World).IsInteractable());
    }

    [Fact]
    public void WithoutAReplayFolderTheButtonIsNotShown()
    {
        var runner = Surrendered(null);
        Assert.Null(runner.World.Find("BtnSaveReplay"));
        Assert.NotNull(runner.World.Find("BtnExitToLobby"));
    }

    [Fact]
    public void ThePvpResultWindowOpensTheStatistics()
    {
        var f = new BattleStage(launch: new BattleLaunch { Mode = BattleMode.PVP });
        f.World.Services.Set<IBattleRoom>(new ConnectedRoom());
        f.LoadBattle();
        f.Level.StopPVPBattle(1);
        f.World.Find("BtnPvpStatistics")!.GetComponent<Button>()!.Click();
        f.World.Tick(0.02f);
        var view = f.World.FindIncludingInactive(StatisticsWindow.ObjectName)!.GetComponent<StatisticsWindow>()!;
        Assert.True(view.Window!.IsOpen);
        // drawn over the result window, which is its sibling
        var siblings = view.Window.GameObject.Parent!.Children.ToList();
        Assert.True(siblings.IndexOf(view.Window.GameObject) > siblings.IndexOf(f.Level.Pvp.PVPResultWindow!.GameObject));
    }
}
