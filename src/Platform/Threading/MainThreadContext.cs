using System.Collections.Concurrent;

namespace Morvane.Platform.Threading;

/// <summary>
/// The synchronization context of the engine's main thread. Posted work waits in one queue
/// that the frame loop drains at a fixed point of every frame, so an <c>await</c> that completes
/// on a pool thread resumes on the main thread. Work posted while already on the main thread
/// is queued too (never run inline), which keeps the order of posted work first-in first-out.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Action<Exception> _reportError;
    private volatile bool _closed;

    public MainThreadContext(int mainThreadId, Action<Exception> reportError)
    {
        MainThreadId = mainThreadId;
        _reportError = reportError ?? throw new ArgumentNullException(nameof(reportError));
    }

    /// <summary>The managed id of the thread that owns the frame loop.</summary>
    public int MainThreadId { get; internal set; }

    public bool IsOnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>How many posted callbacks wait for the next drain.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_closed)
        {
            // Dropping it silently would leave an await hanging forever with no trace.
            _reportError(new InvalidOperationException("A continuation was posted to the main thread after the engine shut down."));
            return;
        }

        _queue.Enqueue((d, state));
        _signal.Release();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsOnMainThread)
        {
            // Waiting for ourselves would deadlock.
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the callbacks that are queued when the drain starts; callbacks they post run at
    /// the next drain, so a continuation that keeps re-posting itself cannot stall a frame.
    /// </summary>
    /// <returns>How many callbacks ran.</returns>
    public int Drain()
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            _signal.Wait(0);
            Invoke(item.Callback, item.State);
        }

        return ran;
    }

    /// <summary>
    /// Blocks the main thread until work is posted or the timeout passes, then runs what
    /// arrived. The window backend spends the rest of a frame here instead of sleeping, so
    /// I/O continuations do not have to wait for the next frame.
    /// </summary>
    public int PumpUntil(TimeSpan timeout)
    {
        var ran = 0;
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_signal.Wait(left))
            {
                return ran;
            }

            if (_queue.TryDequeue(out var item))
            {
                ran++;
                Invoke(item.Callback, item.State);
            }
        }
    }

    internal void Close() => _closed = true;

    private void Invoke(SendOrPostCallback callback, object? state)
    {
        try
        {
            callback(state);
        }
        catch (Exception e)
        {
            // An async void body or a posted callback failed: nothing awaits it, so the log is
            // the only place the error can go.
            _reportError(e);
        }
    }
}
