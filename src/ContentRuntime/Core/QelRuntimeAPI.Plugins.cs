using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    /// <summary>Plugin loading. Until it is built this build has no plugins, and it says so.</summary>
    public Task<bool> LoadNimbraPluginsFromBundles()
    {
        VrtLogger.LogMessage("QEL Runtime Core: Loading plugins from bundles is not part of this build yet.", VrtLogger.LogSeverity.Error);
        return Task.FromResult(false);
    }
}
