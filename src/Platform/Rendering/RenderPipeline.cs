using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// Draws a frame from the loaded scenes: the lighting of the first enabled sun, each enabled world
/// camera's sky and 3D pass, lowest depth first, then the 2D overlay in draw order (equal orders in
/// hierarchy order). Backend-independent, so headless runs draw the same calls. The engine owns one
/// and calls it once a frame; its lists are kept between frames so a steady frame allocates
/// nothing. A drawable that fails is logged and the frame goes on. Tests drive it through
/// <see cref="Engine.Step"/> with the headless device and read the calls it recorded.
/// </summary>
internal sealed class RenderPipeline
{
    private readonly List<GameObject> _objects = new();
    private readonly List<(Camera Camera, int Index)> _cameras = new();
    private readonly List<IDrawable3D> _drawables3D = new();
    private readonly List<(IDrawable2D Drawable, int Index)> _drawables2D = new();
    private SunLight? _sun;
    private bool _rendering;

    public void Render(Engine engine, IGraphicsDevice device)
    {
        // A drawable that steps the engine again must not refill the lists under this frame's
        // feet: the nested frame gets lists of its own.
        if (_rendering)
        {
            new RenderPipeline().Render(engine, device);
            return;
        }

        _rendering = true;
        try
        {
            Collect(engine);
            Draw(engine, device);
        }
        finally
        {
            // Cleared so nothing freed stays reachable from here until the next frame.
            _objects.Clear();
            _cameras.Clear();
            _drawables3D.Clear();
            _drawables2D.Clear();
            _sun = null;
            _rendering = false;
        }
    }

    private void Collect(Engine engine)
    {
        engine.CollectActiveObjects(_objects);
        foreach (var obj in _objects)
        {
            foreach (var component in obj.ComponentList)
            {
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }

                if (component is Camera camera)
                {
                    _cameras.Add((camera, _cameras.Count));
                }

                if (component is SunLight sun)
                {
                    _sun ??= sun;
                }

                if (component is IDrawable3D drawable3D)
                {
                    _drawables3D.Add(drawable3D);
                }

                if (component is IDrawable2D drawable2D)
                {
                    _drawables2D.Add((drawable2D, _drawables2D.Count));
                }
            }
        }

        // The index breaks ties, so the order stays the hierarchy's for equal keys.
        _cameras.Sort(CameraOrder.Instance);
        _drawables2D.Sort(OverlayOrder.Instance);
    }

    private void Draw(Engine engine, IGraphicsDevice device)
    {
        var clear = Color.Black;
        foreach (var (camera, _) in _cameras)
        {
            if (camera.DrawsWorld)
            {
                clear = camera.ClearColor;
                break;
            }
        }

        device.BeginFrame(clear);
        var lit = false;
        foreach (var (camera, _) in _cameras)
        {
            if (!camera.DrawsWorld)
            {
                continue;
            }

            if (!lit)
            {
                // Lighting is set once, and only for a frame that draws the world.
                var quality = engine.Application.QualityLevel;
                device.SetLighting(_sun?.LightingFor(quality) ?? SceneLighting.Default with { Quality = quality });
                lit = true;
            }

            if (camera.DrawsSky)
            {
                device.DrawSkyGradient(camera.SkyTop, camera.SkyHorizon);
            }

            device.Begin3D(camera.View);
            foreach (var drawable in _drawables3D)
            {
                try
                {
                    drawable.Draw3D(device);
                }
                catch (Exception e)
                {
                    engine.Log.Exception(e);
                }
            }

            device.End3D();
        }

        foreach (var (drawable, _) in _drawables2D)
        {
            try
            {
                drawable.Draw2D(device);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e);
            }
        }

        device.EndFrame();
    }

    private sealed class CameraOrder : IComparer<(Camera Camera, int Index)>
    {
        public static readonly CameraOrder Instance = new();

        public int Compare((Camera Camera, int Index) x, (Camera Camera, int Index) y)
        {
            var byDepth = x.Camera.Depth.CompareTo(y.Camera.Depth);
            return byDepth != 0 ? byDepth : x.Index.CompareTo(y.Index);
        }
    }

    private sealed class OverlayOrder : IComparer<(IDrawable2D Drawable, int Index)>
    {
        public static readonly OverlayOrder Instance = new();

        public int Compare((IDrawable2D Drawable, int Index) x, (IDrawable2D Drawable, int Index) y)
        {
            var byOrder = x.Drawable.DrawOrder.CompareTo(y.Drawable.DrawOrder);
            return byOrder != 0 ? byOrder : x.Index.CompareTo(y.Index);
        }
    }
}
