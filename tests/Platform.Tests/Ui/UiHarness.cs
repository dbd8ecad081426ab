using System.Numerics;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Morvane.Platform.Ui;

namespace Morvane.Platform.Tests.Ui;

/// <summary>A headless engine on a stepped clock with one canvas to build widgets under.</summary>
internal sealed class UiHarness : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-ui-").FullName;

    public UiHarness(int width = 1280, int height = 720)
    {
        Graphics = new HeadlessGraphics(width, height);
        Engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(_home),
            Clock = Clock,
            Log = new EngineLog(Log),
            Graphics = Graphics,
            Input = Input,
        });
        Canvas = Engine.CreateObject("Canvas");
        Canvas.AddComponent<UiCanvas>();
    }

    public Engine Engine { get; }

    public ManualClock Clock { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public HeadlessGraphics Graphics { get; }

    public HeadlessInput Input { get; } = new();

    public GameObject Canvas { get; }

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error).Concat(Log.Messages(LogLevel.Exception)).ToArray();

    /// <summary>An object under the parent (the canvas by default) placed by design-pixel offsets from the top left.</summary>
    public GameObject Box(string name, float left, float top, float right, float bottom, GameObject? parent = null)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.SetParent((parent ?? Canvas).Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(left, top);
        rect.OffsetMax = new Vector2(right, bottom);
        return obj;
    }

    public void Frames(int count = 1, double secondsPerFrame = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(secondsPerFrame);
            Engine.Step();
        }
    }

    /// <summary>Presses and releases the pointer as a player's click does: down for one frame, up in the next.</summary>
    public void Click(Vector2 at, Vector2? releaseAt = null)
    {
        Input.PointerDown(at);
        Frames();
        Input.MovePointer(releaseAt ?? at);
        Input.PointerUp();
        Frames();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
            // A file still open must not hide the test's own result.
        }
    }
}
