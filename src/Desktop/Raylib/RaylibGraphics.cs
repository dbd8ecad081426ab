using System.Numerics;
using Morvane.Platform.Rendering;
using Raylib_cs;
using Mesh = Morvane.Platform.Assets.Mesh;
using RlColor = Raylib_cs.Color;
using Texture2D = Morvane.Platform.Assets.Texture2D;

namespace Morvane.Desktop.Raylib;

/// <summary>
/// Draws through the window library. Ending a frame (<see cref="EndFrame"/>) flushes the
/// batch, swaps the buffers and polls the window's events; input is sampled right after, by
/// <see cref="RaylibInput"/>, at the start of the next frame. Frame pacing is the engine's:
/// the library's own frame limiter is off, so the time between frames can serve posted work.
/// This part draws; what lives on the GPU (pictures, meshes, the lit shader, the font) is
/// uploaded and freed in RaylibGraphics.Resources.cs, and a frame's calls are recorded in
/// RaylibGraphics.Recording.cs.
/// </summary>
public sealed partial class RaylibGraphics : IGraphicsDevice
{
    private CameraView _view;
    private float _fogEnd = 2000f;
    private float _cubeShade = 1f;
    private string? _pendingScreenshot;
    private long _screenshotFrame;
    private long _framesPresented;

