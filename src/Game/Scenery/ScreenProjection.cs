/*
 * Transforms a world point by the view's look-at and projection matrices, divides by W and scales
 * to pixels, with y growing downward.
 */
using System.Numerics;
using Morvane.Platform.Rendering;

namespace Morvane.Scenery;

/// <summary>Where a world point appears in the window for a camera view; null behind the camera or off screen.</summary>
public static class ScreenProjection
{
    public static Vector2? Project(CameraView view, Vector3 point, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        var look = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up);
        var aspect = (float)width / height;
        // For an orthographic view FieldOfView is the visible height in world units, not degrees.
        var projection = view.Orthographic
            ? Matrix4x4.CreateOrthographic(view.FieldOfView * aspect, view.FieldOfView, 0.05f, 1000f)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(view.FieldOfView, 0.1f, 179.9f) * MathF.PI / 180f, aspect, 0.05f, 1000f);
        var clip = Vector4.Transform(new Vector4(point, 1), look * projection);
        // Perspective W is the depth ahead of the camera; orthographic W is 1 and passes.
        if (clip.W <= 0.05f)
        {
            return null;
        }

        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // The extra 0.1 admits points just outside the window, so results can be negative or
        // exceed its size.
        if (ndc.X < -1.1f || ndc.X > 1.1f || ndc.Y < -1.1f || ndc.Y > 1.1f)
        {
            return null;
        }

        return new Vector2((ndc.X + 1) / 2 * width, (1 - ndc.Y) / 2 * height);
    }
}
