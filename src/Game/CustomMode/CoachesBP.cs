using Morvane.Platform.Scenes;

namespace Morvane.CustomMode;

/// <summary>A coach of the custom mode; scene data.</summary>
[Serializable]
public sealed class CoachesBP
{
    public string coachesName = string.Empty;
    public GameObject? coachesObject;
    public CoachesType coachesType;

    public enum CoachesType
    {
        None = 0,
        Goods = 1,
        Passenger = 2,
    }
}
