using Morvane.Platform.Scenes;

namespace Vrt.Halvesta.Core.NimbraPlugins;

/// <summary>
/// A plugin of the content runtime: a component on the entry-point object of a plugin
/// bundle. It gets no frame calls; it acts only when called.
/// </summary>
public abstract class NimbraPluginBase : Component
{
    public bool IsEnabled = true;

    public abstract void Initialise(QelRuntimeAPI handler);

    public abstract object GetModuleEntryPoint();

    public abstract bool IsEssential();

    public abstract bool IsRunTimeCompatible();

    public abstract string GetPluginName();
}
