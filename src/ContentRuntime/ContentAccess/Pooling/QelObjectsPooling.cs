/*
 * Keeps queues of ready copies in one shared dictionary keyed by descriptor, so content can reuse
 * objects instead of instantiating them each time. A pool is filled asynchronously and enters the
 * dictionary only at the end, so taking from it or returning to it before then fails with an error
 * line. Taking removes a copy from its queue and returning puts it back; a copy in use is held by
 * its user alone. Filling a pool and growing an empty one both get their copies through the
 * accessors plugin. The collections are used without locks, so callers must stay on one thread.
 */
using System.Numerics;
using Morvane.Platform;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;

namespace Vrt.Halvesta.Core.ObjectsPooling;

/// <summary>
/// Pools of ready-made, inactive copies of content objects, one per descriptor (descriptors
/// that name the same bundle and asset share one). Content creates and uses them; the runtime
/// destroys them all each time a level has loaded.
/// </summary>
public static class QelObjectsPooling
{
    /// <summary>
    /// Holds only idle copies: an empty queue means a pool whose copies are all in use, while a
    /// missing key means no pool.
    /// </summary>
    public static readonly Dictionary<BundledAsset, Queue<GameObject>> PooledObjectsCache = new();

    /// <summary>Fills a pool with copies, one after another; the pool exists once all are made. Fire-and-forget.</summary>
    public static void CreateObjectPoolForAsset(BundledAsset? sourceAssetReference, int objectsToAdd) =>
        Engine.Current.Start(() => CreateObjectPoolForAssetAsync(sourceAssetReference, objectsToAdd));

    /// <summary>
    /// Reaches only queued copies. One still in use survives this call, and giving it back
    /// afterwards destroys it unless a new pool for its descriptor exists by then.
    /// </summary>
    public static void DestroyObjectPools()
    {
        foreach (var pool in PooledObjectsCache.Values)
        {
            while (pool.TryDequeue(out var pooled))
            {
                // A queued copy may have been destroyed elsewhere in the meantime, so only live
                // ones are destroyed here.
                if (pooled.IsLive())
                {
                    pooled.Destroy();
                }
            }
        }

        PooledObjectsCache.Clear();
    }

