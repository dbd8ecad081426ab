/*
 * Records each drawing call as one line of text instead of drawing it. BeginFrame starts a list,
 * the drawing calls append to it in call order, and EndFrame publishes it as LastFrame. The
 * lighting is also kept as a value, which lasts from frame to frame.
 */
using System.Numerics;
using Morvane.Platform.Assets;

namespace Morvane.Platform.Rendering;

/// <summary>
/// A drawing surface without a window: it keeps the calls of the last frame as text, so
/// tests can check what would have been drawn. Text is measured with a fixed advance.
/// </summary>
public sealed class HeadlessGraphics : IGraphicsDevice
{
    private List<string> _current = new();

    public HeadlessGraphics(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public bool CloseRequested => false;

    /// <summary>The draw calls of the last finished frame.</summary>
    public IReadOnlyList<string> LastFrame { get; private set; } = Array.Empty<string>();

    public long FramesDrawn { get; private set; }

    /// <summary>The light last set for the lit meshes.</summary>
    public SceneLighting Lighting { get; private set; } = SceneLighting.Default;

    /// <summary>
    /// Makes a new list rather than clearing the old one, because LastFrame may still refer to that
    /// one; the clear entry comes first in the frame.
    /// </summary>
    public void BeginFrame(Color clearColor) => _current = [$"clear {clearColor}"];

    public void Begin3D(CameraView view) => _current.Add($"begin3d {view.Position}");

    public void End3D() => _current.Add("end3d");

    public void DrawSkyGradient(Color top, Color horizon) => _current.Add($"sky {top} {horizon}");

    public void SetLighting(SceneLighting lighting)
    {
        Lighting = lighting;
        // Lamps are recorded only by their number, so moving one leaves this text unchanged.
        _current.Add($"light {lighting.SunDirection} headlight {lighting.HeadlightColor} lamps {lighting.Lamps.Count} fog {lighting.FogStart}-{lighting.FogEnd} quality {lighting.Quality}");
    }

    /// <summary>
    /// Of the transform only the translation is recorded, so a change of rotation or scale does not
    /// show; "-" marks a mesh without a texture.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 transform, Texture2D? texture, Color tint) =>
        _current.Add($"mesh {mesh.Name} {transform.Translation} {mesh.TriangleCount} {texture?.Name ?? "-"} {tint}");

    public void DrawCube(Matrix4x4 transform, Vector3 size, Color color) => _current.Add($"cube {transform.Translation} {size} {color}");

    public void DrawLamp(Matrix4x4 transform, Vector3 size, Color color) => _current.Add($"lamp {transform.Translation} {size} {color}");

    public void DrawLine3D(Vector3 from, Vector3 to, Color color) => _current.Add($"line3d {from} {to}");

    public void DrawRectangle(RectF rect, Color color) => _current.Add($"rect {rect} {color}");

    public void DrawRectangleLines(RectF rect, float thickness, Color color) => _current.Add($"rectlines {rect} {color}");

    public void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint) => _current.Add($"texture {texture.Name} {destination} {tint}");

    public void DrawText(string text, Vector2 position, float size, Color color) => _current.Add($"text \"{text}\" {position} {size} {color}");

    /// <summary>
    /// Half the size per character and one size high, whatever the letters: "abcd" at size 20
    /// measures 40 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void EndFrame()
    {
        // Hands over the list itself, not a copy, so BeginFrame has to run before the next frame's
        // calls or they would be added to this one.
        LastFrame = _current;
        FramesDrawn++;
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("A headless run has no picture to save; run with a window for --screenshot.");

    /// <summary>
    /// Drawing a texture here only notes its name, so there is nothing to free.
    /// </summary>
    public void Release(Texture2D texture)
    {
    }

    public void Release(Mesh mesh)
    {
    }

    public void Dispose()
    {
    }
}
