/*
 * Copies a live object tree in two passes that share one map from each original to its copy.
 * CopyTree first creates the objects and components, recording them in the map and in the list of
 * component pairs. Clone then walks the pairs and fills the stored fields through CopyValue, which
 * looks up references in the map. Nothing wakes here: Engine.Instantiate wakes the components of
 * the returned root afterwards.
 */
using System.Collections;
using Morvane.Platform.Assets;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Data;

/// <summary>
/// Copies an object tree with its components' stored fields. References to objects and
/// components inside the copied tree are pointed at their copies; references outside it,
/// and assets, are shared.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(Engine engine, GameObject original, Scene scene, Transform? parent)
    {
        original.ThrowIfDestroyedInternal();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(engine, original, scene, parent, map, pairs);
        // Runs only after the whole tree exists, because a field can point at an object further
        // down: a root component's reference to a grandchild would find no map entry during
        // CopyTree and would keep pointing at the original.
        foreach (var (source, copy) in pairs)
        {
            foreach (var field in StoredFields.Of(source.GetType()).Values)
            {
                field.SetValue(copy, CopyValue(field.GetValue(source), map, 0));
            }

            copy.Enabled = source.Enabled;
        }

        return root;
    }

    private static GameObject CopyTree(Engine engine, GameObject source, Scene scene, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // Only the top of the copy is marked as a copy; its children keep their names so paths still work.
        var copy = new GameObject(engine, map.Count == 0 ? source.Name + "(Clone)" : source.Name);
        if (parent is null)
        {
            copy.MoveToScene(scene);
        }
        else
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        // Must come before the children are copied: the name gets its mark only while the map is
        // empty, so these entries keep the mark off the descendants.
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AttachComponent(clone, runLifecycle: false);
            map[component] = clone;
            pairs.Add((component, clone));
        }

        foreach (var child in source.Transform.Children)
        {
            // A child that is no longer alive is dropped with its subtree, so a copied field that
            // refers to it still gets the original.
            if (child.GameObject.IsAlive)
            {
                CopyTree(engine, child.GameObject, scene, copy.Transform, map, pairs);
            }
        }

        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, int depth)
    {
        // The depth limit ends cycles among plain objects, which the map does not track: depths 0
        // to 32 are copied, and at 33 the original value itself is handed back and shared.
        if (value is null || depth > 32)
        {
            return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || type.IsValueType)
        {
            return value;
        }

        if (value is GameObject or Component or Transform)
        {
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        }

        if (value is Asset)
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }

            return copy;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map, depth + 1));
            }

            return copy;
        }

        // Without a public parameterless constructor no new instance is made, so both components
        // share the value.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            return value;
        }

        var instance = Activator.CreateInstance(type)!;
        foreach (var field in StoredFields.Of(type).Values)
        {
            field.SetValue(instance, CopyValue(field.GetValue(value), map, depth + 1));
        }

        return instance;
    }
}
