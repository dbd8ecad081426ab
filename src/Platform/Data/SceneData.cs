using System.Numerics;
using System.Text.Json;

namespace Morvane.Platform.Data;

/// <summary>A scene as data: its root objects.</summary>
public sealed record SceneData(IReadOnlyList<ObjectData> Objects);

/// <summary>
/// An object as data. <see cref="Id"/> names it for references from stored fields
/// ({"$object": "id"}); ids are local to one scene or object asset.
/// </summary>
public sealed record ObjectData(
    string? Id,
    string Name,
    bool Active,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    IReadOnlyList<ComponentData> Components,
    IReadOnlyList<ObjectData> Children);

/// <summary>A component as data: its type's full name and its stored field values.</summary>
public sealed record ComponentData(string Type, bool Enabled, JsonElement Fields);
