/*
 * Takes one player from a ticket request through the connection into a room, and turns the
 * server's messages into events, scene loads and networked objects. ConnectUsingSettings starts
 * the chain: a granted ticket opens the peer, the server's Welcome message makes the state
 * Connected, and joining or creating a room then sends a request whose answer arrives in Handle.
 * RoomPump drives each frame: held messages first, then Poll, then the state streams. Outgoing
 * messages share one writer, so each must run from Begin to Send without another starting in
 * between. JoinedRoom fills the room state, and ClearRoom wipes it when the player leaves or the
 * connection ends.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;
using Dicefront.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Dicefront.Net.Client;

/// <summary>
/// The game's client of the room service. It is driven from the main thread: <see cref="Poll"/> (called once
/// a frame by the pump object it puts into the world) receives, and every callback, networked object and
/// stream reaches the game from inside that call. Nothing the server sends is trusted: each message is
/// parsed against the protocol's limits and a bad one is dropped and logged.
/// </summary>
public sealed class RoomClient : IRoomService, IBattleRoom, INetEventListener, IDisposable
{
    private const byte Channel = 0;
    private const int TicketAttempts = 3;

    private readonly NetManager _net;
    private readonly WireWriter _out = new(1024);
    private readonly Action<string> _log;
    private readonly List<(string Nick, int Actor)> _players = new();
    private readonly List<NetworkView> _sendViews = new();
    private readonly StateStream _writeStream = StateStream.ForWriting();
    /// <summary>
    /// Null until a ticket is granted, and null again after EndConnection. Callbacks compare their
    /// peer with it, so events of an earlier peer are ignored.
    /// </summary>
    private NetPeer? _server;
    private IPEndPoint? _endpoint;
    private World? _world;
    private State _state = State.Idle;
    private long _ticketAsked;
    /// <summary>
    /// Requests made in this connection attempt. Zero while asking means that none has gone out yet
    /// because the server is still starting.
    /// </summary>
    private int _ticketTries;
    /// <summary>
    /// Number of the last object created here, from 1 to ViewIdsPerActor - 1, or 0 before the
    /// first. InstantiateNetworked combines it with the actor number.
    /// </summary>
    private int _nextView;
    private bool _sentSinceFlush;
    private double _streamClock;
    private string? _roomName;
    private int _masterActor;
    /// <summary>
    /// Set when the server says, with a failed random join, that it is creating a room itself.
    /// CreateRoom does nothing while it is set, so a handler that reacts to the failure does not
    /// ask for a second room.
    /// </summary>
    private bool _createdByJoinRandom;
    /// <summary>
    /// True from the leave request until the room is cleared or joined anew. InRoom stays true in
    /// that time, so SendStreams has to check this as well.
    /// </summary>
    private bool _leaving;

    // Messages that arrive while a scene load is under way wait until the new scene has run its first
    // frames, so its components (the battle's handshake) are listening when the room's events reach them.
    private readonly Queue<byte[]> _held = new();
    private bool _holding;
    /// <summary>
    /// Frames left before the held messages are released. It starts at HoldLimitFrames and is cut
    /// to FramesAfterLoad once the scene reports that it has loaded. The high start value is the
    /// way out if that report does not come.
    /// </summary>
    private int _holdFrames;
    private const int HoldLimitFrames = 300;
    private const int FramesAfterLoad = 2;

    private enum State { Idle, AskingTicket, Connecting, Connected }

    public RoomClient(string host, int port, Action<string>? log = null, PacketLayerBase? layer = null)
    {
        Host = host;
        Port = port;
        _log = log ?? (_ => { });
        // AutoRecycle takes a reader back when its callback returns, so bytes needed later must be
        // copied, as OnNetworkReceive does. Unconnected messages must be enabled because the
        // ticket reply arrives before there is a peer. With IPv6 off, ConnectUsingSettings has to
        // pick an IPv4 address.
        _net = new NetManager(this, layer)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            MaxFragmentsCount = ProtocolLimits.MaxFragments,
            DisconnectTimeout = 5000,
            IPv6Enabled = false,
        };
    }

    /// <summary>Seconds to wait for the server's answer to one ticket request (three are made).</summary>
    public double TicketTimeoutSeconds { get; set; } = 2;

    public string Host { get; set; }
    public int Port { get; set; }

    /// <summary>Actor number the server gave this connection; 0 before connecting.</summary>
    public int LocalActor { get; private set; }

    /// <summary>State streams per second, as the server asks.</summary>
    public int SendRate { get; private set; } = 10;

    public string? RoomName => _roomName;

    /// <summary>Why the last connection ended (empty while none ended).</summary>
    public string LastDisconnectCause { get; private set; } = "";

    /// <summary>The cause as a code, for callers that react to a refused version or a full server.</summary>
    public DisconnectCause LastDisconnectCode { get; private set; }

    // ---- world ----

    /// <summary>
    /// Serves <paramref name="world"/> as its room service: registers itself, keeps the world's networked views,
    /// and adds a pump object that survives scene loads and polls once a frame.
    /// </summary>
    public void Attach(World world)
    {
        // Call this once per client: each call adds another pump and another scene handler, and
        // two pumps would count down the hold and advance the stream clock twice a frame.
        _world = world;
        world.Services.Set<IRoomService>(this);
        world.Services.Set<IBattleRoom>(this);
        ViewsOf(world);
        // Templates that were registered beforehand are kept; the battle set is only the default.
        if (!world.Services.Has<NetworkTemplates>()) world.Services.Set(NetworkTemplates.ForBattle());
        world.Scenes.SceneLoaded += _ =>
        {
            // Min only ever shortens the wait: 300 frames left become 2, while a hold with 1 frame
            // left stays at 1.
            if (_holding) _holdFrames = Math.Min(_holdFrames, FramesAfterLoad);
        };
        var pump = world.CreateObject("RoomServicePump");
        pump.DontDestroyOnLoad = true;
        pump.AddComponent(new RoomPump(this));
    }

    private NetworkViews? Views => _world?.Services.TryGet<NetworkViews>();

    private static NetworkViews ViewsOf(World world)
    {
        // Creates the registry on first use and stores it in the world's services, so that views
        // registered through any path end up in the same one.
        var views = world.Services.TryGet<NetworkViews>();
        if (views is null) world.Services.Set(views = new NetworkViews());
        return views;
    }

    private void Log(string line)
    {
        // Lines go to the world's log once Attach has run, and before that to the delegate given
        // to the constructor.
        if (_world is not null) _world.Log.Write(line);
        else _log(line);
    }

    // ---- IRoomService ----

    public bool IsConnected => _state == State.Connected;
    /// <summary>
    /// Needs both the connection and a room name. The master and player count properties build on
    /// it, so they fall back to false and 0 as soon as either is gone.
    /// </summary>
    public bool InRoom => IsConnected && _roomName is not null;
    public bool IsMasterClient => InRoom && _masterActor == LocalActor;
    public int RoomPlayerCount => InRoom ? _players.Count : 0;
    public bool AutomaticallySyncScene { get; set; }
    public string NickName { get; set; } = "Player";
    /// <summary>The game's version as the desktop shows it; a room only takes players of one version.</summary>
    public string GameVersion { get; set; } = DefaultGameVersion();

    private static string DefaultGameVersion()
    {
        var v = typeof(IBattleRoom).Assembly.GetName().Version;
        // Build is -1 when a version has only two parts, so 1.2 gives "1.2.0" and not "1.2.-1".
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
    public string LocalPlayerName => NickName;

    /// <summary>Nicknames of the room's players in joining order.</summary>
    public IReadOnlyList<string> PlayerNames => _players.ConvertAll(p => p.Nick);

    private bool _visible;
    public bool RoomIsVisible
    {
        get => InRoom && _visible;
        set
        {
            // A call from anyone but the master client is ignored without a log line. For the
            // master the local value changes at once, without waiting for an answer.
            if (!IsMasterClient) return;
            _visible = value;
            Begin(MessageType.SetRoomVisible);
            _out.Bool(value);
            Send();
        }
    }

    /// <summary>
    /// True means only that an attempt is running or a connection exists; the outcome comes later
    /// through ConnectedToMaster or Disconnected. False means that nothing was started: the
    /// nickname was refused, the socket did not start or the host gave no usable address. No event
    /// follows in that case.
    /// </summary>
    public bool ConnectUsingSettings()
    {
        if (_state != State.Idle) return true;
        if (!ConnectData.IsValidNickname(NickName))
        {
            Log($"nickname \"{NickName}\" is not allowed");
            return false;
        }
        try
        {
            if (!_net.IsRunning && !_net.Start()) return false;
            // An address written as numbers is used directly; only a name goes through DNS.
            var addresses = IPAddress.TryParse(Host, out var ip) ? [ip] : Dns.GetHostAddresses(Host);
            var v4 = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork);
            if (v4 is null) { Log($"no IPv4 address for {Host}"); return false; }
            _endpoint = new IPEndPoint(v4, Port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log($"cannot reach {Host}:{Port}: {e.Message}");
            return false;
        }
        // The state is set before PrepareServer runs, and the tries start at 0. If the request has
        // to wait for the server, these two values are what Poll recognises the waiting attempt
        // by.
        _state = State.AskingTicket;
        _ticketTries = 0;
        if (PrepareServer is { } prepare) ServerReady = prepare();
        // a server still starting in this process would drop the request: Poll asks once it listens
        if (ServerReady is not { IsCompleted: false }) AskTicket();
        return true;
    }

    /// <summary>Completes when a server this process starts in the background listens; no ticket is asked before.</summary>
    public Task? ServerReady { get; set; }

    /// <summary>Asked at every connection start: a server this process may start now, as <see cref="ServerReady"/>.</summary>
    public Func<Task>? PrepareServer { get; set; }

    /// <summary>
    /// Each request restarts the timeout and uses up one of the attempts. It needs _endpoint, which
    /// ConnectUsingSettings sets before it enters the asking state.
    /// </summary>
    private void AskTicket()
    {
        _net.SendUnconnectedMessage(new TicketRequest(ProtocolLimits.ProtocolVersion, GameVersion, NickName).ToBytes(), _endpoint!);
        _ticketAsked = Stopwatch.GetTimestamp();
        _ticketTries++;
    }

    public void JoinRandomRoom()
    {
        if (!IsConnected || InRoom) return;
        Begin(MessageType.JoinRandom);
        // the server creates the room in the same step when none is open, so two players who search at
        // the same moment always meet instead of waiting in two rooms of one
        _out.Bool(true);
        Send();
    }

    public void CreateRoom(string? name, int maxPlayers)
    {
        if (!IsConnected || InRoom) return;
        if (_createdByJoinRandom) return; // already on its way from the failed random join
        Begin(MessageType.CreateRoom);
        // The clamp comes before the cast, because a value such as 256 would otherwise wrap to 0
        // as a byte.
        _out.Byte((byte)Math.Clamp(maxPlayers, 1, ProtocolLimits.MaxPlayersPerRoom));
        _out.Bool(true);
        Send();
    }

    public void LeaveRoom(bool becomeInactive)
    {
        if (!InRoom)
        {
            // Without a connection no answer can come, so the event is raised here and a caller
            // waiting for it can go on. When connected but in no room, the call does nothing.
            if (!IsConnected) LeftRoom?.Invoke();
            return;
        }
        Begin(MessageType.LeaveRoom);
        _out.Bool(becomeInactive);
        Send();
        // the server drops our objects with us; streams of them from here on would only be refused
        _leaving = true;
    }

    void IBattleRoom.LeaveRoom() => LeaveRoom(becomeInactive: true);

    /// <summary>
    /// With a peer, the end arrives as OnPeerDisconnected in a later Poll, which calls
    /// EndConnection. While the ticket is still being asked for there is no peer to report it, so
    /// EndConnection is called directly.
    /// </summary>
    public void Disconnect()
    {
        if (_state == State.Idle) return;
        _server?.Disconnect();
        if (_server is null) EndConnection(DisconnectCause.None, "disconnected by the player");
    }

    public void LoadLevel(string scene)
    {
        if (!IsMasterClient)
        {
            Log("only the master client may load a level for the room");
            return;
        }
        Begin(MessageType.LoadScene);
        _out.String(scene, ProtocolLimits.MaxSceneNameBytes);
        Send();
        if (_world is null) return;
        _world.Scenes.LoadScene(scene);
        // The master loads its own scene here and holds incoming messages just as the other
        // players do on SceneLoad, so events from a faster device wait until this scene is
        // listening.
        Hold();
    }

    public event Action? ConnectedToMaster;
    public event Action<string>? Disconnected;
    public event Action<short, string>? JoinRandomFailed;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<string>? PlayerEnteredRoom;
    public event Action<string>? PlayerLeftRoom;
    public event Action? MasterClientSwitched;

    // ---- IBattleRoom ----

    public event Action<byte, object?>? EventReceived;

    /// <summary>The connection ended while in a room.</summary>
    public event Action<string>? ConnectionLost;

    /// <summary>Another player left the room.</summary>
    public event Action? OpponentLeft;

    public void RaiseEvent(byte code, object? payload, bool includeSelf)
    {
        if (!InRoom) return;
        // Checked before Begin, so an unsupported payload leaves no half-written message behind.
        // EventReceived is not raised here even with includeSelf; it is raised only for Event
        // messages from the server.
        if (!WireValues.IsSupported(payload))
        {
            Log($"event {code}: a payload of type {payload?.GetType().Name} cannot be sent");
            return;
        }
        Begin(MessageType.RaiseEvent);
        _out.Byte(code);
        _out.Byte((byte)(includeSelf ? EventReceivers.All : EventReceivers.Others));
        WireValues.Write(_out, payload);
        Send();
    }

    /// <summary>
    /// Returns the local object at once, without waiting for the server; null means not in a room
    /// or an unknown template name.
    /// </summary>
    public SceneObject? InstantiateNetworked(World world, string templateName, Vector3 position)
    {
        if (!InRoom) return null;
        var template = world.Services.TryGet<NetworkTemplates>()?.Get(templateName);
        if (template is null)
        {
            Log($"no networked template \"{templateName}\"");
            return null;
        }
        // Runs through 1 to ViewIdsPerActor - 1 and then starts again at 1, leaving out 0. If the
        // limit were 1000, 998 would give 998 % 999 + 1 = 999, and 999 would give 0 + 1 = 1.
        _nextView = _nextView % (ProtocolLimits.ViewIdsPerActor - 1) + 1;
        // The owner can be read back from the id by division, which CreateRemote relies on. With a
        // limit of 1000, actor 3's fifth object would be 3005, and 3005 / 1000 is 3.
        var viewId = LocalActor * ProtocolLimits.ViewIdsPerActor + _nextView;
        // The object is built before Begin because components that wake during it may send
        // messages of their own, which would overwrite a message already begun in the shared
        // writer.
        var obj = CreateView(world, template, position, viewId, LocalActor, mine: true);
        Begin(MessageType.Instantiate);
        _out.Int(viewId);
        _out.String(templateName, ProtocolLimits.MaxTemplateNameBytes);
        _out.Vector3(position);
        Send();
        return obj;
    }

    /// <summary>
    /// Builds local objects and copies of remote ones alike; only the owner and the mine flag
    /// differ. Observed is filled in component order, and stream values carry no component names,
    /// so a template must build its streamed components in the same order on both devices.
    /// </summary>
    private SceneObject CreateView(World world, Template template, Vector3 position, int viewId, int owner, bool mine)
    {
        NetworkView? view = null;
        // the view is on the object before any of its components wakes, so they already know whose it is
        var withView = new Template(template.Name, o =>
        {
            view = o.AddComponent<NetworkView>();
            view.ViewId = viewId;
            view.OwnerActor = owner;
            view.IsMine = mine;
            template.Build(o);
            foreach (var c in o.Components)
            {
                if (c is INetworked n) n.OnNetworkView(viewId, mine);
                if (c is IStateStreamed s) view.Observed.Add(s);
            }
        });
        var obj = world.Instantiate(withView, position);
        ViewsOf(world).Add(view!);
        // Set for copies of remote objects too: OnViewRemoved takes those out of the registry and
        // sends Destroy only for our own.
        view!.Removed = OnViewRemoved;
        return obj;
    }

    public void RegisterSceneView(SceneObject obj, int viewId)
    {
        // Scene ids stay below ViewIdsPerActor, so dividing one gives owner 0. Welcome accepts
        // only actor numbers above 0, so a scene id cannot meet the id of an object created by a
        // player. Each device must register the same scene object under the same id.
        if (!InRoom || viewId <= 0 || viewId >= ProtocolLimits.ViewIdsPerActor) return;
        var views = ViewsOf(obj.World);
        if (views.Get(viewId) is not null) return;
        var view = obj.AddComponent<NetworkView>();
        view.ViewId = viewId;
        view.IsSceneView = true;
        foreach (var c in obj.Components)
            if (c is IStateStreamed st) view.Observed.Add(st);
        views.Add(view);
        // Only the registry entry goes. No Destroy is sent, because each device has its own copy
        // from the scene.
        view.Removed = v => Views?.Remove(v);
    }

    /// <summary>
    /// Decides who sends a view's state, and so also whose incoming values are ignored. Scene views
    /// follow the master client, so their writer changes as soon as MasterChanged is handled.
    /// </summary>
    private bool WritesHere(NetworkView v) => v.IsSceneView ? IsMasterClient : v.IsMine;

    private void OnViewRemoved(NetworkView view)
    {
        Views?.Remove(view);
        if (!view.IsMine || !InRoom) return;
        Begin(MessageType.Destroy);
        _out.Int(view.ViewId);
        Send();
    }

    // ---- polling ----

    /// <summary>Receives and dispatches everything that arrived; call once a frame on the main thread.</summary>
    public void Poll()
    {
        // Events are handled before the timeout is checked, so a reply that has already arrived
        // still counts after a long frame.
        _net.PollEvents();
        // No request has gone out yet: ask as soon as the server's task has completed, whether it
        // succeeded or not. The timeout below starts only with that first request.
        if (_state == State.AskingTicket && _ticketTries == 0)
        {
            if (ServerReady is not { IsCompleted: false }) AskTicket();
        }
        else if (_state == State.AskingTicket &&
            Stopwatch.GetElapsedTime(_ticketAsked).TotalSeconds > TicketTimeoutSeconds)
        {
            // With the default of 2 seconds, requests go out at about 0, 2 and 4 seconds, and the
            // attempt ends at about 6.
            if (_ticketTries < TicketAttempts) AskTicket();
            else EndConnection(DisconnectCause.None, $"no answer from {Host}:{Port}");
        }
        FlushIfSent();
    }

    /// <summary>Advances the stream clock by <paramref name="dt"/> seconds of game time; writes streams when due.</summary>
    public void AdvanceStreams(float dt)
    {
        // Alone in a room there is nobody to send to. Resetting the clock makes the first stream
        // go out a full period after the second player arrives.
        if (!InRoom || _players.Count < 2) { _streamClock = 0; return; }
        _streamClock += dt;
        var period = 1.0 / SendRate;
        if (_streamClock < period) return;
        // Keeps the remainder but does not catch up on missed sends. At 10 a second the period is
        // 0.1, so a clock of 0.25 sends once and keeps 0.05.
        _streamClock %= period;
        SendStreams();
    }

    /// <summary>Writes the state of every view this device owns into one message.</summary>
    public void SendStreams()
    {
        var views = Views;
        if (views is null || !InRoom || _leaving) return;
        _sendViews.Clear();
        // The views are collected first because each message states its number of views before
        // their data.
        foreach (var v in views.All)
            if (WritesHere(v) && v.Observed.Count > 0 && v.GameObject.Alive) _sendViews.Add(v);
        if (_sendViews.Count == 0) return;
        var start = 0;
        while (start < _sendViews.Count)
        {
            // With a limit of 8, for example, 20 views would go out in messages of 8, 8 and 4.
            var n = Math.Min(ProtocolLimits.MaxViewsPerBatch, _sendViews.Count - start);
            Begin(MessageType.Streams);
            _out.Count(n);
            for (var i = start; i < start + n; i++) WriteView(_sendViews[i]);
            Send();
            start += n;
        }
    }

    private void WriteView(NetworkView v)
    {
        _writeStream.Reset();
        foreach (var c in v.Observed)
        {
            try { c.OnStateStream(_writeStream); }
            catch (Exception e) { Log($"stream of view {v.ViewId} failed to write: {e.Message}"); }
        }
        var values = _writeStream.Values;
        var count = Math.Min(values.Count, ProtocolLimits.MaxStreamValues);
        _out.Int(v.ViewId);
        // The number of values is known only after they are written, so a zero byte holds its
        // place and is overwritten at the end. MaxStreamValues must therefore fit in a byte.
        var countAt = _out.Length;
        _out.Byte(0);
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            // Stops at the first value that cannot be sent instead of skipping it. The reader
            // takes values by position, so a gap would give every later value to the wrong field.
            if (!WireValues.IsSupported(values[i]) || values[i] is object?[]) break;
            WireValues.Write(_out, values[i]);
            written++;
        }
        _out.Buffer[countAt] = (byte)written;
    }

    /// <summary>
    /// Resets the shared writer, so whatever was not yet sent is lost. Do all checks that may give
    /// up before calling this.
    /// </summary>
    private void Begin(MessageType type)
    {
        _out.Reset();
        _out.Byte((byte)type);
    }

    private void Send()
    {
        if (_server is null) return;
        // Everything uses one channel in reliable order, so the server gets an object's
        // Instantiate before its first stream and its Destroy after the last. Without a peer the
        // message is dropped silently.
        _server.Send(_out.Buffer, 0, _out.Length, Channel, DeliveryMethod.ReliableOrdered);
        _sentSinceFlush = true;
    }

    /// <summary>Sends bytes as they stand: tests speak as a hostile client with it.</summary>
    internal void SendRaw(ReadOnlySpan<byte> bytes)
    {
        var limit = _net.MaxFragmentsCount;
        _net.MaxFragmentsCount = 255; // a hostile client does not hold itself to the protocol's limit
        // The limit is restored even if the send throws, so that ordinary messages are not sent
        // under the raised one.
        try { _server?.Send(bytes, Channel, DeliveryMethod.ReliableOrdered); }
        finally { _net.MaxFragmentsCount = limit; }
        _net.TriggerUpdate();
    }

    /// <summary>Replaces the ticket the server granted, to test how a forged one is met.</summary>
    internal Func<byte[], byte[]>? TicketOverride { get; set; }

    private void FlushIfSent()
    {
        if (!_sentSinceFlush) return;
        _sentSinceFlush = false;
        // Wakes the network thread to send now instead of at its next tick. The flag makes one
        // wake-up serve all messages written since the last flush.
        _net.TriggerUpdate();
    }

    // ---- LiteNetLib callbacks (inside Poll, on the main thread) ----

    public void OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        // Repeated requests can bring several replies. The first granted one changes the state to
        // Connecting, so later ones stop here, as do packets from any other address.
        if (_state != State.AskingTicket || _endpoint is null || !remote.Equals(_endpoint)) return;
        try
        {
            var reply = TicketReply.Read(new WireReader(reader.RawData, reader.Position, reader.AvailableBytes));
            // An unreadable reply leaves the state as it is, so the timeout in Poll goes on and
            // may ask again.
            if (reply is null) return;
            if (reply.Status != TicketStatus.Granted)
            {
                EndConnection(reply.Status == TicketStatus.VersionMismatch ? DisconnectCause.VersionMismatch : DisconnectCause.BadRequest, reply.Reason);
                return;
            }
            var ticket = reply.Ticket;
            if (TicketOverride is not null) ticket = TicketOverride(ticket);
            var data = new WireWriter(128);
            new ConnectData(ProtocolLimits.ProtocolVersion, GameVersion, NickName, ticket).Write(data);
            _state = State.Connecting;
            _server = _net.Connect(_endpoint, data.Span);
        }
        catch (WireFormatException e)
        {
            Log($"bad ticket reply: {e.Message}");
        }
    }

    /// <summary>
    /// This side only connects out, so it turns down every peer that tries to connect to it.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _server) return;
        var cause = DisconnectCause.None;
        var text = info.Reason.ToString();
        // The server can attach a cause and a text when it ends the connection. Both are taken
        // over only after the whole of the data has parsed; otherwise the cause stays None and the
        // text is the library's reason.
        if (info.AdditionalData.AvailableBytes > 0)
        {
            try
            {
                var r = new WireReader(info.AdditionalData.RawData, info.AdditionalData.Position, info.AdditionalData.AvailableBytes);
                var told = (DisconnectCause)r.ReadByte();
                var reason = r.ReadString(ProtocolLimits.MaxTextBytes);
                r.EndOfMessage();
                (cause, text) = (told, reason);
            }
            catch (WireFormatException) { }
        }
        else if (info.Reason == DisconnectReason.DisconnectPeerCalled)
        {
            text = "disconnected by the player";
        }
        EndConnection(cause, text);
    }

    private void EndConnection(DisconnectCause cause, string text)
    {
        // Read before the state changes, since InRoom is false afterwards. Everything is reset
        // before the handlers run, so a handler may start a new connection straight away.
        var wasInRoom = InRoom;
        _server = null;
        _state = State.Idle;
        LastDisconnectCode = cause;
        LastDisconnectCause = text;
        ClearRoom();
        Log($"room service: disconnected ({text})");
        // Each event has its own guard: a failing ConnectionLost handler does not keep
        // Disconnected from being raised.
        if (wasInRoom) Safe(() => ConnectionLost?.Invoke(text));
        Safe(() => Disconnected?.Invoke(text));
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log($"room service: socket error {socketError}");
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object? userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _server) return;
        if (_holding)
        {
            // The bytes are copied because the reader is recycled once this callback returns.
            _held.Enqueue(reader.GetRemainingBytes());
            return;
        }
        Dispatch(new WireReader(reader.RawData, reader.Position, reader.AvailableBytes));
    }

    private void Hold()
    {
        _holding = true;
        _holdFrames = HoldLimitFrames;
    }

    /// <summary>One frame has passed: releases the held messages once the loaded scene has had its first frames.</summary>
    private void ReleaseHeld()
    {
        // With 2 frames left, the first call counts down to 1 and returns, and the second reaches
        // 0 and releases.
        if (!_holding || --_holdFrames > 0) return;
        _holding = false;
        // A released message may itself start a scene load, which sets _holding again. The loop
        // then stops, and the rest stays queued in order for the next release.
        while (!_holding && _held.Count > 0)
        {
            var bytes = _held.Dequeue();
            Dispatch(new WireReader(bytes));
        }
    }

    private void Dispatch(WireReader reader)
    {
        // one bad message or a fault in a game handler must not drop the rest of this poll's messages
        try
        {
            Handle(reader);
        }
        catch (WireFormatException e)
        {
            Log($"room service: dropped a malformed message ({e.Message})");
        }
        catch (Exception e)
        {
            Log($"room service: a handler failed: {e}");
        }
    }

    /// <summary>
    /// Each case reads its message through EndOfMessage before it changes state or raises an event,
    /// so a malformed one has no effect. Keep to this when adding a case.
    /// </summary>
    private void Handle(WireReader r)
    {
        var type = (MessageType)r.ReadByte();
        switch (type)
        {
            case MessageType.Welcome:
                {
                    var actor = r.ReadInt();
                    var rate = r.ReadByte();
                    var nick = r.ReadString(ProtocolLimits.MaxNicknameBytes);
                    r.EndOfMessage();
                    // A second Welcome is ignored. The upper bound keeps actor * ViewIdsPerActor
                    // plus an object number within an int; the lower one keeps 0 free for scene
                    // views.
                    if (_state == State.Connected || actor <= 0 || actor >= int.MaxValue / ProtocolLimits.ViewIdsPerActor) return;
                    LocalActor = actor;
                    // The clamp also rules out 0, which AdvanceStreams would otherwise divide by.
                    SendRate = Math.Clamp((int)rate, 1, 60);
                    NickName = nick;
                    _state = State.Connected;
                    ConnectedToMaster?.Invoke();
                    break;
                }
            case MessageType.JoinRandomFailed:
                {
                    var code = r.ReadShort();
                    var message = r.ReadString(ProtocolLimits.MaxTextBytes);
                    var creating = r.ReadBool();
                    r.EndOfMessage();
                    // Set before the event, because a handler may call CreateRoom from inside it.
                    _createdByJoinRandom = creating;
                    JoinRandomFailed?.Invoke(code, message);
                    break;
                }
            case MessageType.RoomCreated:
                r.ReadString(ProtocolLimits.MaxTextBytes);
                r.EndOfMessage();
                _createdByJoinRandom = false;
                CreatedRoom?.Invoke();
                break;
            case MessageType.JoinedRoom:
                {
                    // read the whole message before any of it takes effect: a bad one leaves the state as it was
                    var name = r.ReadString(ProtocolLimits.MaxTextBytes);
                    var master = r.ReadInt();
                    var visible = r.ReadBool();
                    r.ReadByte();
                    var players = new List<(string Nick, int Actor)>();
                    var n = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
                    for (var i = 0; i < n; i++)
                    {
                        // The actor comes first in the message but second in the tuple, so it is
                        // read into a local before the nickname.
                        var actor = r.ReadInt();
                        players.Add((r.ReadString(ProtocolLimits.MaxNicknameBytes), actor));
                    }
                    var objects = new List<(int ViewId, int Owner, string Template, Vector3 Position)>();
                    var count = r.ReadCount(4096);
                    for (var i = 0; i < count; i++) objects.Add(ReadObject(r));
                    r.EndOfMessage();
                    _leaving = false;
                    _roomName = name;
                    _masterActor = master;
                    _visible = visible;
                    _players.Clear();
                    _players.AddRange(players);
                    // The room state is in place before the objects are built, so their components
                    // already see InRoom as true. JoinedRoom comes last, and its handlers find the
                    // existing objects.
                    foreach (var o in objects) CreateRemote(o);
                    JoinedRoom?.Invoke();
                    break;
                }
            case MessageType.PlayerEntered:
                {
                    var actor = r.ReadInt();
                    var nick = r.ReadString(ProtocolLimits.MaxNicknameBytes);
                    r.EndOfMessage();
                    if (!InRoom || _players.Count >= ProtocolLimits.MaxPlayersPerRoom) return;
                    _players.Add((nick, actor));
                    PlayerEnteredRoom?.Invoke(nick);
                    break;
                }
            case MessageType.PlayerLeft:
                {
                    var actor = r.ReadInt();
                    var nick = r.ReadString(ProtocolLimits.MaxNicknameBytes);
                    r.EndOfMessage();
                    // An actor who is not in the list raises no event, so a repeated message has
                    // no further effect.
                    if (_players.RemoveAll(p => p.Actor == actor) == 0) return;
                    PlayerLeftRoom?.Invoke(nick);
                    if (actor != LocalActor) OpponentLeft?.Invoke();
                    break;
                }
            case MessageType.MasterChanged:
                {
                    var master = r.ReadInt();
                    r.EndOfMessage();
                    _masterActor = master;
                    MasterClientSwitched?.Invoke();
                    break;
                }
            case MessageType.LeftRoom:
                r.EndOfMessage();
                // Cleared before the event, so a handler sees InRoom as false and may join another
                // room at once; the connection itself stays up.
                ClearRoom();
                LeftRoom?.Invoke();
                break;
            case MessageType.SceneLoad:
                {
                    var scene = r.ReadString(ProtocolLimits.MaxSceneNameBytes);
                    r.EndOfMessage();
                    // Ignored unless the game has asked to follow the master's scenes.
                    if (!AutomaticallySyncScene || _world is null) return;
                    if (!_world.Scenes.Has(scene)) { Log($"room service: unknown scene \"{scene}\""); return; }
                    _world.Scenes.LoadScene(scene);
                    Hold();
                    break;
                }
            case MessageType.Event:
                {
                    r.ReadInt();
                    var code = r.ReadByte();
                    var payload = WireValues.Read(r);
                    r.EndOfMessage();
                    EventReceived?.Invoke(code, payload);
                    break;
                }
            case MessageType.Instantiated:
                ReadInstantiated(r);
                break;
            case MessageType.Destroyed:
                {
                    var viewId = r.ReadInt();
                    r.EndOfMessage();
                    var view = Views?.Get(viewId);
                    // Our own objects and scene objects are not removed on the server's word, only
                    // copies of other players' objects.
                    if (view is null || view.IsMine || view.IsSceneView) return;
                    _world!.Destroy(view.GameObject);
                    break;
                }
            case MessageType.StreamsRelay:
                ReadStreams(r);
                break;
            case MessageType.Refused:
                {
                    var op = (MessageType)r.ReadByte();
                    var reason = r.ReadString(ProtocolLimits.MaxTextBytes);
                    r.EndOfMessage();
                    Log($"room service refused {op}: {reason}");
                    break;
                }
            default:
                Log($"room service: unknown message type {(byte)type}");
                break;
        }
    }

    private static (int ViewId, int Owner, string Template, Vector3 Position) ReadObject(WireReader r) =>
        (r.ReadInt(), r.ReadInt(), r.ReadString(ProtocolLimits.MaxTemplateNameBytes), r.ReadVector3());

    private void ReadInstantiated(WireReader r)
    {
        var o = ReadObject(r);
        r.EndOfMessage();
        CreateRemote(o);
    }

    private void CreateRemote((int ViewId, int Owner, string Template, Vector3 Position) o)
    {
        // Skips our own objects, ids whose owner part does not match the stated owner, and ids
        // already in use. An object that is listed on joining and announced again is thus created
        // once.
        if (_world is null || o.Owner == LocalActor || o.ViewId / ProtocolLimits.ViewIdsPerActor != o.Owner || Views?.Get(o.ViewId) is not null) return;
        var template = _world.Services.TryGet<NetworkTemplates>()?.Get(o.Template);
        if (template is null) { Log($"room service: the other device created an unknown object \"{o.Template}\""); return; }
        CreateView(_world, template, o.Position, o.ViewId, o.Owner, mine: false);
    }

    // one list of values per view of a batch, kept between batches
    private readonly List<(int ViewId, List<object?> Values)> _readBatch = new();
    /// <summary>
    /// Grows to the largest batch seen; entry i is cleared and refilled for view i of each batch.
    /// The lists in _readBatch are these same ones, so they hold good only until the next batch is
    /// read.
    /// </summary>
    private readonly List<List<object?>> _valueLists = new();

    private void ReadStreams(WireReader r)
    {
        // the whole batch is read before any of it is applied: a bad one changes nothing
        r.ReadInt();
        var count = r.ReadCount(ProtocolLimits.MaxViewsPerBatch);
        _readBatch.Clear();
        for (var i = 0; i < count; i++)
        {
            var viewId = r.ReadInt();
            var n = r.ReadByte();
            // The exception is caught in Dispatch, which drops the whole message.
            if (n > ProtocolLimits.MaxStreamValues) throw new WireFormatException("too many stream values");
            if (_valueLists.Count <= i) _valueLists.Add(new List<object?>(n));
            var values = _valueLists[i];
            values.Clear();
            for (var k = 0; k < n; k++) values.Add(WireValues.Read(r));
            _readBatch.Add((viewId, values));
        }
        r.EndOfMessage();

        foreach (var (viewId, values) in _readBatch)
        {
            var view = Views?.Get(viewId);
            // values for an object not created here yet are lost, as are values for our own objects
            if (view is null || WritesHere(view)) continue;
            var stream = StateStream.ForReading(values);
            foreach (var c in view.Observed)
            {
                // After a failure the position in the stream no longer fits the components that
                // follow, so the rest of this view is skipped. Other views have their own values
                // and still get theirs.
                try { c.OnStateStream(stream); }
                catch (InvalidCastException e)
                {
                    Log($"stream of view {viewId}: {e.Message}");
                    break;
                }
                catch (Exception e)
                {
                    Log($"stream of view {viewId} failed: {e}");
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Runs when leaving and when the connection ends. Held messages are dropped too, since they
    /// belong to the room that is gone. Our own objects and scene objects stay in the world.
    /// </summary>
    private void ClearRoom()
    {
        _leaving = false;
        _holding = false;
        _held.Clear();
        _roomName = null;
        _players.Clear();
        _masterActor = 0;
        _createdByJoinRandom = false;
        _streamClock = 0;
        // copies of the other device's objects have nobody left to follow
        if (Views is { } views && _world is not null)
            foreach (var v in views.All.ToList())
                if (!v.IsMine && !v.IsSceneView) _world.Destroy(v.GameObject);
    }

    /// <summary>
    /// For events raised outside Dispatch, where an exception in a handler would otherwise escape
    /// through Poll into the frame's update.
    /// </summary>
    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log($"room service: a handler failed: {e}"); }
    }

    public void Dispose()
    {
        _server?.Disconnect();
        _net.Stop();
    }

    /// <summary>Polls the client once a frame and drives its stream clock with the world's time.</summary>
    private sealed class RoomPump(RoomClient client) : Component
    {
        protected override void Update(float dt)
        {
            // Held messages go first because they are older than anything Poll receives now. If
            // one of them starts a new hold, Poll queues the new ones behind the rest.
            client.ReleaseHeld();
            client.Poll();
            client.AdvanceStreams(dt);
            // Poll has already flushed, so this second flush is for the streams written after it;
            // without it they would wait for the network thread's next tick.
            client.FlushIfSent();
        }
    }
}
