using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Dicefront.Net.Protocol;
using Dicefront.Server.Hosting;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Dicefront.Server.Rooms;

/// <summary>
/// The PVP room service: LiteNetLib over UDP on the process's port number. Clients get a signed ticket
/// through an unconnected request, connect with it, and then join random rooms of two, raise events, create
/// networked objects and stream their state. Nothing a client sends is trusted: every message is parsed
/// against its limits, checked against the sender's room, master role and ownership, and rate limited.
/// </summary>
public sealed class RoomService : IServerService, INetEventListener
{
    /// <summary>Bad messages a peer may send (each dropped and logged) before it is disconnected.</summary>
    public const int MaxViolations = 20;

    private const byte Channel = 0;
    private readonly ServerOptions _options;
    private readonly Action<string> _log;
    private readonly PacketLayerBase? _layer;
    private readonly object _gate = new();
    private readonly Dictionary<NetPeer, Session> _sessions = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> _actorsInUse = new();
    private readonly List<Room> _openRooms = new();
    private readonly HashSet<Room> _rooms = new();
    private readonly ConnectTicketSigner _tickets;
    private readonly WireWriter _out = new(1024);
    private RoomNetManager[] _nets = [];
    private Thread[] _loops = [];
    private volatile bool _stopping;
    private int _nextActor = 1;

    /// <summary>The highest actor number; no two connected players share one.</summary>
    internal const int MaxActor = ProtocolLimits.MaxActor;

    /// <summary>The actor number the next connection is offered first.</summary>
    internal int NextActor { set { lock (_gate) _nextActor = value; } }
    private long _messagesIn, _messagesOut, _bytesIn, _dropped;

    public RoomService(ServerOptions options, Action<string> log, PacketLayerBase? layer = null)
    {
        _options = options;
        _log = log;
        _layer = layer;
        _tickets = new ConnectTicketSigner(options.TicketSecret);
    }

    public string Name => "rooms";

    /// <summary>The UDP port actually bound (differs from the options when they ask for 0).</summary>
    public int Port => _nets.Length > 0 ? _nets[0].LocalPort : 0;

    /// <summary>Figures for the load tool and the log.</summary>
    public RoomStats Stats
    {
        get
        {
            lock (_gate)
                return new RoomStats(_sessions.Count, _rooms.Count, _rooms.Count(r => r.Players.Count == 2),
                    Interlocked.Read(ref _messagesIn), Interlocked.Read(ref _messagesOut), Interlocked.Read(ref _bytesIn),
                    Interlocked.Read(ref _dropped));
        }
    }

    public Task StartAsync(CancellationToken cancellation)
    {
        if (_options.MaxPeers is < 1 or > ProtocolLimits.MaxActor)
            throw new InvalidOperationException($"MaxPeers {_options.MaxPeers} is outside 1..{ProtocolLimits.MaxActor}, the actor numbers a server has");
        if (_options.RoomThreads is < 1 or > ServerOptions.MaxRoomThreads)
            throw new InvalidOperationException($"RoomThreads {_options.RoomThreads} is outside 1..{ServerOptions.MaxRoomThreads}");
        var v6Bind = _options.BindAddress.AddressFamily == AddressFamily.InterNetworkV6;
        // the library always opens an IPv4 socket too: it listens no wider than the address asked for
        var v6 = v6Bind ? _options.BindAddress : IPAddress.IPv6Any;
        var v4 = !v6Bind ? _options.BindAddress : _options.BindAddress.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback;
        var shared = _options.RoomThreads > 1;
        var port = _options.Port;
        // several loops share the port (the system spreads the clients over their sockets, each client
        // staying on one): first make sure no other process holds it, since a shared port would take it in
        if (shared) port = ExclusivePortCheck(v4, port);
        var nets = new List<RoomNetManager>();
        try
        {
            for (var i = 0; i < _options.RoomThreads; i++)
            {
                var net = new RoomNetManager(this, _layer)
                {
                    AutoRecycle = true,
                    UnconnectedMessagesEnabled = true,
                    DisconnectTimeout = _options.DisconnectTimeoutSeconds * 1000,
                    MaxFragmentsCount = ProtocolLimits.MaxFragments,
                    IPv6Enabled = v6Bind,
                    ReuseAddress = shared,
                };
                nets.Add(net);
                if (!net.Start(v4, v6, port, manualMode: true))
                    throw new PortInUseException($"UDP port {port} is not free");
                port = net.LocalPort;
                // one thread both reads and sends: room for the datagrams of a moment when it is not scheduled
                net.GrowReceiveBuffer(ReceiveBufferBytes);
            }
        }
        catch
        {
            foreach (var n in nets) n.Stop();
            throw;
        }
        if (_options.Port == 0) _options.Port = port;
        _nets = nets.ToArray();
        _stopping = false;
        _loops = _nets.Select((net, i) => new Thread(() => Loop(net, v6Bind, shared)) { IsBackground = true, Name = "rooms " + i }).ToArray();
        foreach (var t in _loops) t.Start();
        _log($"rooms listening on udp {_options.BindAddress}:{port}, streams at {_options.SendRate} Hz" +
            (shared ? $", {_nets.Length} loops" : ""));
        return Task.CompletedTask;
    }

