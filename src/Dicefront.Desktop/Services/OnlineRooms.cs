using System.Net;
using System.Net.Sockets;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Net.Client;
using Dicefront.Server.Hosting;

namespace Dicefront.Desktop.Services;

/// <summary>
/// The desktop's way to the PVP room service. The address comes from the command line, else the setting
/// "ServerAddress", else the local default. On the local default the window first tries to host the room
/// service itself: when the port is free nobody else serves it, so this window does, and a second window
/// or a bot on this machine joins it with no set-up; when the port is taken, another window or a server
/// started on its own already serves it and this window is only its client.
/// </summary>
public sealed class OnlineRooms : IDisposable
{
    public const string SettingKey = "ServerAddress";

    private OnlineRooms(RoomClient client, ServerAddress address)
    {
        Client = client;
        Address = address;
    }

    public RoomClient Client { get; }

    private volatile ServerHost? _embedded;
    private volatile Server.Api.HttpApiService? _embeddedApi;

    /// <summary>The room service this process hosts, when it does (known once <see cref="Hosting"/> completes).</summary>
    public ServerHost? Embedded => _embedded;

    public ServerAddress Address { get; }

    /// <summary>The accounts and map API this process hosts beside the rooms, when it does.</summary>
    public Server.Api.HttpApiService? EmbeddedApi => _embeddedApi;

    /// <summary>Completes when this process hosts the rooms or knows it does not (at once when it tries none).</summary>
    public Task Hosting { get; private set; } = Task.CompletedTask;

    /// <summary>Completes when the hosted API listens (at once when this process hosts none).</summary>
    public Task ApiReady { get; private set; } = Task.CompletedTask;

    /// <summary>Picks the address, hosts the local default when it is free, and serves the world with a client.</summary>
    /// <param name="localDefault">The address hosted when nothing else is configured; tests pick a free port.</param>
    /// <param name="dataFolder">Where a hosted server keeps its accounts, saved games and map; null hosts the rooms only.</param>
    public static OnlineRooms Start(World world, string? commandLine, IPreferencesStore store, Action<string> log, ServerAddress? localDefault = null,
        string? dataFolder = null)
    {
        localDefault ??= ServerAddress.LocalDefault;
        var address = Resolve(commandLine, store.GetString(SettingKey, ""), log) ?? localDefault;
        var client = new RoomClient(address.Host, address.Port, log);
        client.Attach(world);
        var online = new OnlineRooms(client, address);
        if (!address.Equals(localDefault))
        {
            log($"PVP room service: {address}");
            return online;
        }

        // Hosting takes a good part of the start; it runs beside the window opening. The client asks for
        // its first ticket, and the account client for its first request, only once it is done.
        online._dataFolder = dataFolder;
        online._log = log;
        online.HostIfFree(atStart: true);
        client.ServerReady = online.Hosting;
        // the window that hosted may since have closed: a search then finds the port free and hosts it here
        client.PrepareServer = () => online.HostIfFree(atStart: false);
        return online;
    }

    private string? _dataFolder;
    private Action<string> _log = _ => { };

    // Hosts the local default when nobody serves it; the task completes when this process hosts it or
    // knows another one does. Called at the start and, on the main thread, before every connection.
    private Task HostIfFree(bool atStart)
    {
        if (_embedded is not null || !Hosting.IsCompleted) return Hosting;
        var port = Address.Port;
        var log = _log;
        Hosting = Task.Run(() =>
        {
            var host = TryHost(port, log);
            _embedded = host;
            if (atStart) log($"PVP room service: {Address}{(host is null ? "" : " (hosted by this window)")}");
            else if (host is not null) log($"PVP room service: {Address} (hosted by this window, nobody else served it any more)");
        });
        if (_dataFolder is { } folder)
        {
            var hosting = Hosting;
            ApiReady = hosting.ContinueWith(_ => HostApi(port, folder, log), TaskScheduler.Default).Unwrap();
        }
        return Hosting;
    }

    // The accounts and map API, started beside the rooms when this window hosts them.
    private Task HostApi(int port, string dataFolder, Action<string> log)
    {
        if (_embedded is null || _embeddedApi is not null) return Task.CompletedTask;
        var options = new ServerOptions { Port = port };
        options.Extra["data"] = dataFolder;
        var api = new Server.Api.HttpApiService(options, line => log("embedded server: " + line));
        _embeddedApi = api;
        return Task.Run(async () =>
        {
            try { await api.StartAsync(CancellationToken.None).ConfigureAwait(false); }
            catch (InvalidOperationException e)
            {
                // another process serves the TCP port, or the storage cannot open: the client then talks to whoever answers
                log("embedded server: accounts and the map are not hosted here: " + e.Message);
                _embeddedApi = null;
            }
        });
    }

    /// <summary>A loopback address whose port nothing holds on UDP right now.</summary>
    public static ServerAddress FreeLocalAddress()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return new ServerAddress("127.0.0.1", ((IPEndPoint)socket.LocalEndPoint!).Port);
    }

    /// <summary>The configured address; null when neither the command line nor the setting names one.</summary>
    public static ServerAddress? Resolve(string? commandLine, string setting, Action<string> log)
    {
        foreach (var (text, from) in new[] { (commandLine, "--server"), (setting, SettingKey) })
        {
            if (string.IsNullOrWhiteSpace(text)) continue;
            var a = ServerAddress.Parse(text, out var error);
            if (a is not null) return a;
            log($"{from} '{text}' is not a server address ({error}); using the local default");
        }
        return null;
    }

    /// <summary>Starts the room service of this process on the port; null when the port is taken.</summary>
    public static ServerHost? TryHost(int port, Action<string> log)
    {
        var options = new ServerOptions { Port = port };
        // the rooms only; the accounts and map API is started beside them in the background (HostApi)
        options.Disabled.Add("http");
        var host = ServerHost.CreateDefault(options, line => log("embedded server: " + line));
        try
        {
            host.StartAsync().GetAwaiter().GetResult();
            return host;
        }
        catch (InvalidOperationException)
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        // a host still starting is waited for, so nothing keeps the port once this window is gone
        try { Hosting.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        Embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (EmbeddedApi is { } api)
        {
            try { ApiReady.Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException) { }
            api.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
    }
}
