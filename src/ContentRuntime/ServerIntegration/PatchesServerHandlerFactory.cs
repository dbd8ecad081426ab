using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>Creates the patch server handler registered under a name.</summary>
public static class PatchesServerHandlerFactory
{
    /// <summary>No handler is registered in this build yet: every name answers null, with one line saying so.</summary>
    public static PatchesServerHandlerBase? GetCreate(string? handlerName)
    {
        VrtLogger.LogMessage($"PatchesServerHandlerFactory: No patch server handlers are part of this build yet; <{handlerName}> is not available.", VrtLogger.LogSeverity.Error);
        return null;
    }
}
