namespace Morvane.Platform.Data;

/// <summary>Marks a non-public field whose value is stored with the scene data, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute
{
}

/// <summary>Keeps a public field out of the scene data (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute
{
}
