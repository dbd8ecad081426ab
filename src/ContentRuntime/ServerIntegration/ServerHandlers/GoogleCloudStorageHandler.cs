using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

/// <summary>
/// Reads content anonymously from a publicly readable storage bucket through the service's
/// public object endpoint, laid out like the HTTP server: one flat namespace of objects named
/// platform "_" flattened name. Both operations are GET requests with a fixed 5 second limit.
/// </summary>
/// <remarks>
/// It installs no certificate decision of its own: the endpoint is a public service with a
/// certificate the platform's standard validation accepts.
/// </remarks>
public sealed class GoogleCloudStorageHandler : PatchesServerHandlerBase
{
    /// <summary>The public object endpoint: an object of a public bucket is read at GCS_URL/bucket/object.</summary>
    public const string GCS_URL = "https://storage.googleapis.com";

    public const int GCS_TIMEOUT = 5000;

    private const string Tag = "GCSHandler: ";

    private string? _bucketName;

    // The configured bucket, then each further one, all read through the same endpoint.
    private IReadOnlyList<string?> _buckets = [];

#pragma warning disable CS0169, IDE0051 // Never set and never read: every request is anonymous.
    private string? _serviceAccountCredentialsFile;
#pragma warning restore CS0169, IDE0051

    /// <summary>
    /// A stand-in for the public endpoint (base address without trailing "/"), such as a loopback
    /// bucket. Read by <see cref="InitialiseClientCredentials"/>; nothing in the game sets it.
    /// </summary>
    internal string? Endpoint { get; set; }

    public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters)
    {
        ClientInitialized = false;
        _buckets = [];
        if (runtimeParameters is null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(runtimeParameters.GoogleCloudStorageBucket))
        {
            VrtLogger.LogMessage(Tag + "Invalid storage bucket name. Can not initialise server backend", VrtLogger.LogSeverity.Error);
            return false;
        }

        ServerAddress = Endpoint ?? GCS_URL;
        ConnectionTimeout = GCS_TIMEOUT;
        _bucketName = runtimeParameters.GoogleCloudStorageBucket;
        UseDigitalSignedBundles = runtimeParameters.UseDigitalSignedBundles;
        if (!TakeDeliverySettings(runtimeParameters, Tag))
        {
            return false;
        }

        _buckets = [_bucketName, .. MirrorServerAddresses];
        ClientInitialized = true;
        return true;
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

        if (string.IsNullOrEmpty(_bucketName))
        {
            VrtLogger.LogMessage(Tag + "Invalid bucket name", VrtLogger.LogSeverity.Error);
            return false;
        }

        // The probe names the running platform whatever folder it was given, and the name unflattened.
        // A request that fails (refused, unreachable, TLS refused) is silent like a failure status.
        var probe = await Reader.ProbeAsync(HttpMethod.Get, [.. Buckets.Select(b => new Uri(ObjectAddress(b, fileName), UriKind.Absolute))]);
        return probe.IsSuccess;
    }

    /// <summary>endpoint/bucket/P_name, joined exactly.</summary>
    internal string ObjectAddress(string objectSuffix) => ObjectAddress(_bucketName, objectSuffix);

    private string ObjectAddress(string? bucket, string objectSuffix) => ServerAddress + "/" + bucket + "/" + GetRuntimePlatformName() + "_" + objectSuffix;

    /// <summary>Every bucket to try in order; the configured one alone until credentials were taken.</summary>
    private IReadOnlyList<string?> Buckets => _buckets.Count > 0 ? _buckets : [_bucketName];

    // No certificate decision of its own; a failure of a download (403 among others: an object
    // that is not public) is reported like any other refusal.
    private HttpObjectReader Reader => field ??= new HttpObjectReader(
        Tag,
        fileName =>
        {
            if (string.IsNullOrEmpty(_bucketName))
            {
                return null;
            }

            var flatName = FormatToDotFolderHierarchy(fileName);
            return (flatName, [.. Buckets.Select(b => new Uri(ObjectAddress(b, flatName), UriKind.Absolute))]);
        },
        flatName => "QEL Core: No file with name <" + flatName + "> on Google Cloud Storage for current platform!",
        () => new HttpObjectReader.Connection(null, TrustAnchorChainPolicy(), ConnectionTimeout, UseDigitalSignedBundles, Bandwidth));
}
