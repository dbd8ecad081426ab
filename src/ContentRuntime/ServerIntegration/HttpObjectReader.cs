using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// Reads objects over HTTP(S) for the handlers whose files lie in one flat folder (a web server,
/// a public bucket). What those handlers have in common lives here: the offset check, the refusal
/// of a name that cannot be addressed, the one log line for a missing file (none for a missing
/// signature file while signatures are off) or a failure, and the time race of an existence
/// probe. Each handler keeps its addresses, its probe method, its certificate decision and its texts.
/// </summary>
/// <param name="tag">The handler's log prefix.</param>
/// <param name="locate">A logical file name to its flat name and its address at each server, the configured one first; null when the handler cannot address it.</param>
/// <param name="notFoundText">The log line for a flat name the server does not have.</param>
/// <param name="connection">The handler's settings as they stand at the time of a request.</param>
internal sealed class HttpObjectReader(
    string tag,
    Func<string, (string FlatName, IReadOnlyList<Uri> Addresses)?> locate,
    Func<string, string> notFoundText,
    Func<HttpObjectReader.Connection> connection)
{
    /// <summary>Downloads a file from <paramref name="fromOffset"/> on (0 for the whole file); null after one log line when there is none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative offset, raised before anything is sent.</exception>
    public Task<PartialFileStream?> DownloadAsync(string fileName, long fromOffset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fromOffset);
        return DownloadCoreAsync(fileName, fromOffset);
    }

    /// <summary>
    /// Sends one request within the handler's time limit and answers its status and declared
    /// length, with the body released unread. A lost race answers nothing; a request that fails,
    /// or a failure status other than 404, answers the failure to report. With further servers,
    /// one that cannot be reached or does not answer in time is passed over for the next, after
    /// one warning; the last one's answer stands.
    /// </summary>
    public async Task<Probe> ProbeAsync(HttpMethod method, IReadOnlyList<Uri> addresses)
    {
        for (var i = 0; ; i++)
        {
            var probe = await ProbeOneAsync(method, addresses[i]);
            var unreachable = !probe.Answered && probe.Failure is null or HttpRequestException { StatusCode: null };
            if (i == addresses.Count - 1 || !unreachable)
            {
                return probe;
            }

            WarnPassedOver(addresses[i], probe.Failure);
        }
    }

    private async Task<Probe> ProbeOneAsync(HttpMethod method, Uri address)
    {
        var settings = connection();
        RequestRace.ThrowIfInvalidTimeout(settings.TimeoutMilliseconds);
        try
        {
            var (completed, result) = await RequestRace.RunAsync(
                token => HttpExchange.SendAsync(method, address, settings.CertificateDecision, settings.ChainPolicy, token),
                settings.TimeoutMilliseconds,
                HttpExchange.ReleaseLate);
            if (!completed)
            {
                return default;
            }

            using var exchange = result!;
            var response = exchange.Response;
            var failure = response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.NotFound ? null : exchange.StatusFailure(tag);
            return new Probe(true, response.StatusCode, response.Content.Headers.ContentLength, failure);
        }
        catch (Exception e)
        {
            return new Probe(false, default, null, e);
        }
    }

    private async Task<PartialFileStream?> DownloadCoreAsync(string fileName, long fromOffset)
    {
        if (string.IsNullOrEmpty(fileName) || locate(fileName) is not var (flatName, addresses))
        {
            VrtLogger.LogMessage(tag + "Invalid filename. Can not download", VrtLogger.LogSeverity.Error);
            return null;
        }

        var (download, server) = await OpenFromAsync(flatName, addresses, fromOffset, 0);
        if (download is null || server == addresses.Count - 1)
        {
            return download;
        }

        // Servers are left to go on from should this one stall.
        var stream = new FailoverDownloadStream(download, server, addresses.Count - 1, (offset, next) => OpenFromAsync(flatName, addresses, offset, next), tag);
        return new PartialFileStream(stream, download.StartOffset);
    }

    /// <summary>
    /// The download from the first server from index <paramref name="first"/> on that answers
    /// it, and which one did. A server that cannot be reached or does not answer in time is passed
    /// over for the next, after one warning; every other answer (a file, a 404, a failure
    /// status) is the last one's and stands as it would with one server. With several servers,
    /// the one that serves the file says so in the log.
    /// </summary>
    private async Task<(PartialFileStream? Download, int Server)> OpenFromAsync(string flatName, IReadOnlyList<Uri> addresses, long fromOffset, int first)
    {
        var server = first;
        var settings = connection();
        var download = await HttpExchange.DownloadAsync(addresses[server], settings.CertificateDecision, settings.ChainPolicy, settings.TimeoutMilliseconds, tag, fromOffset, settings.Limit);
        while (server < addresses.Count - 1 && download is { Body: null, NotFound: false, Failure: null or HttpRequestException { StatusCode: null } })
        {
            WarnPassedOver(addresses[server], download.Failure);
            server++;
            download = await HttpExchange.DownloadAsync(addresses[server], settings.CertificateDecision, settings.ChainPolicy, settings.TimeoutMilliseconds, tag, fromOffset, settings.Limit);
        }

        if (download.Body is not null)
        {
            if (addresses.Count > 1)
            {
                VrtLogger.LogMessage($"{tag}{flatName} comes from {SafeAddress.ForMessages(addresses[server])}.", VrtLogger.LogSeverity.Debug);
            }

            return (new PartialFileStream(download.Body, download.StartOffset), server);
        }

        if (download.NotFound)
        {
            // Without signatures a missing signature file is expected, not an error.
            if (!(flatName.Contains(FileSystemAndStreamsUtils.SIGNATURE_FILE_EXTENSION, StringComparison.Ordinal) && !settings.SignaturesRequired))
            {
                VrtLogger.LogMessage(notFoundText(flatName), VrtLogger.LogSeverity.Error);
            }
        }
        else if (download.Failure is not null)
        {
            VrtLogger.LogException(download.Failure);
        }

        return (null, server);
    }

    private void WarnPassedOver(Uri address, Exception? failure) =>
        VrtLogger.LogMessage(
            $"{tag}{SafeAddress.ForMessages(address)} {(failure is null ? "did not answer in time" : "could not be reached: " + failure.Message)}; trying the next server.",
            VrtLogger.LogSeverity.Warn);

    /// <summary>How a handler talks to its server: the certificate decision (null keeps the platform's), the trust anchor's chain policy, the time limit, whether signatures are on and the bandwidth limit its downloads share.</summary>
    internal readonly record struct Connection(
        RemoteCertificateValidationCallback? CertificateDecision, X509ChainPolicy? ChainPolicy, int TimeoutMilliseconds, bool SignaturesRequired, BandwidthLimit? Limit);

    /// <summary>What a probe came to: answered with a status and a declared length, or not (time out or failure), and any failure to report.</summary>
    internal readonly record struct Probe(bool Answered, HttpStatusCode Status, long? Length, Exception? Failure)
    {
        public bool IsSuccess => Answered && (int)Status is >= 200 and <= 299;
    }
}
