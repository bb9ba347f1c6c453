/*
 * Worsens UDP traffic for tests in two independent ways. LossLayer sits in a LiteNetLib peer and
 * discards packets by setting their length to zero. JitterProxy relays between clients and server:
 * FrontLoop receives from clients, a BackLoop per client receives the server's replies, and both
 * put datagrams into one queue ordered by due time, which SendLoop empties. Its threads run until
 * Dispose clears the running flag.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Layers;

namespace Dicefront.Server.Tests.Fixtures;

/// <summary>Drops a share of the packets a peer sends and receives, as a poor network would.</summary>
public sealed class LossLayer(double lossPercent, int seed) : PacketLayerBase(0)
{
    private readonly Random _random = new(seed);
    /// <summary>
    /// Random is not thread-safe, and packets may pass in and out on different threads.
    /// </summary>
    private readonly object _gate = new();
    public int Dropped;

    private bool Drop()
    {
        // NextDouble is at least 0 and below 1, so 0 percent drops nothing, 100 drops everything
        // and 25 about one packet in four.
        lock (_gate) return _random.NextDouble() * 100 < lossPercent;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!Drop()) return;
        length = 0;
        Interlocked.Increment(ref Dropped);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (!Drop()) return;
        length = 0;
        Interlocked.Increment(ref Dropped);
    }
}

/// <summary>
/// A UDP relay between clients and the server that holds every datagram for a random time in each direction,
/// so round trips vary (and packets overtake each other) like on a real network.
/// </summary>
public sealed class JitterProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _backs = new();
    /// <summary>
    /// Guarded by locking the queue itself, which also protects _random in Enqueue; the priority is
    /// a Stopwatch timestamp.
    /// </summary>
    private readonly PriorityQueue<(byte[] Data, Socket Via, IPEndPoint To), long> _due = new();
    private readonly Random _random;
    private readonly int _minMs, _maxMs;
    private volatile bool _running = true;
    private readonly List<Thread> _threads = new();

    public JitterProxy(int serverPort, int minOneWayMs, int maxOneWayMs, int seed)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _minMs = minOneWayMs;
        _maxMs = maxOneWayMs;
        _random = new Random(seed);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        Start(FrontLoop);
        Start(SendLoop);
    }

    public int Port { get; }

    private void Start(ThreadStart loop)
    {
        var t = new Thread(loop) { IsBackground = true };
        lock (_threads) _threads.Add(t);
        t.Start();
    }

    private void Enqueue(byte[] data, Socket via, IPEndPoint to)
    {
        lock (_due)
        {
            // The upper bound of Next is exclusive, hence the + 1: limits of 10 and 30 give delays
            // of 10 to 30 ms.
            var delay = _random.Next(_minMs, _maxMs + 1);
            // Converts milliseconds to Stopwatch ticks. A packet queued 5 ms later but held 20 ms
            // less falls due first and overtakes.
            _due.Enqueue((data, via, to), Stopwatch.GetTimestamp() + delay * Stopwatch.Frequency / 1000);
        }
    }

    private void FrontLoop()
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // The timeout makes ReceiveFrom throw regularly, so the loop sees a cleared _running even
        // without traffic.
        _front.ReceiveTimeout = 200;
        while (_running)
        {
            int n;
            try { n = _front.ReceiveFrom(buf, ref from); }
            catch (SocketException) { continue; }
            var client = (IPEndPoint)from;
            // A back socket per client gives the server a distinct source port for each, and tells
            // BackLoop whom a reply is for.
            var back = _backs.GetOrAdd(new IPEndPoint(client.Address, client.Port), c =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                Start(() => BackLoop(s, c));
                return s;
            });
            // Copied because the next receive overwrites buf while this datagram still waits in
            // the queue.
            Enqueue(buf.AsSpan(0, n).ToArray(), back, _server);
        }
    }

    private void BackLoop(Socket back, IPEndPoint client)
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        back.ReceiveTimeout = 200;
        while (_running)
        {
            int n;
            try { n = back.ReceiveFrom(buf, ref from); }
            catch (SocketException) { continue; }
            // Replies leave through the front socket, so the client sees them come from the port
            // it sent to.
            Enqueue(buf.AsSpan(0, n).ToArray(), _front, client);
        }
    }

    private void SendLoop()
    {
        while (_running)
        {
            (byte[] Data, Socket Via, IPEndPoint To)? next = null;
            lock (_due)
            {
                if (_due.TryPeek(out var item, out var at) && at <= Stopwatch.GetTimestamp())
                {
                    _due.Dequeue();
                    next = item;
                }
            }
            if (next is { } n)
            {
                try { n.Via.SendTo(n.Data, n.To); }
                catch (SocketException) { }
                catch (ObjectDisposedException) { }
            }
            else Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _running = false;
        Thread[] threads;
        lock (_threads) threads = _threads.ToArray();
        // The threads are joined before the sockets close; one second is well above the 200 ms
        // receive timeout.
        foreach (var t in threads) t.Join(1000);
        _front.Dispose();
        foreach (var s in _backs.Values) s.Dispose();
    }
}
