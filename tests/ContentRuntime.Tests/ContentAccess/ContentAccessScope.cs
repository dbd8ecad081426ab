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
