namespace Morvane.Routes;

/// <summary>One route of the catalog: what its card shows, and the bundle and scene that hold it.</summary>
public sealed class RouteCard
{
    public string Name { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    public float LengthKm { get; init; }

    /// <summary>Metres of the real line per metre of the route (1 at full length).</summary>
    public float Scale { get; init; } = 1f;

    public string[] Stations { get; init; } = [];

    /// <summary>A picture of the catalog's bundle.</summary>
    public string Picture { get; init; } = string.Empty;

    public string Bundle { get; init; } = string.Empty;

    /// <summary>The scene's path in its bundle, without ".scene.json".</summary>
    public string Scene { get; init; } = string.Empty;

    /// <summary>The card's line of facts, e.g. "110.8 km (the real line shortened 1:4), 6 stations".</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string Facts => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{LengthKm:0.#} km{(Scale > 1 ? $" (the real line shortened 1:{Scale:0.#})" : string.Empty)}, {Stations.Length} stations");
}
