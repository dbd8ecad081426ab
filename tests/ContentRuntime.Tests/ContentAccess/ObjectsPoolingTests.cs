/*
 * Follows pooled objects from creation through use to return or destruction. WithPlugins prepares
 * loaded content, CreatePool starts a pool and waits for it, Get takes an object out, and
 * ReturnObjectToPoolOrDestroy gives it back. The pools live in the static PooledObjectsCache,
 * keyed by descriptor, and a tracker component on each copy remembers which asset it came from. A
 * level load empties that cache, which changes what happens to objects still in use.
 */
using System.Numerics;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Core.ObjectsPooling;

namespace Vrt.Halvesta.Tests.ContentAccess;

public sealed class ObjectsPoolingTests
{
    private static readonly BundledAsset Signal = TestContent.Routes.Signal;

    /// <summary>
    /// Plugins must be loaded before a pool is made, since its copies come from bundle content. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    private static ContentFixture WithPlugins()
    {
        var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddRouteContent();
        f.WriteManifest();
        Assert.True(f.LoadPlugins());
        return f;
    }

    private static void CreatePool(ContentFixture f, BundledAsset descriptor, int count)
    {
        QelObjectsPooling.CreateObjectPoolForAsset(descriptor, count);
        // Creation finishes some frames after the call. Waiting for an error as well keeps a
        // failed creation from waiting for a key that will not appear, but an error logged earlier
        // also ends the wait at once.
        f.Until(() => QelObjectsPooling.PooledObjectsCache.ContainsKey(descriptor) || f.Errors.Count > 0);
    }

    private static GameObject? Get(ContentFixture f, bool addNew = true, Vector3? position = null, Quaternion? rotation = null) =>
        f.T.Run(() => QelObjectsPooling.GetPooledObjectAsync(Signal, position, rotation, setActive: true, addNewObjectIfPoolEmpty: addNew));

    [Fact]
    public void A_pool_of_three_holds_three_inactive_tracked_copies_under_its_container_and_is_made_once()
    {
        using var f = WithPlugins();

        CreatePool(f, Signal, 3);
        QelObjectsPooling.CreateObjectPoolForAsset(Signal, 3);
        // Gives a wrongly started second pool time to show up before the copies are counted.
        f.T.Frames(2);

        var container = f.Engine.FindObject("Signal-Pool")!;
        var copies = container.Transform.Children.Select(c => c.GameObject).ToArray();
        Assert.Equal(3, copies.Length);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.All(copies, c => Assert.Same(Signal, c.GetComponent<PoolableObjectTracker>()!.SourceAsset));
        // The cache holds the very objects under the container, in the same order.
        Assert.Equal(copies, QelObjectsPooling.PooledObjectsCache[Signal]);
        Assert.Equal(["Objects Pooling: An object pool already exists for asset <Signal>"], f.Errors);
    }

    [Fact]
    public void A_pool_drained_past_its_size_makes_a_fresh_tracked_copy_and_grows_when_all_come_back()
    {
        using var f = WithPlugins();
        CreatePool(f, Signal, 3);
        var container = f.Engine.FindObject("Signal-Pool")!;

        // The fourth request finds the pool of three empty and gets a new copy, which has a
        // tracker but no parent.
        var taken = Enumerable.Range(0, 4).Select(_ => Get(f)!).ToArray();

        Assert.All(taken, o => Assert.True(o.ActiveSelf));
        Assert.Null(taken[3].Transform.Parent);
        Assert.NotNull(taken[3].GetComponent<PoolableObjectTracker>());
        Assert.All(taken, o => Assert.True(o.ReturnObjectToPoolOrDestroy()));
        // The late copy is accepted, so the pool grows to four, yet the container still has three
        // children. The pool's size must therefore be read from the cache and not from the
        // hierarchy.
        Assert.Equal(4, QelObjectsPooling.PooledObjectsCache[Signal].Count);
        Assert.All(taken, o => Assert.False(o.ActiveSelf));
        Assert.Equal(3, container.Transform.Children.Count);
    }

    [Fact]
    public void An_object_given_back_twice_is_pooled_once_and_never_handed_out_to_two_users()
    {
        using var f = WithPlugins();
        CreatePool(f, Signal, 1);
        var taken = Get(f, addNew: false)!;

        Assert.True(taken.ReturnObjectToPoolOrDestroy());
        // A repeated return still answers true but adds no second entry. With a duplicate, the two
        // requests below would both receive the same object; instead the second gets null.
        Assert.True(taken.ReturnObjectToPoolOrDestroy());

        Assert.Single(QelObjectsPooling.PooledObjectsCache[Signal]);
        Assert.Same(taken, Get(f, addNew: false));
        Assert.Null(Get(f, addNew: false));
        Assert.True(taken.IsAlive);
    }

