using Morvane.Platform.Scenes;

/// <summary>The quality buttons of the settings screen.</summary>
public sealed class SettingsManager : Component
{
    public void QualitySetting(int qualityindex)
    {
        Engine.Application.QualityLevel = qualityindex;
        Engine.KeyValues.Save();
    }
}
