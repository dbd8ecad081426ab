/*
 * Finds by reflection which fields of a type are stored, keyed by name, and keeps the answer per
 * type for later lookups such as ObjectCloner's.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Morvane.Platform.Data;

/// <summary>The fields of a type that scene data stores: public instance fields, and non-public ones marked [Stored].</summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> s_cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Each level is read on its own, because reflection on a derived type does not return the
        // private fields of its bases.
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var stored = field.IsPublic ? field.GetCustomAttribute<NotStoredAttribute>() is null : field.GetCustomAttribute<StoredAttribute>() is not null;
                if (stored && !field.IsInitOnly && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    // The walk goes from derived to base, so when a name repeats the most derived
                    // field wins.
                    fields.TryAdd(field.Name, field);
                }
            }
        }

        return fields;
    });
}
