using Vrt.Halvesta.Core.DataAccess.Assets;
using Vrt.Halvesta.Core.DataAccess.Bundles;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.ObjectsPooling;

namespace Vrt.Halvesta.Tests.ContentAccess;

/// <summary>
/// The content access layer's process-wide pieces for one test: the descriptor table points at
/// <see cref="TestContent"/>, the dependency map and the pools start empty, and the memory the
/// cache reads can be set; everything is restored afterwards.
/// </summary>
public sealed class ContentAccessScope : IDisposable
{
    private readonly Type _originalTable = NimbraBundleAccessors.DescriptorTable;
    private readonly Func<long> _originalMemory = MemoryObjectCacheWithEviction.ReadAllocatedMemory;

    public ContentAccessScope()
    {
        // The two locks are process-wide; one still taken means an earlier test ended with a
        // load under way, and every load here would wait for it forever.
        Assert.True(AssetBundleRepository.BundleAccessSemaphore.CurrentCount == 1, "An earlier test left a bundle load holding the bundle lock.");
        Assert.True(BundledAssetsRepository.AssetsAccessSemaphore.CurrentCount == 1, "An earlier test left an asset request holding the assets lock.");
        AssetBundleRepository.ForgetDependencyMap();
        QelObjectsPooling.DestroyObjectPools();
        NimbraBundleAccessors.DescriptorTable = typeof(TestContent);
    }

    /// <summary>Memory in use that the cache reads, in bytes.</summary>
    public long AllocatedMemory
    {
        set => MemoryObjectCacheWithEviction.ReadAllocatedMemory = () => value;
    }

    public void Dispose()
    {
        NimbraBundleAccessors.DescriptorTable = _originalTable;
        MemoryObjectCacheWithEviction.ReadAllocatedMemory = _originalMemory;
        QelObjectsPooling.DestroyObjectPools();
        AssetBundleRepository.ForgetDependencyMap();
    }
}
