/*
 * Tests how asynchronous game code is tied to the engine's frames: where continuations resume,
 * when each kind of wait completes, and what cancellation, errors and disposal do to it. Most
 * tests start a flow with Engine.Start, which runs it up to its first wait, then step frames by
 * hand and compare the frame number or thread seen on resuming. Other threads are used only to
 * complete, cancel or start work, and are mostly joined before the next step so that the outcome
 * does not depend on timing. The small components at the end act at a chosen point inside a frame.
 */
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;
using Morvane.Platform.Threading;

namespace Morvane.Platform.Tests.Threading;

public sealed class FrameSchedulerTests
{
    /// <summary>
    /// Without RunContinuationsAsynchronously, SetResult may run continuations on the completing
    /// thread itself. Both cases must give the same result: the continuation is posted to the
    /// engine's context and not run there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_continuation_after_io_completed_on_another_thread_resumes_on_the_main_thread_at_the_next_drain(bool runContinuationsAsynchronously)
    {
        using var h = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var io = new TaskCompletionSource<int>(runContinuationsAsynchronously ? TaskCreationOptions.RunContinuationsAsynchronously : TaskCreationOptions.None);
        long lastUpdatedFrame = 0;
        // Remembers the last frame whose Update has run, so the flow can tell whether it resumed
        // before or after the Update of its own frame.
        h.Engine.CreateObject("probe").AddComponent<Actor>().OnUpdate = a => lastUpdatedFrame = a.Engine.Time.FrameCount;
        int? resumedOn = null;
        long resumedInFrame = -1, updatedBeforeResume = -1;
        h.Engine.Start(async () =>
        {
            await io.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = h.Frame;
            updatedBeforeResume = lastUpdatedFrame;
        });
        h.Steps(2);

        var completer = new Thread(() => io.SetResult(7));
        completer.Start();
        completer.Join();

        Assert.Null(resumedOn);
        // The completing thread has ended, yet the continuation is only queued. It needs a frame,
        // or RunPostedWork, to run it.
        Assert.Equal(1, h.Engine.Context.PendingCount);
        h.Step();
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(3, resumedInFrame);
        // The flow resumes in frame 3 while the probe has last updated in frame 2, so posted work
        // is drained after the frame counter goes up and before Update.
        Assert.Equal(2, updatedBeforeResume);
    }

    [Fact]
    public void Work_posted_between_frames_runs_in_the_engines_context_and_keeps_resuming_on_the_main_thread()
    {
        using var h = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var resumedOn = new List<int>();
        var done = h.Engine.Start(async () =>
        {
            await first.Task;
            resumedOn.Add(Environment.CurrentManagedThreadId);
            await second.Task;
            resumedOn.Add(Environment.CurrentManagedThreadId);
        });

        new Thread(() => first.SetResult()).Start();
        // Pumps the queue until the first continuation has run. The list needs no lock as long as
        // continuations run only on this thread, which is what the test asserts afterwards.
        while (resumedOn.Count == 0)
        {
            h.Engine.RunPostedWork(TimeSpan.FromMilliseconds(50));
        }

        new Thread(() => second.SetResult()).Start();
        while (!done.IsCompleted)
        {
            h.Engine.RunPostedWork(TimeSpan.FromMilliseconds(50));
        }

        Assert.Equal([mainThread, mainThread], resumedOn);
        // RunPostedWork runs the queue without running a frame, so the counter has not moved.
        Assert.Equal(0, h.Frame);
    }

