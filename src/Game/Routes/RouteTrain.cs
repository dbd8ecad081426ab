namespace Morvane.Routes;

/// <summary>The train a route is driven with unless the player chose one: its locomotive and coaches, and how many coaches.</summary>
public sealed class RouteTrain
{
    /// <summary>One of the game's trains by name, e.g. "WAP-4 with ICF coaches".</summary>
    public string Name { get; init; } = "WAP-4 with ICF coaches";

    public int Coaches { get; init; } = 12;
}
