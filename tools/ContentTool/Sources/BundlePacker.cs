using Morvane.Platform.Bundles;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// Packs a checked bundle's assets into a bundle file with the engine's own writer, which
/// orders entries itself and adds no time stamp, so the same assets give the same bytes. A name
/// the bundle format cannot hold is a source error of the list.
/// </summary>
internal sealed class BundlePacker
{
    private readonly string _listPath;

    public BundlePacker(string listPath) => _listPath = listPath;

    public void Write(SourceBundle bundle, string path)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var writer = new BundleWriter();
        foreach (var dependency in bundle.Entry.DependentBundles ?? [])
        {
            writer.AddDependency(dependency);
        }

        foreach (var asset in bundle.Assets)
        {
            try
            {
                writer.Add(asset.Kind, asset.Name, File.ReadAllBytes(asset.FullPath));
            }
            catch (ArgumentException e)
            {
                throw SourceException.For(_listPath, bundle.DiskName, $"asset '{asset.SourceName}' cannot be packed as the {asset.Kind} '{asset.Name}': {e.Message}");
            }
        }

        writer.WriteToFile(path);
    }
}
