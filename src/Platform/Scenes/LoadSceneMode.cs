namespace Morvane.Platform.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (but the persistent one) and make the new scene active.</summary>
    Single,

    /// <summary>Keep what is loaded and add the new scene.</summary>
    Additive,
}
