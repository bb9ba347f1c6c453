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
    private sealed class RogueServer : INetEventListener, IDisposable
    {
        private readonly NetManager _net;
        public NetPeer? Client;

        public RogueServer()
        {
            _net = new NetManager(this) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
            _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        }

        public int Port => _net.LocalPort;
        public void Poll() => _net.PollEvents();

        public void Send(byte[] bytes)
        {
            Client!.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
            _net.TriggerUpdate();
        }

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

    private static byte[] Msg(MessageType type, Action<WireWriter>? body = null)
    {
        var w = new WireWriter();
        w.Byte((byte)type);
        body?.Invoke(w);
        return w.ToArray();
    }

    [Fact]
    public void TheClientDropsBadMessagesFromAServerAndKeepsItsRoom()
    {
        using var rogue = new RogueServer();
        var log = new MemoryLog();
        var world = new World(log: log);
        using var client = new RoomClient("127.0.0.1", rogue.Port) { NickName = "Player_1" };
        client.Attach(world);
        world.Services.Get<NetworkTemplates>().Register(LoopbackServer.ProbeTemplate);
        client.ConnectUsingSettings();

        void RunUntil(Func<bool> done)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(sw.Elapsed.TotalSeconds < 5, "timed out");
                rogue.Poll();
                world.Tick(0.02f);
                Thread.Sleep(1);
            }
        }

        RunUntil(() => rogue.Client is { ConnectionState: ConnectionState.Connected });
        rogue.Send(Msg(MessageType.Welcome, w => { w.Int(3); w.Byte(10); w.String("Player_1", 32); }));
        rogue.Send(Msg(MessageType.JoinedRoom, w =>
        {
            w.String("R", 256); w.Int(3); w.Bool(true); w.Byte(2);
            w.Count(2); w.Int(3); w.String("Player_1", 32); w.Int(4); w.String("Player_2", 32);
            w.Count(0);
        }));
        RunUntil(() => client.InRoom);

        var got = new List<byte>();
        client.EventReceived += (code, _) => got.Add(code);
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
        rogue.Send(Msg(MessageType.Event, w => { w.Int(4); w.Byte(7); WireValues.Write(w, 1); }));
        RunUntil(() => got.Count > 0);

        Assert.Equal([(byte)7], got);
        Assert.True(client.InRoom);
        Assert.Equal(2, client.RoomPlayerCount);
        Assert.True(log.Contains("unknown message type 240"));
        Assert.True(log.Contains("unknown object \"NoSuchTemplate\""));
    }
}
