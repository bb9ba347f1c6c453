namespace Dicefront.Server.Hosting;

/// <summary>
/// The server process's services, started together on one port number. The executable runs one until Ctrl+C;
/// the desktop game runs one inside its own process (embedded mode) when no server answers.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly List<IServerService> _services = new();
    private readonly List<IServerService> _started = new();
    private readonly Action<string> _log;

    public ServerHost(ServerOptions options, Action<string>? log = null)
    {
        Options = options;
        _log = log ?? (_ => { });
    }

    public ServerOptions Options { get; }
    public IReadOnlyList<IServerService> Services => _services;

    /// <summary>Factories that add a service to every host built by <see cref="CreateDefault"/>.</summary>
    public static List<Func<ServerHost, IServerService?>> DefaultServices { get; } = new()
    {
        host => host.Options.Disabled.Contains("rooms") ? null : new Rooms.RoomService(host.Options, host.Log),
        host => host.Options.Disabled.Contains("http") ? null : new Api.HttpApiService(host.Options, host.Log),
    };

    /// <summary>A host with every default service that the options do not disable.</summary>
    public static ServerHost CreateDefault(ServerOptions options, Action<string>? log = null)
    {
        var host = new ServerHost(options, log);
        foreach (var make in DefaultServices)
        {
            var service = make(host);
            if (service is not null) host.Add(service);
        }
        return host;
    }

    public void Log(string line) => _log(line);

    public ServerHost Add(IServerService service)
    {
        if (_started.Count > 0) throw new InvalidOperationException("services are added before the host starts");
        _services.Add(service);
        return this;
    }

    public T? Get<T>() where T : class, IServerService => _services.OfType<T>().FirstOrDefault();

    /// <summary>How often a host asked for any free port tries again when a later service finds the first one's number taken.</summary>
    private const int FreePortAttempts = 8;

    /// <summary>
    /// Starts every service; when one fails, the ones already started are stopped again. With port 0 the
    /// rooms pick a free UDP port and the HTTP API must get the same number on TCP, which may be taken:
    /// then the whole start is tried again on another number.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellation = default)
    {
        var anyPort = Options.Port == 0;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await StartAllAsync(cancellation).ConfigureAwait(false);
                return;
            }
            catch (PortInUseException e) when (anyPort && attempt < FreePortAttempts)
            {
                _log($"{e.Message}; trying another port");
                Options.Port = 0;
            }
        }
    }

    private async Task StartAllAsync(CancellationToken cancellation)
    {
        foreach (var s in _services)
        {
            try
            {
                await s.StartAsync(cancellation).ConfigureAwait(false);
                _started.Add(s);
                _log($"{s.Name} started");
            }
            catch
            {
                await StopAsync(CancellationToken.None).ConfigureAwait(false);
                throw;
            }
        }
    }

    public async Task StopAsync(CancellationToken cancellation = default)
    {
        for (var i = _started.Count - 1; i >= 0; i--)
        {
            try { await _started[i].StopAsync(cancellation).ConfigureAwait(false); }
            catch (Exception e) { _log($"{_started[i].Name} failed to stop: {e.Message}"); }
        }
        _started.Clear();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
