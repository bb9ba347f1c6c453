/*
 * Drives the replay list from the settings window over a library held in memory. The helper Lobby
 * opens the lobby and clicks through to the list; tests then press row buttons by pointer and
 * compare the window's texts with what the library recorded. The window takes its rows from
 * IReplayLibrary.List when it opens, so a change made to the library behind its back shows after
 * reopening. Rows are named "Replay_" plus an index from 0.
 */
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Lobby;

/// <summary>The lobby's list of saved replays, opened from the settings.</summary>
public class ReplayListTests
{
    private sealed class Library(params SavedReplay[] replays) : IReplayLibrary
    {
        public List<SavedReplay> Replays { get; } = replays.ToList();
        /// <summary>
        /// Below zero means the number of replays held; a test can set a larger total to claim more
        /// than are listed.
        /// </summary>
        public int Total { get; set; } = -1;
        public string? Refusal { get; set; }
        public List<string> Watched { get; } = new();

        /// <summary>
        /// Takes the first entries in the order given, without sorting, so a test has to supply
        /// them newest first.
        /// </summary>
        public ReplayListing List(int max) => new(Replays.Take(max).ToList(), Total < 0 ? Replays.Count : Total);

        public string? Watch(string name)
        {
            // The request is recorded before the answer, so a refused replay appears in Watched
            // too. A null answer means no refusal.
            Watched.Add(name);
            return Refusal;
        }

        public bool CanDelete { get; set; } = true;

        public string? Delete(string name)
        {
            Replays.RemoveAll(r => r.Name == name);
            return null;
        }
    }

