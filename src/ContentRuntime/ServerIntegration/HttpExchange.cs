using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// One HTTP request with a client of its own, so that no connection outlives the operation that
/// made it and the TLS settings of one handler never leak into another's requests.
/// </summary>
internal sealed class HttpExchange : IDisposable
{
    private HttpExchange(HttpClient client, HttpResponseMessage response)
    {
        Client = client;
        Response = response;
    }

    public HttpClient Client { get; }

    public HttpResponseMessage Response { get; }

    /// <summary>Sends the request and answers once the status line and headers are in; the body is left unread.</summary>
    /// <param name="certificateDecision">Decides the server certificate; null keeps the platform's own decision.</param>
    /// <param name="chainPolicy">Replaces the platform's chain policy (the handler's trust anchor); null keeps it.</param>
    /// <param name="rangeFrom">Above 0: asks for the file from that byte on.</param>
    public static async Task<HttpExchange> SendAsync(
        HttpMethod method,
        Uri address,
        RemoteCertificateValidationCallback? certificateDecision,
        X509ChainPolicy? chainPolicy,
        CancellationToken cancellationToken,
        long rangeFrom = 0)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            UseCookies = false,
            // Bundles are checked byte for byte against their checksums and declared lengths.
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = certificateDecision;
        handler.SslOptions.CertificateChainPolicy = chainPolicy;

        // The handler's own race decides when to give up; the client must not cut in first.
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            using var request = new HttpRequestMessage(method, address);
            if (rangeFrom > 0)
            {
                request.Headers.Range = new RangeHeaderValue(rangeFrom, null);
            }

            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            return new HttpExchange(client, response);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>
    /// GETs one file for a handler within its time limit, from <paramref name="fromOffset"/> on
    /// when above 0. Answers the body (the caller owns it) with where it starts in the file, or
    /// no body with the 404 flag, or no body with the failure to report; a lost race answers
    /// nothing at all, and its late answer is released. The caller logs, so its reports name it.
    /// </summary>
    /// <remarks>
    /// A server that ignores the range answers 200 and the whole file, which is taken from 0. One
    /// that refuses it (416, usually an offset at or past the end) or answers another range than
    /// the one asked for is asked again for the whole file, after one warning.
    /// </remarks>
    public static async Task<Download> DownloadAsync(
        Uri address,
        RemoteCertificateValidationCallback? certificateDecision,
        X509ChainPolicy? chainPolicy,
        int timeoutMilliseconds,
        string tag,
        long fromOffset = 0,
        BandwidthLimit? limit = null)
    {
        RequestRace.ThrowIfInvalidTimeout(timeoutMilliseconds);
        HttpExchange? exchange = null;
        try
        {
            var (completed, result) = await RequestRace.RunAsync(
                token => SendAsync(HttpMethod.Get, address, certificateDecision, chainPolicy, token, fromOffset),
                timeoutMilliseconds,
                ReleaseLate);
            if (!completed)
            {
                return default;
            }

            exchange = result!;
            var response = exchange.Response;
            if (fromOffset > 0 && (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable
                || (response.StatusCode == HttpStatusCode.PartialContent && !StartsAt(response, fromOffset))))
            {
                VrtLogger.LogMessage(
                    $"{tag}The server did not answer the range from byte {fromOffset} of {SafeAddress.ForMessages(address)} ({(int)response.StatusCode}); downloading the whole file.",
                    VrtLogger.LogSeverity.Warn);
                exchange.Dispose();
                exchange = null;
                return await DownloadAsync(address, certificateDecision, chainPolicy, timeoutMilliseconds, tag, 0, limit);
            }

            if (response.IsSuccessStatusCode)
            {
                var startOffset = response.StatusCode == HttpStatusCode.PartialContent ? fromOffset : 0;
                var body = await exchange.OpenBodyAsync(SafeAddress.ForMessages(address), limit);
                exchange = null;
                return new Download(body, false, null, startOffset);
            }

            return response.StatusCode == HttpStatusCode.NotFound
                ? new Download(null, true, null)
                : new Download(null, false, exchange.StatusFailure(tag));
        }
        catch (Exception e)
        {
            return new Download(null, false, e);
        }
        finally
        {
            exchange?.Dispose();
        }
    }

    /// <summary>Releases the answer of a request that lost its race.</summary>
    public static ValueTask ReleaseLate(HttpExchange late)
    {
        late.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Hands the body over as a stream that owns this exchange and refuses to end short of the declared length.</summary>
    public async Task<Stream> OpenBodyAsync(string description, BandwidthLimit? limit = null)
    {
        var body = await Response.Content.ReadAsStreamAsync();
        return new VerifiedDownloadStream(body, Response.Content.Headers.ContentLength, description, owned: [Response, Client]) { Limit = limit };
    }

    /// <summary>A failure status as an exception, for the log.</summary>
    public HttpRequestException StatusFailure(string tag) =>
        new($"{tag}The server answered {(int)Response.StatusCode} ({Response.ReasonPhrase}) for {SafeAddress.ForMessages(Response.RequestMessage?.RequestUri)}.", null, Response.StatusCode);

    public void Dispose()
    {
        Response.Dispose();
        Client.Dispose();
    }

    /// <summary>Whether a partial answer is the rest of the file from the offset asked for, to its end.</summary>
    private static bool StartsAt(HttpResponseMessage response, long offset) =>
        response.Content.Headers.ContentRange is { Unit: "bytes", From: { } from } range
        && from == offset
        && (range.To is null || range.Length is null || range.To == range.Length - 1);

    /// <summary>What a download came to: a body and where it starts in the file, a 404, a failure to report, or (all empty) a lost race.</summary>
    internal readonly record struct Download(Stream? Body, bool NotFound, Exception? Failure, long StartOffset = 0);
}
