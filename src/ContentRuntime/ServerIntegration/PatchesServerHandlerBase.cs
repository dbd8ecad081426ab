using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>The contract through which the runtime reads the patch server.</summary>
public abstract class PatchesServerHandlerBase
{
    protected string? ServerAddress { get; set; }

    protected int ConnectionTimeout { get; set; }

    public bool ClientInitialized { get; set; }

    protected bool UseDigitalSignedBundles { get; set; }

    public abstract Task<Stream?> GetFileStreamFromServerAsync(string fileName);

    public abstract Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder);

    public abstract bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters);
}
