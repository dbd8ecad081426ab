using System.Numerics;
using Morvane.Platform.Assets;

namespace Morvane.Platform.Rendering;

/// <summary>
/// What a frame is drawn with. The window backend draws for real; the headless backend
/// records the calls so tests can see what would have been drawn. Nothing outside an
/// implementation of this interface may call the graphics library: one call without a
/// window ends the process.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>Size of the drawing surface in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    void BeginFrame(Color clearColor);

    void Begin3D(CameraView view);

    void End3D();

    /// <summary>Fills the background with a vertical gradient, top colour at the top of the window.</summary>
    void DrawSkyGradient(Color top, Color horizon);

    /// <summary>The sun, ambient light and fog for the lit meshes drawn until the next call.</summary>
    void SetLighting(SceneLighting lighting);

    /// <summary>Draws a lit mesh; the texture, when given, is multiplied with the vertex colours and the tint.</summary>
    void DrawMesh(Mesh mesh, Matrix4x4 transform, Texture2D? texture, Color tint);

    /// <summary>Draws a solid box, dimmed to the scene's light (the sky's brightness).</summary>
    void DrawCube(Matrix4x4 transform, Vector3 size, Color color);

    /// <summary>Draws a box that gives light of its own (a signal lamp, a platform lamp): the same at noon and at night.</summary>
    void DrawLamp(Matrix4x4 transform, Vector3 size, Color color) => DrawCube(transform, size, color);

    void DrawLine3D(Vector3 from, Vector3 to, Color color);

    void DrawRectangle(RectF rect, Color color);

    void DrawRectangleLines(RectF rect, float thickness, Color color);

    /// <summary>Draws part of a texture (source in texture pixels) stretched over a window rectangle.</summary>
    void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint);

    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);

    void EndFrame();

    /// <summary>Writes the last presented frame as a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>Frees what the device made for a texture that is no longer used.</summary>
    void Release(Texture2D texture);

    /// <summary>Frees what the device made for a mesh that is no longer drawn.</summary>
    void Release(Mesh mesh);
}
