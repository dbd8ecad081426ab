using System.Numerics;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Timing;
using Morvane.Platform.Ui;
using Morvane.TestSupport.Hosting;

namespace Morvane.Platform.Tests.Ui;

/// <summary>A headless engine on a stepped clock with one canvas to build widgets under.</summary>
internal sealed class UiHarness : IDisposable
{
    private readonly HeadlessHost _host;

    public UiHarness(int width = 1280, int height = 720)
    {
        _host = new HeadlessHost("morvane-ui-", graphics: new HeadlessGraphics(width, height));
        Canvas = Engine.CreateObject("Canvas");
        Canvas.AddComponent<UiCanvas>();
    }

    public Engine Engine => _host.Engine;

    public ManualClock Clock => _host.Clock;

    public CapturingLogSink Log => _host.Log;

    public HeadlessGraphics Graphics => _host.Graphics;

    public HeadlessInput Input => _host.Input;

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

    public void Frames(int count = 1, double secondsPerFrame = 1.0 / 60) => _host.Frames(count, secondsPerFrame);

    /// <summary>Presses and releases the pointer as a player's click does: down for one frame, up in the next.</summary>
    public void Click(Vector2 at, Vector2? releaseAt = null)
    {
        Input.PointerDown(at);
        Frames();
        Input.MovePointer(releaseAt ?? at);
        Input.PointerUp();
        Frames();
    }

    public void Dispose() => _host.Dispose();
}
