using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// Draws a frame from the loaded scenes: the lighting of the first enabled sun (after dark with the
/// headlight and the lamps nearest the first world camera), each enabled world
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
    private readonly List<Headlight> _headlights = new();
    private readonly List<Lamp> _lamps = new();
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
            _headlights.Clear();
            _lamps.Clear();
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

                if (component is Headlight headlight)
                {
                    _headlights.Add(headlight);
                }

                if (component is Lamp lamp)
                {
                    _lamps.Add(lamp);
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
                var lighting = _sun?.LightingFor(quality) ?? SceneLighting.Default with { Quality = quality };
                device.SetLighting(AfterDark(lighting, camera.Transform.Position));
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

    /// <summary>Adds the headlight and lamps nearest the eye; by day they are left out, so daylight costs nothing more.</summary>
    private SceneLighting AfterDark(SceneLighting lighting, System.Numerics.Vector3 eye)
    {
        if (lighting.LampLevel <= 0f)
        {
            return lighting;
        }

        Headlight? nearest = null;
        var best = float.MaxValue;
        foreach (var headlight in _headlights)
        {
            var d = System.Numerics.Vector3.DistanceSquared(headlight.Transform.Position, eye);
            if (d < best)
            {
                (nearest, best) = (headlight, d);
            }
        }

        if (nearest is not null)
        {
            var c = nearest.Color;
            var level = lighting.LampLevel;
            lighting = lighting with
            {
                HeadlightPosition = nearest.Position,
                HeadlightDirection = nearest.Direction,
                HeadlightColor = new Color(c.R * level, c.G * level, c.B * level, 1f),
                HeadlightRange = MathF.Max(nearest.Range, 1f),
                HeadlightCone = MathF.Cos(Math.Clamp(nearest.ConeDegrees, 1f, 80f) * MathF.PI / 180f),
            };
        }

        if (_lamps.Count == 0)
        {
            return lighting;
        }

        _lamps.Sort((a, b) => System.Numerics.Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(System.Numerics.Vector3.DistanceSquared(b.Transform.Position, eye)));
        var lamps = new System.Numerics.Vector4[Math.Min(_lamps.Count, SceneLighting.MaxLamps)];
        for (var i = 0; i < lamps.Length; i++)
        {
            lamps[i] = new System.Numerics.Vector4(_lamps[i].Transform.Position, MathF.Max(_lamps[i].Reach, 0.1f));
        }

        return lighting with { Lamps = lamps };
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