    private static int ExclusivePortCheck(IPAddress address, int port)
    {
        using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ExclusiveAddressUse = true };
        try
        {
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException)
        {
            throw new PortInUseException($"UDP port {port} is not free");
        }
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public Task StopAsync(CancellationToken cancellation)
    {
        var nets = _nets;
        if (nets.Length == 0) return Task.CompletedTask;
        _stopping = true;
        foreach (var t in _loops) t.Join();
        _loops = [];
        lock (_gate)
        {
            foreach (var net in nets) net.DisconnectAll(DisconnectData(DisconnectCause.ServerShutdown, "server is shutting down"));
        }
        foreach (var net in nets) net.Stop();
        _nets = [];
        return Task.CompletedTask;
    }

    /// <summary>
    /// A loop of the service: waits for datagrams, handles every one that has arrived, then sends all that
    /// is queued for its peers in one pass. The relay path has no hand-over to a sending thread, and a batch
    /// of messages shares one pass instead of a pass each. With several loops a handler may queue a message
    /// for a peer of another loop: that loop's wait is kept short so it sends soon.
    /// </summary>
    private void Loop(RoomNetManager net, bool dualStack, bool shared)
    {
        var last = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            try
            {
                // a loop without peers has nothing to send; with the library's own IPv6 socket beside, or
                // other loops queueing for its peers, the wait is kept short so nothing is late
                net.WaitForData(net.ConnectedPeersCount == 0 ? NoPeersWaitMicros : dualStack || shared ? ShortWaitMicros : IdleWaitMicros);
                net.PollEvents();
                var now = Stopwatch.GetTimestamp();
                var ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                // a batch of bare acknowledgements asks for nothing to be sent; the timers still run often
                if (net.TakePassWanted() || ms >= TimerPassMs)
                {
                    net.ManualUpdate((float)ms);
                    last = now;
                }
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                _log($"room loop error: {e}");
            }
        }
    }

    /// <summary>Longest wait for a datagram before the timers (resends, pings, time-outs) run anyway.</summary>
    private const int IdleWaitMicros = 2000;
    private const int NoPeersWaitMicros = 15_000;
    // the system's wait counts whole milliseconds: anything shorter would not wait at all
    private const int ShortWaitMicros = 1000;
    private const double TimerPassMs = 2;
    private const int ReceiveBufferBytes = 4 << 20;

    /// <summary>The peer's loop must run a pass: a message was queued for it, or one arrived that needs acknowledging.</summary>
    private static void WantPass(NetPeer peer) => ((RoomNetManager)peer.NetManager).WantPass();

    // ---- connection ----

    /// <summary>Issues a ticket for the nickname to the address that asked; refuses other game versions.</summary>
    public void OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (type != UnconnectedMessageType.BasicMessage || reader.AvailableBytes < TicketMessages.RequestSize) return;
            var request = TicketRequest.Read(new WireReader(reader.RawData, reader.Position, reader.AvailableBytes));
            if (request is null) return;
            var refusal = CheckClient(request.ProtocolVersion, request.GameVersion, request.Nickname);
            var reply = refusal is null
                ? TicketReply.Granted(_tickets.Issue(request.Nickname, remote.Address,
                    DateTimeOffset.UtcNow.AddSeconds(_options.TicketLifetimeSeconds)))
                : TicketReply.Refused(refusal.Value.Cause == DisconnectCause.VersionMismatch ? TicketStatus.VersionMismatch : TicketStatus.Refused,
                    refusal.Value.Text);
            // any socket of the port answers with the same address
            var nets = _nets;
            if (nets.Length > 0) nets[0].SendUnconnectedMessage(reply.ToBytes(), remote);
        }
        catch (WireFormatException)
        {
            Interlocked.Increment(ref _dropped);
        }
    }

    private (DisconnectCause Cause, string Text)? CheckClient(int protocol, string gameVersion, string nickname)
    {
        if (protocol != ProtocolLimits.ProtocolVersion)
            return (DisconnectCause.VersionMismatch, $"the server speaks protocol {ProtocolLimits.ProtocolVersion}, this game {protocol}");
        if (_options.RequiredGameVersion.Length > 0 && gameVersion != _options.RequiredGameVersion)
            return (DisconnectCause.VersionMismatch, $"the server needs game version {_options.RequiredGameVersion}, this game is {gameVersion}");
        if (!ConnectData.IsValidNickname(nickname))
            return (DisconnectCause.BadRequest, "the nickname is not allowed");
        return null;
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        ConnectData data;
        try
        {
            data = ConnectData.Read(new WireReader(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes));
        }
        catch (WireFormatException)
        {
            Reject(request, DisconnectCause.BadRequest, "malformed connect request");
            return;
        }
        var refusal = CheckClient(data.ProtocolVersion, data.GameVersion, data.Nickname);
        if (refusal is not null)
        {
            Reject(request, refusal.Value.Cause, refusal.Value.Text);
            return;
        }
        if (!_tickets.Verify(data.Ticket, data.Nickname, request.RemoteEndPoint.Address, DateTimeOffset.UtcNow))
        {
            Reject(request, DisconnectCause.BadTicket, "the connect ticket is missing, expired or not for this address");
            return;
        }
        lock (_gate)
        {
            if (_sessions.Count >= _options.MaxPeers || !TryTakeActor(out var actor))
            {
                Reject(request, DisconnectCause.ServerFull, $"the server is full ({_options.MaxPeers} players)");
                return;
            }
            var peer = request.Accept();
            if (peer.Tag is Session)
            {
                // a connect request sent again while the first was being accepted: the peer already has its session
                _actorsInUse.Remove(actor);
                return;
            }
            var session = new Session(peer, actor, data.Nickname, data.GameVersion,
                new RateLimiter(_options.MaxMessagesPerSecond, _options.MaxBytesPerSecond));
            peer.Tag = session;
            _sessions[peer] = session;
            Begin(MessageType.Welcome);
            _out.Int(session.Actor);
            _out.Byte((byte)_options.SendRate);
            _out.String(session.Nickname, ProtocolLimits.MaxNicknameBytes);
            SendTo(session);
        }
    }

    // the numbers come round again after MaxActor; one still held by a connected player is passed over,
    // since ownership of objects and streams is checked by it
    private bool TryTakeActor(out int actor)
    {
        for (var tries = 0; tries < MaxActor; tries++)
        {
            actor = _nextActor;
            _nextActor = actor >= MaxActor ? 1 : actor + 1;
            if (_actorsInUse.Add(actor)) return true;
        }
        actor = 0;
        return false;
    }

    private void RemoveSession(Session s)
    {
        _sessions.Remove(s.Peer);
        _actorsInUse.Remove(s.Actor);
    }

    private static void Reject(ConnectionRequest request, DisconnectCause cause, string text) =>
        request.Reject(DisconnectData(cause, text));

    /// <summary>What a refused or closed connection carries: the cause as its first byte, then the text.</summary>
    private static byte[] DisconnectData(DisconnectCause cause, string text)
    {
        var w = new WireWriter(64);
        w.Byte((byte)cause);
        w.String(text, ProtocolLimits.MaxTextBytes);
        return w.ToArray();
    }

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (!_sessions.TryGetValue(peer, out var session)) return;
            RemoveSession(session);
            if (session.Room is not null) Leave(session, notifyLeaver: false);
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _log($"socket error {socketError} from {endPoint}");
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object? userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    // ---- messages ----

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        WantPass(peer);
        Interlocked.Increment(ref _messagesIn);
        Interlocked.Add(ref _bytesIn, reader.AvailableBytes);
        lock (_gate)
        {
            if (peer.Tag is not Session session || !_sessions.ContainsKey(peer)) return;
            if (reader.AvailableBytes > ProtocolLimits.MaxMessageBytes)
            {
                Kick(session, DisconnectCause.ProtocolError, $"a message of {reader.AvailableBytes} bytes is over the limit");
                return;
            }
            if (!session.Limiter.Take(reader.AvailableBytes, Stopwatch.GetTimestamp()))
            {
                Kick(session, DisconnectCause.Flood, "too many messages");
                return;
            }
            // a fault in one message must not lose the rest of this poll, nor take the server down
            try
            {
                Handle(session, new WireReader(reader.RawData, reader.Position, reader.AvailableBytes));
            }
            catch (WireFormatException e)
            {
                Violation(session, e.Message);
            }
            catch (Exception e)
            {
                _log($"error handling a message of {session.Nickname}: {e}");
                Violation(session, "internal error");
            }
        }
    }

    private void Handle(Session s, WireReader r)
    {
        var type = (MessageType)r.ReadByte();
        switch (type)
        {
            case MessageType.JoinRandom:
                {
                    var create = r.ReadBool();
                    r.EndOfMessage();
                    if (s.Room is not null) { Refuse(s, type, "already in a room"); return; }
                    var room = _openRooms.FirstOrDefault(x => x.IsOpenFor(s.GameVersion));
                    if (room is not null) { Join(s, room); return; }
                    Begin(MessageType.JoinRandomFailed);
                    _out.Short(JoinErrorCodes.NoMatchFound);
                    _out.String("No match found", ProtocolLimits.MaxTextBytes);
                    _out.Bool(create);
                    SendTo(s);
                    if (create) CreateAndJoin(s, ProtocolLimits.MaxPlayersPerRoom, true);
                    return;
                }
            case MessageType.CreateRoom:
                {
                    var max = r.ReadByte();
                    var visible = r.ReadBool();
                    r.EndOfMessage();
                    if (s.Room is not null) { Refuse(s, type, "already in a room"); return; }
                    if (max is < 1 or > ProtocolLimits.MaxPlayersPerRoom) { Violation(s, $"room size {max}"); return; }
                    CreateAndJoin(s, max, visible);
                    return;
                }
            case MessageType.LeaveRoom:
                {
                    r.ReadBool(); // become inactive: there is no coming back into a battle room, so it is a leave
                    r.EndOfMessage();
                    if (s.Room is null) { Refuse(s, type, "not in a room"); return; }
                    Leave(s, notifyLeaver: true);
                    return;
                }
            case MessageType.SetRoomVisible:
                {
                    var visible = r.ReadBool();
                    r.EndOfMessage();
                    if (!IsMaster(s)) { Refuse(s, type, "only the master client may change the room"); return; }
                    s.Room!.Visible = visible;
                    if (!visible) _openRooms.Remove(s.Room);
                    else if (!s.Room.IsFull && !_openRooms.Contains(s.Room)) _openRooms.Add(s.Room);
                    return;
                }
            case MessageType.LoadScene:
                {
                    var scene = r.ReadString(ProtocolLimits.MaxSceneNameBytes);
                    r.EndOfMessage();
                    if (!IsMaster(s)) { Refuse(s, type, "only the master client may load a scene"); return; }
                    if (!IsPlainName(scene)) { Violation(s, "bad scene name"); return; }
                    Begin(MessageType.SceneLoad);
                    _out.String(scene, ProtocolLimits.MaxSceneNameBytes);
                    SendToRoom(s.Room!, except: s);
                    return;
                }
            case MessageType.RaiseEvent:
                {
                    var code = r.ReadByte();
                    var receivers = (EventReceivers)r.ReadByte();
                    if (receivers is not (EventReceivers.Others or EventReceivers.All)) { Violation(s, "bad receivers"); return; }
                    var start = r.Remaining;
                    var payloadOffset = r.Position;
                    WireValues.Skip(r, 1);
                    r.EndOfMessage();
                    if (s.Room is null) { Refuse(s, type, "not in a room"); return; }
                    Begin(MessageType.Event);
                    _out.Int(s.Actor);
                    _out.Byte(code);
                    _out.Raw(r.Slice(payloadOffset, start));
                    SendToRoom(s.Room, except: receivers == EventReceivers.All ? null : s);
                    return;
                }
            case MessageType.Instantiate:
                {
                    var viewId = r.ReadInt();
                    var template = r.ReadString(ProtocolLimits.MaxTemplateNameBytes);
                    var pos = r.ReadVector3();
                    r.EndOfMessage();
                    if (s.Room is null) { Refuse(s, type, "not in a room"); return; }
                    if (viewId / ProtocolLimits.ViewIdsPerActor != s.Actor || viewId % ProtocolLimits.ViewIdsPerActor == 0)
                    { Violation(s, $"view id {viewId} is not in the range of actor {s.Actor}"); return; }
                    if (s.Room.Objects.ContainsKey(viewId)) { Violation(s, $"view id {viewId} exists"); return; }
                    if (!IsPlainName(template)) { Violation(s, "bad template name"); return; }
                    if (s.ObjectCount >= _options.MaxObjectsPerPlayer) { Violation(s, "too many objects"); return; }
                    s.Room.Objects[viewId] = new NetObject(viewId, s.Actor, template, pos);
                    s.ObjectCount++;
                    Begin(MessageType.Instantiated);
                    WriteObject(s.Room.Objects[viewId]);
                    SendToRoom(s.Room, except: s);
                    return;
                }
            case MessageType.Destroy:
                {
                    var viewId = r.ReadInt();
                    r.EndOfMessage();
                    if (s.Room is null || !s.Room.Objects.TryGetValue(viewId, out var obj) || obj.Owner != s.Actor)
                    { Violation(s, $"destroy of view {viewId} it does not own"); return; }
                    s.Room.Objects.Remove(viewId);
                    s.ObjectCount--;
                    Begin(MessageType.Destroyed);
                    _out.Int(viewId);
                    SendToRoom(s.Room, except: s);
                    return;
                }
            case MessageType.Streams:
                {
                    var bodyOffset = r.Position;
                    var bodyLength = r.Remaining;
                    var count = r.ReadCount(ProtocolLimits.MaxViewsPerBatch);
                    var room = s.Room;
                    for (var i = 0; i < count; i++)
                    {
                        var viewId = r.ReadInt();
                        var values = r.ReadByte();
                        if (values > ProtocolLimits.MaxStreamValues) throw new WireFormatException("too many stream values");
                        WireValues.Skip(r, values);
                        // ids below the first actor's range belong to objects of the scene, which the master runs
                        bool sceneView = viewId is > 0 and < ProtocolLimits.ViewIdsPerActor;
                        bool allowed = room is not null && (sceneView
                            ? room.MasterActor == s.Actor
                            : room.Objects.TryGetValue(viewId, out var obj) && obj.Owner == s.Actor);
                        if (!allowed)
                        {
                            Violation(s, $"stream for view {viewId} it does not own");
                            return;
                        }
                    }
                    r.EndOfMessage();
                    if (room is null || room.Players.Count < 2) return;
                    Begin(MessageType.StreamsRelay);
                    _out.Int(s.Actor);
                    _out.Raw(r.Slice(bodyOffset, bodyLength));
                    SendToRoom(room, except: s);
                    return;
                }
            default:
                Violation(s, $"unknown message type {(byte)type}");
                return;
        }
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    private static bool IsMaster(Session s) => s.Room is not null && s.Room.MasterActor == s.Actor;

    // ---- rooms ----

    private void CreateAndJoin(Session s, int maxPlayers, bool visible)
    {
        var room = new Room(Convert.ToHexString(RandomNumberGenerator.GetBytes(6)), s.GameVersion, maxPlayers, visible);
        _rooms.Add(room);
        if (visible) _openRooms.Add(room);
        Begin(MessageType.RoomCreated);
        _out.String(room.Name, ProtocolLimits.MaxTextBytes);
        SendTo(s);
        Join(s, room);
    }

    private void Join(Session s, Room room)
    {
        room.Players.Add(s);
        s.Room = room;
        if (room.Players.Count == 1) room.MasterActor = s.Actor;
        if (room.IsFull) _openRooms.Remove(room);

        Begin(MessageType.JoinedRoom);
        _out.String(room.Name, ProtocolLimits.MaxTextBytes);
        _out.Int(room.MasterActor);
        _out.Bool(room.Visible);
        _out.Byte((byte)room.MaxPlayers);
        _out.Count(room.Players.Count);
        foreach (var p in room.Players)
        {
            _out.Int(p.Actor);
            _out.String(p.Nickname, ProtocolLimits.MaxNicknameBytes);
        }
        _out.Count(room.Objects.Count);
        foreach (var o in room.Objects.Values) WriteObject(o);
        SendTo(s);

        Begin(MessageType.PlayerEntered);
        _out.Int(s.Actor);
        _out.String(s.Nickname, ProtocolLimits.MaxNicknameBytes);
        SendToRoom(room, except: s);
    }

    private void Leave(Session s, bool notifyLeaver)
    {
        var room = s.Room!;
        room.Players.Remove(s);
        s.Room = null;
        // the leaver's objects go with it, so the others see its energy bar disappear
        var gone = room.Objects.Values.Where(o => o.Owner == s.Actor).Select(o => o.ViewId).ToList();
        foreach (var id in gone)
        {
            room.Objects.Remove(id);
            Begin(MessageType.Destroyed);
            _out.Int(id);
            SendToRoom(room, except: null);
        }
        s.ObjectCount = 0;
        Begin(MessageType.PlayerLeft);
        _out.Int(s.Actor);
        _out.String(s.Nickname, ProtocolLimits.MaxNicknameBytes);
        SendToRoom(room, except: null);
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room);
            _openRooms.Remove(room);
        }
        else if (room.MasterActor == s.Actor)
        {
            room.MasterActor = room.Players[0].Actor;
            Begin(MessageType.MasterChanged);
            _out.Int(room.MasterActor);
            SendToRoom(room, except: null);
        }
        if (notifyLeaver)
        {
            Begin(MessageType.LeftRoom);
            SendTo(s);
        }
    }

    private void WriteObject(NetObject o)
    {
        _out.Int(o.ViewId);
        _out.Int(o.Owner);
        _out.String(o.Template, ProtocolLimits.MaxTemplateNameBytes);
        _out.Vector3(o.Position);
    }

    // ---- faults ----

    private void Refuse(Session s, MessageType op, string reason)
    {
        Interlocked.Increment(ref _dropped);
        if (++s.Refusals <= 3) _log($"refused {op} of {s.Nickname} (actor {s.Actor}): {reason}");
        Begin(MessageType.Refused);
        _out.Byte((byte)op);
        _out.String(reason, ProtocolLimits.MaxTextBytes);
        SendTo(s);
    }

    private void Violation(Session s, string what)
    {
        Interlocked.Increment(ref _dropped);
        s.Violations++;
        if (s.Violations <= 3) _log($"dropped a message of {s.Nickname} (actor {s.Actor}): {what}");
        if (s.Violations >= MaxViolations) Kick(s, DisconnectCause.ProtocolError, "too many bad messages");
    }

    private void Kick(Session s, DisconnectCause cause, string text)
    {
        _log($"disconnecting {s.Nickname} (actor {s.Actor}): {text}");
        RemoveSession(s);
        if (s.Room is not null) Leave(s, notifyLeaver: false);
        s.Peer.Disconnect(DisconnectData(cause, text));
    }

    // ---- sending ----

    private void Begin(MessageType type)
    {
        _out.Reset();
        _out.Byte((byte)type);
    }

    private void SendTo(Session s)
    {
        s.Peer.Send(_out.Buffer, 0, _out.Length, Channel, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref _messagesOut);
        WantPass(s.Peer);
    }

    private void SendToRoom(Room room, Session? except)
    {
        foreach (var p in room.Players)
            if (p != except) SendTo(p);
    }

}

