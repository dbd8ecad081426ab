namespace Morvane.Platform.Bundles;

/// <summary>
/// A bundle operation under way. Callers on the main thread poll it once a frame (done,
/// progress) or await <see cref="Task"/>. A failed operation is done with a null result; its
/// reason went to the engine log as one line.
/// </summary>
public sealed class BundleRequest<T>
    where T : class
{
    private readonly TaskCompletionSource<T?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal BundleRequest()
    {
    }

    public bool IsDone => _done.Task.IsCompleted;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; private set; }

    public T? Result => IsDone ? _done.Task.Result : null;

    public Task<T?> Task => _done.Task;

    internal void Report(float progress) => Progress = Math.Clamp(progress, Progress, 1f);

    internal void Complete(T? result)
    {
        Progress = 1f;
        _done.TrySetResult(result);
    }
}
