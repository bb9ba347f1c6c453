using System.Diagnostics;
using Dicefront.Engine;
using Dicefront.Game.Online;
using Dicefront.Net.Client;
using Dicefront.Server.Hosting;
using Dicefront.Server.Rooms;
using LiteNetLib.Layers;

namespace Dicefront.Server.Tests.Fixtures;

/// <summary>A room service on a free loopback port, with helpers to drive clients until something happens.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly List<RoomClient> _clients = new();
    private readonly List<World> _worlds = new();
    public MemoryLog Log { get; } = new();

    private LoopbackServer(ServerOptions options, PacketLayerBase? layer)
    {
        Options = options;
        Service = new RoomService(options, Log.Write, layer);
    }

    public ServerOptions Options { get; }
    public RoomService Service { get; }
    public int Port => Service.Port;

    public static async Task<LoopbackServer> StartAsync(Action<ServerOptions>? configure = null, PacketLayerBase? layer = null)
    {
        var o = new ServerOptions { Port = 0, TicketSecret = "test-secret" };
        configure?.Invoke(o);
        var s = new LoopbackServer(o, layer);
        await s.Service.StartAsync(CancellationToken.None);
        return s;
    }

    /// <summary>A client in a world of its own with a "Probe" template registered, not yet connected.</summary>
    public (RoomClient Client, World World) NewClient(string nick, PacketLayerBase? layer = null)
    {
        var world = new World();
        var client = new RoomClient("127.0.0.1", Port, null, layer) { NickName = nick };
        client.Attach(world);
        world.Services.Get<NetworkTemplates>().Register(ProbeTemplate);
        _clients.Add(client);
        _worlds.Add(world);
        return (client, world);
    }

    public static readonly Template ProbeTemplate = new("Probe", o => o.AddComponent<Probe>());

    /// <summary>Ticks every world until <paramref name="done"/> holds; fails after half a minute (a loaded machine can be slow).</summary>
    public void RunUntil(Func<bool> done, double seconds = 30, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what} not reached in {seconds} s");
            foreach (var w in _worlds) w.Tick(0.02f);
            Thread.Yield();
            Thread.Sleep(1);
        }
    }

    /// <summary>Ticks every world for a while of real time (to show that something does not arrive).</summary>
    public void RunFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var w in _worlds) w.Tick(0.02f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects a client and waits for the service to accept it.</summary>
    public (RoomClient Client, World World) Connected(string nick)
    {
        var c = NewClient(nick);
        Assert.True(c.Client.ConnectUsingSettings());
        RunUntil(() => c.Client.IsConnected, what: nick + " connected");
        return c;
    }

    /// <summary>Two connected clients in one room; the first is master.</summary>
    public ((RoomClient Client, World World) A, (RoomClient Client, World World) B) Pair(string a = "Player_1", string b = "Player_2")
    {
        var ca = Connected(a);
        ca.Client.JoinRandomRoom();
        RunUntil(() => ca.Client.InRoom, what: "first in room");
        var cb = Connected(b);
        cb.Client.JoinRandomRoom();
        RunUntil(() => cb.Client.InRoom && ca.Client.RoomPlayerCount == 2, what: "pair in room");
        return (ca, cb);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Service.StopAsync(CancellationToken.None);
    }
}

/// <summary>A streaming component for tests: the owner writes its fields, the copy reads them.</summary>
public sealed class Probe : Component, Dicefront.Game.Platform.IStateStreamed
{
    public int Counter;
    public System.Numerics.Vector2 Cell;
    public string Kind = "";
    public List<int> History { get; } = new();

    public void OnStateStream(Dicefront.Game.Platform.StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Cell);
            stream.SendNext(Counter);
            stream.SendNext(Kind);
        }
        else
        {
            Cell = stream.ReceiveVector2();
            Counter = stream.ReceiveInt();
            Kind = stream.ReceiveText();
            History.Add(Counter);
        }
    }
}
