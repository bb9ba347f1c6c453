/*
 * Checks the list of saved replays and the way from picking one to watching it. ReplayDirectory
 * saves and lists files, ReplayLibrary deletes them or accepts one to watch, and ReplayWatch plays
 * it in a separate world. Watch does not start playback: it leaves a request that TakeRequest
 * hands over once, and its data goes to ReplayWatch.Start. Delete and Watch return null on success
 * and something non-null on refusal. Each test works in its own TempProfile, and Recorded()
 * supplies valid replay data where the content matters.
 */
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Services;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;

namespace Dicefront.Desktop.Tests.Storage;

public class ReplayLibraryTests
{
    // a short Coop battle of the window's kind, its bytes as saved
    private static ReplayData Recorded()
    {
        var (world, prefs) = GameWorld.Create(9, new BattleLaunch { Mode = BattleMode.Coop }, new MemoryPreferencesStore(), LocalizationTable.Parse("key\tEnglish\n"));
        prefs.SetInt(Game.Storage.PrefsKeys.TutorialEnd, 1);
        var recorder = ReplayRecorder.Install(world, () => 77, DicefrontGame.FixedStep, DicefrontGame.FixedStep, 0f);
        world.Scenes.LoadSceneNow(SceneNames.Battle);
        var level = LevelController.Of(world)!;
        for (int i = 0; i < 90; i++)
        {
            // Clicked once, after 30 of the 90 ticks, so a faithful replay ends with exactly one
            // card on the board.
            if (i == 30) level.BtnSummon!.Click();
            world.Tick(DicefrontGame.FixedStep);
        }
        return recorder.Current()!;
    }

