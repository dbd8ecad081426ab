using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// A lamp that lights what lies within <see cref="Reach"/> metres of it once it is dark (a
/// platform lamp). A pass is lit by the <see cref="SceneLighting.MaxLamps"/> lamps nearest the
/// first world camera.
/// </summary>
public sealed class Lamp : Component
{
    public float Reach = 14f;
}
