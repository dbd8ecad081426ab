using System.Numerics;
using Morvane.Platform.Data;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Scenes;

public sealed class SceneTests
{
    /// <summary>
    /// The position in this list counts: LoadScene(0) takes the first entry, and the index becomes
    /// the scene's BuildIndex. Reordering the entries changes what the tests below load.
    /// </summary>
    private static readonly BuiltInScene[] s_builtIn =
    [
        new("Boot", "scenes/Boot.scene", () => OneObject("BootObject")),
        new("Menu", "scenes/Menu.scene", () => OneObject("MenuObject")),
        new("Loader", "scenes/Loader.scene", () => OneObject("LoaderObject")),
    ];

    /// <summary>
    /// Names the component by its full type name, as stored scene data does, instead of holding an
    /// instance.
    /// </summary>
    private static SceneData OneObject(string name) => new([
        new ObjectData(null, name, true, Vector3.Zero, Quaternion.Identity, Vector3.One, [new ComponentData(typeof(Recorder).FullName!, true, default)], []),
    ]);

    [Fact]
    public void The_default_handle_is_invalid_and_every_loaded_scene_has_its_own_valid_handle_until_unloaded()
    {
        using var h = new TestHost(s_builtIn);
        Assert.False(default(SceneHandle).IsValid);
        Assert.Equal(default, SceneHandle.Invalid);
        Assert.Null(h.Engine.GetScene(SceneHandle.Invalid));

        var a = h.Engine.LoadScene(0);
        // Additive, because a single load would free the first scene and there would be no two
        // loaded scenes whose handles could be compared.
        var b = h.Engine.LoadScene(1, LoadSceneMode.Additive);
        Assert.True(a.Handle.IsValid);
        Assert.True(b.Handle.IsValid);
        Assert.NotEqual(a.Handle, b.Handle);
        Assert.Same(b, h.Engine.GetScene(b.Handle));

        h.Engine.UnloadScene(b);
        Assert.Null(h.Engine.GetScene(b.Handle));
    }

    [Fact]
    public void Built_in_scenes_carry_their_place_in_the_list_and_other_scenes_minus_one()
    {
        using var h = new TestHost(s_builtIn);
        Assert.Equal(2, h.Engine.LoadScene(2).BuildIndex);
        Assert.Equal(1, h.Engine.LoadScene("Menu", LoadSceneMode.Additive).BuildIndex);
        Assert.Equal(0, h.Engine.LoadScene("scenes/Boot.scene", LoadSceneMode.Additive).BuildIndex);
        Assert.Equal(-1, h.Engine.LoadSceneFromData(OneObject("x"), "FromBundle", "bundle/x.scene", -1, LoadSceneMode.Additive).BuildIndex);
        Assert.Equal(-1, h.Engine.PersistentScene.BuildIndex);

        // The three entries end at index 2, so 3 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Engine.LoadScene(3));
        Assert.Throws<ArgumentException>(() => h.Engine.LoadScene("Nowhere"));
    }

    [Fact]
    public void Additive_loads_keep_what_is_loaded_and_single_loads_free_everything_but_the_persistent_scene()
    {
        using var h = new TestHost(s_builtIn);
        var boot = h.Engine.LoadScene(0);
        var kept = boot.CreateObject("Kept");
        // Moves the object out of the boot scene, which is why Single() on boot's roots below
        // finds just BootObject.
        h.Engine.KeepAcrossSceneLoads(kept);
        var menu = h.Engine.LoadScene(1, LoadSceneMode.Additive);
        Assert.Same(boot, h.Engine.ActiveScene);
        Assert.Equal([boot, h.Engine.PersistentScene, menu], h.Engine.LoadedScenes);
        var bootObject = boot.GetRootObjects().Single();
        var menuObject = menu.GetRootObjects().Single();

        var loader = h.Engine.LoadScene(2);

        Assert.Equal([h.Engine.PersistentScene, loader], h.Engine.LoadedScenes);
        Assert.Same(loader, h.Engine.ActiveScene);
        Assert.False(boot.IsLoaded);
        Assert.False(menu.IsLoaded);
        Assert.False(bootObject.IsLive());
        Assert.False(menuObject.IsLive());
        Assert.True(kept.IsLive());
        Assert.Same(h.Engine.PersistentScene, kept.Scene);
        // No frame has run, so the objects were freed within LoadScene and not at the end of a
        // frame, as after Destroy.
        Assert.Contains("BootObject.OnDestroy@0", Journal.Of(h.Engine));
        Assert.Contains("MenuObject.OnDestroy@0", Journal.Of(h.Engine));
    }

