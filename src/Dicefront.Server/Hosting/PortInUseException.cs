namespace Dicefront.Server.Hosting;

/// <summary>A service could not listen because its port is taken.</summary>
public sealed class PortInUseException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