/// <summary>A manager driven by the service's own loop, which waits on its socket.</summary>
internal sealed class RoomNetManager(INetEventListener listener, PacketLayerBase? layer) : NetManager(listener, layer)
{
    /// <summary>Returns when a datagram is waiting on the IPv4 socket, or after <paramref name="micros"/>.</summary>
    public void WaitForData(int micros)
    {
        var s = _udpSocketv4;
        if (s is null) throw new ObjectDisposedException(nameof(RoomNetManager));
        if (s.Available == 0) s.Poll(micros, SelectMode.SelectRead);
    }

    private int _passWanted;

    /// <summary>Marks that the next turn of the loop must send; any thread may call it.</summary>
    public void WantPass() => Volatile.Write(ref _passWanted, 1);

    /// <summary>Whether a pass was wanted, clearing the mark before the pass so that no later wish is lost.</summary>
    public bool TakePassWanted() => Interlocked.Exchange(ref _passWanted, 0) == 1;

    /// <summary>Asks the system for a larger receive buffer (it caps the size at its own limit).</summary>
    public void GrowReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is { } s && s.ReceiveBufferSize < bytes) s.ReceiveBufferSize = bytes;
    }
}

public sealed record RoomStats(int Peers, int Rooms, int FullRooms, long MessagesIn, long MessagesOut, long BytesIn, long Dropped);
