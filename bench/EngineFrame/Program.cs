// Bytes allocated per frame of a steady scene: a headless engine on a stepped clock, a camera, a few
// objects with boxes to draw and components that run in every phase (fixed step, update, late update).
// After a warm-up (components started, code jitted), each round steps N frames and counts the bytes this
// thread allocated around them. A steady frame should allocate nothing: whatever it allocates becomes
// garbage the collector must sweep mid-game, 60 times a second.
//
//   run.sh [--frames N] [--rounds R]     N frames per round (10000), R rounds (5)
using System.Globalization;
using System.Numerics;
using Morvane.Platform;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;

var frames = Option(args, "--frames", 10_000);
var rounds = Option(args, "--rounds", 5);
const double FrameSeconds = 1.0 / 60;

var home = Directory.CreateTempSubdirectory("engine-frame-bench-").FullName;
try
{
    var clock = new ManualClock();
    using var engine = new Engine(new EngineOptions { Paths = PlatformPaths.UnderHome(home), Clock = clock });
    engine.CreateObject("Camera").AddComponent<Camera>();
    for (var i = 0; i < 8; i++)
    {
        var train = engine.CreateObject("Wagon " + i);
        train.Transform.LocalPosition = new Vector3(i * 2f, 0, 0);
        train.AddComponent<BoxRenderer>();
        train.AddComponent<Mover>();
        train.AddComponent<Counter>();
        var child = engine.CreateObject("Bogie " + i);
        child.Transform.SetParent(train.Transform);
        child.AddComponent<Counter>();
    }

    for (var i = 0; i < 120; i++)
    {
        clock.Advance(FrameSeconds);
        engine.Step();
    }

    Console.WriteLine($"{frames} frames per round, 8 wagons with a child each, one camera, headless");
    Console.WriteLine("round  bytes/frame");
    for (var round = 1; round <= rounds; round++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(FrameSeconds);
            engine.Step();
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{round,5}  {perFrame,11:F1}"));
    }
}
finally
{
    Directory.Delete(home, recursive: true);
}

static int Option(string[] args, string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

/// <summary>Moves its object a little every update and late update, the way a train creeps along.</summary>
internal sealed class Mover : Component
{
    protected override void Update() => Transform.LocalPosition += new Vector3(0, 0, (float)Engine.Time.DeltaTime);

    protected override void LateUpdate() => Transform.LocalPosition -= new Vector3(0, 0, 0.5f * (float)Engine.Time.DeltaTime);
}

/// <summary>Counts the calls of every phase, so each one has work to dispatch.</summary>
internal sealed class Counter : Component
{
    public long Calls;

    protected override void FixedUpdate() => Calls++;

    protected override void Update() => Calls++;

    protected override void LateUpdate() => Calls++;
}
