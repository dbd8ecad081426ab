namespace Morvane.Platform.Scenes;

/// <summary>
/// An object in a scene: a name, an active flag, a transform and an ordered list of components.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private readonly CancellationTokenSource _life = new();
    private bool _activeSelf = true;

    internal GameObject(Engine engine, string name)
        : base(name)
    {
        Engine = engine;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null only after it was freed.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && IsAlive;

    /// <summary>Cancelled when the object is destroyed; for async work that must not outlive it.</summary>
    public CancellationToken DestroyCancellationToken => _life.Token;

    /// <summary>A copy of the live components, in order.</summary>
    public IReadOnlyList<Component> Components => _components.Where(c => c.IsAlive).ToArray();

    /// <summary>The live list, dead components included, for walks that change nothing and must not allocate.</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = value;
        Engine.OnActivationMayHaveChanged(this, was);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component, runLifecycle: true);
        return component;
    }

    public T? GetComponent<T>()
        where T : class => _components.FirstOrDefault(c => c.IsAlive && c is T) as T;

    public Component? GetComponent(Type type) => _components.FirstOrDefault(c => c.IsAlive && type.IsInstanceOfType(c));

    public IReadOnlyList<T> GetComponents<T>()
        where T : class => _components.Where(c => c.IsAlive).OfType<T>().ToArray();

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => Transform.SelfAndDescendants()
            .Where(t => t.GameObject.IsAlive && (includeInactive || t.GameObject.ActiveInHierarchy))
            .SelectMany(t => t.GameObject.GetComponents<T>())
            .ToArray();

    public override void Destroy()
    {
        if (Lifetime != ObjectLifetime.Alive)
        {
            return;
        }

        var all = Transform.SelfAndDescendants().Select(t => t.GameObject).ToArray();
        foreach (var obj in all)
        {
            obj.Lifetime = ObjectLifetime.Dying;
        }

        // The children go with the parent, so work bound to them stops now too; cancelling
        // after every one is marked lets the callbacks see the whole tree as dying.
        foreach (var obj in all)
        {
            obj._life.Cancel();
        }

        Engine.QueueDestroy(this);
    }

    internal void AttachComponent(Component component, bool runLifecycle)
    {
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(component, runLifecycle);
    }

    /// <summary>Attaches without telling the frame loop: for templates, which get no lifecycle calls.</summary>
    internal void AttachTemplateComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal IEnumerable<Component> AllComponents => _components.ToArray();

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null)
        {
            throw new InvalidOperationException($"Only root objects can move to another scene; {Name} has a parent.");
        }

        Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            t.GameObject.Scene = scene;
        }
    }

    internal void MarkFreed()
    {
        Lifetime = ObjectLifetime.Destroyed;
        if (!_life.IsCancellationRequested)
        {
            _life.Cancel();
        }

        Scene = null;
    }

    internal void ThrowIfDestroyedInternal() => ThrowIfDestroyed();
}
