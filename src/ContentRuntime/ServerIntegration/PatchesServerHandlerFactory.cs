using System.Collections.Frozen;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// Creates the patch server handler registered under a name. A handler class is registered under
/// its full name, the value the deployment writes into the backend setting.
/// </summary>
public static class PatchesServerHandlerFactory
{
    // Built once by the class initialiser, before any factory call, and only read afterwards. The
    // handlers live in this assembly; scanning only it keeps handler look-alikes that other loaded
    // code may define (tests, tools) out of a name lookup the deployment relies on.
    private static readonly FrozenDictionary<string, Type> RegisteredHandlersTypes = BuildRegistry();

    // Set only inside a Substitute scope; nothing in the game sets it.
    private static PatchesServerHandlerBase? _substitute;

    public static PatchesServerHandlerBase? GetCreate(string? handlerName)
    {
        if (_substitute is { } substitute)
        {
            return substitute;
        }

        if (string.IsNullOrEmpty(handlerName))
        {
            VrtLogger.LogMessage("PatchingServerHandlerFactory: Invalid patching handler name.", VrtLogger.LogSeverity.Error);
            return null;
        }

        var type = GetRegisteredHandlerTypeWithName(handlerName);
        if (type is null)
        {
            VrtLogger.LogMessage("PatchingServerHandlerFactory: Failed to obtain patching handler type for name <" + handlerName + ">", VrtLogger.LogSeverity.Error);
            return null;
        }

        return (PatchesServerHandlerBase)Activator.CreateInstance(type)!;
    }

    public static List<Type>? GetRegisteredHandlerTypes()
    {
        if (RegisteredHandlersTypes.Count == 0)
        {
            VrtLogger.LogMessage("PatchingServerHandlerFactory: No registered types.", VrtLogger.LogSeverity.Error);
            return null;
        }

        return [.. RegisteredHandlersTypes.Values];
    }

    private static Type? GetRegisteredHandlerTypeWithName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            VrtLogger.LogMessage("PatchingServerHandlerFactory: Invalid param.", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (RegisteredHandlersTypes.Count == 0)
        {
            VrtLogger.LogMessage("PatchingServerHandlerFactory: No registered types.", VrtLogger.LogSeverity.Error);
            return null;
        }

        return RegisteredHandlersTypes.GetValueOrDefault(name);
    }

    /// <summary>
    /// While the answered scope lives, every <see cref="GetCreate"/> answers <paramref name="handler"/>
    /// whatever the name, so a caller can drive the runtime against a handler of its own. Disposing
    /// the scope restores what was answered before it; scopes nest.
    /// </summary>
    internal static IDisposable Substitute(PatchesServerHandlerBase handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var previous = _substitute;
        _substitute = handler;
        return new RestoreScope(() => _substitute = previous);
    }

    private static FrozenDictionary<string, Type> BuildRegistry()
    {
        var registry = typeof(PatchesServerHandlerBase).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && t.IsSubclassOf(typeof(PatchesServerHandlerBase)))
            .ToFrozenDictionary(t => t.FullName!, StringComparer.Ordinal);
        if (registry.Count == 0)
        {
            VrtLogger.LogMessage("PatchingServerHandlerFactory: No Patching Server Handler types detected.", VrtLogger.LogSeverity.Error);
        }

        return registry;
    }
}
