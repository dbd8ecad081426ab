namespace Vrt.Halvesta.Core.DataAccess.Bundles;

/// <summary>Loads content bundles with their dependencies.</summary>
public interface IAssetBundleAccess
{
}
