namespace Vrt.Halvesta.Core.DataAccess.Bundles;

/// <summary>Loads content bundles from local storage. Bundle loading is not part of this build yet.</summary>
public sealed class AssetBundleRepository : IAssetBundleAccess
{
}
