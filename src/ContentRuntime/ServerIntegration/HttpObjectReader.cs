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
/// <param name="locate">A logical file name to its flat name and address; null when the handler cannot address it.</param>
/// <param name="notFoundText">The log line for a flat name the server does not have.</param>
/// <param name="connection">The handler's settings as they stand at the time of a request.</param>
internal sealed class HttpObjectReader(
    string tag,
    Func<string, (string FlatName, Uri Address)?> locate,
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
    /// or a failure status other than 404, answers the failure to report.
    /// </summary>
    public async Task<Probe> ProbeAsync(HttpMethod method, Uri address)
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
        if (string.IsNullOrEmpty(fileName) || locate(fileName) is not var (flatName, address))
        {
            VrtLogger.LogMessage(tag + "Invalid filename. Can not download", VrtLogger.LogSeverity.Error);
            return null;
        }

        var settings = connection();
        var download = await HttpExchange.DownloadAsync(address, settings.CertificateDecision, settings.ChainPolicy, settings.TimeoutMilliseconds, tag, fromOffset, settings.Limit);
        if (download.Body is not null)
        {
            return new PartialFileStream(download.Body, download.StartOffset);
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

        return null;
    }

    /// <summary>How a handler talks to its server: the certificate decision (null keeps the platform's), the trust anchor's chain policy, the time limit, whether signatures are on and the bandwidth limit its downloads share.</summary>
    internal readonly record struct Connection(
        RemoteCertificateValidationCallback? CertificateDecision, X509ChainPolicy? ChainPolicy, int TimeoutMilliseconds, bool SignaturesRequired, BandwidthLimit? Limit);

    /// <summary>What a probe came to: answered with a status and a declared length, or not (time out or failure), and any failure to report.</summary>
    internal readonly record struct Probe(bool Answered, HttpStatusCode Status, long? Length, Exception? Failure)
    {
        public bool IsSuccess => Answered && (int)Status is >= 200 and <= 299;
    }
}
