using System.Security.Cryptography.X509Certificates;
using Morvane.Platform;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// The contract through which the runtime reads the patch server. A handler is created
/// uninitialised by the factory, becomes usable once <see cref="InitialiseClientCredentials"/>
/// answered true, and holds no connection between calls: every operation opens its own and a
/// stream it answers belongs to the caller, whose disposing it ends the transfer.
/// </summary>
public abstract class PatchesServerHandlerBase
{
    protected string? ServerAddress { get; set; }

    /// <summary>Milliseconds one request may take to answer; -1 waits without limit, 0 gives up at once.</summary>
    protected int ConnectionTimeout { get; set; }

    public bool ClientInitialized { get; set; }

    /// <summary>Only used to keep quiet about a missing signature file when nothing is signed.</summary>
    protected bool UseDigitalSignedBundles { get; set; }

    /// <summary>
    /// A certificate trusted as the one root instead of the platform's store, so a loopback server
    /// with a self-signed certificate passes the chain check. Host names are still checked.
    /// Nothing in the game sets it.
    /// </summary>
    internal X509Certificate2? TrustAnchor { get; set; }

    /// <summary>The limit all of this handler's downloads share; null when the deployment set none.</summary>
    internal BandwidthLimit? Bandwidth { get; private set; }

    /// <summary>Further servers of the same backend as the deployment wrote them, tried in order after the configured one.</summary>
    protected IReadOnlyList<string> MirrorServerAddresses { get; private set; } = [];

    public abstract Task<Stream?> GetFileStreamFromServerAsync(string fileName);

    /// <summary>
    /// Downloads a file from <paramref name="fromOffset"/> on, for a download to resume inside a
    /// file. A server may answer the whole file instead, so the answer says where its stream
    /// really starts. Failures are answered and logged as by <see cref="GetFileStreamFromServerAsync"/>;
    /// this default, for a handler that cannot resume, always answers the whole file.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="fromOffset"/> is negative.</exception>
    public virtual Task<PartialFileStream?> GetFileStreamFromOffsetAsync(string fileName, long fromOffset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fromOffset);
        return WholeFileAsync(fileName);
    }

    public abstract Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder);

    public abstract bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters);

    /// <summary>The whole file as a download from offset 0, or null when the plain download failed.</summary>
    private async Task<PartialFileStream?> WholeFileAsync(string fileName) =>
        await GetFileStreamFromServerAsync(fileName) is { } stream ? new PartialFileStream(stream, 0) : null;

    /// <summary>
    /// Takes the settings every backend's downloads share, once the handler's own passed: the
    /// bandwidth limit (0 for none) and the further servers. A negative limit or an empty server
    /// leaves the handler uninitialised after one line.
    /// </summary>
    protected bool TakeDeliverySettings(QelRuntimeParameters runtimeParameters, string tag)
    {
        if (runtimeParameters.DownloadBandwidthLimit < 0)
        {
            VrtLogger.LogMessage(tag + "Invalid download bandwidth limit. Can not initialise server backend", VrtLogger.LogSeverity.Error);
            return false;
        }

        var mirrors = runtimeParameters.MirrorServerAddresses ?? [];
        if (mirrors.Any(string.IsNullOrEmpty))
        {
            VrtLogger.LogMessage(tag + "Invalid mirror server address. Can not initialise server backend", VrtLogger.LogSeverity.Error);
            return false;
        }

        MirrorServerAddresses = [.. mirrors];
        Bandwidth = runtimeParameters.DownloadBandwidthLimit == 0 ? null : new BandwidthLimit(runtimeParameters.DownloadBandwidthLimit);
        return true;
    }

    /// <summary>Whether an upload is in progress; an error of the probe reaches the caller.</summary>
    public Task<bool> IsLockfilePresentOnServerAsync() => FileExistsOnServerAsync(FileSystemAndStreamsUtils.UPLOAD_LOCK_FILENAME, GetRuntimePlatformName());

    /// <summary>Turns a folder path into one flat name for the flat stores: a/b/c.bin becomes a_b_c.bin.</summary>
    protected static string FormatToDotFolderHierarchy(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            VrtLogger.LogMessage("PatchesServerHandlerBase: Invalid param", VrtLogger.LogSeverity.Error);
            return path;
        }

        return path.Replace(Path.DirectorySeparatorChar, '_').Replace(Path.AltDirectorySeparatorChar, '_');
    }

    /// <summary>
    /// The name under which the server keeps this device's content. Asked on every call, from the
    /// running engine when there is one.
    /// </summary>
    protected static string GetRuntimePlatformName()
    {
        var platform = Engine.CurrentOrNull?.Application.Platform ?? ApplicationServices.DetectPlatform();
        return platform switch
        {
            RuntimePlatform.OSXPlayer => "OSXPlayer",
            RuntimePlatform.WindowsPlayer => "WindowsPlayer",
            RuntimePlatform.IPhonePlayer => "IPhonePlayer",
            RuntimePlatform.Android => "Android",
            RuntimePlatform.LinuxPlayer => "LinuxPlayer",
            _ => "Other",
        };
    }

    /// <summary>The chain policy that adds the trust anchor, or null to use the platform's store alone.</summary>
    internal X509ChainPolicy? TrustAnchorChainPolicy() => TrustAnchor is null ? null : Ftp.TrustAnchorCheck.Policy(TrustAnchor);
}
