using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Dicefront.Net.Protocol;
using LiteNetLib;

namespace Dicefront.LoadTest;

/// <summary>
/// A client that speaks the room protocol without a game: gets a ticket, connects, joins a random room and,
/// once the room holds two, creates one object and streams it at the asked rate. Every stream carries its
/// send time, so the receiver measures the relay's latency. Driven by <see cref="Update"/> on a worker thread.
/// </summary>
public sealed class SyntheticClient : INetEventListener
{
    public const int ViewsPerMessage = 4;
    private readonly NetManager _net;
    private readonly IPEndPoint _server;
    private readonly string _nick;
    private readonly WireWriter _out = new(512);
    private readonly WireWriter _ctl = new(256);
    private readonly Stopwatch _clock;
    private readonly LatencyRecorder _latency;
    private NetPeer? _peer;
    private int _actor;
    private int _players;
    private bool _created;
    private double _nextStream;
    private readonly double _period;
    private int _seq;

    public SyntheticClient(IPEndPoint server, string nick, Stopwatch clock, LatencyRecorder latency, int rate)
    {
        _server = server;
        _nick = nick;
        _clock = clock;
        _latency = latency;
        _period = 1.0 / rate;
        _net = new NetManager(this) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, AutoRecycle = true, DisconnectTimeout = 10000, IPv6Enabled = false, UpdateTime = UpdateMs };
    }

    public bool Streaming { get; set; } = true;

    /// <summary>
    /// Milliseconds between a client's own housekeeping passes. Sends go out at once (TriggerUpdate); a long
    /// pass keeps two thousand clients in one process from waking the machine tens of thousands of times a second.
    /// </summary>
    public static int UpdateMs { get; set; } = 15;
    public double ConnectStartedAt { get; private set; } = -1;
    /// <summary>Seconds on the shared clock when the room first held two players; -1 before.</summary>
    public double PairedAt { get; private set; } = -1;
    public bool Failed { get; private set; }
    public string? FailReason { get; private set; }
    public long Sent;
    public long Received;

    private volatile bool _startAsked;

    /// <summary>Asks the worker thread that drives this client to start it (the manager is not thread-safe).</summary>
    public void Start()
    {
        ConnectStartedAt = _clock.Elapsed.TotalSeconds;
        _startAsked = true;
    }

    private bool _running;

    private void StartNow()
    {
        _running = true;
        _net.Start();
        _net.SendUnconnectedMessage(new TicketRequest(ProtocolLimits.ProtocolVersion, "load", _nick).ToBytes(), _server);
    }

    public bool Started => ConnectStartedAt >= 0;

    public void Update(float elapsedMs)
    {
        if (!_startAsked) return;
        if (!_running) StartNow();
        if (!Streaming || !_created || _players < 2 || _peer is null) return;
        // _created is set on the network thread after the objects were created: streams follow them
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextStream) return;
        _nextStream = now + _period;
        _out.Reset();
        _out.Byte((byte)MessageType.Streams);
        _out.Count(ViewsPerMessage);
        var micros = (int)(_clock.Elapsed.Ticks / 10);
        for (var v = 0; v < ViewsPerMessage; v++)
        {
            _out.Int(_actor * ProtocolLimits.ViewIdsPerActor + 1 + v);
            _out.Byte(6);
            WireValues.Write(_out, micros);
            WireValues.Write(_out, new Vector2(v, 3));
            WireValues.Write(_out, ++_seq);
            WireValues.Write(_out, 4);
            WireValues.Write(_out, true);
            WireValues.Write(_out, (byte)5);
        }
        Send();
    }

    private void Send() => Send(_out);

    private void Send(WireWriter w)
    {
        _peer!.Send(w.Buffer, 0, w.Length, 0, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref Sent);
        _net.TriggerUpdate();
    }

    public void Stop()
    {
        _peer?.Disconnect();
        _net.Stop();
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var reply = TicketReply.Read(new WireReader(reader.RawData, reader.Position, reader.AvailableBytes));
        if (reply is null) return;
        if (reply.Status != TicketStatus.Granted) { Fail("ticket refused"); return; }
        var data = new WireWriter(128);
        new ConnectData(ProtocolLimits.ProtocolVersion, "load", _nick, reply.Ticket).Write(data);
        _peer = _net.Connect(_server, data.Span);
    }

    private void Fail(string why)
    {
        Failed = true;
        FailReason = why;
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var r = new WireReader(reader.RawData, reader.Position, reader.AvailableBytes);
        switch ((MessageType)r.ReadByte())
        {
            case MessageType.Welcome:
                _actor = r.ReadInt();
                _ctl.Reset();
                _ctl.Byte((byte)MessageType.JoinRandom);
                _ctl.Bool(true);
                Send(_ctl);
                break;
            case MessageType.JoinedRoom:
                r.ReadString(ProtocolLimits.MaxTextBytes);
                r.ReadInt();
                r.ReadBool();
                r.ReadByte();
                _players = r.ReadCount(2);
                Paired();
                break;
            case MessageType.PlayerEntered:
                _players++;
                Paired();
                break;
            case MessageType.StreamsRelay:
                {
                    r.ReadInt();
                    r.ReadCount(ProtocolLimits.MaxViewsPerBatch);
                    r.ReadInt();
                    r.ReadByte();
                    var sentMicros = (int)WireValues.Read(r)!;
                    var nowMicros = (int)(_clock.Elapsed.Ticks / 10);
                    _latency.Add(nowMicros - sentMicros);
                    Interlocked.Increment(ref Received);
                    break;
                }
        }
    }

    private void Paired()
    {
        if (_players < 2 || PairedAt >= 0) return;
        PairedAt = _clock.Elapsed.TotalSeconds;
        for (var v = 0; v < ViewsPerMessage; v++)
        {
            _ctl.Reset();
            _ctl.Byte((byte)MessageType.Instantiate);
            _ctl.Int(_actor * ProtocolLimits.ViewIdsPerActor + 1 + v);
            _ctl.String("Char", ProtocolLimits.MaxTemplateNameBytes);
            _ctl.Vector3(Vector3.Zero);
            Send(_ctl);
        }
        _nextStream = _clock.Elapsed.TotalSeconds + _period * Random.Shared.NextDouble();
        _created = true;
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (disconnectInfo.Reason != DisconnectReason.DisconnectPeerCalled) Fail("disconnected: " + disconnectInfo.Reason);
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnPeerConnected(NetPeer peer) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object? userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>Relay latencies in microseconds, bucketed, shared by all worker threads.</summary>
public sealed class LatencyRecorder
{
    private readonly long[] _buckets = new long[200_000]; // 10 µs each, up to 2 s
    private long _count;

    public void Add(int micros)
    {
        var b = Math.Clamp(micros / 10, 0, _buckets.Length - 1);
        Interlocked.Increment(ref _buckets[b]);
        Interlocked.Increment(ref _count);
    }

    public long Count => Interlocked.Read(ref _count);

    public void Reset()
    {
        Array.Clear(_buckets);
        Interlocked.Exchange(ref _count, 0);
    }

    /// <summary>The latency below which <paramref name="q"/> of the samples lie, in milliseconds.</summary>
    public double Quantile(double q)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        long target = (long)Math.Ceiling(total * q), seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= target) return (i + 1) * 0.01;
        }
        return _buckets.Length * 0.01;
    }
}
