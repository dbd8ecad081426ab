using System.Numerics;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Scenery;

/// <summary>
/// Writes the station names over their yellow boards, projected from the world through the
/// camera that draws the scene, for boards near enough and in front of it.
/// </summary>
public sealed class StationBoards : Component, IDrawable2D
{
    public StationBuilder? Builder;
    public float MaxDistance = 260f;
    public float TextSize = 20f;

    public int DrawOrder => -10;

    public void Draw2D(IGraphicsDevice device)
    {
        if (!Builder.IsLive())
        {
            return;
        }

        var camera = Engine.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled && c.DrawsWorld).OrderBy(c => c.Depth).FirstOrDefault();
        if (camera is null)
        {
            return;
        }

        var view = camera.View;
        foreach (var (name, position) in Builder.Boards)
        {
            var distance = Vector3.Distance(view.Position, position);
            if (distance > MaxDistance || ScreenProjection.Project(view, position, device.Width, device.Height) is not { } point)
            {
                continue;
            }

            var size = Math.Clamp(TextSize * 40f / Math.Max(distance, 1f), 9f, 34f);
            var measure = device.MeasureText(name, size);
            device.DrawText(name, point - (measure / 2), size, new Color(0.05f, 0.05f, 0.05f, 1f));
        }
    }
}
