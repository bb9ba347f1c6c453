/*
 * Covers when the lobby lets a player into the PVP search and what the search window does once it
 * is open. Traces of an earlier battle in the preferences unlock it and bring up a short tutorial
 * window first. The connection tests replace the room service with one that records calls and
 * stays silent until the test makes it fail. That service must be set before the lobby opens.
 */
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Lobby;

public class PvpSearchTests
{
    // a PVE battle leaves no battle count, only its experience (pending until the lobby folds it)
    [Theory]
    [InlineData(PrefsKeys.BattleCount, 1)]
    [InlineData(PrefsKeys.PendingUserExp, 12)]
    [InlineData(PrefsKeys.UserExp, 12)]
    public void AfterTheFirstBattleTheLobbyUnlocksThePvpSearchWithItsTutorial(string key, int value)
    {
        // Each row seeds one trace of a battle and leaves the others unset, so any one of them has
        // to be enough. The pending row also shows that experience counts whether or not it has
        // been folded in yet.
        var f = new LobbyFixture(prefs: p =>
        {
            p.SetInt(key, value);
            p.SetInt(PrefsKeys.TutorialStep, 18);
        }).Open();
        f.Run(0.1f);
        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.TutorialPVP, 0));
        Assert.True(f.Object("TutorialPVPWindow").ActiveSelf);
    }

    [Fact]
    public void DuringTheLobbyTutorialThePvpButtonUnlocksTheSearchOnceABattleWasPlayed()
    {
        // back from the first battle, the tutorial's card hint is next: no window in its way
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.TutorialStep, 7)).Open();
        // No battle count or experience is seeded: the tutorial step alone has to stand for a
        // played battle. The window stays away on arrival and comes when the button's action is
        // called.
        f.Run(0.1f);
        Assert.False(f.Object("TutorialPVPWindow").ActiveSelf);
        Assert.True(f.Object("Hint_7").ActiveSelf);

        f.Manager.ShowPVPFindWindow();
        Assert.Equal(1, f.Prefs.GetInt(PrefsKeys.TutorialPVP, 0));
        Assert.True(f.Object("TutorialPVPWindow").ActiveSelf);
    }

    [Fact]
    public void BeforeAnyBattleThePvpButtonOpensNoSearch()
    {
        var f = new LobbyFixture().Open();
        f.Run(0.5f);
        // On an empty store the same call must neither open the search nor set the unlock flag, so
        // a later visit still starts locked.
        f.Manager.ShowPVPFindWindow();
        Assert.False(f.Object("FindPVPWindow").ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt(PrefsKeys.TutorialPVP, 0));
    }

    /// <summary>A room service that never answers, recording what the search asked of it.</summary>
    private sealed class SilentRoomService : IRoomService
    {
        public List<string> Calls { get; } = new();
        public bool IsConnected => false;
        public bool InRoom => false;
        public bool IsMasterClient => false;
        public int RoomPlayerCount => 0;
        public bool RoomIsVisible { get; set; }
        public bool AutomaticallySyncScene { get; set; }
        public string NickName { get; set; } = "";
        public string GameVersion { get; set; } = "";
        /// <summary>
        /// Records the nick name as it stands at connect time, so the test sees that it was set
        /// beforehand. True reports that the attempt has begun; no event follows by itself.
        /// </summary>
        public bool ConnectUsingSettings() { Calls.Add("connect " + NickName); return true; }
        public void JoinRandomRoom() => Calls.Add("join");
        public void CreateRoom(string? name, int maxPlayers) => Calls.Add("create");
        public void LeaveRoom(bool becomeInactive) => Calls.Add("leave");
        public void Disconnect() => Calls.Add("disconnect");
        public void LoadLevel(string scene) => Calls.Add("load " + scene);
        /// <summary>
        /// The one way to raise an event here. It runs the handlers before returning, so a test can
        /// check the window without a tick.
        /// </summary>
        public void Fail(string cause) => Disconnected?.Invoke(cause);
        /// <summary>
        /// The empty accessors accept a subscriber and forget it, which satisfies the interface for
        /// events that are never raised. Disconnected is an ordinary event because Fail needs its
        /// subscribers.
        /// </summary>
        public event Action? ConnectedToMaster { add { } remove { } }
        public event Action<string>? Disconnected;
        public event Action<short, string>? JoinRandomFailed { add { } remove { } }
        public event Action? CreatedRoom { add { } remove { } }
        public event Action? JoinedRoom { add { } remove { } }
        public event Action? LeftRoom { add { } remove { } }
        public event Action<string>? PlayerEnteredRoom { add { } remove { } }
        public event Action<string>? PlayerLeftRoom { add { } remove { } }
        public event Action? MasterClientSwitched { add { } remove { } }
    }

    [Fact]
    public void FindOpponentConnectsAsARandomPlayerAndAFailedConnectionSaysWhy()
    {
        var room = new SilentRoomService();
        // With the flag already set, the button leads to the search window and not to its
        // tutorial.
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.TutorialPVP, 1));
        f.World.Services.Set<IRoomService>(room);
        f.Open();
        f.Run(0.5f);
        f.Manager.ShowPVPFindWindow();
        f.Run(0.5f);
        f.Click("BtnFindOpponent");
        // A single call is expected: joining a room has to wait for a connection, which this
        // service never reports.
        Assert.Matches(@"^connect Player_\d{1,3}$", Assert.Single(room.Calls));
        Assert.Equal(2, f.Prefs.GetInt(PrefsKeys.BattleMode, 0));
        Assert.Equal("ConnectingToServer", f.Object("TextFindStatus").GetComponent<Label>()!.Key);
        Assert.False(f.Object("BtnFindOpponent").GetComponent<Button>()!.Interactable);

        room.Fail("no answer from 127.0.0.1:7750");
        // The label gets a general key; the raw cause passed to Fail is not what the player reads.
        // The find button must work again so the player can retry.
        Assert.Equal("Server not reachable", f.Object("TextFindError").GetComponent<Label>()!.Key);
        Assert.True(f.Object("BtnFindOpponent").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void TheSearchWindowShowsItsStatusAndWhyASearchFailedAboveItsButtons()
    {
        var f = new LobbyFixture(prefs: p => p.SetInt(PrefsKeys.TutorialPVP, 1)).Open();
        f.Manager.ShowPVPFindWindow();
        f.Run(0.5f);
        Rect RectOf(string name) => f.Object(name).GetComponent<RectTransform>()!.CanvasRect;
        // top to bottom, nothing over the next: the hint, the status, the error line, the find button
        string[] order = ["Hint", "TextFindStatus", "TextFindError", "BtnFindOpponent", "BtnCancelSearch"];
        // Y grows upwards, so Y is a rect's lower edge and YMax its upper one: each item must end
        // at or above the top of the next. Touching edges pass. The five names make four pairs.
        for (int i = 1; i < order.Length; i++)
            Assert.True(RectOf(order[i - 1]).Y >= RectOf(order[i]).YMax, $"{order[i - 1]} {RectOf(order[i - 1])} runs into {order[i]} {RectOf(order[i])}");
    }
}
