/*
 * Checks the normal life of a room with real clients and a real server: pairing, events, networked
 * objects, the change of master, refused connections and servers with several loops. Most tests
 * start a loopback server, take connected clients or a ready pair from it, attach handlers and
 * then run the server until a condition holds. The first client of a pair is the room's master.
 * Where something must not happen, a test runs on for a short fixed time instead, since there is
 * no event to wait for.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Online;
using Dicefront.Net.Protocol;
using Dicefront.Server.Rooms;
using Dicefront.Server.Tests.Fixtures;

namespace Dicefront.Server.Tests;

public class RoomFlowTests
{
    [Fact]
    public async Task RandomJoinPairsTwoPlayersAndTheCreatorIsMaster()
    {
        await using var server = await LoopbackServer.StartAsync();
        var (a, _) = server.Connected("Player_1");
        var failed = new List<short>();
        var entered = new List<string>();
        a.JoinRandomFailed += (code, _) => failed.Add(code);
        a.PlayerEnteredRoom += entered.Add;
        a.JoinRandomRoom();
        // A single call is enough: the search fails with NoMatchFound because there is no room
        // yet, and the client then ends up in a room of its own.
        server.RunUntil(() => a.InRoom);
        Assert.Equal([JoinErrorCodes.NoMatchFound], failed);
        Assert.True(a.IsMasterClient);
        Assert.True(a.RoomIsVisible);

        var (b, _) = server.Connected("Player_2");
        b.JoinRandomRoom();
        // Waits for both sides, since B's own join and the news of it at A arrive separately.
        server.RunUntil(() => b.InRoom && entered.Count == 1);
        Assert.Equal("Player_2", entered[0]);
        Assert.False(b.IsMasterClient);
        Assert.Equal(2, b.RoomPlayerCount);
        // The names come in the order of joining, with the creator first.
        Assert.Equal(["Player_1", "Player_2"], b.PlayerNames);
        Assert.Equal(a.RoomName, b.RoomName);
    }

    [Fact]
    public async Task InvisibleRoomIsNotOfferedAndOnlyTheMasterLoadsScenes()
    {
        await using var server = await LoopbackServer.StartAsync();
        var ((a, wa), (b, wb)) = server.Pair();
        var loaded = new List<string>();
        foreach (var w in new[] { wa, wb })
        {
            w.Scenes.Register("Battle", _ => { });
            // Both worlds add to one list, so two entries mean that the scene was loaded once on
            // each device.
            w.Scenes.SceneLoaded += loaded.Add;
        }
        a.AutomaticallySyncScene = b.AutomaticallySyncScene = true;
        a.RoomIsVisible = false;
        b.LoadLevel("Battle"); // not the master: refused locally, and the server would refuse it too
        // Gives a load that was wrongly let through the time to show up before the list is
        // checked.
        server.RunFor(0.1);
        Assert.Empty(loaded);
        a.LoadLevel("Battle");
        server.RunUntil(() => loaded.Count == 2);

        // a third player finds no open room and waits in a room of its own
        var (c, _) = server.Connected("Player_3");
        c.JoinRandomRoom();
        server.RunUntil(() => c.InRoom);
        Assert.NotEqual(a.RoomName, c.RoomName);
        Assert.Equal(1, c.RoomPlayerCount);
    }

    [Theory]
    [InlineData(true, new byte[] { 2, 3 })]
    [InlineData(false, new byte[] { 2 })]
    public async Task EventsReachTheChosenReceiversWithTheirTypedPayload(bool includeSelf, byte[] expectedAtSender)
    {
        await using var server = await LoopbackServer.StartAsync();
        var ((a, _), (b, _)) = server.Pair();
        var atA = new List<(byte, object?)>();
        var atB = new List<(byte, object?)>();
        a.EventReceived += (c, p) => atA.Add((c, p));
        b.EventReceived += (c, p) => atB.Add((c, p));
        a.RaiseEvent(2, 1, includeSelf: true);
        a.RaiseEvent(3, new object?[] { 7, 0.5f, "Player_1", true }, includeSelf);
        server.RunUntil(() => atB.Count == 2 && atA.Count == expectedAtSender.Length);
        // The condition above can hold before a stray event arrives. This extra time lets an event
        // 3 that wrongly returns to the sender show up.
        server.RunFor(0.05);
        Assert.Equal([(byte)2, (byte)3], atB.Select(e => e.Item1));
        Assert.Equal(new object?[] { 7, 0.5f, "Player_1", true }, (object?[])atB[1].Item2!);
        Assert.Equal(expectedAtSender, atA.Select(e => e.Item1));
    }

    /// <summary>
    /// Runs with one room thread and with three, since the order of the streams must not depend on
    /// how many there are.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task NetworkedObjectsExistOnBothDevicesAndStreamInOrder(int roomThreads)
    {
        await using var server = await LoopbackServer.StartAsync(o => o.RoomThreads = roomThreads);
        var ((a, wa), (_, wb)) = server.Pair();
        var mine = a.InstantiateNetworked(wa, "Probe", new Vector3(1, 2, 0))!;
        var view = mine.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        // The object is created at once on the owner's device but reaches the other one through
        // the server, so the copy has to be waited for.
        server.RunUntil(() => NetworkView.Find(wb, view.ViewId) is not null);
        var copy = NetworkView.Find(wb, view.ViewId)!;
        Assert.False(copy.IsMine);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);

        var probe = mine.GetComponent<Probe>()!;
        var copyProbe = copy.GetComponent<Probe>()!;
        probe.Kind = "Mechanic";
        for (var i = 1; i <= 5; i++)
        {
            probe.Counter = i;
            probe.Cell = new Vector2(i, 2);
            // Sending after each change puts every value into a message of its own; otherwise only
            // the last state might travel.
            a.SendStreams();
        }
        // The history check after this drops the initial zeros and folds repeats. A history of 0,
        // 1, 2, 2, 3, 4, 5 becomes 1 to 5, while a missing or swapped value still fails.
        server.RunUntil(() => copyProbe.Counter == 5);
        // every message applied, in order (the pump may add its own writes of the latest state)
        Assert.Equal([1, 2, 3, 4, 5], copyProbe.History.Where(c => c > 0).Distinct());
        Assert.Equal(new Vector2(5, 2), copyProbe.Cell);
        Assert.Equal("Mechanic", copyProbe.Kind);

        // Destroying the owner's object must also remove the copy on the other device.
        wa.Destroy(mine);
        server.RunUntil(() => copy.GameObject.IsDestroyed);
    }

    [Fact]
    public async Task ASceneObjectStreamsFromWhoeverIsMaster()
    {
        await using var server = await LoopbackServer.StartAsync();
        var ((a, wa), (b, wb)) = server.Pair();
        // Each device builds the object itself and registers it under the fixed id 1. The shared
        // id is what links the two, as no instantiate message is sent.
        Probe SceneProbe(Dicefront.Game.Platform.IBattleRoom room, World w)
        {
            var obj = w.CreateObject("GameLevel");
            var p = obj.AddComponent<Probe>();
            room.RegisterSceneView(obj, 1);
            return p;
        }
        var atA = SceneProbe(a, wa);
        var atB = SceneProbe(b, wb);
        atA.Counter = 7;
        atB.Counter = 99; // the non-master's value never travels
        a.SendStreams();
        b.SendStreams();
        server.RunUntil(() => atB.Counter == 7);
        // A's value has arrived by now. The extra time would let B's 99 reach A if the server
        // passed it on.
        server.RunFor(0.1);
        Assert.Equal(7, atA.Counter);

        a.LeaveRoom(becomeInactive: true);
        server.RunUntil(() => b.IsMasterClient && b.RoomPlayerCount == 1);
        Assert.False(atB.GameObject.IsDestroyed); // the scene's own object stays when its writer leaves
    }

    [Fact]
    public async Task MasterLeavingHandsOverAndTakesItsObjectsAlong()
    {
        await using var server = await LoopbackServer.StartAsync();
        var ((a, wa), (b, wb)) = server.Pair();
        var bar = a.InstantiateNetworked(wa, "Probe", Vector3.Zero)!;
        var id = bar.GetComponent<NetworkView>()!.ViewId;
        // The copy must have arrived at B first, or its absence at the end would prove nothing.
        server.RunUntil(() => NetworkView.Find(wb, id) is not null);
        var left = new List<string>();
        var switched = 0;
        var aLeft = false;
        b.PlayerLeftRoom += left.Add;
        b.MasterClientSwitched += () => switched++;
        a.LeftRoom += () => aLeft = true;

        a.LeaveRoom(becomeInactive: true);
        // Three separate messages are awaited: A's own leave, the news of it at B, and the change
        // of master, which must come exactly once.
        server.RunUntil(() => aLeft && left.Count == 1 && switched == 1);
        Assert.True(b.IsMasterClient);
        Assert.Equal("Player_1", left[0]);
        // An object made by a player goes when that player leaves, unlike a scene object, which
        // stays.
        Assert.Null(NetworkView.Find(wb, id));
        Assert.Equal(1, b.RoomPlayerCount);
        // Leaving the room does not end the connection, so A could join another one.
        Assert.True(a.IsConnected);
        Assert.False(a.InRoom);
    }

    [Fact]
    public async Task ALostConnectionEndsTheRoomOnBothSides()
    {
        await using var server = await LoopbackServer.StartAsync();
        var ((a, _), (b, _)) = server.Pair();
        string? lostAtA = null;
        var leftAtB = 0;
        a.ConnectionLost += t => lostAtA = t;
        b.PlayerLeftRoom += _ => leftAtB++;
        // A ends its own connection here, and ConnectionLost is still raised at A. B sees an
        // ordinary leave and becomes the master.
        a.Disconnect();
        server.RunUntil(() => lostAtA is not null && leftAtB == 1);
        Assert.True(b.IsMasterClient);
        Assert.False(a.IsConnected);
    }

    [Fact]
    public async Task AnotherGameVersionIsRefusedWithAClearReason()
    {
        // The server asks for 1.4 and the client below reports 1.3. The reason shown to the player
        // must name the version that is needed.
        await using var server = await LoopbackServer.StartAsync(o => o.RequiredGameVersion = "1.4");
        var (c, _) = server.NewClient("Player_5");
        c.GameVersion = "1.3";
        string? cause = null;
        c.Disconnected += t => cause = t;
        c.ConnectUsingSettings();
        server.RunUntil(() => cause is not null);
        Assert.Equal(DisconnectCause.VersionMismatch, c.LastDisconnectCode);
        Assert.Contains("1.4", cause);
        Assert.False(c.IsConnected);
    }

    [Fact]
    public async Task NothingAnsweringEndsTheAttemptWithAReason()
    {
        int port;
        // Starting a server and stopping it again gives a port number on which nothing answers any
        // more.
        await using (var gone = await LoopbackServer.StartAsync()) port = gone.Port;
        // This second server only supplies the client and the loop that runs it; the client is
        // pointed at the dead port instead.
        await using var server = await LoopbackServer.StartAsync();
        var (c, _) = server.NewClient("Player_6");
        c.Port = port;
        // A short timeout keeps the test quick, since the attempt can only end by running out of
        // time.
        c.TicketTimeoutSeconds = 0.2;
        string? cause = null;
        c.Disconnected += t => cause = t;
        c.ConnectUsingSettings();
        server.RunUntil(() => cause is not null);
        Assert.Contains("no answer", cause);
    }

    [Fact]
    public async Task ActorNumbersThatComeRoundAgainSkipPlayersStillConnected()
    {
        await using var server = await LoopbackServer.StartAsync();
        var (first, _) = server.Connected("Player_1");
        // Set after the first player has its number. The second player then takes the highest
        // number, and the third comes after the wrap, where it must not be given the first
        // player's number again.
        server.Service.NextActor = RoomService.MaxActor;
        var (last, _) = server.Connected("Player_2");
        var (wrapped, _) = server.Connected("Player_3");
        Assert.Equal(RoomService.MaxActor, last.LocalActor);
        Assert.Equal(3, new[] { first.LocalActor, last.LocalActor, wrapped.LocalActor }.Distinct().Count());
    }

    [Fact]
    public async Task AFullServerRefusesWithAClearReasonAndTakesPlayersAgainWhenOneLeaves()
    {
        await using var server = await LoopbackServer.StartAsync(o => o.MaxPeers = 2);
        var (a, _) = server.Connected("Player_1");
        var (b, _) = server.Connected("Player_2");
        var (c, _) = server.NewClient("Player_3");
        string? cause = null;
        c.Disconnected += t => cause = t;
        c.ConnectUsingSettings();
        // The refusal must reach the client as a disconnect with a code and a text, not as a
        // silent timeout.
        server.RunUntil(() => cause is not null, 20, "the third player refused");
        Assert.Equal(DisconnectCause.ServerFull, c.LastDisconnectCode);
        Assert.Contains("full", cause);
        Assert.False(c.IsConnected);

        a.Disconnect();
        // The server must have noticed the leave before the next player connects, or that player
        // would be refused as well.
        server.RunUntil(() => server.Service.Stats.Peers == 1, 20, "the first player gone");
        var (d, _) = server.Connected("Player_4");
        Assert.True(b.IsConnected);
        Assert.NotEqual(b.LocalActor, d.LocalActor);
    }

    [Fact]
    public async Task MorePlayersThanActorNumbersCannotBeConfigured()
    {
        // One peer more than there are actor numbers, so the players could not all have a number
        // of their own. The constructor accepts the options, and the error comes from StartAsync.
        var o = new Dicefront.Server.Hosting.ServerOptions { Port = 0, MaxPeers = ProtocolLimits.MaxActor + 1 };
        var service = new RoomService(o, _ => { });
        await Assert.ThrowsAsync<InvalidOperationException>(() => service.StartAsync(CancellationToken.None));
    }

    [Fact]
    public async Task WithSeveralLoopsOnThePortEveryPairStillGetsItsEventsInOrder()
    {
        // the system spreads the clients over the loops' sockets, so most pairs span two loops
        await using var server = await LoopbackServer.StartAsync(o => o.RoomThreads = 3);
        // Index 0 gives Player_1 and Player_2, and index 2 gives Player_5 and Player_6. ToList
        // makes the pairs connect once; without it each pass over the query would connect new
        // clients.
        var pairs = Enumerable.Range(0, 3).Select(i => server.Pair($"Player_{2 * i + 1}", $"Player_{2 * i + 2}")).ToList();
        var received = pairs.Select(_ => new List<int>()).ToList();
        for (var i = 0; i < pairs.Count; i++)
        {
            // The handler runs later and needs its own list. If it used i, it would see the value
            // 3 after the loop, which is past the end of the lists.
            var into = received[i];
            pairs[i].B.Client.EventReceived += (_, payload) => into.Add((int)payload!);
            for (var n = 1; n <= 5; n++) pairs[i].A.Client.RaiseEvent(2, n, includeSelf: false);
        }
        // Counts alone are awaited here, and the check that follows compares the order within each
        // pair. No order between pairs is expected.
        server.RunUntil(() => received.All(r => r.Count == 5), 20, "every pair's events");
        Assert.All(received, r => Assert.Equal([1, 2, 3, 4, 5], r));
        var actors = pairs.SelectMany(p => new[] { p.A.Client.LocalActor, p.B.Client.LocalActor }).ToList();
        // The actor numbers must be unique over the whole server, so the six players need six
        // different ones although several loops serve them.
        Assert.Equal(actors.Count, actors.Distinct().Count());

        // a leave read by one loop reaches the partner on another: it is told, and becomes the master
        var left = pairs.Select(_ => 0).ToArray();
        for (var i = 0; i < pairs.Count; i++)
        {
            // A copy of the index for the handler, for the same reason as the list above.
            var n = i;
            pairs[i].B.Client.PlayerLeftRoom += _ => left[n]++;
            pairs[i].A.Client.LeaveRoom(becomeInactive: true);
        }
        server.RunUntil(() => left.All(l => l == 1) && pairs.All(p => p.B.Client.IsMasterClient), 20, "every partner told of the leave");
    }

    /// <summary>
    /// Covers a shared port on both sides, only on the first server and only on the second. A
    /// server with several loops opens several sockets on one port, and that must not let a second
    /// server in.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public async Task APortHeldByAnotherServerIsNotSharedWithIt(int firstThreads, int secondThreads)
    {
        await using var first = await LoopbackServer.StartAsync(o => o.RoomThreads = firstThreads);
        // The second server asks for the port the first one really got, and it must fail on start
        // instead of taking some of the clients.
        var second = new RoomService(new Dicefront.Server.Hosting.ServerOptions { Port = first.Port, RoomThreads = secondThreads }, _ => { });
        await Assert.ThrowsAsync<Dicefront.Server.Hosting.PortInUseException>(() => second.StartAsync(CancellationToken.None));
        // the first server still has the port to itself
        first.Pair();
    }
}
