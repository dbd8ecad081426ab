using Morvane.Platform.Bundles;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// What kind of bundle entry a source file becomes, told by how its name ends, and the entry's
/// name: its path inside the source ("/"-separated) without that ending, so
/// "scenes/NewDelhi.scene.json" is the scene "scenes/NewDelhi" and "textures/rail.png" the
/// picture "textures/rail". A file of no known ending goes in as text under its full path.
/// </summary>
internal static class AssetKinds
{
    private static readonly (string Suffix, BundleEntryKind Kind)[] s_suffixes =
    [
        (".scene.json", BundleEntryKind.Scene),
        (".object.json", BundleEntryKind.Object),
        (".config.json", BundleEntryKind.Config),
        (".sky.json", BundleEntryKind.SkyMaterial),
        (".png", BundleEntryKind.Picture),
        (".wav", BundleEntryKind.Sound),
        (".mesh", BundleEntryKind.Mesh),
    ];

    public static (BundleEntryKind Kind, string Name) Of(string relativePath)
    {
        foreach (var (suffix, kind) in s_suffixes)
        {
            if (relativePath.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && relativePath.Length > suffix.Length)
            {
                return (kind, relativePath[..^suffix.Length]);
            }
        }

        return (BundleEntryKind.Text, relativePath);
    }

    /// <summary>Kinds whose bytes are the JSON data form; the build checks that they parse.</summary>
    public static bool IsJson(BundleEntryKind kind) =>
        kind is BundleEntryKind.Scene or BundleEntryKind.Object or BundleEntryKind.Config or BundleEntryKind.SkyMaterial;
}
