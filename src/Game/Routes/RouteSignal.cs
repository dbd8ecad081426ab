using Morvane.Driving;

namespace Morvane.Routes;

/// <summary>A lineside signal of a route file; home and starter signals name their station.</summary>
public sealed class RouteSignal
{
    public string Name { get; init; } = string.Empty;

    public float Distance { get; init; }

    public SignalKind Kind { get; init; } = SignalKind.Automatic;

    public string Station { get; init; } = string.Empty;
}
