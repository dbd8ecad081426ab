using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Scenes;

namespace Morvane.Platform;

public sealed partial class Engine
{
    private Scene? _activeScene;
    private Scene? _persistentScene;

    /// <summary>The loaded scenes in load order (the persistent scene, once used, among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes.ToArray();

    /// <summary>The scene new objects go to; an empty one is made on first use if none is loaded.</summary>
    public Scene ActiveScene => _activeScene is { IsLoaded: true } ? _activeScene : (_activeScene = _scenes.FirstOrDefault(s => s != _persistentScene) ?? CreateScene("Untitled"));

    /// <summary>The scene whose objects survive single-mode scene loads; its build index is -1.</summary>
    public Scene PersistentScene => _persistentScene ??= CreateScene("DontDestroyOnLoad", string.Empty, -1, makeActive: false);

    public Scene? GetScene(SceneHandle handle) => _scenes.FirstOrDefault(s => s.Handle == handle);

    public Scene CreateScene(string name, string path = "", int buildIndex = -1, bool makeActive = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new Scene(this, new SceneHandle(++_nextSceneHandle), name, path, buildIndex);
        _scenes.Add(scene);
        if (makeActive && (_activeScene is null || !_activeScene.IsLoaded))
        {
            _activeScene = scene;
        }

        return scene;
    }

    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || ReferenceEquals(scene, _persistentScene))
        {
            return false;
        }

        _activeScene = scene;
        return true;
    }

    /// <summary>Loads a built-in scene by its build index.</summary>
    public Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= BuiltInScenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There are {BuiltInScenes.Count} built-in scenes.");
        }

        var entry = BuiltInScenes[buildIndex];
        return LoadSceneFromData(entry.Load(), entry.Name, entry.Path, buildIndex, mode);
    }

    /// <summary>Loads a built-in scene by its name or path.</summary>
    public Scene LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        for (var i = 0; i < BuiltInScenes.Count; i++)
        {
            if (BuiltInScenes[i].Name == nameOrPath || BuiltInScenes[i].Path == nameOrPath)
            {
                return LoadScene(i, mode);
            }
        }

        throw new ArgumentException($"No built-in scene is named {nameOrPath}.", nameof(nameOrPath));
    }

    /// <summary>Loads a scene at the next frame's update point, so it never appears in the middle of an update.</summary>
    public async Task<Scene> LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single, CancellationToken cancellationToken = default)
    {
        await Scheduler.NextFrame(cancellationToken);
        return LoadScene(buildIndex, mode);
    }

    /// <summary>
    /// Builds a scene from data. Every object exists and has its stored fields before any
    /// component wakes; in single mode every other scene but the persistent one is unloaded first.
    /// </summary>
    public Scene LoadSceneFromData(SceneData data, string name, string path, int buildIndex, LoadSceneMode mode) =>
        LoadSceneFromData(data, name, path, buildIndex, mode, null);

    internal Scene LoadSceneFromData(SceneData data, string name, string path, int buildIndex, LoadSceneMode mode, AssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var loaded in _scenes.ToArray())
            {
                if (!ReferenceEquals(loaded, _persistentScene))
                {
                    UnloadScene(loaded);
                }
            }
        }

        var scene = CreateScene(name, path, buildIndex, makeActive: false);
        IReadOnlyList<GameObject> roots;
        try
        {
            roots = new ObjectBuilder(this, assets).Build(data.Objects, scene, parent: null);
        }
        catch
        {
            // The objects built before the failure are registered with the frame loop; left
            // in place, every failed load would keep a half scene alive for good.
            UnloadScene(scene);
            throw;
        }

        WakeAll(roots);
        if (mode == LoadSceneMode.Single || _activeScene is null || !_activeScene.IsLoaded)
        {
            _activeScene = scene;
        }

        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Unloads a scene and frees all its objects now.</summary>
    public void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
        {
            return;
        }

        foreach (var root in scene.GetRootObjects())
        {
            if (root.IsAlive)
            {
                root.Destroy();
                FreeObject(root);
            }
        }

        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(scene, _persistentScene))
        {
            _persistentScene = null;
        }

        if (ReferenceEquals(scene, _activeScene))
        {
            _activeScene = _scenes.FirstOrDefault(s => !ReferenceEquals(s, _persistentScene));
        }
    }

    public async Task UnloadSceneAsync(Scene scene, CancellationToken cancellationToken = default)
    {
        UnloadScene(scene);
        await Scheduler.NextFrame(cancellationToken);
    }

    /// <summary>Moves every root object of <paramref name="source"/> into <paramref name="destination"/>; the source ceases to exist.</summary>
    public void MergeScenes(Scene source, Scene destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (!source.IsLoaded || !destination.IsLoaded)
        {
            throw new InvalidOperationException("Both scenes must be loaded to merge them.");
        }

        if (ReferenceEquals(source, destination))
        {
            throw new ArgumentException("A scene cannot be merged into itself.", nameof(destination));
        }

        foreach (var root in source.GetRootObjects())
        {
            root.MoveToScene(destination);
        }

        var wasActive = ReferenceEquals(_activeScene, source);
        UnloadScene(source);
        if (wasActive)
        {
            _activeScene = destination;
        }
    }

    /// <summary>Moves a root object into the persistent scene, where single-mode loads leave it alone.</summary>
    public void KeepAcrossSceneLoads(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.SetParent(null);
        }

        obj.MoveToScene(PersistentScene);
    }

    /// <summary>Creates an empty object at the root of the active scene.</summary>
    public GameObject CreateObject(string name) => ActiveScene.CreateObject(name);

    /// <summary>The sky the scenes are drawn under; a level sets it when it loads.</summary>
    public SkyMaterial? Skybox { get; set; }

    /// <summary>A scene the frame loop does not know: it holds the templates of one content bundle.</summary>
    internal Scene CreateDetachedScene(string name) => new(this, new SceneHandle(++_nextSceneHandle), name, string.Empty, -1);

    /// <summary>The first active object with this name in the loaded scenes, searched in load and hierarchy order.</summary>
    public GameObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return AllObjects(includeInactive: false).FirstOrDefault(o => o.Name == name);
    }

    /// <summary>Every active object of the loaded scenes, parents before children.</summary>
    public IReadOnlyList<GameObject> FindAllActiveObjects() => AllObjects(includeInactive: false).ToArray();

    public IReadOnlyList<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => AllObjects(includeInactive).SelectMany(o => o.GetComponents<T>()).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>
    /// Copies an object with its children and components. References between the copied
    /// objects point at the copies; references outside point where they did.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool keepLocalValues = true)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(this, original, parent is null ? ActiveScene : parent.GameObject.Scene!, parent);
        if (parent is not null && !keepLocalValues)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }

        WakeAll([copy]);
        return copy;
    }

    /// <summary>Copies an object and places the copy at a world position and rotation, at the root of the active scene.</summary>
    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(this, original, ActiveScene, parent: null);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        WakeAll([copy]);
        return copy;
    }

    /// <summary>Builds objects from data (a prefab) under a parent or at the root of the active scene.</summary>
    public GameObject Instantiate(ObjectData data, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var scene = parent?.GameObject.Scene ?? ActiveScene;
        var roots = new ObjectBuilder(this).Build([data], scene, parent);
        WakeAll(roots);
        return roots[0];
    }

    private void WakeAll(IReadOnlyList<GameObject> roots)
    {
        foreach (var root in roots)
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                foreach (var component in t.GameObject.AllComponents)
                {
                    Wake(component);
                }
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what <see cref="FindAllActiveObjects"/> answers, in the
    /// same order, without allocating: the frame's drawing calls it every frame.
    /// </summary>
    internal void CollectActiveObjects(List<GameObject> into)
    {
        foreach (var scene in _scenes)
        {
            foreach (var root in scene.Roots)
            {
                CollectActive(root.Transform, into);
            }
        }
    }

    private static void CollectActive(Transform transform, List<GameObject> into)
    {
        var obj = transform.GameObject;
        if (obj.IsAlive && obj.ActiveInHierarchy)
        {
            into.Add(obj);
        }

        foreach (var child in transform.ChildList)
        {
            CollectActive(child, into);
        }
    }

    private IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in _scenes.ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                foreach (var t in root.Transform.SelfAndDescendants())
                {
                    var obj = t.GameObject;
                    if (obj.IsAlive && (includeInactive || obj.ActiveInHierarchy))
                    {
                        yield return obj;
                    }
                }
            }
        }
    }
}