    public RaylibGraphics(int width, int height, string title, bool msaa = true)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Opening a window without a display ends the process; say so instead.
            throw new InvalidOperationException("No display is available (DISPLAY is not set). Run with --headless, or under a display server such as Xvfb.");
        }

        var flags = ConfigFlags.ResizableWindow;
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Raylib_cs.Raylib.SetTargetFPS(0);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        LoadFont();
        LoadLitShader();
    }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>How long presented frames took, for the measurements of an uncapped run.</summary>
    public FrameTimer Frames { get; } = new();

    /// <summary>The system font file in use, or null for the library's built-in font.</summary>
    public string? FontPath { get; private set; }

    private void RunBeginFrame(Morvane.Platform.Rendering.Color clearColor)
    {
        FreeCollectedTextures();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(clearColor));
    }

    private void RunBegin3D(CameraView view)
    {
        _view = view;
        if (_hasLitShader)
        {
            SetVec3(_viewPosLoc, view.Position);
        }

        var camera = new Camera3D(view.Position, view.Target, view.Up, view.FieldOfView,
            view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib_cs.Raylib.BeginMode3D(camera);
    }

    private static void RunEnd3D() => Raylib_cs.Raylib.EndMode3D();

    private void RunSkyGradient(Morvane.Platform.Rendering.Color top, Morvane.Platform.Rendering.Color horizon) =>
        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, Width, Height, ToRl(top), ToRl(horizon));

    private unsafe void RunSetLighting(SceneLighting lighting)
    {
        _fogEnd = lighting.FogEnd;
        _cubeShade = lighting.SkyBrightness;
        if (!_hasLitShader)
        {
            return;
        }

        SetVec3(_sunDirLoc, lighting.SunDirection);
        SetVec3(_sunColorLoc, new Vector3(lighting.SunColor.R, lighting.SunColor.G, lighting.SunColor.B));
        SetVec3(_ambientLoc, new Vector3(lighting.AmbientColor.R, lighting.AmbientColor.G, lighting.AmbientColor.B));
        SetVec3(_fogColorLoc, new Vector3(lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B));
        var range = new Vector2(lighting.FogStart, lighting.FogEnd);
        Raylib_cs.Raylib.SetShaderValue(_litShader, _fogRangeLoc, &range, ShaderUniformDataType.Vec2);
        var quality = lighting.Quality;
        Raylib_cs.Raylib.SetShaderValue(_litShader, _qualityLoc, &quality, ShaderUniformDataType.Int);
        SetVec3(_headPosLoc, lighting.HeadlightPosition);
        SetVec3(_headDirLoc, lighting.HeadlightDirection);
        SetVec3(_headColorLoc, new Vector3(lighting.HeadlightColor.R, lighting.HeadlightColor.G, lighting.HeadlightColor.B));
        var beam = new Vector2(lighting.HeadlightRange, lighting.HeadlightCone);
        Raylib_cs.Raylib.SetShaderValue(_litShader, _headBeamLoc, &beam, ShaderUniformDataType.Vec2);
        SetVec3(_lampColorLoc, new Vector3(lighting.LampColor.R, lighting.LampColor.G, lighting.LampColor.B) * lighting.LampLevel);
        var count = Math.Min(lighting.Lamps.Count, SceneLighting.MaxLamps);
        var lamps = stackalloc Vector4[SceneLighting.MaxLamps];
        for (var i = 0; i < count; i++)
        {
            lamps[i] = lighting.Lamps[i];
        }

        Raylib_cs.Raylib.SetShaderValueV(_litShader, _lampsLoc, lamps, ShaderUniformDataType.Vec4, SceneLighting.MaxLamps);
        Raylib_cs.Raylib.SetShaderValue(_litShader, _lampCountLoc, &count, ShaderUniformDataType.Int);
    }

    /// <summary>Unlit boxes take the share of the sky's light a surface facing it gets, so a signal post does not glow at night.</summary>
    private Morvane.Platform.Rendering.Color Dimmed(Morvane.Platform.Rendering.Color c) =>
        new(c.R * _cubeShade, c.G * _cubeShade, c.B * _cubeShade, c.A);

    private unsafe void RunDrawMesh(Mesh mesh, Matrix4x4 transform, Texture2D? texture, Morvane.Platform.Rendering.Color tint)
    {
        if (mesh.Positions.Length == 0)
        {
            return;
        }

        // Uploaded before the visibility test, so every mesh of a scene goes to the device in its
        // first frame rather than mid-drive, when a piece of track comes out of the haze.
        var handle = Upload(mesh);
        if (!IsVisible(mesh, transform))
        {
            return;
        }

        var map = &_litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = texture is null ? DefaultTexture() : Upload(texture);
        map->Color = ToRl(tint);
        Raylib_cs.Raylib.DrawMesh(handle, _litMaterial, Matrix4x4.Transpose(transform));
    }

    private static void RunDrawCube(Matrix4x4 transform, Vector3 size, Morvane.Platform.Rendering.Color color)
    {
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(transform));
        Raylib_cs.Raylib.DrawCubeV(Vector3.Zero, size, ToRl(color));
        Rlgl.PopMatrix();
    }

    private static void RunDrawLine3D(Vector3 from, Vector3 to, Morvane.Platform.Rendering.Color color) =>
        Raylib_cs.Raylib.DrawLine3D(from, to, ToRl(color));

    private static void RunDrawRectangle(RectF rect, Morvane.Platform.Rendering.Color color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));

    private static void RunDrawRectangleLines(RectF rect, float thickness, Morvane.Platform.Rendering.Color color) =>
        Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, ToRl(color));

    private void RunDrawTexture(Texture2D texture, RectF source, RectF destination, Morvane.Platform.Rendering.Color tint)
    {
        var handle = Upload(texture);
        Raylib_cs.Raylib.DrawTexturePro(handle,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero, 0f, ToRl(tint));
    }

    private void RunDrawText(string text, Vector2 position, float size, Morvane.Platform.Rendering.Color color)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Raylib_cs.Raylib.DrawTextEx(_font, text, position, size, Spacing(size), ToRl(color));
        }
    }

    public Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : Raylib_cs.Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    /// <summary>Writes the frame that was presented last.</summary>
    public void SaveScreenshot(string path)
    {
        // The frames since the last drawn one may have been left undrawn as unchanged: draw the last once more.
        Present(_onScreen);
        WriteScreenshot(path);
    }

    /// <summary>Writes a screenshot right after the given frame (counted from 1) is presented.</summary>
    public void RequestScreenshot(string path, long afterFrame)
    {
        _pendingScreenshot = path;
        _screenshotFrame = afterFrame;
    }

    internal static RlColor ToRl(Morvane.Platform.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static float Spacing(float size) => size / 24f;

    private static void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        // The library's own screenshot call drops the folder of the path; export the pixels instead.
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, full))
            {
                throw new IOException($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Far and behind-the-eye meshes are skipped: the software renderer pays for every vertex it
    /// transforms, and everything past the fog's end would be drawn in the fog colour anyway.
    /// </summary>
    private bool IsVisible(Mesh mesh, Matrix4x4 transform)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        var center = Vector3.Transform(localCenter, transform);
        var scale = MathF.Max(transform.M11 * transform.M11 + transform.M12 * transform.M12 + transform.M13 * transform.M13, 1e-6f);
        var radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2 * MathF.Sqrt(scale);
        var toCenter = center - _view.Position;
        var distance = toCenter.Length();
        if (distance - radius > MathF.Min(_fogEnd, _view.FarClip))
        {
            return false;
        }

        var forward = Vector3.Normalize(_view.Target - _view.Position);
        return Vector3.Dot(toCenter, forward) > -radius;
    }
}
