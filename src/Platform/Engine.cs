using Morvane.Platform.Assets;
using Morvane.Platform.Audio;
using Morvane.Platform.Bundles;
using Morvane.Platform.Data;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Morvane.Platform.Threading;
using Morvane.Platform.Timing;

namespace Morvane.Platform;

/// <summary>
/// The engine: one main thread, one frame loop, the loaded scenes and the services the game
/// reaches. A frame (<see cref="Step"/>) runs, in this order:
/// <list type="number">
/// <item>read the clock: real delta, game delta (scaled and capped);</item>
/// <item>poll input;</item>
/// <item>run the continuations posted to the main thread since the last frame;</item>
/// <item>start the components created since the last frame;</item>
/// <item>fixed steps owed by the game time (at most <see cref="FrameTime.MaximumFixedStepsPerFrame"/>);</item>
/// <item>update every enabled component;</item>
/// <item>release next-frame, timed and condition waits (their continuations run here);</item>
/// <item>late update;</item>
/// <item>draw and present the frame;</item>
/// <item>release end-of-frame waits;</item>
/// <item>free the objects destroyed during the frame (their OnDestroy runs here).</item>
/// </list>
/// Tests drive the loop with <see cref="Step"/> and a <see cref="ManualClock"/>; the window
/// backend drives it with <see cref="Run"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> s_current = new();

    private readonly List<Scene> _scenes = new();
    private readonly RenderPipeline _renderPipeline = new();
    private double _lastRealTime;
    private double _fixedAccumulator;
    private bool _disposed;
    private int _nextSceneHandle;

    public Engine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Clock = options.Clock ?? new SystemClock();
        Log = options.Log ?? new EngineLog();
        Time = new FrameTime();
        Context = new MainThreadContext(Environment.CurrentManagedThreadId, Log.Exception);
        Scheduler = new FrameScheduler(Context, Time);
        Application = new ApplicationServices(options.Paths, options.Version, options.Platform);
        KeyValues = new KeyValueStore(options.Paths.PreferencesFile, Log);
        Graphics = options.Graphics ?? new HeadlessGraphics();
        Input = options.Input ?? new HeadlessInput();
        Audio = options.Audio ?? new SilentAudio();
        Assets = new AssetStore(this, options.AssetSources);
        Bundles = new BundleService(this);
        ComponentTypes = options.ComponentTypes ?? ComponentTypeRegistry.FromLoadedAssemblies();
        Overrides = options.FieldOverrides ?? new FieldOverrides();
        BuiltInScenes = options.BuiltInScenes ?? Array.Empty<BuiltInScene>();
        _lastRealTime = Clock.RealTimeSeconds;
        Application.IsPlaying = true;
        s_current.Value = this;
    }

    /// <summary>
    /// The engine of the running game (flows with the async context, so each test's engine is
    /// its own). The few statics of the game that must reach the scenes use it.
    /// </summary>
    public static Engine Current => s_current.Value ?? throw new InvalidOperationException("No engine is running.");

    public static Engine? CurrentOrNull => s_current.Value;

    public IClock Clock { get; }

    public FrameTime Time { get; }

    public EngineLog Log { get; }

    public MainThreadContext Context { get; }

    public FrameScheduler Scheduler { get; }

    public ApplicationServices Application { get; }

    public KeyValueStore KeyValues { get; }

    public IGraphicsDevice Graphics { get; }

    public IInputSource Input { get; }

    public IAudioOutput Audio { get; }

    public AssetStore Assets { get; }

    public BundleService Bundles { get; }

    public ComponentTypeRegistry ComponentTypes { get; }

    public FieldOverrides Overrides { get; }

    public IReadOnlyList<BuiltInScene> BuiltInScenes { get; }

    /// <summary>Raised after a scene was loaded and its components woke.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>
    /// Starts an asynchronous operation on the main thread, inside the engine's context, and
    /// lets it run on; an error it ends with goes to the log as unhandled. Called from another
    /// thread, the operation starts at the next frame's drain.
    /// </summary>
    public Task Start(Func<Task> operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return Start<bool>(async () =>
        {
            await operation();
            return true;
        });
    }

    public Task<T> Start<T>(Func<Task<T>> operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (!Context.IsOnMainThread)
        {
            var started = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            Context.Post(_ => Start(operation).ContinueWith(t =>
            {
                if (t.IsCanceled)
                {
                    started.TrySetCanceled();
                }
                else if (t.IsFaulted)
                {
                    started.TrySetException(t.Exception!.InnerExceptions);
                }
                else
                {
                    started.TrySetResult(t.Result);
                }
            }, TaskScheduler.Default), null);
            return started.Task;
        }

        using var scope = EnterContext();
        Task<T> task;
        try
        {
            task = operation();
        }
        catch (Exception e)
        {
            task = Task.FromException<T>(e);
        }

        task.Forget(Log);
        return task;
    }

    /// <summary>Runs one whole frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = EnterContext();

        // 1. Time.
        var now = Clock.RealTimeSeconds;
        var realDelta = Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDelta;
        Time.RealTimeSinceStartup += realDelta;
        Time.DeltaTime = Math.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        var frameStartGameTime = Time.GameTime;

        // 2. Input.
        Input.Poll(Graphics);

        // 3. Posted continuations.
        Context.Drain();

        // 4. Start.
        StartPending();

        // 5. Fixed steps.
        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && steps < Time.MaximumFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            Time.FixedTime += Time.FixedDeltaTime;
            steps++;
            ForEachActive(static c => c.InvokeFixedUpdate());
        }

        if (steps == Time.MaximumFixedStepsPerFrame && _fixedAccumulator >= Time.FixedDeltaTime)
        {
            // Catching up forever would make the next frame even longer.
            _fixedAccumulator = 0;
        }

        Time.GameTime = frameStartGameTime + Time.DeltaTime;

        // 6. Update.
        ForEachActive(static c => c.InvokeUpdate());

        // 7. Frame and time waits.
        Scheduler.ReleaseUpdateWaiters();

        // 8. Late update.
        ForEachActive(static c => c.InvokeLateUpdate());

        // 9. Draw and present.
        _renderPipeline.Render(this, Graphics);

        // 10. End of frame.
        Scheduler.ReleaseEndOfFrameWaiters();

        // 11. Free destroyed objects.
        FlushDestroyed();

        if (Application.QuitRequested && Application.IsPlaying)
        {
            Application.RaiseQuitting();
            KeyValues.Save();
        }
    }

    /// <summary>Runs frames until the game quits or the frame limit is reached.</summary>
    /// <param name="maxFrames">Stop after this many frames (null: no limit).</param>
    /// <param name="targetFrameSeconds">Wall-clock length of a frame; the time left after a frame is spent running posted work.</param>
    public void Run(long? maxFrames = null, double targetFrameSeconds = 1.0 / 60.0)
    {
        long frames = 0;
        while (!Application.QuitRequested && !Graphics.CloseRequested && (maxFrames is null || frames < maxFrames))
        {
            var frameStart = Clock.RealTimeSeconds;
            Step();
            frames++;
            var left = targetFrameSeconds - (Clock.RealTimeSeconds - frameStart);
            if (left > 0)
            {
                RunPostedWork(TimeSpan.FromSeconds(left));
            }
        }

        if (Application.IsPlaying)
        {
            using var scope = EnterContext();
            Application.Quit();
            Application.RaiseQuitting();
            KeyValues.Save();
        }
    }

    /// <summary>
    /// Between frames: waits up to <paramref name="timeout"/> for work posted to the main thread
    /// and runs it in the engine's context, so code resumed there keeps resuming there.
    /// </summary>
    /// <returns>How many posted callbacks ran.</returns>
    public int RunPostedWork(TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = EnterContext();
        return Context.PumpUntil(timeout);
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>. For tests and tools.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000, double secondsPerFrame = 0)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            if (secondsPerFrame > 0 && Clock is ManualClock manual)
            {
                manual.Advance(secondsPerFrame);
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        using (EnterContext())
        {
            Scheduler.CancelAll();
            Bundles.UnloadAll();
            foreach (var scene in _scenes.ToArray())
            {
                UnloadScene(scene);
            }

            KeyValues.Save();
        }

        Context.Close();
        Graphics.Dispose();
        Audio.Dispose();
        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = null;
        }
    }

    internal ContextScope EnterContext() => new(this);

    internal readonly struct ContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        private readonly Engine? _previousEngine;
        private readonly Engine _engine;

        public ContextScope(Engine engine)
        {
            _engine = engine;
            _previous = SynchronizationContext.Current;
            _previousEngine = s_current.Value;

            // The thread that drives the loop is the main thread for as long as it does.
            engine.Context.MainThreadId = Environment.CurrentManagedThreadId;
            SynchronizationContext.SetSynchronizationContext(engine.Context);
            s_current.Value = engine;
        }

        public void Dispose()
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
            s_current.Value = _previousEngine ?? _engine;
        }
    }
}
