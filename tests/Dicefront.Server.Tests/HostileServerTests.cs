/*
 * Runs the real room client against a small fake server that can send it any bytes, and checks
 * that bad messages are dropped without harm to the client's room. The fake server grants every
 * ticket request, accepts every connection and then sends only what a test tells it to. The room
 * fixture connects a client to it and plays the welcome and join messages, so each test starts
 * with the client in a room of two. One thread drives both sides by polling the server and ticking
 * the client's world in turn.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Online;
using Dicefront.Net.Client;
using Dicefront.Net.Protocol;
using Dicefront.Server.Tests.Fixtures;
using LiteNetLib;

namespace Dicefront.Server.Tests;

/// <summary>The client against a server that sends what no server should: it drops each message and stays up.</summary>
public class HostileServerTests
{
    /// <summary>
    /// The listener's callbacks run inside Poll, on the thread that calls it, so nothing is
    /// answered or accepted until a test polls.
    /// </summary>
    private sealed class RogueServer : INetEventListener, IDisposable
    {
        private readonly NetManager _net;
        /// <summary>
        /// Null until a connection request has been accepted, so Send must not be called before
        /// that.
        /// </summary>
        public NetPeer? Client;

        public RogueServer()
        {
            // The ticket request arrives before there is a connection, and LiteNetLib ignores such
            // messages unless this option is on.
            _net = new NetManager(this) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
            // Port 0 lets the system choose a free port, which the Port property then reports.
            _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        }

        public int Port => _net.LocalPort;
        public void Poll() => _net.PollEvents();

        public void Send(byte[] bytes)
        {
            // Reliable ordered delivery keeps the messages in the order they were sent. The tests
            // need this to treat a good message as proof that the earlier ones were handled.
            Client!.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
            // Has the network thread send at once instead of at its next regular update.
            _net.TriggerUpdate();
        }

        /// <summary>
        /// Answers without reading the request. The 48 bytes only have to pass as a ticket on the
        /// client's side, since this server does not check the ticket when the client connects.
        /// </summary>
        public void OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
        {
            var w = new WireWriter();
            w.Int(TicketMessages.ReplyMagic);
            w.Byte((byte)TicketStatus.Granted);
            w.Bytes(new byte[48], ProtocolLimits.MaxTicketBytes);
            _net.SendUnconnectedMessage(w.ToArray(), remote);
        }

        public void OnConnectionRequest(ConnectionRequest request) => Client = request.Accept();
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object? userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        public void Dispose() => _net.Stop();
    }

    /// <summary>
    /// Writes the type byte and then the optional body; LeftRoom passes no body and becomes a
    /// single byte.
    /// </summary>
    private static byte[] Msg(MessageType type, Action<WireWriter>? body = null)
    {
        var w = new WireWriter();
        w.Byte((byte)type);
        body?.Invoke(w);
        return w.ToArray();
    }

    /// <summary>A client in room "R" of a rogue server: this player is actor 3 and the master, the other is actor 4.</summary>
    private sealed class RogueRoom : IDisposable
    {
        public RogueServer Rogue { get; } = new();
        public MemoryLog Log { get; } = new();
        public World World { get; }
        public RoomClient Client { get; }

        /// <summary>
        /// The property initializers have already run here, so the fake server is listening and its
        /// port is known. The welcome has to come before the join, because it gives the client the
        /// actor number 3 that the room's player list then contains.
        /// </summary>
        public RogueRoom()
        {
            World = new World(log: Log);
            Client = new RoomClient("127.0.0.1", Rogue.Port) { NickName = "Player_1" };
            Client.Attach(World);
            World.Services.Get<NetworkTemplates>().Register(LoopbackServer.ProbeTemplate);
            Client.ConnectUsingSettings();
            // The pattern also covers the time before any request, when Client is still null.
            RunUntil(() => Rogue.Client is { ConnectionState: ConnectionState.Connected }, "connection");
            Rogue.Send(Msg(MessageType.Welcome, w => { w.Int(3); w.Byte(10); w.String("Player_1", 32); }));
            Rogue.Send(Msg(MessageType.JoinedRoom, w =>
            {
                w.String("R", 256); w.Int(3); w.Bool(true); w.Byte(2);
                // Each count must match what follows it: two players with an actor number and a
                // name each, and then a list with no entries.
                w.Count(2); w.Int(3); w.String("Player_1", 32); w.Int(4); w.String("Player_2", 32);
                w.Count(0);
            }));
            RunUntil(() => Client.InRoom, "joined room");
        }

        /// <summary>
        /// The condition is tested first, so one that already holds returns without a tick. Each
        /// pass advances the world by 0.02 game seconds, while the 30 second limit is real time.
        /// The short sleep gives the network threads time to work.
        /// </summary>
        public void RunUntil(Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(sw.Elapsed.TotalSeconds < 30, "timed out waiting for " + what);
                Rogue.Poll();
                World.Tick(0.02f);
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            Client.Dispose();
            Rogue.Dispose();
        }
    }

    [Fact]
    public void TheClientDropsBadMessagesFromAServerAndKeepsItsRoom()
    {
        using var room = new RogueRoom();
        var (rogue, log, client) = (room.Rogue, room.Log, room.Client);
        void RunUntil(Func<bool> done) => room.RunUntil(done, "the good event");

        var got = new List<byte>();
        client.EventReceived += (code, _) => got.Add(code);
        // Some rows are malformed, such as a text that claims 30000 bytes and has none. Others are
        // well formed but name something the client does not know, such as a template, a scene or
        // a view id. The event rows all carry code 1, which sets them apart from the good event
        // with code 7.
        byte[][] bad =
        [
            [240, 1, 2, 3],                                                                      // unknown type
            Msg(MessageType.Event, w => { w.Int(4); w.Byte(1); w.Byte(99); }),                    // unknown value kind
            Msg(MessageType.Event, w => { w.Int(4); w.Byte(1); w.Byte((byte)WireKind.Text); w.Short(30000); }), // text over its limit
            Msg(MessageType.PlayerEntered, w => { w.Int(9); w.String("Player_9", 32); }),        // a third player in a room of two
            Msg(MessageType.JoinedRoom, w => { w.String("R", 256); w.Int(3); w.Bool(true); w.Byte(2); w.Count(1000); }),
            Msg(MessageType.StreamsRelay, w => { w.Int(4); w.Count(1); w.Int(77); w.Byte(200); }), // too many values
            Msg(MessageType.Instantiated, w => { w.Int(4_000_001); w.Int(4); w.String("NoSuchTemplate", 64); w.Vector3(Vector3.Zero); }),
            Msg(MessageType.SceneLoad, w => w.String("NoSuchScene", 64)),
            Msg(MessageType.Destroyed, w => w.Int(12345)),
            Msg(MessageType.Welcome, w => { w.Int(-5); w.Byte(10); w.String("Player_1", 32); }),
            Msg(MessageType.Event, w => { w.Int(4); w.Byte(1); WireValues.Write(w, 1); w.Int(5); }), // trailing bytes
        ];
        foreach (var m in bad) rogue.Send(m);
        // The good event goes last, so its arrival means that the client has been through the
        // whole list and still listens.
        rogue.Send(Msg(MessageType.Event, w => { w.Int(4); w.Byte(7); WireValues.Write(w, 1); }));
        RunUntil(() => got.Count > 0);

        Assert.Equal([(byte)7], got);
        Assert.True(client.InRoom);
        // The count would be 3 if Player_9 had been let into the full room.
        Assert.Equal(2, client.RoomPlayerCount);
        Assert.True(log.Contains("unknown message type 240"));
        Assert.True(log.Contains("unknown object \"NoSuchTemplate\""));
    }

    /// <summary>Every message a server sends, each well formed but for one byte too many.</summary>
    public static TheoryData<string, byte[]> ServerMessages() => new()
    {
        { "welcome", Msg(MessageType.Welcome, w => { w.Int(3); w.Byte(10); w.String("Player_1", 32); }) },
        { "join failed", Msg(MessageType.JoinRandomFailed, w => { w.Short(JoinErrorCodes.NoMatchFound); w.String("No match found", 256); w.Bool(false); }) },
        { "room created", Msg(MessageType.RoomCreated, w => w.String("R2", 256)) },
        {
            "joined room", Msg(MessageType.JoinedRoom, w =>
            {
                // This room differs from the current one in name, master flag and player count, so
                // accepting it would change what the test checks at the end.
                w.String("R2", 256); w.Int(4); w.Bool(false); w.Byte(2);
                w.Count(1); w.Int(4); w.String("Player_2", 32); w.Count(0);
            })
        },
        { "player entered", Msg(MessageType.PlayerEntered, w => { w.Int(5); w.String("Player_5", 32); }) },
        { "player left", Msg(MessageType.PlayerLeft, w => { w.Int(4); w.String("Player_2", 32); }) },
        { "master changed", Msg(MessageType.MasterChanged, w => w.Int(4)) },
        { "left room", Msg(MessageType.LeftRoom) },
        { "scene load", Msg(MessageType.SceneLoad, w => w.String("Lobby", 64)) },
        { "event", Msg(MessageType.Event, w => { w.Int(4); w.Byte(1); WireValues.Write(w, 1); }) },
        { "instantiated", Msg(MessageType.Instantiated, w => { w.Int(4_000_001); w.Int(4); w.String(LoopbackServer.ProbeTemplate.Name, 64); w.Vector3(Vector3.Zero); }) },
        { "destroyed", Msg(MessageType.Destroyed, w => w.Int(4_000_002)) },
        { "streams", Msg(MessageType.StreamsRelay, w => { w.Int(4); w.Count(1); w.Int(4_000_002); w.Byte(1); WireValues.Write(w, 5); }) },
        { "refused", Msg(MessageType.Refused, w => { w.Byte((byte)MessageType.JoinRandom); w.String("already in a room", 256); }) },
    };

    [Fact]
    public void EveryServerMessageWithATrailingByteIsDroppedWholeAndChangesNothing()
    {
        using var room = new RogueRoom();
        var client = room.Client;
        // The handlers are attached after the fixture has joined its room, so the real join is not
        // recorded and the list must stay empty.
        var heard = new List<string>();
        client.JoinRandomFailed += (_, _) => heard.Add("join failed");
        client.CreatedRoom += () => heard.Add("room created");
        client.JoinedRoom += () => heard.Add("joined room");
        client.PlayerEnteredRoom += _ => heard.Add("player entered");
        client.PlayerLeftRoom += _ => heard.Add("player left");
        client.MasterClientSwitched += () => heard.Add("master changed");
        client.LeftRoom += () => heard.Add("left room");
        client.EventReceived += (_, _) => heard.Add("event");
        // Registering the scene and turning on scene sync gives a scene message that got through a
        // way to be noticed.
        room.World.Scenes.Register("Lobby", _ => heard.Add("scene load"));
        client.AutomaticallySyncScene = true;

        // Drops are counted by the wording of the client's log line, so a change to that text must
        // be made here too.
        int Dropped() => room.Log.Lines.Count(l => l.Contains("after the end of the message"));
        foreach (var row in ServerMessages())
        {
            var (name, message) = ((string)row[0], (byte[])row[1]);
            // The count is taken before sending, and the rows go one at a time, so a timeout names
            // the message that was not dropped.
            var before = Dropped();
            room.Rogue.Send([.. message, 7]);
            room.RunUntil(() => Dropped() > before, $"'{name}' to be dropped");
        }

        // Welcome, instantiated, destroyed, streams and refused have no handler above. For them
        // the test relies on the log line and on the state checks that follow.
        Assert.Empty(heard);
        Assert.True(client.InRoom);
        Assert.True(client.IsMasterClient);
        Assert.Equal(2, client.RoomPlayerCount);
        // This is the id in the instantiated row, so finding it would mean that the object had
        // been created.
        Assert.Null(room.World.Services.Get<NetworkViews>().Get(4_000_001));
    }
}
