using Morvane.Platform.Scenes;

namespace Morvane.CustomMode;

/// <summary>An engine of the custom mode; scene data.</summary>
[Serializable]
public sealed class EngineBP
{
    public string engineName = string.Empty;
    public GameObject? engineObject;
    public string engineHorsePower = string.Empty;
    public EngineType engineType;

    public enum EngineType
    {
        None = 0,
        Disel = 1,
        Electric = 2,
    }
}
