using Morvane.Platform.Assets;

namespace Morvane.Routes;

/// <summary>A route of the installed content that can be driven: its card and its card's picture (null when the picture is missing).</summary>
public sealed record InstalledRoute(RouteCard Card, Texture2D? Picture);
