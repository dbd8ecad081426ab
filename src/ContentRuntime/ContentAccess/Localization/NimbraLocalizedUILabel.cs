using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

namespace Vrt.Halvesta.Core.NimbraPlugins.Localization;

/// <summary>
/// Shows a localized text in the text label of its object. It waits for its level to be
/// announced (the localization plugin is there by then), then follows language changes until
/// it is destroyed; until then it shows the text stored in the scene.
/// </summary>
public sealed class NimbraLocalizedUILabel : Component
{
    public long LocalizedTextGUID = -1;

    private NimbraLocalization? _localizationPlugin;

    protected override void Awake()
    {
        if (LocalizedTextGUID != -1)
        {
            QelRuntimeAPI.Instance.OnSceneLoaded += SceneLoadedHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (LocalizedTextGUID == -1)
        {
            return;
        }

        QelRuntimeAPI.Instance.OnSceneLoaded -= SceneLoadedHandler;
        if (_localizationPlugin is not null)
        {
            _localizationPlugin.OnApplicationLanguageChanged -= LanguageChangedHandler;
        }
    }

    private void SceneLoadedHandler(LevelData currentLevelData, LevelDataLoader levelDataLoader)
    {
        if (!GameObject.IsLive())
        {
            return;
        }

        _localizationPlugin = QelRuntimeAPI.Instance.GetPlugin<NimbraLocalization>();
        if (_localizationPlugin is null)
        {
            return;
        }

        _localizationPlugin.OnApplicationLanguageChanged += LanguageChangedHandler;
        UpdateDisplayedText();
    }

    private void LanguageChangedHandler(ApplicationLanguage newLanguage) => UpdateDisplayedText();

    private void UpdateDisplayedText()
    {
        if (!IsAlive || !GameObject.IsLive())
        {
            return;
        }

        var label = GameObject.GetComponent<UiText>();
        if (label is null)
        {
            VrtLogger.LogMessage("Could not localize label: NimbraLocalizationUI script was attached to a component which does not have a Text. Most likely the UI element with name <" + GameObject.Name + "> is broken.", VrtLogger.LogSeverity.Error);
            return;
        }

        label.Text = _localizationPlugin?.GetLocalizedTextForGuid(LocalizedTextGUID)?.GetLocalizedText() ?? string.Empty;
    }
}
