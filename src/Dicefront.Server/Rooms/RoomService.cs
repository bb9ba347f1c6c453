using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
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
    private readonly Dictionary<IPEndPoint, Session> _byAddress = new();
    private readonly List<Room> _openRooms = new();
    private readonly HashSet<Room> _rooms = new();
    private readonly ConnectTicketSigner _tickets;
    private readonly WireWriter _out = new(1024);
    // read and written only under the lock, like _out
    private readonly WireReader _in = new([]);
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
                if (shared) net.EnableWake();
                // one thread both reads and sends: room for the datagrams of a moment when it is not scheduled
                net.GrowReceiveBuffer(ReceiveBufferBytes);
            }
        }
        catch
        {
            foreach (var n in nets)
            {
                n.Stop();
                n.CloseWake();
            }
            throw;
        }
        if (_options.Port == 0) _options.Port = port;
        _nets = nets.ToArray();
        _stopping = false;
        _loops = _nets.Select((net, i) => new Thread(() => Loop(net, v6Bind)) { IsBackground = true, Name = "rooms " + i }).ToArray();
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
        foreach (var net in nets)
        {
            net.Stop();
            net.CloseWake();
        }
        _nets = [];
        return Task.CompletedTask;
    }

    /// <summary>
    /// A loop of the service: waits on its socket, reads what has arrived and handles it. What a handler
    /// queues goes out at once, right after that message, from this loop, also to a peer of another loop
    /// (all the loops' sockets send from the one port); only when that loop is busy driving its manager
    /// the peer is handed to it instead, and it is woken if it sleeps. A relayed message so waits neither
    /// for a pass over every peer nor for another loop to wake. The library's timers (resends, pings,
    /// time-outs) run in a pass every few milliseconds.
    /// </summary>
    private void Loop(RoomNetManager net, bool dualStack)
    {
        t_loop = net;
        t_dirty = new List<NetPeer>();
        var last = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            try
            {
                var now = Stopwatch.GetTimestamp();
                var ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                if (ms >= TimerPassMs && net.TimerPass((float)ms))
                {
                    last = now;
                    ms = 0;
                }
                FlushDirty();
                // data or a hand-over wakes the wait at once; without either the loop sleeps until the next
                // pass is due (the library's IPv6 socket beside is only looked at once a millisecond)
                net.WaitForData(net.ConnectedPeersCount == 0 ? NoPeersWaitMillis
                    : dualStack ? 1 : Math.Max(1, (int)Math.Ceiling(TimerPassMs - ms)));
                net.PollEvents();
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

    /// <summary>
    /// Milliseconds between the passes that run the library's timers over every peer (its own default): a
    /// peer with something to send is served right away, the pass only finds resends, pings and time-outs.
    /// </summary>
    private const double TimerPassMs = 15;
    private const int NoPeersWaitMillis = 15;
    private const int ReceiveBufferBytes = 4 << 20;

    /// <summary>The manager whose loop runs on this thread; null off the loops.</summary>
    [ThreadStatic] private static RoomNetManager? t_loop;
    /// <summary>Peers this loop has queued messages for since it last sent.</summary>
    [ThreadStatic] private static List<NetPeer>? t_dirty;

    /// <summary>Notes that the peer has something queued (a message, or an acknowledgement owed).</summary>
    private static void MarkDirty(NetPeer peer)
    {
        var dirty = t_dirty;
        // a thread that is not a loop (stopping, a test) leaves the sending to the peer's own loop
        if (dirty is null) ((RoomNetManager)peer.NetManager).HandOver(peer);
        else if (dirty.Count == 0 || dirty[^1] != peer) dirty.Add(peer);
    }

    /// <summary>
    /// Sends what this loop queued, for its own peers and for those of other loops that are free; a peer
    /// whose loop is busy with its manager is handed to that loop. Then sends what other loops handed to
    /// this one. Never called with the service's lock held: sending may run a disconnect callback, which
    /// takes that lock (and may queue more: the list grows while it is walked).
    /// </summary>
    private static void FlushDirty()
    {
        var dirty = t_dirty;
        var loop = t_loop;
        if (dirty is null || loop is null) return;
        for (var i = 0; i < dirty.Count; i++)
        {
            var peer = dirty[i];
            var owner = (RoomNetManager)peer.NetManager;
            if (owner == loop) owner.Flush(peer);
            else if (!owner.TryFlush(peer)) owner.HandOver(peer);
        }
        dirty.Clear();
        loop.FlushHandedOver();
    }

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
            var from = new IPEndPoint(request.RemoteEndPoint.Address, request.RemoteEndPoint.Port);
            if (_byAddress.ContainsKey(from))
            {
                // a connect request sent again while the first was being accepted: the peer has its session
                // (and its actor number) already; refusing it as full would end that connection
                request.Accept();
                return;
            }
            if (_sessions.Count >= _options.MaxPeers || !TryTakeActor(out var actor))
            {
                Reject(request, DisconnectCause.ServerFull, $"the server is full ({_options.MaxPeers} players)");
                return;
            }
            var peer = request.Accept();
            if (peer.Tag is Session)
            {
                _actorsInUse.Remove(actor);
                return;
            }
            var session = new Session(peer, actor, data.Nickname, data.GameVersion,
                new RateLimiter(_options.MaxMessagesPerSecond, _options.MaxBytesPerSecond));
            peer.Tag = session;
            _sessions[peer] = session;
            _byAddress[from] = session;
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
        _byAddress.Remove(new IPEndPoint(s.Peer.Address, s.Peer.Port));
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
        // the sender is owed an acknowledgement, which goes out with whatever this message queues
        MarkDirty(peer);
        Receive(peer, reader);
        FlushDirty();
    }

    private void Receive(NetPeer peer, NetPacketReader reader)
    {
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
                _in.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
                Handle(session, _in);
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
                    var room = OpenRoomFor(s.GameVersion);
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

    private Room? OpenRoomFor(string gameVersion)
    {
        // a loop, not a lambda: a lambda over the session would cost every message an allocation
        foreach (var room in _openRooms)
            if (room.IsOpenFor(gameVersion)) return room;
        return null;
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
        MarkDirty(s.Peer);
    }

    private void SendToRoom(Room room, Session? except)
    {
        foreach (var p in room.Players)
            if (p != except) SendTo(p);
    }

}

/// <summary>
/// A manager of one loop. Its loop reads its socket; sending and the timers may run on any loop, one at
/// a time under <see cref="_drive"/> (the library sends and runs timers on one thread while another
/// receives, never on two at once). The lock is only ever tried, never waited for, so a loop that lost
/// the processor while sending cannot hold the others up: a loop that finds the manager busy leaves the
/// peer to the manager's own loop, which is woken, if it sleeps, through a loopback socket of its own
/// that its wait watches beside the manager's socket.
/// </summary>
internal sealed class RoomNetManager(INetEventListener listener, PacketLayerBase? layer) : NetManager(listener, layer)
{
    private readonly object _drive = new();
    private readonly object _handLock = new();
    private List<NetPeer> _handedOver = new();
    private List<NetPeer> _handedOverSpare = new();
    private int _handedOverCount;
    private readonly List<Socket> _waitList = new(2);
    private readonly byte[] _wakeBuffer = new byte[16];
    private Socket? _wake;
    private EndPoint? _wakeEndPoint;
    private int _sleeping;

    /// <summary>Opens the socket that other loops wake this one through (only needed beside other loops).</summary>
    public void EnableWake()
    {
        _wake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _wake.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _wakeEndPoint = _wake.LocalEndPoint;
    }

    /// <summary>
    /// Returns when a datagram is waiting on the IPv4 socket, when another loop handed over a peer, or
    /// after <paramref name="millis"/>.
    /// </summary>
    public void WaitForData(int millis)
    {
        var s = _udpSocketv4;
        if (s is null) throw new ObjectDisposedException(nameof(RoomNetManager));
        // no look at the socket first: the library's read has mostly just found it empty, and the wait returns at
        // once when a datagram came in since
        if (Volatile.Read(ref _handedOverCount) != 0)
        {
            // peers left for this loop while another sent for the manager: back to them soon
            Thread.Yield();
            return;
        }
        if (_wake is null)
        {
            s.Poll(millis * 1000, SelectMode.SelectRead);
            return;
        }
        // announce the sleep before the last look at the hand-overs: a loop that hands over after
        // that look sees the announcement and wakes this one
        Interlocked.Exchange(ref _sleeping, 1);
        if (Volatile.Read(ref _handedOverCount) == 0)
        {
            _waitList.Clear();
            _waitList.Add(s);
            _waitList.Add(_wake);
            Socket.Select(_waitList, null, null, millis * 1000);
        }
        Volatile.Write(ref _sleeping, 0);
        while (_wake.Available != 0) _wake.Receive(_wakeBuffer);
    }

    /// <summary>Sends what is queued for one of this manager's peers (messages, acknowledgements), now.</summary>
    public void Flush(NetPeer peer)
    {
        // another loop is sending for one of this manager's peers: this loop reads on and comes back to it
        if (!TryFlush(peer)) Keep(peer);
    }

    /// <summary>Sends for the peer from another loop, unless this manager is busy: then false, and nothing is done.</summary>
    public bool TryFlush(NetPeer peer)
    {
        if (!Monitor.TryEnter(_drive)) return false;
        try
        {
            PeerUpdate(peer, 0);
        }
        finally
        {
            Monitor.Exit(_drive);
        }
        return true;
    }

    /// <summary>Another loop queued messages for the peer: this manager's loop sends them soon, woken if it sleeps.</summary>
    public void HandOver(NetPeer peer)
    {
        Keep(peer);
        if (_wake is not null && Interlocked.Exchange(ref _sleeping, 0) == 1)
        {
            try
            {
                _wake.SendTo(_wakeBuffer.AsSpan(0, 1), SocketFlags.None, _wakeEndPoint!);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // stopping: the loop is gone, nothing is left to send
            }
        }
    }

    private void Keep(NetPeer peer)
    {
        lock (_handLock)
        {
            _handedOver.Add(peer);
            _handedOverCount = _handedOver.Count;
        }
    }

    /// <summary>
    /// Sends for the peers other loops handed over (or this loop kept); on this manager's loop only. No
    /// loop ever waits for another's sending: while one sends for this manager, the peers stay for later.
    /// </summary>
    public void FlushHandedOver()
    {
        if (Volatile.Read(ref _handedOverCount) == 0 || !Monitor.TryEnter(_drive)) return;
        try
        {
            List<NetPeer> peers;
            lock (_handLock)
            {
                peers = _handedOver;
                _handedOver = _handedOverSpare;
                _handedOverCount = 0;
            }
            foreach (var peer in peers) PeerUpdate(peer, 0);
            peers.Clear();
            _handedOverSpare = peers;
        }
        finally
        {
            Monitor.Exit(_drive);
        }
    }

    /// <summary>
    /// Runs the library's timers for every peer: resends, pings, time-outs, and sends what is queued.
    /// False when another loop is sending for this manager just then: the pass is made on the next turn.
    /// </summary>
    public bool TimerPass(float elapsedMs)
    {
        if (!Monitor.TryEnter(_drive)) return false;
        try
        {
            ManualUpdate(elapsedMs);
        }
        finally
        {
            Monitor.Exit(_drive);
        }
        return true;
    }

    /// <summary>Asks the system for a larger receive buffer (it caps the size at its own limit).</summary>
    public void GrowReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is { } s && s.ReceiveBufferSize < bytes) s.ReceiveBufferSize = bytes;
    }

    public void CloseWake() => _wake?.Dispose();

    // the library's step for one peer: sends its queued packets and acknowledgements, resends what is due,
    // runs its ping and time-out clocks by the time given (none here: the timer pass keeps the time)
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void PeerUpdate(LiteNetPeer peer, float deltaTime);
}

public sealed record RoomStats(int Peers, int Rooms, int FullRooms, long MessagesIn, long MessagesOut, long BytesIn, long Dropped);
