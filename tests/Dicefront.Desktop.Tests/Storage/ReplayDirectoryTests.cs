/*
 * Checks how replays are saved, recorded and played back by the desktop window.
 * ReplayDirectoryTests covers file names, a blocked folder and the part of a recording the window
 * shows. ReplayViewerTests records a short battle with ReplayRecorder, then drives a ReplayViewer
 * over a ReplayPlayback in a second world. DesktopRecordingTests runs a whole autoplayed game and
 * replays it in a plain world, comparing board, coins and blocks. In both recordings the battle
 * scene is played first, Current() is read next, and playback begins only in a fresh world.
 */
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Battle;

namespace Dicefront.Desktop.Tests.Storage;

public class ReplayDirectoryTests
{
    /// <summary>
    /// Fixed clock for the Now hook, so the expected file names can be written out in full.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 24, 15, 30, 12, DateTimeKind.Local);

    [Fact]
    public void ReplaysAreNamedByTimeAndModeAndNeverOverwritten()
    {
        using var profile = new TempProfile();
        var folder = new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder)) { Now = () => At };
        Assert.Equal("2026-12-24_15-30-12_pve.dfreplay", folder.Save(BattleMode.PVE, [1, 2, 3]));
        // Same second and same mode, so the name is taken and gets the suffix -2. The Coop save
        // below has a free name and needs none.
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
        // An ordinary file sits at the folder's path, so the directory cannot be created.
        // ThrowsAny also accepts types derived from IOException.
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
        // The exit at tick 400 becomes the new end in place of 420, and the exit input itself is
        // dropped, which leaves only the summon.
        var watched = GameComposition.WatchedPart(new ReplayData { EndTick = 420, Inputs = inputs });
        Assert.Equal(400, watched.EndTick);
        Assert.Equal(ReplayInputKind.Summon, Assert.Single(watched.Inputs).Kind);
    }
}

public class ReplayViewerTests
{
    private static (Engine.World, Game.Storage.PlayerPrefsSafe) NewWorld(int seed, BattleMode mode) =>
        Game.Scenes.GameWorld.Create(seed, new BattleLaunch { Mode = mode }, new Game.Platform.MemoryPreferencesStore(),
            Game.Platform.LocalizationTable.Parse("key\tEnglish\n"));

    // a battle of the window's own kind: ticks of 1/60 s, a summon between two of them
    private static ReplayData Recorded()
    {
        var (world, prefs) = NewWorld(9, BattleMode.Coop);
        prefs.SetInt(Game.Storage.PrefsKeys.TutorialEnd, 1);
        // The recorder goes in before the battle scene loads. Its seed callback gives 77 while the
        // world was made with 9, and 77 is the seed the recording carries.
        var recorder = ReplayRecorder.Install(world, () => 77, DicefrontGame.FixedStep, DicefrontGame.FixedStep, 0f);
        world.Scenes.LoadSceneNow(Game.Scenes.SceneNames.Battle);
        var level = LevelController.Of(world)!;
        for (int i = 0; i < 120; i++)
        {
            // Clicked after 60 finished ticks, so the summon falls between two ticks, halfway
            // through the 120.
            if (i == 60) level.BtnSummon!.Click();
            world.Tick(DicefrontGame.FixedStep);
        }
        return recorder.Current()!;
    }

    [Fact]
    public void TheViewerPlaysAtTheChosenSpeedStandsStillWhilePausedAndEndsWithTheRecording()
    {
        var data = Recorded();
        Assert.Equal(77, data.Seed);
        // Made for PVE although the recording is Coop: the mode given here need not match for the
        // replay to run to its end.
        var (world, _) = NewWorld(data.Seed, BattleMode.PVE);
        var playback = new ReplayPlayback(world, data);
        var viewer = new ReplayViewer(playback, null);
        Assert.True(viewer.Begin());

        viewer.Advance(DicefrontGame.FixedStep);
        Assert.Equal(1, playback.Tick);
        viewer.SetSpeed(4);
        viewer.Advance(DicefrontGame.FixedStep);
        // One tick at normal speed plus four at speed 4 makes 5.
        Assert.Equal(5, playback.Tick);
        viewer.TogglePause();
        // A whole second at speed 4 would be 240 ticks, but the pause keeps the count at 5.
        viewer.Advance(1.0);
        Assert.Equal(5, playback.Tick);
        viewer.TogglePause();
        while (viewer.Playing) viewer.Advance(DicefrontGame.FixedStep);
        // Playing turning false does not by itself tell a finished replay from a stopped one, so
        // the problem and the end tick are both checked.
        Assert.Null(viewer.Problem);
        Assert.Equal(data.EndTick, playback.Tick);
        // The single summon click has put exactly one card on the board.
        Assert.Single(playback.Level!.Brigada, c => c is not null);
    }

    [Fact]
    public void ARefusedFileIsAProblemAndNothingPlays()
    {
        var viewer = new ReplayViewer(null, "the replay is cut short");
        Assert.False(viewer.Playing);
        Assert.Equal("The replay is refused: the replay is cut short.", viewer.Problem);
    }
}

public sealed class DesktopRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly DirectoryInfo _profile = Directory.CreateTempSubdirectory("dicefront-replay-");

    [Fact]
    public void ABotBattleOfTheWindowReplaysTheSameInAPlainWorld()
    {
        // Turns each slot into name plus level, or "-" when empty, so two boards compare as plain
        // string arrays, position by position.
        string[] Board(LevelController level) =>
            level.Brigada.Select(c => c?.LinkedChar is { } ch ? ch.CharName + ch.CharLevel : "-").ToArray();

        ReplayData data;
        string[] cards;
        int coins, blocks;
        using (var game = GameComposition.Create(
                   new Cli.LaunchOptions { ProfileDirectory = _profile.FullName, Mode = BattleMode.PVE, Seed = 5, Autoplay = true, Server = "127.0.0.1:9" },
                   () => { }, TextWriter.Null))
        {
            Assert.True(game.Start("Battle"));
            for (int i = 0; i < 2400; i++) game.World.Tick(DicefrontGame.FixedStep);
            // Recording, board and counters are read out before the using block disposes the game.
            data = ReplayRecorder.Of(game.World)!.Current()!;
            var level = LevelController.Of(game.World)!;
            (cards, coins, blocks) = (Board(level), level.PlayerMoney.GetValue(), level.PlayersDestrBlocksCount.GetValue());
        }
        // Guards the comparison below: without a bot merge of outcome 1 in the recording, it could
        // match on a battle in which little had happened.
        Assert.Contains(data.Inputs, i => i.Phase == ReplayPhase.BotTurn && i.Kind == ReplayInputKind.Merge && i.Outcome == 1);

        // No launch is passed, only the recorded seed. What else the battle needs has to come from
        // the recording.
        var (world, _) = Game.Scenes.GameWorld.Create(data.Seed, null, new Game.Platform.MemoryPreferencesStore(), Game.Platform.LocalizationTable.Parse("key\tEnglish\n"));
        var playback = new ReplayPlayback(world, data);
        Assert.True(playback.Begin());
        // A failing Step also ends the loop, so a broken replay cannot hang the test. Error then
        // tells the two endings apart.
        while (!playback.Finished && playback.Step()) { }
        Assert.Null(playback.Error);
        var again = playback.Level!;
        Assert.Equal(cards, Board(again));
        Assert.Equal(coins, again.PlayerMoney.GetValue());
        Assert.Equal(blocks, again.PlayersDestrBlocksCount.GetValue());
    }

    public void Dispose() => _profile.Delete(recursive: true);
}
