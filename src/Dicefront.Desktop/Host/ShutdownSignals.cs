using System.Runtime.InteropServices;

namespace Dicefront.Desktop.Host;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP close the game the orderly way: the running frame ends, the preferences are
/// written and the log gets its "closed" line, as when the player quits. Should the game not have closed a
/// few seconds later (a frame that never ends), the close is done from here and the process exits.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan GracePeriod = TimeSpan.FromSeconds(5);

    private static readonly (PosixSignal Signal, int Number, string Name)[] Handled =
    [
        (PosixSignal.SIGTERM, 15, "SIGTERM"),
        (PosixSignal.SIGINT, 2, "SIGINT"),
        (PosixSignal.SIGHUP, 1, "SIGHUP"),
    ];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action _requestQuit;
    private readonly Action _closeNow;
    private readonly Action<string> _log;
    private readonly ManualResetEventSlim _finished = new();
    private int _received;

    /// <param name="requestQuit">Asks the game loop to stop after the current frame (any thread).</param>
    /// <param name="closeNow">Writes what is pending and closes the log, when the loop does not stop in time.</param>
    public ShutdownSignals(Action requestQuit, Action closeNow, Action<string> log)
    {
        _requestQuit = requestQuit;
        _closeNow = closeNow;
        _log = log;
        foreach (var (signal, number, name) in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, ctx => OnSignal(ctx, number, name)));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                log($"{name} cannot be handled here ({e.Message})");
            }
        }
    }

    /// <summary>The number of the first signal received, or null.</summary>
    public int? Received => _received == 0 ? null : _received;

    /// <summary>The exit code for a close by signal: 128 + its number, as shells report it.</summary>
    public int? ExitCode => Received is { } n ? 128 + n : null;

    private void OnSignal(PosixSignalContext context, int number, string name)
    {
        // the game closes itself; the runtime must not end the process under it
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _received, number, 0) != 0) return;
        _log($"{name} received; closing");
        _requestQuit();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (_finished.Wait(GracePeriod)) return;
            _log($"The game did not close within {GracePeriod.TotalSeconds:0} s of {name}; closing now");
            _closeNow();
            Environment.Exit(128 + number);
        });
    }

    /// <summary>The game loop has ended; no forced close will follow.</summary>
    public void Dispose()
    {
        _finished.Set();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
