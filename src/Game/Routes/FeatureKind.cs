namespace Morvane.Routes;

/// <summary>The structures a route can place on its line.</summary>
public enum FeatureKind
{
    LevelCrossing,
    Bridge,
    Cutting,
    Tunnel,
}