    [Fact]
    public void Awaiting_pool_work_resumes_on_the_main_thread()
    {
        using var h = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        using var gate = new ManualResetEventSlim();
        var work = Task.Run(() =>
        {
            // Holds the pool work back until the flow is already awaiting it. Otherwise the await
            // could find a finished task and go straight on without posting anything.
            gate.Wait();
            return Environment.CurrentManagedThreadId;
        });
        int? workerThread = null, resumedOn = null;
        h.Engine.Start(async () =>
        {
            workerThread = await work;
            resumedOn = Environment.CurrentManagedThreadId;
        });

        gate.Set();
        Done.Join(work);
        // The work being finished does not mean its continuation is already queued, because the
        // pool thread may post it a little later. The test therefore steps until it arrives, with
        // a limit so that a lost continuation fails instead of hanging.
        h.Engine.StepUntil(() => resumedOn is not null, maxFrames: 1_000_000);

        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Next_frame_completes_after_the_next_update_and_end_of_frame_after_the_current_frame_was_drawn()
    {
        using var h = new TestHost();
        var journal = Journal.Of(h.Engine);
        h.Engine.CreateObject("p").AddComponent<Recorder>();
        var s = h.Engine.Scheduler;
        h.Engine.Start(async () =>
        {
            await s.NextFrame();
            journal.Add($"next@{h.Frame}");
            await s.NextFrame();
            journal.Add($"next@{h.Frame}");
            await s.EndOfFrame();
            journal.Add($"end@{h.Frame}");
            await s.EndOfFrame();
            journal.Add($"end@{h.Frame}");
            await s.NextFrame();
            journal.Add($"next@{h.Frame}");
        });
        // Drops the Awake and OnEnable entries that AddComponent wrote. The flow is already
        // waiting for its first frame at this point.
        journal.Clear();

        h.Steps(4);

        // The first end-of-frame wait begins during frame 2 and ends with that same frame. The
        // second begins while the ends of frame 2 are being completed, so it must wait for frame 3
        // rather than finish in the same pass. The NextFrame asked for at the end of frame 3 then
        // completes in frame 4, between Update and LateUpdate.
        Assert.Equal(
        [
            "p.Start@1", "p.Update@1", "next@1", "p.LateUpdate@1",
            "p.Update@2", "next@2", "p.LateUpdate@2", "end@2",
            "p.Update@3", "p.LateUpdate@3", "end@3",
            "p.Update@4", "next@4", "p.LateUpdate@4",
        ], journal);
    }

    [Fact]
    public void An_end_of_frame_wait_started_while_drawing_or_in_late_update_completes_at_the_end_of_that_frame()
    {
        using var h = new TestHost();
        var done = new List<string>();
        var late = h.Engine.CreateObject("late").AddComponent<LateStarter>();
        var drawer = h.Engine.CreateObject("drawer").AddComponent<DrawStarter>();
        // Both components add to one list, so it shows the order in which the waits complete as
        // well as their number.
        late.Done = drawer.Done = done;
        h.Step();
        h.Step();

        Assert.Equal(["late@1", "draw@1", "late@2", "draw@2"], done);
        // The entries name the frame in which a wait began, not the one in which it ended. The
        // empty queue after two steps is what shows that the waits of frame 2 did not slip into a
        // third frame.
        Assert.Equal(0, h.Engine.Scheduler.PendingCount);
    }

    /// <summary>
    /// At scale 0.5 a frame of 0.25 s adds 0.125 s of game time, so 0.5 s is reached in frame 4,
    /// while real time reaches it in frame 2. The 10 s frame adds only 0.25 s of game time, which
    /// takes two frames, but ends the real-time wait in the first.
    /// </summary>
    public static TheoryData<double, double, int, int> TimedWaits => new()
    {
        // frame seconds, time scale, frame in which Delay(0.5) completes (-1: never), frame of DelayRealtime(0.5)
        { 0.25, 1.0, 2, 2 },
        { 0.25, 0.5, 4, 2 },
        { 0.25, 2.0, 1, 2 },
        { 0.25, 0.0, -1, 2 },
        // a stalled frame adds at most MaximumDeltaTime (0.25 here) of game time
        { 10.0, 1.0, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Game_time_waits_follow_the_scaled_and_capped_game_clock_and_real_time_waits_do_not(
        double frameSeconds, double timeScale, int gameFrame, int realFrame)
    {
        using var h = new TestHost();
        h.Engine.Time.TimeScale = timeScale;
        h.Engine.Time.MaximumDeltaTime = 0.25;
        var s = h.Engine.Scheduler;
        var game = h.Engine.Start(async () =>
        {
            await s.Delay(0.5);
            return h.Frame;
        });
        var real = h.Engine.Start(async () =>
        {
            await s.DelayRealtime(0.5);
            return h.Frame;
        });

        // Twelve frames are well beyond the latest expected completion, so a game wait still open
        // afterwards counts as never completing.
        h.Steps(12, frameSeconds);

        Assert.Equal(realFrame, Done.Result(real));
        if (gameFrame < 0)
        {
            Assert.False(game.IsCompleted);
        }
        else
        {
            Assert.Equal(gameFrame, Done.Result(game));
        }
    }

    [Fact]
    public void Zero_waits_complete_at_once()
    {
        using var h = new TestHost();
        Assert.True(h.Engine.Scheduler.Delay(0).IsCompletedSuccessfully);
        // A negative time counts as already elapsed, just like zero.
        Assert.True(h.Engine.Scheduler.DelayRealtime(-1).IsCompletedSuccessfully);
        Assert.True(h.Engine.Scheduler.WaitWhile(() => false).IsCompletedSuccessfully);
        Assert.True(h.Engine.Scheduler.WaitUntil(() => true).IsCompletedSuccessfully);
    }

    /// <summary>
    /// Conditions are checked after the Update calls and before LateUpdate. A change made in the
    /// Update of frame 3 is seen in frame 3, and one made in its LateUpdate only in frame 4.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void WaitWhile_completes_at_the_first_update_point_at_which_the_condition_is_false(bool changedInLateUpdate, long expectedFrame)
    {
        using var h = new TestHost();
        var busy = true;
        var probe = h.Engine.CreateObject("probe").AddComponent<Toggler>();
        probe.AtFrame = 3;
        probe.InLateUpdate = changedInLateUpdate;
        probe.Toggle = () => busy = false;
        var evaluations = 0;
        var whileTask = h.Engine.Start(async () =>
        {
            await h.Engine.Scheduler.WaitWhile(() =>
            {
                evaluations++;
                return busy;
            });
            return h.Frame;
        });
        var untilTask = h.Engine.Start(async () =>
        {
            await h.Engine.Scheduler.WaitUntil(() => !busy);
            return h.Frame;
        });

        h.Steps(6);

        Assert.Equal(expectedFrame, Done.Result(whileTask));
        Assert.Equal(expectedFrame, Done.Result(untilTask));
        // The condition is evaluated once when the wait is requested and then once per frame: 1 +
        // 3 = 4 times for frame 3, and 5 times for frame 4.
        Assert.Equal(expectedFrame + 1, evaluations);
    }

    [Fact]
    public void A_failing_condition_fails_the_wait_with_its_error()
    {
        using var h = new TestHost();
        var armed = false;
        // WaitWhile evaluates the condition during the call, so it must return true there for the
        // wait to be registered. Arming it afterwards makes the check in the next frame throw.
        var wait = h.Engine.Scheduler.WaitWhile(() => armed ? throw new FormatException("bad") : true);
        armed = true;
        h.Step();
        // Task.Exception wraps the error in an AggregateException, hence the look at the inner
        // one.
        Assert.IsType<FormatException>(wait.Exception?.InnerException);
    }

    public static TheoryData<string> Kinds => new() { "next", "end", "real", "game", "while" };

    /// <summary>
    /// Starts a wait by its name in Kinds. A new kind must be added to both, since an unknown name
    /// throws.
    /// </summary>
    private static Task Wait(FrameScheduler s, string kind, CancellationToken token) => kind switch
    {
        "next" => s.NextFrame(token),
        "end" => s.EndOfFrame(token),
        "real" => s.DelayRealtime(1, token),
        "game" => s.Delay(1, token),
        "while" => s.WaitWhile(() => true, token),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_wait_with_a_cancelled_token_is_cancelled_at_once(string kind)
    {
        using var h = new TestHost();
        var wait = Wait(h.Engine.Scheduler, kind, new CancellationToken(canceled: true));
        Assert.True(wait.IsCanceled);
        // A wait cancelled before it begins must not be left in the scheduler's queue.
        Assert.Equal(0, h.Engine.Scheduler.PendingCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Cancelling_while_waiting_resumes_the_awaiter_with_a_cancellation_on_the_main_thread(string kind)
    {
        using var h = new TestHost();
        using var cts = new CancellationTokenSource();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var flow = h.Engine.Start(async () =>
        {
            try
            {
                // Long waits, so only the cancellation can end them within the test.
                await Wait(h.Engine.Scheduler, kind, cts.Token);
            }
            finally
            {
                resumedOn = Environment.CurrentManagedThreadId;
            }
        });

        var canceller = new Thread(() => cts.Cancel());
        canceller.Start();
        canceller.Join();
        // Cancelling on another thread must not run the finally block there. The flow stays
        // suspended until a frame resumes it.
        Assert.Null(resumedOn);

        // A quarter of a second is too short for the one-second waits. The next-frame and
        // end-of-frame waits would come due in this very step, so for them the test also shows
        // that the cancellation is handled first.
        h.Step(0.25);
        Assert.True(flow.IsCanceled);
        Assert.Equal(mainThread, resumedOn);
        // A cancelled flow ends as cancelled and is not reported as an error.
        Assert.Empty(h.Lines(LogLevel.Exception));
    }

    [Fact]
    public void Cancelling_from_inside_a_frame_ends_the_wait_before_it_is_due()
    {
        using var h = new TestHost();
        using var cts = new CancellationTokenSource();
        var wait = h.Engine.Scheduler.Delay(100, cts.Token);
        // Here the cancellation comes on the main thread in the middle of Update. The wait must be
        // cancelled and out of the queue by the end of that same frame, although 100 s are far
        // from over.
        h.Engine.CreateObject("canceller").AddComponent<Actor>().OnUpdate = _ => cts.Cancel();
        h.Step();
        Assert.True(wait.IsCanceled);
        Assert.Equal(0, h.Engine.Scheduler.PendingCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Waiting_off_the_main_thread_fails_with_InvalidOperationException(string kind)
    {
        using var h = new TestHost();
        Exception? failure = null;
        Task? wait = null;
        var other = new Thread(() =>
        {
            try
            {
                wait = Wait(h.Engine.Scheduler, kind, CancellationToken.None);
            }
            catch (Exception e)
            {
                // The exception is kept for the main thread to check, because one left unhandled
                // on a plain thread would end the whole test process.
                failure = e;
            }
        });
        other.Start();
        other.Join();

        // The call itself throws and does not return a failed task, so a caller that ignores the
        // task still notices the mistake.
        Assert.Null(wait);
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Equal(0, h.Engine.Scheduler.PendingCount);
    }

    [Fact]
    public void Errors_of_fire_and_forget_operations_reach_the_log_and_cancellations_do_not()
    {
        using var h = new TestHost();
        // This delegate throws before it has a task to return. Start must catch that as well and
        // log it, not let it out to the caller.
        h.Engine.Start(() => throw new InvalidDataException("thrown before the first await"));
        h.Engine.Start(async () =>
        {
            await h.Engine.Scheduler.NextFrame();
            throw new FileNotFoundException("thrown after a frame");
        });
        h.Engine.Start(() => h.Engine.Scheduler.NextFrame(new CancellationToken(canceled: true)));

        // The first error is in the log before any frame has run, while the one thrown after
        // NextFrame needs the step below. The cancelled operation adds no entry at either point.
        Assert.Equal(["System.IO.InvalidDataException: thrown before the first await"], h.Lines(LogLevel.Exception));
        h.Step();
        var entries = h.Log.Entries.Where(e => e.Level == LogLevel.Exception).ToArray();
        Assert.Equal(2, entries.Length);
        Assert.IsType<FileNotFoundException>(entries[1].Exception);
    }

    [Fact]
    public void An_operation_started_from_another_thread_begins_on_the_main_thread_at_the_next_drain()
    {
        using var h = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        Task<long>? started = null;
        Task? failing = null;
        var other = new Thread(() =>
        {
            // Off the main thread, Start returns a task at once and only queues the body. That is
            // why ranOn is still null after the join and the failing delegate has logged nothing
            // yet.
            started = h.Engine.Start(async () =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                await h.Engine.Scheduler.NextFrame();
                return h.Frame;
            });
            failing = h.Engine.Start(() => throw new InvalidDataException("started elsewhere"));
        });
        other.Start();
        other.Join();
        Assert.Null(ranOn);
        Assert.Empty(h.Lines(LogLevel.Exception));

        h.Steps(2);

        Assert.Equal(mainThread, ranOn);
        Done.Join(started!);
        // The body begins in the drain of frame 1, so the NextFrame it asks for there completes in
        // frame 2 and not in the Update of frame 1 that is still to come.
        Assert.Equal(2, Done.Result(started!));
        Assert.Equal(["System.IO.InvalidDataException: started elsewhere"], h.Lines(LogLevel.Exception));
        // The error is both logged and kept in the returned task, so a caller that waits for it
        // gets it too.
        Assert.Throws<AggregateException>(() => Done.Join(failing!));
    }

    [Fact]
    public void Disposing_the_engine_cancels_the_pending_waits()
    {
        // There is no using here because disposing the host is the step under test, and the tasks
        // are inspected afterwards.
        var h = new TestHost();
        var next = h.Engine.Scheduler.NextFrame();
        var late = h.Engine.Scheduler.DelayRealtime(60);
        h.Dispose();
        Assert.True(next.IsCanceled);
        Assert.True(late.IsCanceled);
    }

    /// <summary>
    /// Calls Toggle in one chosen frame, either in Update or in LateUpdate, which puts the change
    /// before or after the point where conditions are checked.
    /// </summary>
    private sealed class Toggler : Component
    {
        public long AtFrame;
        public bool InLateUpdate;
        public Action? Toggle;

        protected override void Update()
        {
            if (!InLateUpdate && Engine.Time.FrameCount == AtFrame)
            {
                Toggle?.Invoke();
            }
        }

        protected override void LateUpdate()
        {
            if (InLateUpdate && Engine.Time.FrameCount == AtFrame)
            {
                Toggle?.Invoke();
            }
        }
    }

    private sealed class LateStarter : Component
    {
        public List<string>? Done;

        protected override void LateUpdate()
        {
            // The frame number is read before the wait, so the entry tells in which frame the wait
            // began.
            var frame = Engine.Time.FrameCount;
            Engine.Start(async () =>
            {
                await Engine.Scheduler.EndOfFrame();
                Done!.Add($"late@{frame}");
            });
        }
    }

    /// <summary>
    /// Starts its wait from the drawing call, the last point in a frame at which these tests ask
    /// for its end. Done must be set before the first frame is drawn.
    /// </summary>
    private sealed class DrawStarter : Component, IDrawable2D
    {
        public List<string>? Done;

        public int DrawOrder => 0;

        public void Draw2D(IGraphicsDevice device)
        {
            var frame = Engine.Time.FrameCount;
            Engine.Start(async () =>
            {
                await Engine.Scheduler.EndOfFrame();
                Done!.Add($"draw@{frame}");
            });
        }
    }
}
