using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morvane.Platform.Rendering;
using Raylib_cs;
using Mesh = Morvane.Platform.Assets.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Morvane.Platform.Assets.Texture2D;

namespace Morvane.Desktop.Raylib;

/// <summary>
/// Draws through the window library. Ending a frame (<see cref="EndFrame"/>) flushes the
/// batch, swaps the buffers and polls the window's events; input is sampled right after, by
/// <see cref="RaylibInput"/>, at the start of the next frame. Frame pacing is the engine's:
/// the library's own frame limiter is off, so the time between frames can serve posted work.
/// </summary>
public sealed partial class RaylibGraphics : IGraphicsDevice
{
    private const float FontBakeSize = 48f;
    // Every texture on the GPU, by its id. A texture whose picture nothing references any more
    // is collected; its lease then queues the GPU copy for release on the main thread, the only
    // thread that may call the library.
    private readonly Dictionary<uint, RlTexture> _textures = new();
    private readonly ConditionalWeakTable<Texture2D, TextureLease> _leases = new();
    private readonly ConcurrentQueue<uint> _collected = new();
    private readonly List<Mesh> _meshes = new();
    private Font _font;
    private Shader _litShader;
    private Material _litMaterial;
    private bool _hasLitShader;
    private int _sunDirLoc;
    private int _sunColorLoc;
    private int _ambientLoc;
    private int _fogColorLoc;
    private int _fogRangeLoc;
    private int _viewPosLoc;
    private int _qualityLoc;
    private CameraView _view;
    private float _fogEnd = 2000f;
    private bool _ownsFont;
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
        while (_collected.TryDequeue(out var id))
        {
            if (_textures.Remove(id, out var gone))
            {
                Raylib_cs.Raylib.UnloadTexture(gone);
            }
        }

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
    }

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

    public void Release(Texture2D texture)
    {
        if (texture.DeviceHandle is RlTexture handle)
        {
            if (_leases.TryGetValue(texture, out var lease))
            {
                lease.Cancel();
                _leases.Remove(texture);
            }

            _textures.Remove(handle.Id);
            Raylib_cs.Raylib.UnloadTexture(handle);
            texture.DeviceHandle = null;
        }
    }

    public void Release(Mesh mesh)
    {
        if (mesh.DeviceHandle is RlMesh handle)
        {
            Raylib_cs.Raylib.UnloadMesh(handle);
            mesh.DeviceHandle = null;
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.ToArray())
        {
            Release(mesh);
        }

        if (_hasLitShader)
        {
            // The material's shader is ours and goes with it; its picture goes back to the
            // library's own, so the textures below are not unloaded twice.
            unsafe
            {
                _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            }

            Raylib_cs.Raylib.UnloadMaterial(_litMaterial);
        }

        foreach (var texture in _textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
        if (_ownsFont)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
        }

        Raylib_cs.Raylib.CloseWindow();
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

    private unsafe RlTexture Upload(Texture2D texture)
    {
        if (texture.DeviceHandle is RlTexture existing)
        {
            return existing;
        }

        Image image;
        if (texture.EncodedPng is { } png)
        {
            image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        }
        else
        {
            // Copy the pixels into memory the library owns, so unloading the image frees them the usual way.
            var rgba = texture.Rgba!;
            var data = (byte*)NativeMemory.Alloc((nuint)rgba.Length);
            rgba.AsSpan().CopyTo(new Span<byte>(data, rgba.Length));
            image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var handleFromRaw = Raylib_cs.Raylib.LoadTextureFromImage(image);
            NativeMemory.Free(data);
            return Remember(texture, handleFromRaw);
        }

        var handle = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return Remember(texture, handle);
    }

    private RlTexture Remember(Texture2D texture, RlTexture handle)
    {
        Raylib_cs.Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        texture.DeviceHandle = handle;
        _textures[handle.Id] = handle;
        _leases.AddOrUpdate(texture, new TextureLease(handle.Id, _collected));
        return handle;
    }

    /// <summary>Lives exactly as long as its picture; when the picture is collected, it hands the GPU copy back.</summary>
    private sealed class TextureLease(uint id, ConcurrentQueue<uint> collected)
    {
        private bool _cancelled;

        ~TextureLease()
        {
            if (!_cancelled)
            {
                collected.Enqueue(id);
            }
        }

        public void Cancel()
        {
            _cancelled = true;
            GC.SuppressFinalize(this);
        }
    }

    private void LoadLitShader()
    {
        _litShader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(_litShader))
        {
            return;
        }

        _sunDirLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "sunDir");
        _sunColorLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "sunColor");
        _ambientLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "ambient");
        _fogColorLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "fogColor");
        _fogRangeLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "fogRange");
        _viewPosLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "viewPos");
        _qualityLoc = Raylib_cs.Raylib.GetShaderLocation(_litShader, "quality");
        _litMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        _hasLitShader = true;
        RunSetLighting(SceneLighting.Default);
    }

    private unsafe void SetVec3(int location, Vector3 value) =>
        Raylib_cs.Raylib.SetShaderValue(_litShader, location, &value, ShaderUniformDataType.Vec3);

    private static RlTexture DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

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

    private unsafe RlMesh Upload(Mesh mesh)
    {
        if (mesh.DeviceHandle is RlMesh existing)
        {
            return existing;
        }

        var handle = new RlMesh(mesh.Positions.Length, mesh.TriangleCount);
        handle.AllocVertices();
        handle.AllocNormals();
        handle.AllocTexCoords();
        handle.AllocColors();
        handle.AllocIndices();
        mesh.Positions.AsSpan().CopyTo(handle.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(handle.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan().CopyTo(handle.TexCoordsAs<Vector2>());
        var colors = handle.ColorsAs<RlColor>();
        for (var i = 0; i < mesh.Colors.Length; i++)
        {
            colors[i] = ToRl(mesh.Colors[i]);
        }

        var indices = handle.IndicesAs<ushort>();
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            indices[i] = (ushort)mesh.Indices[i];
        }

        Raylib_cs.Raylib.UploadMesh(ref handle, false);
        mesh.DeviceHandle = handle;
        _meshes.Add(mesh);
        return handle;
    }

    private void LoadFont()
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        ];
        FontPath = candidates.FirstOrDefault(File.Exists);
        if (FontPath is null)
        {
            _font = Raylib_cs.Raylib.GetFontDefault();
            return;
        }

        var codepoints = CodepointRanges().ToArray();
        _font = Raylib_cs.Raylib.LoadFontEx(FontPath, (int)FontBakeSize, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _ownsFont = true;
    }

    /// <summary>The letters the game's texts use: ASCII, Latin-1, the Latin letters of Romanian, dashes, quotes, arrows and the rupee sign.</summary>
    private static IEnumerable<int> CodepointRanges()
    {
        (int From, int To)[] ranges =
        [
            (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x218, 0x21B),
            (0x2013, 0x2014), (0x2018, 0x201E), (0x2022, 0x2022), (0x2026, 0x2026),
            (0x2190, 0x2193), (0x20B9, 0x20B9),
        ];
        return ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1));
    }
}