    [Fact]
    public void TheListIsNewestFirstAndSaysWhichFilesCannotBeWatched()
    {
        using var profile = new TempProfile();
        var dir = new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder));
        var good = Recorded().ToBytes();
        var text = System.Text.Encoding.UTF8.GetString(good);
        var at = new DateTime(2026, 12, 24, 15, 30, 12);
        // Each save uses a new ReplayDirectory on the same path, which lets every file have its
        // own clock.
        string Save(DateTime when, BattleMode mode, byte[] bytes) => new ReplayDirectory(dir.Path) { Now = () => when }.Save(mode, bytes);
        var oldest = Save(at.AddDays(-2), BattleMode.Coop, good);
        // Cutting the last five bytes leaves a readable start but an incomplete file, which must
        // be listed as Damaged.
        var damaged = Save(at.AddDays(-1), BattleMode.Coop, good[..(good.Length - 5)]);
        // Only the version in the header line changes. If the header were written differently,
        // Replace would change nothing and the OtherVersion check below would fail.
        var otherVersion = Save(at.AddHours(-1), BattleMode.PVE, System.Text.Encoding.UTF8.GetBytes(text.Replace("dicefront-replay 1\n", "dicefront-replay 2\n")));
        var first = Save(at, BattleMode.Coop, good);
        // Same second and mode as the file before, so only the suffix tells them apart. The later
        // save must still be listed first.
        var second = Save(at, BattleMode.Coop, good);
        File.WriteAllText(Path.Combine(dir.Path, "notes.txt"), "not a replay");

        var listing = dir.List(10);
        // Five replays were saved. Damaged and other-version files count towards the total, while
        // notes.txt does not.
        Assert.Equal(5, listing.Total);
        Assert.Equal([second, first, otherVersion, damaged, oldest], listing.Replays.Select(r => r.Name));
        Assert.Equal([SavedReplayState.Ready, SavedReplayState.Ready, SavedReplayState.OtherVersion, SavedReplayState.Damaged, SavedReplayState.Ready],
            listing.Replays.Select(r => r.State));
        // The same bytes were saved under different clocks, so the time cannot come from the
        // content of the replay.
        Assert.Equal(at, listing.Replays[0].Saved);
        // the mode of a damaged file still comes from its name
        Assert.All(listing.Replays.Where(r => r.Name != otherVersion), r => Assert.Equal(BattleMode.Coop, r.Mode));

        // at most the asked number, the newest, and the count of all
        var two = dir.List(2);
        Assert.Equal([second, first], two.Replays.Select(r => r.Name));
        Assert.Equal(5, two.Total);
    }

    [Fact]
    public void AFolderNotMadeYetIsAnEmptyList()
    {
        using var profile = new TempProfile();
        // TempProfile creates the profile folder but not the replays folder in it. Listing then
        // gives an empty result with no problem instead of throwing.
        var listing = new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder)).List(100);
        Assert.Empty(listing.Replays);
        Assert.Equal(0, listing.Total);
        Assert.Null(listing.Problem);
    }

    [Fact]
    public void DeleteRemovesOnlyTheNamedReplayAndAGuestDeletesNothing()
    {
        using var profile = new TempProfile();
        var dir = new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder)) { Now = () => new DateTime(2026, 12, 24, 15, 30, 12) };
        // One byte is no valid replay, yet Delete works on it, since it goes by the name and not
        // by the content. The fixed clock gives the second file the suffix -2.
        var first = dir.Save(BattleMode.PVE, [1]);
        var second = dir.Save(BattleMode.PVE, [2]);
        File.WriteAllText(Path.Combine(profile.Folder, "prefs.json"), "{}");

        // A read-only library refuses even a valid name, and the file must still be there
        // afterwards.
        Assert.NotNull(new ReplayLibrary(dir, _ => { }, readOnly: true).Delete(first));
        Assert.True(File.Exists(Path.Combine(dir.Path, first)));
        var library = new ReplayLibrary(dir, _ => { });
        // The path leads to a file that really exists one level up, so the refusal cannot be put
        // down to a missing file.
        Assert.NotNull(library.Delete("../prefs.json"));
        Assert.True(File.Exists(Path.Combine(profile.Folder, "prefs.json")));
        Assert.Null(library.Delete(first));
        Assert.Equal([second], dir.List(10).Replays.Select(r => r.Name));
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("../../x.dfreplay")]
    [InlineData("/etc/passwd")]
    [InlineData("prefs.json")]
    [InlineData("")]
    public void WatchTakesOnlyAReplayOfTheFolder(string name)
    {
        using var profile = new TempProfile();
        var library = new ReplayLibrary(new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder)), _ => { });
        // Covers names that climb out of the folder, an absolute path, a wrong extension and an
        // empty name. Each must be refused and leave no request behind.
        Assert.NotNull(library.Watch(name));
        Assert.Null(library.TakeRequest());
    }

    [Fact]
    public void WatchPlaysTheReplayInAWorldOfItsOwnAndEscapeOrTheWayToTheLobbyEndsIt()
    {
        using var profile = new TempProfile();
        var dir = new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder));
        var data = Recorded();
        var name = dir.Save(BattleMode.Coop, data.ToBytes());
        var library = new ReplayLibrary(dir, _ => { });
        var loc = LocalizationTable.Parse("key\tEnglish\n");

        Assert.Null(library.Watch(name));
        var asked = library.TakeRequest();
        Assert.NotNull(asked);
        // Taking the request clears it, so one Watch call cannot start the same replay twice.
        Assert.Null(library.TakeRequest());
        Assert.Equal(name, asked.Value.Name);

        var lobbyLevels = new Engine.AudioMixer();
        // Start takes this mixer's levels over into the replay's world, which has a mixer of its
        // own.
        lobbyLevels.SetFloat(Engine.AudioMixer.MusicVolume, -80f);
        var watch = ReplayWatch.Start(asked.Value.Data, name, loc, new Engine.MemoryLog(), lobbyLevels);
        // Start has already loaded the battle scene and begun playing, so no further call is
        // needed before Advance.
        Assert.Equal(SceneNames.Battle, watch.World.Scenes.ActiveScene);
        // the player's music switched off stays off in the replay
        Assert.True(watch.World.Mixer.GetFloat(Engine.AudioMixer.MusicVolume, out float music));
        Assert.Equal(-80f, music);
        Assert.True(watch.Viewer.Playing);
        // nothing of the player's reaches the replay's store
        Assert.IsType<MemoryPreferencesStore>(watch.World.Services.TryGet<IPreferencesStore>());
        while (watch.Viewer.Playing) watch.Viewer.Advance(DicefrontGame.FixedStep);
        Assert.Null(watch.Viewer.Problem);
        Assert.Single(LevelController.Of(watch.World)!.Brigada, c => c is not null);
        // Reaching the end of the recording stops the playback but not the watch. It stays open
        // until Back is called or the lobby scene loads.
        Assert.False(watch.Ended);
        watch.Back();
        Assert.True(watch.Ended);

        // the battle's own way out (the result closed) leads back too
        var again = ReplayWatch.Start(asked.Value.Data, name, loc, new Engine.MemoryLog());
        // Four ticks' worth of time leaves the replay in mid-battle, so the watch ends here
        // through the scene change and not through the recording running out.
        again.Viewer.Advance(DicefrontGame.FixedStep * 4);
        Assert.False(again.Ended);
        again.World.Scenes.LoadSceneNow(SceneNames.Lobby);
        Assert.True(again.Ended);
    }

    [Fact]
    public void AFileDamagedAfterItWasListedIsRefusedByWatch()
    {
        using var profile = new TempProfile();
        var dir = new ReplayDirectory(Path.Combine(profile.Folder, GameComposition.ReplaysFolder));
        var name = dir.Save(BattleMode.Coop, Recorded().ToBytes());
        var library = new ReplayLibrary(dir, _ => { });
        Assert.Single(library.List(10).Replays, r => r.CanWatch);
        // The listing above found the file watchable. Now only a header and a mode line are left,
        // so Watch has to read the file again and not rely on the earlier listing.
        File.WriteAllText(Path.Combine(dir.Path, name), "dicefront-replay 1\nmode coop\n");
        Assert.NotNull(library.Watch(name));
        Assert.Null(library.TakeRequest());
    }
}
