using System.Text.Json;
using System.Text.Json.Serialization;

namespace Morvane.Routes;

/// <summary>
/// The routes the content carries, one card each, as the text entry "routes/catalog.json" of
/// the bundle "route-catalog" holds them. A card naming a scene that no installed bundle holds
/// is refused with one line naming the route, and the other cards stay.
/// </summary>
public sealed class RouteCatalog
{
    public const string Bundle = "route-catalog";
    public const string Entry = "routes/catalog.json";

    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    public RouteCard[] Routes { get; init; } = [];

    public static RouteCatalog Read(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<RouteCatalog>(json, s_options) ?? throw new RouteFormatException("Route catalog: the file is empty.");
        }
        catch (JsonException e)
        {
            throw new RouteFormatException($"Route catalog: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_options);

    /// <summary>The fault of a card whose scene no bundle holds, as one line; null when its bundle has the scene.</summary>
    /// <param name="scenesOf">The scene paths of a bundle of the content, or null when the content has no such bundle.</param>
    public static string? Fault(RouteCard card, Func<string, IReadOnlyCollection<string>?> scenesOf)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(scenesOf);
        if (scenesOf(card.Bundle) is not { } scenes)
        {
            return $"Route {card.Name}: the catalog names the scene {card.Scene} in the bundle {card.Bundle}, which the content does not have.";
        }

        return scenes.Contains(card.Scene) ? null : $"Route {card.Name}: the catalog names the scene {card.Scene}, which the bundle {card.Bundle} does not hold.";
    }
}
