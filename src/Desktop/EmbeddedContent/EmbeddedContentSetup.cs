using System.Collections;
using System.Text.Json;
using Morvane.Menu;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core;

namespace Morvane.Desktop.EmbeddedContent;

/// <summary>
/// Whether the game serves its own content, and pointing the loader at it. A published content
/// folder named on the command line (--content-release) is always served: asking for it is
/// asking to update from it, and it replaces any server the settings name. One named by
/// <see cref="ReleaseVariable"/> is served only when the settings file and the environment name
/// no server (an HTTP or FTP address, or a bucket), so a deployment's server is never displaced
/// by a variable left over in a shell. The loader's HTTP settings are then set to the embedded
/// server and the other sources' servers are cleared, so the menu offers only the HTTP server. The rest of the
/// loader's settings (signing and its key, plugin entry point) come from the settings file and
/// the environment as always; the manifest's name defaults to the content tool's.
/// </summary>
public static class EmbeddedContentSetup
{
    public const string ReleaseVariable = "MORVANE_CONTENT_RELEASE";

    /// <summary>Where the values set here came from, for the loader's error texts.</summary>
    public const string Source = "the embedded content server";

    // The embedded server only waits for the local disk; the limit ends a request that is wedged
    // all the same. Without one, the loader's default of 0 would give up on every request at once.
    public const int ConnectionTimeoutMilliseconds = 30_000;

    /// <summary>The manifest's name when the settings give none: the one the content tool publishes.</summary>
    public const string DefaultManifestName = "bundles.json";

    /// <summary>True when the configured settings name a server of any kind, with a value that is not empty.</summary>
    public static bool NamesServer(FieldOverrides overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        return ContentSources.Configured(overrides).Count > 0;
    }

    /// <summary>Sets the loader's server settings to the embedded server at <paramref name="hostAndPort"/>.</summary>
    public static void PointLoaderAt(FieldOverrides overrides, string hostAndPort)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        ArgumentException.ThrowIfNullOrEmpty(hostAndPort);
        var type = typeof(QelConfigAPI).FullName!;
        var configured = overrides.For(typeof(QelConfigAPI));
        overrides.SetText(type, nameof(QelConfigAPI.HttpServerAddress), hostAndPort, Source);

        // It stands for the HTTP server only: any other server the settings name is not offered.
        overrides.SetText(type, nameof(QelConfigAPI.FtpServerAddress), string.Empty, Source);
        overrides.SetText(type, nameof(QelConfigAPI.GoogleCloudStorageBucket), string.Empty, Source);
        overrides.Set(type, nameof(QelConfigAPI.UseHTTPS), JsonSerializer.SerializeToElement(false), Source);
        if (!IsConfigured(configured, nameof(QelConfigAPI.HttpConnectionTimeout)))
        {
            overrides.Set(type, nameof(QelConfigAPI.HttpConnectionTimeout), JsonSerializer.SerializeToElement(ConnectionTimeoutMilliseconds), Source);
        }

        if (!IsConfigured(configured, nameof(QelConfigAPI.BundlesManifestFileName)))
        {
            overrides.SetText(type, nameof(QelConfigAPI.BundlesManifestFileName), DefaultManifestName, Source);
        }
    }

    /// <summary>
    /// Starts the embedded server for the folder the command line names, or else for the one the
    /// environment names when no server is configured, and points the loader at it; otherwise
    /// says in the log why nothing is served. Raises when the folder does not exist or the
    /// server cannot listen.
    /// </summary>
    public static EmbeddedContentServer? StartIfNeeded(FieldOverrides overrides, string? releaseOption, IDictionary environment, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);
        var namesServer = NamesServer(overrides);
        var fromEnvironment = environment[ReleaseVariable] as string;
        string folder;
        if (!string.IsNullOrEmpty(releaseOption))
        {
            folder = releaseOption;
            if (namesServer)
            {
                log.Warning("Content: --content-release replaces the content server the settings name.");
            }
        }
        else if (string.IsNullOrEmpty(fromEnvironment))
        {
            if (!namesServer)
            {
                log.Warning("Content: no content server is configured and no published content was given (--content-release DIR or " + ReleaseVariable + "), so the content cannot be updated.");
            }

            return null;
        }
        else if (namesServer)
        {
            log.Warning("Content: the settings name a content server, so the published content " + ReleaseVariable + " names is not served.");
            return null;
        }
        else
        {
            folder = fromEnvironment;
        }

        var server = EmbeddedContentServer.Start(folder, log);
        PointLoaderAt(overrides, server.HostAndPort);
        log.Info("Content: serving the published content in " + server.Folder + " on http://" + server.HostAndPort + "/ for the loader.");
        return server;
    }

    private static bool IsConfigured(IReadOnlyList<(string Source, JsonElement Fields)> configured, string name) =>
        configured.Any(o => o.Fields.TryGetProperty(name, out _));
}
