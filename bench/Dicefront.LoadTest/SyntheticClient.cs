using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using Dicefront.Net.Protocol;
using LiteNetLib;

namespace Dicefront.LoadTest;

/// <summary>
/// A client that speaks the room protocol without a game: gets a ticket, connects, joins a random room and,
/// once the room holds two, creates its objects and streams them at the asked rate. Every stream carries its
/// send time on the machine's monotonic clock, so the receiver (in this process or another) measures the
/// relay's latency. The manager runs without threads of its own: a <see cref="ClientLoop"/> waits on the
/// sockets of many clients at once and drives them, so two thousand clients cost a few threads, not four
/// thousand, and the figures measure the server rather than the tool.
/// </summary>
public sealed class SyntheticClient : INetEventListener
{
    public const int ViewsPerMessage = 4;
    private readonly ManualNetManager _net;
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
        _net = new ManualNetManager(this) { UnconnectedMessagesEnabled = true, AutoRecycle = true, DisconnectTimeout = 10000, IPv6Enabled = false };
    }

    /// <summary>The client's UDP socket once it runs, for the loop's wait.</summary>
    public Socket? Socket => _running ? _net.Socket : null;

    public bool Streaming { get; set; } = true;

    /// <summary>
    /// Milliseconds between a client's housekeeping passes (pings, resends, time-outs). What a client sends or
    /// acknowledges goes out in the same pass of the loop; this is only for the quiet clients.
    /// </summary>
    public static int UpdateMs { get; set; } = 10;
    public double ConnectStartedAt { get; private set; } = -1;
    /// <summary>Seconds on the shared clock when the room first held two players; -1 before.</summary>
    public double PairedAt { get; private set; } = -1;
    public bool Failed { get; private set; }
    public string? FailReason { get; private set; }
    public long Sent;
    public long Received;

    private volatile bool _startAsked;

    /// <summary>Asks the loop that drives this client to start it (the manager is not thread-safe).</summary>
    public void Start()
    {
        ConnectStartedAt = _clock.Elapsed.TotalSeconds;
        _startAsked = true;
    }

    private bool _running;
    private bool _dirty;
    private long _lastUpdate;

    private void StartNow()
    {
        _running = true;
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true);
        _lastUpdate = Stopwatch.GetTimestamp();
        AskTicket();
    }

    // a datagram can be lost even on loopback (a full socket buffer): ask again, as the game's client does
    private const int TicketAttempts = 3;
    private const double TicketTimeoutSeconds = 2;
    private int _ticketTries;
    private double _ticketAskedAt;

    private void AskTicket()
    {
        _ticketTries++;
        _ticketAskedAt = _clock.Elapsed.TotalSeconds;
        _net.SendUnconnectedMessage(new TicketRequest(ProtocolLimits.ProtocolVersion, "load", _nick).ToBytes(), _server);
    }

    /// <summary>Where a client that is not (yet) in a room of two stands, for the report.</summary>
    public string Stage =>
        Failed ? "failed: " + FailReason
        : !_running ? "not started"
        : _peer is null ? "no ticket"
        : _actor == 0 ? "connecting"
        : _players == 0 ? "joining"
        : _players < 2 ? "waiting for an opponent"
        : "in a room of two";

    public bool Started => ConnectStartedAt >= 0;

    /// <summary>One pass of the loop: starts the client when asked, sends a stream when one is due.</summary>
    public void Tick()
    {
        if (!_startAsked) return;
        if (!_running) StartNow();
        if (_peer is null && !Failed && _clock.Elapsed.TotalSeconds - _ticketAskedAt > TicketTimeoutSeconds)
        {
            if (_ticketTries < TicketAttempts) AskTicket();
            else Fail("no ticket");
        }
        if (!Streaming || !_created || _players < 2 || _peer is null) return;
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextStream) return;
        _nextStream = now + _period;
        _out.Reset();
        _out.Byte((byte)MessageType.Streams);
        _out.Count(ViewsPerMessage);
        var micros = MonotonicMicros();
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

    /// <summary>Reads what arrived on the socket; the handlers run here, on the loop's thread.</summary>
    public void Receive()
    {
        if (!_running) return;
        _net.PollEvents();
        _dirty = true; // acknowledgements go out in this pass
    }

    /// <summary>Sends what is queued, and runs the manager's timers when their time has come.</summary>
    public void Flush(long now)
    {
        if (!_running) return;
        var ms = (now - _lastUpdate) * 1000.0 / Stopwatch.Frequency;
        if (!_dirty && ms < UpdateMs) return;
        _dirty = false;
        _lastUpdate = now;
        _net.ManualUpdate((float)ms);
    }

    /// <summary>Microseconds on the machine-wide monotonic clock, cut to an int: differences survive the wrap.</summary>
    public static int MonotonicMicros() => unchecked((int)(long)(Stopwatch.GetTimestamp() * (1_000_000.0 / Stopwatch.Frequency)));

    private void Send() => Send(_out);

    private void Send(WireWriter w)
    {
        _peer!.Send(w.Buffer, 0, w.Length, 0, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref Sent);
        _dirty = true;
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _peer?.Disconnect();
        _net.Stop();
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var reply = TicketReply.Read(new WireReader(reader.RawData, reader.Position, reader.AvailableBytes));
        if (reply is null || _peer is not null) return;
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
                    _latency.Add(unchecked(MonotonicMicros() - sentMicros));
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

/// <summary>A manager that lends its socket to the loop, which waits on many at once.</summary>
internal sealed class ManualNetManager(INetEventListener listener) : NetManager(listener)
{
    public Socket? Socket => _udpSocketv4;
}

/// <summary>
/// One thread that drives many clients: waits until one of their sockets has data, lets that client read
/// and answer at once (acknowledgements included), and once a millisecond lets every client send what is
/// due and run its timers. On Linux the wait is an epoll set, so a wake costs the sockets that have data,
/// not a look at all of them; elsewhere a select over the sockets.
/// </summary>
public sealed class ClientLoop : IDisposable
{
    private readonly List<Thread> _threads = new();
    private volatile bool _running = true;
    private const double SweepMs = 1;

    public ClientLoop(IReadOnlyList<SyntheticClient> clients, int threads)
    {
        for (var t = 0; t < threads; t++)
        {
            var mine = clients.Where((_, i) => i % threads == t).ToArray();
            var thread = new Thread(() =>
            {
                if (Epoll.IsSupported) RunEpoll(mine);
                else RunSelect(mine);
            })
            { IsBackground = true, Name = "load " + t };
            _threads.Add(thread);
            thread.Start();
        }
    }

    private void RunEpoll(SyntheticClient[] mine)
    {
        using var epoll = new Epoll();
        var registered = new bool[mine.Length];
        var ready = new int[256];
        var nextSweep = 0L;
        var sweepTicks = (long)(Stopwatch.Frequency * SweepMs / 1000);
        while (_running)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= nextSweep)
            {
                for (var i = 0; i < mine.Length; i++)
                {
                    var c = mine[i];
                    c.Tick();
                    c.Flush(Stopwatch.GetTimestamp());
                    if (!registered[i] && c.Socket is { } s)
                    {
                        epoll.Add(s, i);
                        registered[i] = true;
                    }
                }
                nextSweep = now + sweepTicks;
            }
            var n = epoll.Wait(ready, 1);
            for (var k = 0; k < n; k++)
            {
                var c = mine[ready[k]];
                c.Receive();
                c.Flush(Stopwatch.GetTimestamp());
            }
        }
    }

    private void RunSelect(SyntheticClient[] mine)
    {
        var ready = new List<Socket>(mine.Length);
        var owner = new Dictionary<Socket, SyntheticClient>(mine.Length);
        while (_running)
        {
            ready.Clear();
            foreach (var c in mine)
            {
                c.Tick();
                c.Flush(Stopwatch.GetTimestamp());
                if (c.Socket is { } s)
                {
                    ready.Add(s);
                    owner.TryAdd(s, c);
                }
            }
            if (ready.Count == 0)
            {
                Thread.Sleep(1);
                continue;
            }
            try
            {
                Socket.Select(ready, null, null, 1000);
            }
            catch (ObjectDisposedException)
            {
                continue;
            }
            foreach (var s in ready)
            {
                var c = owner[s];
                c.Receive();
                c.Flush(Stopwatch.GetTimestamp());
            }
        }
    }

    public void Dispose()
    {
        _running = false;
        foreach (var t in _threads) t.Join();
    }
}

