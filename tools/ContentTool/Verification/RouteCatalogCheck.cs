using Morvane.Platform.Bundles;
using Morvane.Routes;

namespace Morvane.Tools.ContentTool.Verification;

/// <summary>
/// The route catalog's part of verifying a release: each bundle's scenes are noted as its final
/// file is checked, and once all are, every card of the catalog (the text "routes/catalog.json"
/// of the bundle "route-catalog") must name a scene some bundle of the release holds. A release
/// without a catalog has nothing to check here. The catalog and its checks are the game's own
/// (<see cref="RouteCatalog"/>), so the tool and the route picker never disagree.
/// </summary>
internal sealed class RouteCatalogCheck
{
    public const string BundleName = RouteCatalog.Bundle;

    private readonly Dictionary<string, IReadOnlyCollection<string>> _scenes = new(StringComparer.Ordinal);
    private byte[]? _catalog;

    /// <summary>Notes the scenes of one bundle from its final file; a file that is no bundle was reported by the checksum checks already.</summary>
    public async Task NoteAsync(string diskName, string file)
    {
        IReadOnlyList<BundleEntry> entries;
        try
        {
            entries = await BundleFormat.ReadEntriesAsync(file);
        }
        catch (InvalidDataException)
        {
            return;
        }

        _scenes[diskName] = entries.Where(e => e.Kind == BundleEntryKind.Scene).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        if (diskName == RouteCatalog.Bundle && entries.FirstOrDefault(e => e.Kind == BundleEntryKind.Text && e.Name == RouteCatalog.Entry) is { Name: not null } catalog)
        {
            _catalog = await BundleFormat.ReadEntryAsync(file, catalog);
        }
    }

    /// <summary>One line for each card that names a scene no bundle holds, or for a catalog that cannot be read.</summary>
    public IReadOnlyList<string> Problems()
    {
        if (_catalog is null)
        {
            return [];
        }

        try
        {
            return [.. RouteCatalog.Read(_catalog).Routes.Select(card => RouteCatalog.Fault(card, _scenes.GetValueOrDefault)).OfType<string>()];
        }
        catch (RouteFormatException e)
        {
            return [e.Message];
        }
    }
}
