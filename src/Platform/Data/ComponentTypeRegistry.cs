/*
 * Turns type names from stored data into component or configuration asset types. A lookup reads a
 * shared name table without a lock; a miss scans the assemblies not scanned before, one thread at
 * a time, and looks again.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Morvane.Platform.Assets;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Data;

/// <summary>
/// Finds component and configuration asset types by their full names in the loaded code.
/// Code loaded later (plugins) is found too: a name not yet known triggers a new look through
/// the assemblies loaded since.
/// </summary>
public sealed class ComponentTypeRegistry
{
    /// <summary>
    /// Holds both families under one name key, so Find must check the base type.
    /// </summary>
    private readonly ConcurrentDictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _scanned = new();
    private readonly object _gate = new();

    /// <summary>
    /// Scans nothing yet; the first name not found does.
    /// </summary>
    public static ComponentTypeRegistry FromLoadedAssemblies() => new();

    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Replaces an earlier type of that name, whereas a scan uses TryAdd and leaves a
        // registered one in place.
        _types[type.FullName!] = type;
    }

    public Type? FindComponentType(string fullName) => Find(fullName, typeof(Component));

    public Type? FindAssetType(string fullName) => Find(fullName, typeof(ConfigAsset));

    private Type? Find(string fullName, Type baseType)
    {
        if (!_types.TryGetValue(fullName, out var type))
        {
            ScanNewAssemblies();
            _types.TryGetValue(fullName, out type);
        }

        return type is not null && baseType.IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    private void ScanNewAssemblies()
    {
        lock (_gate)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Add returns false for an assembly already scanned, so repeated misses do not
                // read its types again.
                if (assembly.IsDynamic || !_scanned.Add(assembly))
                {
                    continue;
                }

                Type?[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    // Types that failed to load are null here; the t?.FullName test skips them and
                    // keeps the rest.
                    types = e.Types;
                }

                foreach (var t in types)
                {
                    if (t?.FullName is { } name && (typeof(Component).IsAssignableFrom(t) || typeof(ConfigAsset).IsAssignableFrom(t)))
                    {
                        _types.TryAdd(name, t);
                    }
                }
            }
        }
    }
}
