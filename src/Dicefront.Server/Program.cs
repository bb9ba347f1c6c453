using Dicefront.Server.Hosting;

var (options, error) = ServerOptions.Parse(args);
if (options is null)
{
    if (error is not null) Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return error is null ? 0 : 2;
}

await using var host = ServerHost.CreateDefault(options, line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}"));
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try
{
    await host.StartAsync(stop.Token);
}
catch (Exception e)
{
    Console.Error.WriteLine($"server failed to start: {e.Message}");
    return 1;
}
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
await host.StopAsync();
return 0;
