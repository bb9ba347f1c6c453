using System.Net;
using System.Net.Sockets;
using Dicefront.Server.Hosting;
using LiteNetLib;

namespace Dicefront.Server.Rooms;

/// <summary>The PVP room service: LiteNetLib over UDP on the process's port number.</summary>
public sealed class RoomService : IServerService, INetEventListener
{
    private readonly ServerOptions _options;
    private readonly Action<string> _log;
    private NetManager? _net;
    private Thread? _loop;
    private volatile bool _running;

    public RoomService(ServerOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
    }

    public string Name => "rooms";

    /// <summary>The UDP port actually bound (differs from the options when they ask for 0).</summary>
    public int Port => _net?.LocalPort ?? 0;

    public Task StartAsync(CancellationToken cancellation)
    {
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = _options.DisconnectTimeoutSeconds * 1000,
        };
        var v6 = _options.BindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? _options.BindAddress : IPAddress.IPv6None;
        var v4 = _options.BindAddress.AddressFamily == AddressFamily.InterNetwork ? _options.BindAddress : IPAddress.None;
        if (!_net.Start(v4, v6, _options.Port))
            throw new InvalidOperationException($"UDP port {_options.Port} is not free");
        if (_options.Port == 0) _options.Port = _net.LocalPort;
        _running = true;
        _loop = new Thread(Loop) { IsBackground = true, Name = "rooms" };
        _loop.Start();
        _log($"rooms listening on udp {_options.BindAddress}:{_net.LocalPort}");
        return Task.CompletedTask;
    }

    private void Loop()
    {
        while (_running)
        {
            _net!.PollEvents();
            Thread.Sleep(1);
        }
    }

    public Task StopAsync(CancellationToken cancellation)
    {
        _running = false;
        _loop?.Join();
        _net?.Stop();
        return Task.CompletedTask;
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnPeerConnected(NetPeer peer) { }
    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _log($"socket error {socketError}");
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