    [Fact]
    public void An_empty_pool_without_new_copies_answers_null_with_the_long_line()
    {
        using var f = WithPlugins();
        CreatePool(f, Signal, 1);
        Assert.NotNull(Get(f, addNew: false));

        Assert.Null(Get(f, addNew: false));

        Assert.Equal(["Objects Pooling: no more objects in pool for asset <Signal>. Initialise your object pool to with more game objects or invoke the get method with addNewObjectIfPoolEmpty set to True."], f.Errors);
    }

    [Fact]
    public void An_object_without_a_tracker_given_back_is_destroyed()
    {
        using var f = WithPlugins();
        var stray = f.Engine.CreateObject("Stray");

        // With no tracker there is no pool to return to, so the answer is false. Destruction shows
        // only after a frame has passed, and it is not logged as an error.
        Assert.False(stray.ReturnObjectToPoolOrDestroy());
        f.T.Frames(1);

        Assert.False(stray.IsAlive);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_level_load_destroys_the_pooled_objects_and_the_pools_and_a_copy_given_back_later_goes_too()
    {
        using var f = WithPlugins();
        CreatePool(f, Signal, 2);
        // Copied before an object is taken and before the level load empties the cache, so the
        // remaining object can still be checked.
        var pooled = QelObjectsPooling.PooledObjectsCache[Signal].ToArray();
        var out1 = Get(f)!;

        // Only objects waiting in the pool are destroyed. The one in use survives until it is
        // given back, when the missing pool is logged and the object is destroyed.
        f.Runtime.FireSceneLoadedEvent(new LevelData(), f.Plugin<LevelDataLoader>());
        f.T.Frames(1);

        Assert.Empty(QelObjectsPooling.PooledObjectsCache);
        Assert.False(pooled.Single(p => p != out1).IsAlive);
        Assert.True(out1.IsAlive);
        Assert.False(out1.ReturnObjectToPoolOrDestroy());
        f.T.Frames(1);
        Assert.False(out1.IsAlive);
        Assert.Equal(["Objects Pooling: no object pool for asset <Signal>. Could not return object to pool"], f.Errors);
    }

    /// <summary>
    /// Descriptors compare by bundle and name, not by identifier: the twin has another
    /// UniqueProjectIdentifier but draws from the pool made for Signal, and no second key appears.
    /// </summary>
    [Fact]
    public void Descriptors_of_the_same_bundle_and_name_share_one_pool()
    {
        using var f = WithPlugins();
        var twin = new BundledAsset { AssetBundle = Signal.AssetBundle, PropName = Signal.PropName, UniqueProjectIdentifier = "another", AssetType = typeof(GameObject) };
        CreatePool(f, Signal, 1);

        var fromTwin = f.T.Run(() => QelObjectsPooling.GetPooledObjectAsync(twin, setActive: false));

        Assert.Same(QelObjectsPooling.PooledObjectsCache.Keys.Single(), Signal);
        Assert.NotNull(fromTwin);
        Assert.False(fromTwin!.ActiveSelf);
    }

    [Fact]
    public void A_place_given_on_the_way_out_is_applied_and_without_one_the_object_keeps_the_origin()
    {
        using var f = WithPlugins();
        CreatePool(f, Signal, 2);
        var turn = Quaternion.CreateFromYawPitchRoll(1, 0, 0);

        var placed = Get(f, position: new Vector3(4, 5, 6), rotation: turn)!;
        // Without a place the object stands at the origin with no rotation, not at a position
        // stored in the asset.
        var plain = Get(f)!;

        Assert.Equal(new Vector3(4, 5, 6), placed.Transform.Position);
        Assert.Equal(turn, placed.Transform.Rotation);
        Assert.Equal(Vector3.Zero, plain.Transform.Position);
        Assert.Equal(Quaternion.Identity, plain.Transform.Rotation);
    }

    /// <summary>
    /// Zero and negative counts are refused before a container object is created, with one error
    /// line and no exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_pool_of_no_objects_is_refused(int count)
    {
        using var f = WithPlugins();

        QelObjectsPooling.CreateObjectPoolForAsset(Signal, count);
        f.T.Frames(1);

        Assert.Equal(["Objects Pooling: Invalid parameters. Could not create objects pool"], f.Errors);
        Assert.Null(f.Engine.FindObject("Signal-Pool"));
    }
}
