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
// Ctrl+C and a service manager's stop both end the process the orderly way (the web host would
// otherwise take SIGTERM for itself and leave the process running)
using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
void Stop(System.Runtime.InteropServices.PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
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
