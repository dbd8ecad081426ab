using Morvane.Platform.Scenes;

namespace Morvane.Platform.Railway;

/// <summary>A train as templates: one locomotive and the wagons that may run behind it.</summary>
public sealed class TrainProfile : Component
{
    public GameObject? Locomotive;
    public List<GameObject> Wagons = new();
}