/// <summary>A Linux epoll set of sockets, each with a number of its own, that waits for any of them to have data.</summary>
internal sealed class Epoll : IDisposable
{
    public static bool IsSupported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    private readonly int _fd;
    private readonly EpollEvent[] _events = new EpollEvent[256];

    public Epoll()
    {
        _fd = epoll_create1(0);
        if (_fd < 0) throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
    }

    public void Add(Socket socket, int id)
    {
        var ev = new EpollEvent { Events = EPOLLIN, Data = (ulong)id };
        if (epoll_ctl(_fd, EPOLL_CTL_ADD, (int)socket.Handle, ref ev) != 0)
            throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Waits up to <paramref name="millis"/> and fills <paramref name="ids"/> with the sockets that have data.</summary>
    public int Wait(int[] ids, int millis)
    {
        var n = epoll_wait(_fd, _events, Math.Min(ids.Length, _events.Length), millis);
        for (var i = 0; i < n; i++) ids[i] = (int)_events[i].Data;
        return Math.Max(n, 0);
    }

    public void Dispose() => close(_fd);

    private const uint EPOLLIN = 1;
    private const int EPOLL_CTL_ADD = 1;

    // the kernel's struct is packed on x86-64: a 32-bit mask, then 64 bits of data
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(int epfd, int op, int fd, ref EpollEvent ev);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_wait(int epfd, [Out] EpollEvent[] events, int maxEvents, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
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

    /// <summary>Share of the samples above <paramref name="ms"/> milliseconds.</summary>
    public double ShareAbove(double ms)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        long above = 0;
        for (var i = (int)Math.Ceiling(ms * 100); i < _buckets.Length; i++) above += Interlocked.Read(ref _buckets[i]);
        return (double)above / total;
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
