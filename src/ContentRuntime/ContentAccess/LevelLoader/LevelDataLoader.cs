using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

/// <summary>The level loader plugin. Loading levels is not part of this build yet; it says so.</summary>
public sealed class LevelDataLoader : NimbraPluginBase
{
    public LevelData? MainMenuLevelConfig;

    public override void Initialise(QelRuntimeAPI handler)
    {
    }

    public override object GetModuleEntryPoint() => this;

    public override bool IsEssential() => true;

    public override bool IsRunTimeCompatible() => true;

    public override string GetPluginName() => "Level Loader";

    public void LoadMainMenu() =>
        VrtLogger.LogMessage("LevelLoader: Loading levels is not part of this build yet.", VrtLogger.LogSeverity.Error);
}
