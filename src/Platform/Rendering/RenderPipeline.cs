using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// Draws a frame from the loaded scenes: each enabled world camera's 3D pass, then the 2D
/// overlay in draw order. Backend-independent, so headless runs draw the same calls.
/// </summary>
internal static class RenderPipeline
{
    public static void Render(Engine engine, IGraphicsDevice device)
    {
        var objects = engine.FindAllActiveObjects();
        var cameras = objects.SelectMany(o => o.GetComponents<Camera>())
            .Where(c => c.IsActiveAndEnabled)
            .OrderBy(c => c.Depth)
            .ToArray();

        var clear = cameras.FirstOrDefault(c => c.DrawsWorld)?.ClearColor ?? Color.Black;
        device.BeginFrame(clear);

        var drawables3D = objects.SelectMany(o => o.Components).Where(c => c.IsActiveAndEnabled).OfType<IDrawable3D>().ToArray();
        var worldCameras = cameras.Where(c => c.DrawsWorld).ToArray();
        if (worldCameras.Length > 0)
        {
            var sun = objects.SelectMany(o => o.GetComponents<SunLight>()).FirstOrDefault(s => s.IsActiveAndEnabled);
            var quality = engine.Application.QualityLevel;
            device.SetLighting(sun?.LightingFor(quality) ?? SceneLighting.Default with { Quality = quality });
        }

        foreach (var camera in worldCameras)
        {
            if (camera.DrawsSky)
            {
                device.DrawSkyGradient(camera.SkyTop, camera.SkyHorizon);
            }

            device.Begin3D(camera.View);
            foreach (var drawable in drawables3D)
            {
                Draw(engine, () => drawable.Draw3D(device));
            }

            device.End3D();
        }

        var drawables2D = objects.SelectMany(o => o.Components)
            .Where(c => c.IsActiveAndEnabled)
            .OfType<IDrawable2D>()
            .Select((d, index) => (d, index))
            .OrderBy(x => x.d.DrawOrder)
            .ThenBy(x => x.index)
            .Select(x => x.d)
            .ToArray();
        foreach (var drawable in drawables2D)
        {
            Draw(engine, () => drawable.Draw2D(device));
        }

        device.EndFrame();
    }

    private static void Draw(Engine engine, Action draw)
    {
        try
        {
            draw();
        }
        catch (Exception e)
        {
            engine.Log.Exception(e);
        }
    }
}