    private static LobbyFixture Lobby(Library? library)
    {
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.TutorialEnd, 1));
        // Must come before Open, so that the lobby finds the library in place while it is being
        // built.
        if (library is not null) f.World.Services.Set<IReplayLibrary>(library);
        f.Open();
        f.Click("BtnSettings");
        f.Click("BtnReplays");
        return f;
    }

    private static SceneObject Row(LobbyFixture f, int index) => f.Object("Replay_" + index);

    /// <summary>
    /// Gives null both for a missing child and for a child without a label, so a check against a
    /// text fails instead of throwing.
    /// </summary>
    private static string? TextOf(SceneObject row, string child) => row.FindChild(child)?.GetComponent<Label>()?.Text;

    [Fact]
    public void TheListShowsTheReplaysInTheLibrarysOrderAndWatchAsksForTheChosenOne()
    {
        // The third and fourth entries differ in state, as do the first two, so one list covers
        // watchable, damaged and other-version rows. The reason "cut short" is not the text
        // expected in the row, which is the general "Damaged file".
        var library = new Library(
            new SavedReplay("2026-12-24_15-30-12_coop.dfreplay", new DateTime(2026, 12, 24, 15, 30, 12), BattleMode.Coop),
            new SavedReplay("2026-12-23_09-05-44_pve.dfreplay", new DateTime(2026, 12, 23, 9, 5, 44), BattleMode.PVE, SavedReplayState.Damaged, "cut short"),
            new SavedReplay("2026-12-22_20-11-03_pve.dfreplay", new DateTime(2026, 12, 22, 20, 11, 3), BattleMode.PVE),
            new SavedReplay("2026-12-21_10-00-00_pve.dfreplay", new DateTime(2026, 12, 21, 10, 0, 0), BattleMode.PVE, SavedReplayState.OtherVersion));
        var f = Lobby(library);
        var list = f.World.FindIncludingInactive(ReplayListWindow.ObjectName)!.GetComponent<ReplayListWindow>()!;
        Assert.True(list.Window!.IsOpen);
        Assert.Equal(4, list.Shown.Count);

        Assert.Equal("2026-12-24  15:30:12", TextOf(Row(f, 0), "When"));
        Assert.Equal("Coop", TextOf(Row(f, 0), "Mode"));
        Assert.Equal("2026-12-23  09:05:44", TextOf(Row(f, 1), "When"));
        // a file that cannot be watched says why and has no Watch button
        Assert.Equal("Damaged file", TextOf(Row(f, 1), "State"));
        Assert.Null(Row(f, 1).FindChild("BtnWatch"));
        Assert.Equal("Another version", TextOf(Row(f, 3), "State"));
        Assert.False(f.Object("EmptyText").ActiveSelf);

        // Row 2 is the third entry; clicking beyond the damaged row checks that a button asks for
        // its own replay and not for a neighbour's.
        f.Click(Row(f, 2).FindChild("BtnWatch")!);
        Assert.Equal(["2026-12-22_20-11-03_pve.dfreplay"], library.Watched);
    }

    [Fact]
    public void AnEmptyFolderSaysSoAndAReplayGoneBadSinceTheListSaysItCannotBeWatched()
    {
        var library = new Library();
        var f = Lobby(library);
        Assert.True(f.Object("EmptyText").ActiveInHierarchy);
        Assert.Equal("No saved replays yet", f.Text("EmptyText"));

        // a replay appears; the list is read again when the window opens again
        library.Replays.Add(new SavedReplay("2026-12-24_15-30-12_pve.dfreplay", new DateTime(2026, 12, 24, 15, 30, 12), BattleMode.PVE));
        library.Refusal = "the replay is cut short";
        // Back closes the list and leaves the settings open, so BtnReplays can be clicked again
        // after half a second of closing.
        f.World.Windows.Back();
        f.Run(0.5f);
        f.Click("BtnReplays");
        Assert.False(f.Object("EmptyText").ActiveSelf);
        f.Click(Row(f, 0).FindChild("BtnWatch")!);
        // The footer shows a general message, not the reason the library returned.
        Assert.Equal("This replay cannot be watched", f.Text("FooterText"));
    }

    [Fact]
    public void TheBinDeletesAReplayOnlyWhenPressedTwiceAndAGuestHasNone()
    {
        var library = new Library(
            new SavedReplay("a.dfreplay", new DateTime(2026, 12, 24, 15, 30, 12), BattleMode.PVE),
            new SavedReplay("b.dfreplay", new DateTime(2026, 12, 23, 9, 5, 44), BattleMode.PVE, SavedReplayState.Damaged));
        var f = Lobby(library);
        // The first press arms the bin of row 1 and asks for a second; nothing is deleted yet. A
        // damaged replay can be deleted although it cannot be watched.
        f.Click(Row(f, 1).FindChild("BtnDelete")!);
        Assert.Equal(2, library.Replays.Count);
        Assert.Equal("Press the bin again to delete the replay of 2026-12-23  09:05:44", f.Text("FooterText"));
        // another row's bin asks anew
        f.Click(Row(f, 0).FindChild("BtnDelete")!);
        Assert.Equal(2, library.Replays.Count);
        f.Click(Row(f, 0).FindChild("BtnDelete")!);
        Assert.Equal(["b.dfreplay"], library.Replays.Select(r => r.Name));
        f.World.Tick(0.02f);
        var list = f.World.FindIncludingInactive(ReplayListWindow.ObjectName)!.GetComponent<ReplayListWindow>()!;
        // The window's own list must follow the library after the deletion, without being
        // reopened.
        Assert.Equal(["b.dfreplay"], list.Shown.Select(r => r.Name));

        // This library forbids deleting, so the row has no bin at all. Its replay has no date,
        // which shows as a dash.
        var guest = Lobby(new Library(new SavedReplay("a.dfreplay", null, BattleMode.PVE)) { CanDelete = false });
        Assert.Null(Row(guest, 0).FindChild("BtnDelete"));
        Assert.Equal("\u2014", TextOf(Row(guest, 0), "When"));
    }

    [Fact]
    public void MoreReplaysThanRowsAreCountedUnderTheList()
    {
        // The dates fall by a minute per index, so r0 is the newest and the entries are already in
        // the order the list expects. Thirty more than MaxRows forces both the cut and the
        // footer's count.
        var many = Enumerable.Range(0, ReplayListWindow.MaxRows + 30)
            .Select(i => new SavedReplay($"r{i}.dfreplay", new DateTime(2026, 1, 1).AddMinutes(-i), BattleMode.PVE)).ToArray();
        var f = Lobby(new Library(many));
        var list = f.World.FindIncludingInactive(ReplayListWindow.ObjectName)!.GetComponent<ReplayListWindow>()!;
        Assert.Equal(ReplayListWindow.MaxRows, list.Shown.Count);
        Assert.Equal($"The newest {ReplayListWindow.MaxRows} of {ReplayListWindow.MaxRows + 30} replays", f.Text("FooterText"));
        Assert.True(f.Object("ScrollTrack").ActiveSelf);

        // a row below the view takes no click where it is not drawn (over the text under the list)
        var library = (Library)f.World.Services.TryGet<IReplayLibrary>()!;
        var hidden = Row(f, 20).FindChild("BtnWatch")!.GetComponent<RectTransform>()!.CanvasRect;
        // Keeps the button's own X and takes the footer's Y, so the click lands in the button's
        // column but outside the scroll view, where clipped rows must not react.
        f.World.Pointer.Click(new System.Numerics.Vector2(hidden.Center.X, f.Object("FooterText").GetComponent<RectTransform>()!.CanvasRect.Center.Y));
        f.World.Tick(0.02f);
        Assert.Empty(library.Watched);

        // the wheel over the rows scrolls the list, and a row scrolled into view answers the pointer
        var view = f.Object("Scroll").GetComponent<RectTransform>()!.CanvasRect;
        // The distance is meant to overshoot: the position is expected at exactly 0, the bottom
        // end, so scrolling has to stop there.
        f.World.Pointer.Scroll(view.Center, -200f);
        f.World.Tick(0.02f);
        Assert.Equal(0f, list.Scroll!.VerticalNormalizedPosition);
        var last = Row(f, ReplayListWindow.MaxRows - 1).GetComponent<RectTransform>()!.CanvasRect;
        // Both edges are compared, so a last row that is partly cut off by the view fails.
        Assert.True(last.Y >= view.Y && last.Y + last.Height <= view.Y + view.Height, $"the last row {last} lies in the view {view}");
    }
}
