namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// Races one network request against a time limit. The timer runs on real time, not on the
/// engine's clock: a server answers in real seconds whatever the frame rate, and a paused or
/// stepped game must not stretch or freeze a network time-out.
/// </summary>
internal static class RequestRace
{
    /// <summary>
    /// Starts the request and waits for it or for <paramref name="timeoutMilliseconds"/> to pass,
    /// whichever comes first. -1 waits without limit; 0 gives up at once, before anything is sent.
    /// A request that lost is cancelled, and what it still produces is released by
    /// <paramref name="releaseLate"/> so no connection outlives the call.
    /// </summary>
    /// <returns>True with the result when the request won; false when the time ran out.</returns>
    /// <exception cref="ArgumentOutOfRangeException">A negative limit other than -1.</exception>
    public static async Task<(bool Completed, T? Result)> RunAsync<T>(
        Func<CancellationToken, Task<T>> request, int timeoutMilliseconds, Func<T, ValueTask> releaseLate)
    {
        ThrowIfInvalidTimeout(timeoutMilliseconds);
        if (timeoutMilliseconds == 0)
        {
            return (false, default);
        }

        var cancel = new CancellationTokenSource();
        Task<T> pending;
        try
        {
            pending = request(cancel.Token);
        }
        catch
        {
            cancel.Dispose();
            throw;
        }

        if (timeoutMilliseconds == Timeout.Infinite)
        {
            using (cancel)
            {
                return (true, await pending);
            }
        }

        using var stopTimer = new CancellationTokenSource();
        var timer = Task.Delay(timeoutMilliseconds, stopTimer.Token);
        var first = await Task.WhenAny(pending, timer);
        if (first == pending)
        {
            stopTimer.Cancel();
            using (cancel)
            {
                return (true, await pending);
            }
        }

        cancel.Cancel();
        _ = ReleaseWhenDoneAsync(pending, cancel, releaseLate);
        return (false, default);
    }

    /// <summary>
    /// A time limit is -1 (no limit) or not negative. Handlers check it before they start, so a
    /// configuration error reaches the caller instead of reading as a network failure.
    /// </summary>
    public static void ThrowIfInvalidTimeout(int timeoutMilliseconds)
    {
        if (timeoutMilliseconds < Timeout.Infinite)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutMilliseconds), timeoutMilliseconds, "A request time limit is -1 (no limit) or a number of milliseconds from 0.");
        }
    }

    /// <summary>
    /// Waits for an abandoned request and drops whatever it ends with. It stays off the main
    /// thread on purpose: nothing here touches the game, and the release must still happen when
    /// the engine has stopped pumping its queue.
    /// </summary>
    private static async Task ReleaseWhenDoneAsync<T>(Task<T> pending, CancellationTokenSource cancel, Func<T, ValueTask> releaseLate)
    {
        using (cancel)
        {
            try
            {
                var late = await pending.ConfigureAwait(false);
                await releaseLate(late).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The caller was already told "no answer"; the abandoned request's own failure,
                // usually the cancellation asked for above, has nobody left to hear it.
            }
        }
    }
}
