using Morvane.Platform.Scenes;

namespace Morvane.Essentials;

/// <summary>Stores the player's choice of content downloader and changes scenes from the menus.</summary>
public sealed class QEL_Another_Scene_Load : Component
{
    public void LoadQELLoader(int val)
    {
        Engine.KeyValues.SetInt("QEL_Loader", val);
        Engine.Log.Info("QEL_Loader : " + val);
    }

    public void LoadScene(int sceneIndex) => Engine.Start(() => Engine.LoadSceneAsync(sceneIndex));
}
