namespace Morvane.Platform.Scenes;

/// <summary>Identifies a loaded scene. The default handle is invalid and stands for no scene.</summary>
public readonly record struct SceneHandle(int Value)
{
    public static SceneHandle Invalid => default;

    public bool IsValid => Value != 0;

    public override string ToString() => IsValid ? $"scene#{Value}" : "no scene";
}
