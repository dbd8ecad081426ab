namespace Morvane.Platform.Scenes;

/// <summary>
/// A loaded scene: a named set of root objects. Built-in scenes have their position in the
/// game's scene list as build index; scenes from content bundles and the persistent scene have -1.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(Engine engine, SceneHandle handle, string name, string path, int buildIndex)
    {
        Engine = engine;
        Handle = handle;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        IsLoaded = true;
    }

    public Engine Engine { get; }

    public SceneHandle Handle { get; }

    public string Name { get; }

    public string Path { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    /// <summary>A copy of the root objects, in order; safe to iterate while objects change.</summary>
    public IReadOnlyList<GameObject> GetRootObjects() => _roots.ToArray();

    /// <summary>The live list, for walks that change nothing and must not allocate.</summary>
    internal List<GameObject> Roots => _roots;

    /// <summary>Creates an empty object at the root of this scene.</summary>
    public GameObject CreateObject(string name)
    {
        if (!IsLoaded)
        {
            throw new InvalidOperationException($"The scene {Name} is not loaded.");
        }

        var obj = new GameObject(Engine, name);
        obj.MoveToScene(this);
        return obj;
    }

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    public override string ToString() => $"{Name} [{BuildIndex}] {Handle}";
}