    /// <summary>
    /// Answers null after an error line when no copy can be given. With a copy waiting in the queue
    /// no await is reached, so the returned task is already complete.
    /// </summary>
    public static async Task<GameObject?> GetPooledObjectAsync(BundledAsset? sourceAssetReference, Vector3? position = null, Quaternion? rotation = null, bool setActive = true, bool addNewObjectIfPoolEmpty = false)
    {
        if (sourceAssetReference is null)
        {
            VrtLogger.LogMessage("Objects Pooling: Invalid parameters. Could not load object from pool", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (!PooledObjectsCache.TryGetValue(sourceAssetReference, out var pool))
        {
            VrtLogger.LogMessage("Objects Pooling: no object pool for asset <" + sourceAssetReference.PropName + ">. Could not load object from pool", VrtLogger.LogSeverity.Error);
            return null;
        }

        // Only an existing pool can grow. A pool of 2 asked for 3 copies with
        // addNewObjectIfPoolEmpty makes the third here, and once all are returned it holds 3.
        if (!pool.TryDequeue(out var pooled))
        {
            if (!addNewObjectIfPoolEmpty)
            {
                VrtLogger.LogMessage("Objects Pooling: no more objects in pool for asset <" + sourceAssetReference.PropName + ">. Initialise your object pool to with more game objects or invoke the get method with addNewObjectIfPoolEmpty set to True.", VrtLogger.LogSeverity.Error);
                return null;
            }

            if (AccessorsOrLog() is not { } accessors)
            {
                return null;
            }

            pooled = await MakeCopyAsync(accessors, sourceAssetReference);
            if (pooled is null)
            {
                return null;
            }
        }

        // Placement comes before activation, so the object is already in its place when it becomes
        // active. Without a position or rotation the current one is kept.
        if (position is { } p)
        {
            pooled.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            pooled.Transform.Rotation = r;
        }

        pooled.SetActive(setActive);
        return pooled;
    }

    /// <summary>
    /// Takes ownership of the object: it ends up queued (true) or, if still live, destroyed
    /// (false), so the caller must not use it afterwards. The descriptor must be the one the copy
    /// was made from, which its tracker holds.
    /// </summary>
    public static bool ReturnPooledObjectOrDestroy(BundledAsset? sourceAssetReference, GameObject? pooledObject)
    {
        // The liveness test comes before the IsDestroyRequested read, so a null object never
        // reaches that read.
        if (sourceAssetReference is null || !pooledObject.IsLive() || pooledObject.IsDestroyRequested)
        {
            if (pooledObject.IsLive())
            {
                pooledObject.Destroy();
            }

            VrtLogger.LogMessage("Objects Pooling: Invalid parameters. Could not return object to pool", VrtLogger.LogSeverity.Error);
            return false;
        }

        if (!PooledObjectsCache.TryGetValue(sourceAssetReference, out var pool))
        {
            pooledObject.Destroy();
            VrtLogger.LogMessage("Objects Pooling: no object pool for asset <" + sourceAssetReference.PropName + ">. Could not return object to pool", VrtLogger.LogSeverity.Error);
            return false;
        }

        // Queued twice, one object would be handed out to two users at once.
        if (pool.Contains(pooledObject))
        {
            return true;
        }

        // A later get without a position or rotation leaves the transform alone, so this reset
        // lets a reused copy start where a fresh one does.
        pooledObject.Transform.Position = Vector3.Zero;
        pooledObject.Transform.Rotation = Quaternion.Identity;
        pooledObject.SetActive(false);
        pool.Enqueue(pooledObject);
        return true;
    }

    private static async Task CreateObjectPoolForAssetAsync(BundledAsset? sourceAssetReference, int objectsToAdd)
    {
        if (sourceAssetReference is null || objectsToAdd <= 0)
        {
            VrtLogger.LogMessage("Objects Pooling: Invalid parameters. Could not create objects pool", VrtLogger.LogSeverity.Error);
            return;
        }

        // Tested early to avoid making copies in vain. Another fill can still finish during the
        // awaits below, so TryAdd decides at the end.
        if (PooledObjectsCache.ContainsKey(sourceAssetReference))
        {
            VrtLogger.LogMessage("Objects Pooling: An object pool already exists for asset <" + sourceAssetReference.PropName + ">", VrtLogger.LogSeverity.Error);
            return;
        }

        if (AccessorsOrLog() is not { } accessors)
        {
            return;
        }

        var queue = new Queue<GameObject>();
        var container = Engine.Current.CreateObject(sourceAssetReference.PropName + "-Pool");
        for (var i = 0; i < objectsToAdd; i++)
        {
            var copy = await MakeCopyAsync(accessors, sourceAssetReference);
            // A failed copy, already logged, is skipped rather than ending the fill: 5 requested
            // with 1 failure gives a pool of 4.
            if (copy is null)
            {
                continue;
            }

            copy.Transform.SetParent(container.Transform);
            copy.SetActive(false);
            queue.Enqueue(copy);
        }

        // An empty result is not registered, so a later attempt for this descriptor is not turned
        // away as a duplicate.
        if (queue.Count == 0)
        {
            VrtLogger.LogMessage("Objects Pooling: Object for asset <" + sourceAssetReference.PropName + "> was not created. No objects to pool.", VrtLogger.LogSeverity.Error);
            return;
        }

        // A creation for the same descriptor that finished first keeps its pool; this one's copies stay under its container.
        if (!PooledObjectsCache.TryAdd(sourceAssetReference, queue))
        {
            VrtLogger.LogMessage("Objects Pooling: An object pool already exists for asset <" + sourceAssetReference.PropName + ">", VrtLogger.LogSeverity.Error);
        }
    }

    /// <summary>
    /// Turns a missing runtime, which surfaces as an exception, and a missing plugin into one
    /// logged null, so callers need a single test.
    /// </summary>
    private static NimbraBundleAccessors? AccessorsOrLog()
    {
        QelRuntimeAPI runtime;
        try
        {
            runtime = QelRuntimeAPI.Instance;
        }
        catch (InvalidOperationException)
        {
            VrtLogger.LogMessage("Objects Pooling: No QEL runtime instance found. Could not create objects pool>", VrtLogger.LogSeverity.Error);
            return null;
        }

        var accessors = runtime.GetPlugin<NimbraBundleAccessors>();
        if (accessors is null)
        {
            VrtLogger.LogMessage("Objects Pooling: No Accessors plugin instance found. Could not create objects pool>", VrtLogger.LogSeverity.Error);
        }

        return accessors;
    }

    /// <summary>A fresh copy at the origin with a tracker naming its descriptor, or null after the pool's line.</summary>
    private static async Task<GameObject?> MakeCopyAsync(NimbraBundleAccessors accessors, BundledAsset descriptor)
    {
        var copy = await accessors.InstantiateBundledAssetInSceneAsync<GameObject>(descriptor, Vector3.Zero, Quaternion.Identity, false, null, null);
        if (copy is null)
        {
            VrtLogger.LogMessage("Objects Pooling: Object for asset <" + descriptor.PropName + "> is null. Could not add object to pool.", VrtLogger.LogSeverity.Error);
            return null;
        }

        copy.AddComponent<PoolableObjectTracker>().SourceAsset = descriptor;
        return copy;
    }
}
