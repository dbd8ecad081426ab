using Morvane.Platform.Scenes;

/// <summary>Changes to a scene by its build index, replacing the loaded scenes.</summary>
public sealed class Loader : Component
{
    // At the next frame's update point, so the button that asked finishes its frame first.
    public void LoaderNow(int val) => Engine.Start(() => Engine.LoadSceneAsync(val));
}
