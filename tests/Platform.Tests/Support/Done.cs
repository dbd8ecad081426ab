namespace Morvane.Platform.Tests.Support;

/// <summary>Results of tasks the stepped frames have already finished; a task still running is a failure, never a wait.</summary>
public static class Done
{
    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The operation has not finished successfully (status {task.Status}).");
        return task.Result;
    }

    /// <summary>Blocks on work running on another thread (never on a frame wait, which only the stepping thread can finish).</summary>
    public static void Join(Task work) => work.Wait(TimeSpan.FromMinutes(1));
}
