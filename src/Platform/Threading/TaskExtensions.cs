using Morvane.Platform.Logging;

namespace Morvane.Platform.Threading;

public static class TaskExtensions
{
    /// <summary>
    /// Starts nothing; lets a task run on without an awaiter and sends its failure, if any, to
    /// the engine log as an unhandled error. Cancellation is not an error.
    /// </summary>
    public static void Forget(this Task task, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(log);
        if (task.IsCompleted)
        {
            Report(task, log);
            return;
        }

        task.ContinueWith(static (t, state) => Report(t, (EngineLog)state!), log, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, EngineLog log)
    {
        if (task.IsFaulted && task.Exception is { } aggregate)
        {
            foreach (var inner in aggregate.InnerExceptions)
            {
                log.Exception(inner);
            }
        }
    }
}
