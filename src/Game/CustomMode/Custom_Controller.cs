using Morvane.Platform.Scenes;

namespace Morvane.CustomMode;

/// <summary>The engines and coaches of the custom mode; scene data.</summary>
public sealed class Custom_Controller : Component
{
    public EngineBP[] engines = [];
    public CoachesBP[] coaches = [];
}
