using System.Runtime.ExceptionServices;

namespace Dicefront.Desktop.Host;

/// <summary>
/// A thread of its own that runs one job at a time and sleeps in between. A pool thread spins for a
/// while after its work item looking for more, and on a software driver those spins take a core from
/// the rasterizer the frame waits for.
/// </summary>
public sealed class FrameWriter<T> : IDisposable where T : class
{
    private readonly Thread _thread;
    private readonly AutoResetEvent _go = new(false);
    private readonly ManualResetEvent _done = new(true);
    private Func<T>? _job;
    private T? _result;
    private ExceptionDispatchInfo? _error;
    private volatile bool _stopping;

    public FrameWriter(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>True while a job has started and its result has not been taken.</summary>
    public bool Busy { get; private set; }

    public void Start(Func<T> job)
    {
        if (Busy) throw new InvalidOperationException("Take the last job's result before starting another.");
        ObjectDisposedException.ThrowIf(_stopping, this);
        Busy = true;
        _job = job;
        _done.Reset();
        _go.Set();
    }

    /// <summary>Waits for the job and returns its result; a job that threw throws here, on the caller's thread.</summary>
    public T Finish()
    {
        if (!Busy) throw new InvalidOperationException("No job was started.");
        _done.WaitOne();
        Busy = false;
        var result = _result;
        var error = _error;
        _result = null;
        _error = null;
        error?.Throw();
        return result!;
    }

    private void Run()
    {
        while (true)
        {
            _go.WaitOne();
            if (_stopping) return;
            try
            {
                _result = _job!();
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }

            _job = null;
            _done.Set();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _done.WaitOne();
        _stopping = true;
        _go.Set();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
