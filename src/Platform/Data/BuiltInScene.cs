namespace Morvane.Platform.Data;

/// <summary>A scene shipped with the game: its position in the scene list is its build index.</summary>
public sealed record BuiltInScene(string Name, string Path, Func<SceneData> Load);
