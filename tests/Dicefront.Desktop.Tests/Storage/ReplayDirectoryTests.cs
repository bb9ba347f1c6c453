using Dicefront.Desktop.Host;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Battle;

namespace Dicefront.Desktop.Tests.Storage;

public class ReplayDirectoryTests
{
    private static readonly DateTime At = new(2026, 12, 24, 15, 30, 12, DateTimeKind.Local);

    [Fact]
    public void ReplaysAreNamedByTimeAndModeAndNeverOverwritten()
    {
        using var profile = new TempProfile();
        var folder = new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder)) { Now = () => At };
        Assert.Equal("2026-12-24_15-30-12_pve.dfreplay", folder.Save(BattleMode.PVE, [1, 2, 3]));
        Assert.Equal("2026-12-24_15-30-12_pve-2.dfreplay", folder.Save(BattleMode.PVE, [4, 5]));
        Assert.Equal("2026-12-24_15-30-12_coop.dfreplay", folder.Save(BattleMode.Coop, [6]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder.Path, "2026-12-24_15-30-12_pve.dfreplay")));
        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(folder.Path, "2026-12-24_15-30-12_pve-2.dfreplay")));
    }

    [Fact]
    public void AFolderThatCannotBeMadeFailsTheSave()
    {
        using var profile = new TempProfile();
        var blocked = Path.Combine(profile.Folder, "replays");
        File.WriteAllText(blocked, "a file where the folder should be");
        var folder = new ReplayDirectory(blocked) { Now = () => At };
        Assert.ThrowsAny<IOException>(() => folder.Save(BattleMode.PVE, [1]));
    }

    [Fact]
    public void TheWindowWatchesAReplayUpToTheWayBackToTheLobby()
    {
        var inputs = new[]
        {
            new ReplayInput(10, ReplayPhase.BotTurn, ReplayInputKind.Summon, -1, -1, 1),
            new ReplayInput(400, ReplayPhase.BotTurn, ReplayInputKind.ExitToLobby, -1, -1, 1),
        };
        var watched = GameComposition.WatchedPart(new ReplayData { EndTick = 420, Inputs = inputs });
        Assert.Equal(400, watched.EndTick);
        Assert.Equal(ReplayInputKind.Summon, Assert.Single(watched.Inputs).Kind);
    }
}
