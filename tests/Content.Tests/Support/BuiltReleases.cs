using Morvane.Content.Builder;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Content.Tests.Support;

/// <summary>The releases of the game's content, built once for all the tests by the same code as content/build-releases.sh, in a folder of their own.</summary>
public sealed class BuiltReleases : IAsyncLifetime
{
    public const string Platform = "LinuxPlayer";

    public static readonly string[] UnchangedBundles = ["bundle-accessors", "rollingstock"];

    public static readonly string[] ChangedBundles = ["8c03cb60c8c4d0b992299ce597998be8", "artwork", "level-loader", "localization", "route-catalog"];

    /// <summary>The bundle release 2 adds: the second route, downloaded whole.</summary>
    public static readonly string[] AddedBundles = ["route-karjat-lonavala"];

    public ReleaseLayout Layout { get; private set; } = null!;

    public string Folder { get; private set; } = string.Empty;

    public async ValueTask InitializeAsync()
    {
        Folder = Directory.CreateTempSubdirectory("morvane-content-").FullName;
        Layout = await ContentReleases.BuildAsync(RepositoryRoot.Find(), Folder, allowKeyInRepo: false, TextWriter.Null);
    }

    public ValueTask DisposeAsync()
    {
        if (Folder.Length > 0)
        {
            Directory.Delete(Folder, recursive: true);
        }

        return ValueTask.CompletedTask;
    }

    public string PublicKeyXml => File.ReadAllText(Layout.PublicKey);

    /// <summary>A release's manifest as the tool built it, read by the runtime's own reader.</summary>
    public AssetBundlesInfo Manifest(int release) => ReadManifest(Path.Combine(Layout.Release(release), ContentReleases.ManifestName));

    public static AssetBundlesInfo ReadManifest(string path) =>
        ManifestJson.FromUtf8(File.ReadAllBytes(path)) ?? throw new InvalidDataException(path + " is not a manifest.");

    /// <summary>The published file a device asks for by its logical name.</summary>
    public string PublishedFile(int release, string name) => Path.Combine(Layout.Published(release), Platform + "_" + name.Replace('/', '_'));

    /// <summary>The bundle a device holds after installing a release: its whole file in the release's build.</summary>
    public byte[] FinalBundle(int release, string diskName) => File.ReadAllBytes(Path.Combine(Layout.Build(release), diskName));
}
