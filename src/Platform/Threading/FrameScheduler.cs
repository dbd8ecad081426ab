using Morvane.Platform.Timing;

namespace Morvane.Platform.Threading;

/// <summary>
/// Awaitables on frames and time. Every waiter is completed by the frame loop on the main
/// thread, at one of two points of a frame: the update point (next frame, timed and
/// condition waits) or the end of the frame. Waiters are snapshotted before they are
/// released, so a continuation that waits again lands in a later frame, and waiters of one
/// point are released in the order they were registered.
/// </summary>
public sealed class FrameScheduler
{
    private readonly MainThreadContext _context;
    private readonly FrameTime _time;
    private List<Waiter> _updateWaiters = new();
    private List<Waiter> _endOfFrameWaiters = new();

    internal FrameScheduler(MainThreadContext context, FrameTime time)
    {
        _context = context;
        _time = time;
    }

    private enum Kind
    {
        NextFrame,
        EndOfFrame,
        RealTime,
        GameTime,
        While,
    }

    /// <summary>Completes at the update point of the next frame.</summary>
    public Task NextFrame(CancellationToken cancellationToken = default) =>
        Register(new Waiter(Kind.NextFrame, _time.FrameCount, 0, null), cancellationToken);

    /// <summary>Completes at the end of the current frame (after drawing), or of the next one when that point has passed.</summary>
    public Task EndOfFrame(CancellationToken cancellationToken = default) =>
        Register(new Waiter(Kind.EndOfFrame, _time.FrameCount, 0, null), cancellationToken);

    /// <summary>Completes at the first update point at which the given real seconds have passed.</summary>
    public Task DelayRealtime(double seconds, CancellationToken cancellationToken = default)
    {
        if (seconds <= 0 && !cancellationToken.IsCancellationRequested)
        {
            return Task.CompletedTask;
        }

        return Register(new Waiter(Kind.RealTime, _time.FrameCount, _time.RealTimeSinceStartup + seconds, null), cancellationToken);
    }

    /// <summary>Completes at the first update point at which the given game seconds have passed.</summary>
    public Task Delay(double gameSeconds, CancellationToken cancellationToken = default)
    {
        if (gameSeconds <= 0 && !cancellationToken.IsCancellationRequested)
        {
            return Task.CompletedTask;
        }

        return Register(new Waiter(Kind.GameTime, _time.FrameCount, _time.GameTime + gameSeconds, null), cancellationToken);
    }

    /// <summary>Completes at once when the condition is false, otherwise at the first update point at which it is false.</summary>
    public Task WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        EnsureMainThread();
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        if (!condition())
        {
            return Task.CompletedTask;
        }

        return Register(new Waiter(Kind.While, _time.FrameCount, 0, condition), cancellationToken);
    }

    /// <summary>Completes at once when the condition is true, otherwise at the first update point at which it is true.</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitWhile(() => !condition(), cancellationToken);
    }

    internal int PendingCount => _updateWaiters.Count + _endOfFrameWaiters.Count;

    internal void ReleaseUpdateWaiters() => Release(ref _updateWaiters);

    internal void ReleaseEndOfFrameWaiters() => Release(ref _endOfFrameWaiters);

    internal void CancelAll()
    {
        foreach (var waiter in _updateWaiters.Concat(_endOfFrameWaiters))
        {
            waiter.Source.TrySetCanceled();
        }

        _updateWaiters.Clear();
        _endOfFrameWaiters.Clear();
    }

    private Task Register(Waiter waiter, CancellationToken cancellationToken)
    {
        EnsureMainThread();
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        if (cancellationToken.CanBeCanceled)
        {
            waiter.Registration = cancellationToken.Register(static state =>
            {
                var (w, ctx) = ((Waiter, MainThreadContext))state!;
                if (ctx.IsOnMainThread)
                {
                    w.Cancel();
                }
                else
                {
                    // A cancellation from another thread must not run the awaiting code there.
                    ctx.Post(static s => ((Waiter)s!).Cancel(), w);
                }
            }, (waiter, _context));
            waiter.Token = cancellationToken;
        }

        (waiter.Kind == Kind.EndOfFrame ? _endOfFrameWaiters : _updateWaiters).Add(waiter);
        return waiter.Source.Task;
    }

    private void Release(ref List<Waiter> list)
    {
        // Nothing waits in most frames; swapping in a new list then would be garbage for nothing.
        if (list.Count == 0)
        {
            return;
        }

        var snapshot = list;
        list = new List<Waiter>(snapshot.Count);
        foreach (var waiter in snapshot)
        {
            if (waiter.Source.Task.IsCompleted)
            {
                continue;
            }

            bool due;
            try
            {
                due = waiter.Kind switch
                {
                    Kind.NextFrame => waiter.RegisteredFrame < _time.FrameCount,
                    Kind.EndOfFrame => waiter.RegisteredFrame <= _time.FrameCount,
                    Kind.RealTime => _time.RealTimeSinceStartup >= waiter.Due,
                    Kind.GameTime => _time.GameTime >= waiter.Due,
                    Kind.While => !waiter.Condition!(),
                    _ => true,
                };
            }
            catch (Exception e)
            {
                waiter.Registration.Dispose();
                waiter.Source.TrySetException(e);
                continue;
            }

            if (due)
            {
                waiter.Registration.Dispose();
                waiter.Source.TrySetResult();
            }
            else
            {
                list.Add(waiter);
            }
        }
    }

    private void EnsureMainThread()
    {
        if (!_context.IsOnMainThread)
        {
            throw new InvalidOperationException("Frame and time waits can only be awaited on the engine's main thread.");
        }
    }

    private sealed class Waiter(Kind kind, long registeredFrame, double due, Func<bool>? condition)
    {
        public Kind Kind { get; } = kind;

        public long RegisteredFrame { get; } = registeredFrame;

        public double Due { get; } = due;

        public Func<bool>? Condition { get; } = condition;

        // Completed inline by the loop: the awaiting code runs on the main thread right away.
        public TaskCompletionSource Source { get; } = new(TaskCreationOptions.None);

        public CancellationTokenRegistration Registration { get; set; }

        public CancellationToken Token { get; set; }

        public void Cancel() => Source.TrySetCanceled(Token);
    }
}
