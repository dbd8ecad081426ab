using System.Numerics;
using Morvane.Platform.Rendering;
using Color = Morvane.Platform.Rendering.Color;
using Mesh = Morvane.Platform.Assets.Mesh;
using Texture2D = Morvane.Platform.Assets.Texture2D;

namespace Morvane.Desktop.Raylib;

/// <summary>
/// A frame's draw calls are recorded first and drawn at its end. A frame whose calls are the
/// very same as those of the frame on screen is not drawn again: the window keeps showing it
/// and only its events are polled. The software renderer fills every pixel of every layer of
/// a frame on the CPU, so a still screen (the loader waiting on the network, a menu) drawn 60
/// times a second cost more than a core; unchanged, it now costs almost nothing. A frame is
/// still drawn at least every <see cref="MaxUndrawnFrames"/> frames, so a window uncovered by
/// another is repainted soon, and always when a screenshot is due.
/// </summary>
public sealed partial class RaylibGraphics
{
    private const int MaxUndrawnFrames = 30;

    private List<DrawCommand> _recorded = new();
    private List<DrawCommand> _onScreen = new();
    private int _undrawn;

    /// <summary>Frames that were left undrawn because the screen already showed them.</summary>
    public long FramesLeftUndrawn { get; private set; }

    private enum DrawKind
    {
        Clear,
        Begin3D,
        End3D,
        Sky,
        Lighting,
        Mesh,
        Cube,
        Lamp,
        Line3D,
        Rectangle,
        RectangleLines,
        Texture,
        Text,
    }

    public void BeginFrame(Color clearColor)
    {
        _recorded.Clear();
        _recorded.Add(new DrawCommand(DrawKind.Clear, C: clearColor));
    }

    public void Begin3D(CameraView view) => _recorded.Add(new DrawCommand(DrawKind.Begin3D, View: view));

    public void End3D() => _recorded.Add(new DrawCommand(DrawKind.End3D));

    public void DrawSkyGradient(Color top, Color horizon) => _recorded.Add(new DrawCommand(DrawKind.Sky, C: top, C2: horizon));

    public void SetLighting(SceneLighting lighting) => _recorded.Add(new DrawCommand(DrawKind.Lighting, Light: lighting));

    public void DrawMesh(Mesh mesh, Matrix4x4 transform, Texture2D? texture, Color tint) =>
        _recorded.Add(new DrawCommand(DrawKind.Mesh, M: transform, C: tint, Item: mesh, Item2: texture));

    public void DrawCube(Matrix4x4 transform, Vector3 size, Color color) =>
        _recorded.Add(new DrawCommand(DrawKind.Cube, M: transform, A: new Vector4(size, 0), C: color));

    public void DrawLamp(Matrix4x4 transform, Vector3 size, Color color) =>
        _recorded.Add(new DrawCommand(DrawKind.Lamp, M: transform, A: new Vector4(size, 0), C: color));

    public void DrawLine3D(Vector3 from, Vector3 to, Color color) =>
        _recorded.Add(new DrawCommand(DrawKind.Line3D, A: new Vector4(from, 0), B: new Vector4(to, 0), C: color));

    public void DrawRectangle(RectF rect, Color color) => _recorded.Add(new DrawCommand(DrawKind.Rectangle, A: Of(rect), C: color));

    public void DrawRectangleLines(RectF rect, float thickness, Color color) =>
        _recorded.Add(new DrawCommand(DrawKind.RectangleLines, A: Of(rect), C: color, F: thickness));

    public void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint) =>
        _recorded.Add(new DrawCommand(DrawKind.Texture, A: Of(source), B: Of(destination), C: tint, Item: texture));

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        _recorded.Add(new DrawCommand(DrawKind.Text, A: new Vector4(position, 0, 0), C: color, F: size, Item: text));

    public void EndFrame()
    {
        var screenshotDue = _pendingScreenshot is not null && _framesPresented + 1 >= _screenshotFrame;
        if (!screenshotDue && _undrawn < MaxUndrawnFrames && _framesPresented > 0 && SameFrame(_recorded, _onScreen))
        {
            Raylib_cs.Raylib.PollInputEvents();
            _undrawn++;
            FramesLeftUndrawn++;
        }
        else
        {
            Present(_recorded);
            (_recorded, _onScreen) = (_onScreen, _recorded);
            _undrawn = 0;
        }

        Frames.FramePresented();
        _framesPresented++;
        if (_pendingScreenshot is { } path && _framesPresented >= _screenshotFrame)
        {
            _pendingScreenshot = null;
            WriteScreenshot(path);
        }
    }

    private static bool SameFrame(List<DrawCommand> a, List<DrawCommand> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Draws recorded calls and shows them (the library polls the window's events as it does).</summary>
    private void Present(List<DrawCommand> commands)
    {
        var began = false;
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    RunBeginFrame(c.C);
                    began = true;
                    break;
                case DrawKind.Begin3D:
                    RunBegin3D(c.View);
                    break;
                case DrawKind.End3D:
                    RunEnd3D();
                    break;
                case DrawKind.Sky:
                    RunSkyGradient(c.C, c.C2);
                    break;
                case DrawKind.Lighting:
                    RunSetLighting(c.Light);
                    break;
                case DrawKind.Mesh:
                    RunDrawMesh((Mesh)c.Item!, c.M, (Texture2D?)c.Item2, c.C);
                    break;
                case DrawKind.Cube:
                    RunDrawCube(c.M, new Vector3(c.A.X, c.A.Y, c.A.Z), Dimmed(c.C));
                    break;
                case DrawKind.Lamp:
                    RunDrawCube(c.M, new Vector3(c.A.X, c.A.Y, c.A.Z), c.C);
                    break;
                case DrawKind.Line3D:
                    RunDrawLine3D(new Vector3(c.A.X, c.A.Y, c.A.Z), new Vector3(c.B.X, c.B.Y, c.B.Z), c.C);
                    break;
                case DrawKind.Rectangle:
                    RunDrawRectangle(Rect(c.A), c.C);
                    break;
                case DrawKind.RectangleLines:
                    RunDrawRectangleLines(Rect(c.A), c.F, c.C);
                    break;
                case DrawKind.Texture:
                    RunDrawTexture((Texture2D)c.Item!, Rect(c.A), Rect(c.B), c.C);
                    break;
                case DrawKind.Text:
                    RunDrawText((string)c.Item!, new Vector2(c.A.X, c.A.Y), c.F, c.C);
                    break;
            }
        }

        if (!began)
        {
            RunBeginFrame(Color.Black);
        }

        Raylib_cs.Raylib.EndDrawing();
    }

    private static Vector4 Of(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RectF Rect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// One recorded call. Equal calls draw equal pixels: pictures and meshes never change once
    /// made, so they compare by reference; texts compare by value.
    /// </summary>
    private readonly record struct DrawCommand(
        DrawKind Kind,
        Matrix4x4 M = default,
        Vector4 A = default,
        Vector4 B = default,
        Color C = default,
        Color C2 = default,
        float F = 0,
        object? Item = null,
        object? Item2 = null,
        CameraView View = default,
        SceneLighting Light = default);
}
