using Morvane.Platform.Scenes;

namespace Morvane.Essentials;

/// <summary>Switches on the content downloader the player chose in the menu, when the loader scene starts.</summary>
public sealed class QEL_Button_Loader : Component
{
    public GameObject[] QEL_Downloader = [];
    public GameObject? MainMenuOff;

    protected override void Start() => CreateNewScene();

    private void CreateNewScene()
    {
        var value = Engine.KeyValues.GetInt("QEL_Loader");
        Engine.Log.Info("Activated QEL Loader : " + value);
        QEL_Downloader[value].SetActive(true);
    }
}
