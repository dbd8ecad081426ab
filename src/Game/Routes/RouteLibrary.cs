using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;

namespace Morvane.Routes;

/// <summary>
/// The routes of the installed content, read from the content folder: the catalog bundle's
/// cards and pictures, each card checked against the bundle it names. A card whose scene no
/// installed bundle holds is one error line naming the route and is left out; the others stay.
/// Bundles are opened only for the reading and closed again, unless something else had them
/// open already; the content was verified when it was stored.
/// </summary>
public static class RouteLibrary
{
    public static async Task<IReadOnlyList<InstalledRoute>> ReadAsync(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var folder = engine.Application.PersistentDataPath;
        var opened = new List<ContentBundle>();
        try
        {
            var catalogBundle = await OpenAsync(engine, folder, RouteCatalog.Bundle, opened);
            if (catalogBundle is null)
            {
                return [];
            }

            if (await engine.Bundles.LoadAssetAsync(catalogBundle, RouteCatalog.Entry, typeof(TextAsset)).Task is not TextAsset text)
            {
                engine.Log.Error($"Route catalog: the bundle {RouteCatalog.Bundle} has no {RouteCatalog.Entry}.");
                return [];
            }

            RouteCatalog catalog;
            try
            {
                catalog = RouteCatalog.Read(text.Bytes);
            }
            catch (RouteFormatException e)
            {
                engine.Log.Error(e.Message);
                return [];
            }

            var scenes = new Dictionary<string, IReadOnlyCollection<string>?>(StringComparer.Ordinal);
            var routes = new List<InstalledRoute>();
            foreach (var card in catalog.Routes)
            {
                if (!scenes.TryGetValue(card.Bundle, out var paths))
                {
                    paths = (await OpenAsync(engine, folder, card.Bundle, opened))?.GetAllScenePaths().ToHashSet(StringComparer.Ordinal);
                    scenes[card.Bundle] = paths;
                }

                if (RouteCatalog.Fault(card, b => scenes[b]) is { } fault)
                {
                    engine.Log.Error(fault);
                    continue;
                }

                var picture = card.Picture.Length == 0 ? null : await engine.Bundles.LoadAssetAsync(catalogBundle, card.Picture, typeof(Texture2D)).Task as Texture2D;
                routes.Add(new InstalledRoute(card, picture));
            }

            return routes;
        }
        finally
        {
            foreach (var bundle in opened)
            {
                engine.Bundles.Unload(bundle, destroyObjects: false);
            }
        }
    }

    /// <summary>The bundle of that disk name: the loaded one, or the content folder's file opened now; null when neither exists.</summary>
    private static async Task<ContentBundle?> OpenAsync(Engine engine, string folder, string name, List<ContentBundle> opened)
    {
        if (engine.Bundles.FindLoaded(name) is { } loaded)
        {
            return loaded;
        }

        // Disk names are plain file names; anything else cannot be a bundle of the content folder.
        if (name.Length == 0 || Path.GetFileName(name) != name || name is "." or "..")
        {
            return null;
        }

        var path = Path.Combine(folder, name);
        if (!File.Exists(path) || await engine.Bundles.OpenAsync(path).Task is not { } bundle)
        {
            return null;
        }

        opened.Add(bundle);
        return bundle;
    }
}
