using Morvane.Platform.Scenes;

namespace Morvane.Platform.Data;

/// <summary>
/// Turns object data into objects: first every object with its components, then the stored
/// fields (so references to any object of the same data resolve), then the overrides. No
/// component wakes here; the caller wakes them all once everything exists. Templates (object
/// assets taken out of a bundle) are built the same way but their components are never
/// registered with the frame loop: a template gets no calls, only its copies do.
/// </summary>
internal sealed class ObjectBuilder(Engine engine, AssetResolver? assets = null, bool templates = false)
{
    private readonly Dictionary<string, GameObject> _byId = new(StringComparer.Ordinal);
    private readonly List<(Component Component, ComponentData Data)> _pending = new();

    public IReadOnlyList<GameObject> Build(IReadOnlyList<ObjectData> objects, Scene scene, Transform? parent)
    {
        var roots = new List<GameObject>();
        foreach (var data in objects)
        {
            roots.Add(Create(data, scene, parent, data.Name));
        }

        var binder = new FieldBinder(engine, _byId, scene.Name, assets);
        foreach (var (component, data) in _pending)
        {
            binder.Bind(component, data.Fields);
            foreach (var (source, overrides) in engine.Overrides.For(component.GetType()))
            {
                new FieldBinder(engine, _byId, source, ValueDisclosure.None).Bind(component, overrides);
            }

            component.Enabled = data.Enabled;
        }

        return roots;
    }

    private GameObject Create(ObjectData data, Scene scene, Transform? parent, string where)
    {
        var obj = new GameObject(engine, data.Name);
        if (parent is null)
        {
            obj.MoveToScene(scene);
        }
        else
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        obj.Transform.LocalPosition = data.Position;
        obj.Transform.LocalRotation = data.Rotation;
        obj.Transform.LocalScale = data.Scale;
        if (!data.Active)
        {
            obj.SetActive(false);
        }

        if (!string.IsNullOrEmpty(data.Id) && !_byId.TryAdd(data.Id, obj))
        {
            throw new InvalidDataException($"{scene.Name}: two objects have the id \"{data.Id}\".");
        }

        foreach (var componentData in data.Components)
        {
            var type = engine.ComponentTypes.FindComponentType(componentData.Type)
                ?? throw new InvalidDataException($"{scene.Name}: {where}: unknown component type {componentData.Type}.");
            var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            if (templates)
            {
                obj.AttachTemplateComponent(component);
            }
            else
            {
                obj.AttachComponent(component, runLifecycle: false);
            }

            _pending.Add((component, componentData));
        }

        foreach (var child in data.Children)
        {
            Create(child, scene, obj.Transform, where + "/" + child.Name);
        }

        return obj;
    }
}