    [Fact]
    public void Unloading_frees_the_objects_at_once_and_hands_the_active_role_to_another_scene()
    {
        using var h = new TestHost(s_builtIn);
        var boot = h.Engine.LoadScene(0);
        var menu = h.Engine.LoadScene(1, LoadSceneMode.Additive);
        var bootObject = boot.GetRootObjects().Single();

        h.Engine.UnloadScene(boot);

        Assert.False(bootObject.IsLive());
        Assert.Equal(["BootObject.Awake@0", "BootObject.OnEnable@0", "MenuObject.Awake@0", "MenuObject.OnEnable@0", "BootObject.OnDisable@0", "BootObject.OnDestroy@0"], Journal.Of(h.Engine));
        Assert.Same(menu, h.Engine.ActiveScene);
        // An unloaded scene and the persistent scene are both refused as active scene, with false
        // instead of an exception.
        Assert.False(h.Engine.SetActiveScene(boot));
        Assert.False(h.Engine.SetActiveScene(h.Engine.PersistentScene));
        // Unloading the same scene a second time must pass without an exception.
        h.Engine.UnloadScene(boot);
    }

    [Fact]
    public void Merging_moves_the_objects_alive_into_the_destination_and_ends_the_source()
    {
        using var h = new TestHost(s_builtIn);
        var level = h.Engine.LoadScene(1);
        var loader = h.Engine.LoadScene(2, LoadSceneMode.Additive);
        var moved = level.GetRootObjects().Single();
        var child = level.CreateObject("Child");
        child.Transform.SetParent(moved.Transform);
        // Lets the objects live through frame 1, so that Update@2 after the merge proves that they
        // carry on in the new scene.
        h.Step();

        h.Engine.MergeScenes(level, loader);
        h.Step();

        Assert.False(level.IsLoaded);
        // The source was the active scene, so that role passes to the destination.
        Assert.Same(loader, h.Engine.ActiveScene);
        Assert.True(moved.IsLive());
        Assert.Same(loader, moved.Scene);
        Assert.Same(loader, child.Scene);
        // Moved roots come after the destination's own. Child is not listed because it is still
        // under MenuObject.
        Assert.Equal(["LoaderObject", "MenuObject"], loader.GetRootObjects().Select(o => o.Name));
        Assert.DoesNotContain(Journal.Of(h.Engine), e => e.Contains("OnDestroy", StringComparison.Ordinal));
        Assert.Contains("MenuObject.Update@2", Journal.Of(h.Engine));
        Assert.Throws<ArgumentException>(() => h.Engine.MergeScenes(loader, loader));
        Assert.Throws<InvalidOperationException>(() => h.Engine.MergeScenes(level, loader));
    }

    [Fact]
    public void New_objects_go_to_the_active_scene()
    {
        using var h = new TestHost(s_builtIn);
        h.Engine.LoadScene(0);
        var menu = h.Engine.LoadScene(1, LoadSceneMode.Additive);

        // Needed because an additive load leaves the first scene active.
        Assert.True(h.Engine.SetActiveScene(menu));

        Assert.Same(menu, h.Engine.CreateObject("new").Scene);
    }

    [Fact]
    public void FindObject_finds_only_active_objects()
    {
        using var h = new TestHost();
        var parent = h.Engine.CreateObject("Parent");
        var child = h.Engine.CreateObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        h.Engine.CreateObject("Off").SetActive(false);
        Assert.Same(child, h.Engine.FindObject("Child"));

        // Switches off just the parent; the child drops out of the searches too, because an
        // inactive ancestor makes it inactive.
        parent.SetActive(false);

        Assert.Null(h.Engine.FindObject("Off"));
        Assert.Null(h.Engine.FindObject("Parent"));
        Assert.Null(h.Engine.FindObject("Child"));
        Assert.Null(h.Engine.FindObjectOfType<Recorder>());
        Assert.NotNull(h.Engine.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
