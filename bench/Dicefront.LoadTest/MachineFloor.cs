using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Dicefront.LoadTest;

/// <summary>
/// What the machine itself costs a relay at this moment: a datagram stamped with its send time goes to a
/// forwarding thread, which sends it on at once to a receiving thread: the same two wake-ups a relayed
/// stream takes (the server's loop, the receiving client's loop) with no server code in between. Beside
/// the relay's latency it shows how much of that is the scheduler of a busy machine.
/// </summary>
public sealed class MachineFloor : IDisposable
{
    private readonly Socket _sender = Bound();
    private readonly Socket _forwarder = Bound();
    private readonly Socket _receiver = Bound();
    private readonly LatencyRecorder _latency;
    private readonly Thread[] _threads;
    private volatile bool _running = true;

    public MachineFloor(LatencyRecorder latency, int perSecond)
    {
        _latency = latency;
        _threads = [new Thread(Forward), new Thread(Receive), new Thread(() => Send(perSecond))];
        foreach (var t in _threads)
        {
            t.IsBackground = true;
            t.Name = "floor";
            t.Start();
        }
    }

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Forward()
    {
        var buf = new byte[16];
        var to = _receiver.LocalEndPoint!;
        while (_running)
        {
            try
            {
                var n = _forwarder.Receive(buf);
                _forwarder.SendTo(buf.AsSpan(0, n), SocketFlags.None, to);
            }
            catch (SocketException) { }
        }
    }

    private void Receive()
    {
        var buf = new byte[16];
        while (_running)
        {
            try
            {
                if (_receiver.Receive(buf) == 4)
                    _latency.Add(unchecked(SyntheticClient.MonotonicMicros() - BinaryPrimitives.ReadInt32LittleEndian(buf)));
            }
            catch (SocketException) { }
        }
    }

    private void Send(int perSecond)
    {
        var buf = new byte[4];
        var to = _forwarder.LocalEndPoint!;
        while (_running)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buf, SyntheticClient.MonotonicMicros());
            _sender.SendTo(buf, to);
            Thread.Sleep(1000 / perSecond);
        }
    }

    public void Dispose()
    {
        _running = false;
        foreach (var t in _threads) t.Join();
        _sender.Dispose();
        _forwarder.Dispose();
        _receiver.Dispose();
    }
}
