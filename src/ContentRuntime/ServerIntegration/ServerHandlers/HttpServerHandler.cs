using System.Net;
using System.Net.Security;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

/// <summary>
/// Reads content from an ordinary web server: one flat folder in which every file name starts
/// with the platform name and "_" (Android_manifest.json, Android_DeltaPatches_p1.delta).
/// Downloads use GET, existence probes HEAD.
/// </summary>
/// <remarks>
/// The handler's own certificate decision goes only with requests configured for HTTPS; a plain
/// request that a server redirects to HTTPS is still judged by the platform's standard validation.
/// No credentials go with any request: the content is public, and the platform's default
/// credentials (the player's own sign-in on some desktops) have no business reaching a patch
/// server, least of all one that answers over plain HTTP.
/// </remarks>
public sealed class HttpServerHandler : AuthenticablePatchingServerHandlerBase
{
    private const string Tag = "HTTPHandler: ";

    // The configured server's address as ServerAddress holds it, then each further server's, read alike.
    private IReadOnlyList<string?> _servers = [];

    public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters)
    {
        ClientInitialized = false;
        _servers = [];
        if (runtimeParameters is null)
        {
            return false;
        }

        var address = runtimeParameters.HttpServerAddress;
        if (string.IsNullOrEmpty(address))
        {
            VrtLogger.LogMessage(Tag + "Invalid HTTP server address. Can not initialise server backend", VrtLogger.LogSeverity.Error);
            return false;
        }

        ServerAddress = AsServerAddress(address);
        UseSecureConnection = runtimeParameters.UseHTTPS;
        ConnectionTimeout = runtimeParameters.HttpConnectionTimeout;
        UseDigitalSignedBundles = runtimeParameters.UseDigitalSignedBundles;
        if (!TakeDeliverySettings(runtimeParameters, Tag))
        {
            return false;
        }

        _servers = [ServerAddress, .. MirrorServerAddresses.Select(AsServerAddress)];
        ClientInitialized = true;
        return true;
    }

    /// <summary>
    /// Only a lower-case "http" marks a full address to take apart; anything else is used as
    /// written, port included. The scheme itself never counts: the HTTPS switch decides it.
    /// </summary>
    private static string AsServerAddress(string address)
    {
        if (!address.Contains("http", StringComparison.Ordinal))
        {
            return address;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed))
        {
            throw new UriFormatException("Invalid HTTP server address. Can not initialise server backend");
        }

        return parsed.Host + parsed.PathAndQuery + parsed.Fragment;
    }

    public override async Task<Stream?> GetFileStreamFromServerAsync(string fileName) => (await Reader.DownloadAsync(fileName, 0))?.Stream;

    /// <summary>Asks for the rest of the file with a byte range; a server that ignores it answers the whole file.</summary>
    public override Task<PartialFileStream?> GetFileStreamFromOffsetAsync(string fileName, long fromOffset) => Reader.DownloadAsync(fileName, fromOffset);

    public override async Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(platformFolder))
        {
            VrtLogger.LogMessage(Tag + "Invalid param", VrtLogger.LogSeverity.Error);
            return false;
        }

        var flatFolder = FormatToDotFolderHierarchy(platformFolder);
        var probe = await Reader.ProbeAsync(HttpMethod.Head, [.. Servers.Select(s => new Uri(ExistenceAddress(s, fileName, flatFolder), UriKind.Absolute))]);
        if (probe.Failure is not null)
        {
            VrtLogger.LogException(probe.Failure);
        }

        // An empty lock file is no lock; a length the server does not declare is not 0.
        return probe.Status == HttpStatusCode.OK && probe.Length != 0;
    }

    /// <summary>scheme://S/P_N' with N' the flattened logical name, joined exactly, nothing added or removed.</summary>
    internal string DownloadAddress(string flatName) => DownloadAddress(ServerAddress, flatName);

    /// <summary>scheme://S/F'_N: the folder is flattened, the name itself is not.</summary>
    internal string ExistenceAddress(string fileName, string flatFolder) => ExistenceAddress(ServerAddress, fileName, flatFolder);

    private string DownloadAddress(string? server, string flatName) => Scheme + "://" + server + "/" + GetRuntimePlatformName() + "_" + flatName;

    private string ExistenceAddress(string? server, string fileName, string flatFolder) => Scheme + "://" + server + "/" + flatFolder + "_" + fileName;

    /// <summary>Every server to try in order; the configured one alone until credentials were taken.</summary>
    private IReadOnlyList<string?> Servers => _servers.Count > 0 ? _servers : [ServerAddress];

    private string Scheme => UseSecureConnection ? "https" : "http";

    private RemoteCertificateValidationCallback? CertificateDecision => UseSecureConnection ? IsCertificateValid : null;

    private HttpObjectReader Reader => field ??= new HttpObjectReader(
        Tag,
        fileName =>
        {
            var flatName = FormatToDotFolderHierarchy(fileName);
            return (flatName, [.. Servers.Select(s => new Uri(DownloadAddress(s, flatName), UriKind.Absolute))]);
        },
        flatName => Tag + "No file with name <" + flatName + "> on HTTP server for current platform!",
        () => new HttpObjectReader.Connection(CertificateDecision, TrustAnchorChainPolicy(), ConnectionTimeout, UseDigitalSignedBundles, Bandwidth));
}
