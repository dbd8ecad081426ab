// Bytes allocated per frame of a steady scene: a headless engine on a stepped clock, a camera, a few
// sun, a few objects with boxes to draw and components that run in every phase (fixed step, update, late update).
// The device draws nothing (the headless test device records every call as text, which is its job, not
// the engine's cost), so what is counted is the engine's own frame.
// After a warm-up (components started, code jitted), each round steps N frames and counts the bytes this
// thread allocated around them. A steady frame should allocate nothing: whatever it allocates becomes
// garbage the collector must sweep mid-game, 60 times a second.
//
//   run.sh [--frames N] [--rounds R]     N frames per round (10000), R rounds (5)
using System.Globalization;
using System.Numerics;
using Morvane.Platform;
using Morvane.Platform.Assets;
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
    using var engine = new Engine(new EngineOptions { Paths = PlatformPaths.UnderHome(home), Clock = clock, Graphics = new NothingDrawn() });
    engine.CreateObject("Camera").AddComponent<Camera>().DrawsSky = true;
    engine.CreateObject("Sun").AddComponent<SunLight>();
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

    for (var i = 0; i < 2_000; i++)
    {
        clock.Advance(FrameSeconds);
        engine.Step();
    }

    Console.WriteLine($"{frames} frames per round, 8 wagons with a child each, a camera with a sky, a sun, headless");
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

/// <summary>A device that takes every call and draws nothing.</summary>
internal sealed class NothingDrawn : IGraphicsDevice
{
    public int Width => 1280;

    public int Height => 720;

    public bool CloseRequested => false;

    public void BeginFrame(Color clearColor)
    {
    }

    public void Begin3D(CameraView view)
    {
    }

    public void End3D()
    {
    }

    public void DrawCube(Matrix4x4 transform, Vector3 size, Color color)
    {
    }

    public void DrawLine3D(Vector3 from, Vector3 to, Color color)
    {
    }

    public void DrawRectangle(RectF rect, Color color)
    {
    }

    public void DrawRectangleLines(RectF rect, float thickness, Color color)
    {
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint)
    {
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void EndFrame()
    {
    }

    public void SaveScreenshot(string path)
    {
    }

    public void Release(Texture2D texture)
    {
    }

    public void DrawSkyGradient(Color top, Color horizon)
    {
    }

    public void SetLighting(SceneLighting lighting)
    {
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 transform, Texture2D? texture, Color tint)
    {
    }

    public void Release(Mesh mesh)
    {
    }

    public void Dispose()
    {
    }
}
