namespace Dicefront.Server.Hosting;

/// <summary>
/// One service of the server process (the room service, the HTTP API, ...). The host starts them in the order
/// added and stops them in reverse order.
/// </summary>
public interface IServerService
{
    /// <summary>Short name for logs and for --no-NAME.</summary>
    string Name { get; }

    /// <summary>Starts listening; returns when the service accepts clients.</summary>
    Task StartAsync(CancellationToken cancellation);

    Task StopAsync(CancellationToken cancellation);
}
