using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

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
    /// <param name="chainPolicy">Replaces the platform's chain policy (a test trust anchor); null keeps it.</param>
    public static async Task<HttpExchange> SendAsync(
        HttpMethod method,
        Uri address,
        RemoteCertificateValidationCallback? certificateDecision,
        X509ChainPolicy? chainPolicy,
        CancellationToken cancellationToken)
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
    /// GETs one file for a handler within its time limit. Answers the body (the caller owns it),
    /// or no body with the 404 flag, or no body with the failure to report; a lost race answers
    /// nothing at all, and its late answer is released. The caller logs, so its reports name it.
    /// </summary>
    public static async Task<Download> DownloadAsync(
        Uri address,
        RemoteCertificateValidationCallback? certificateDecision,
        X509ChainPolicy? chainPolicy,
        int timeoutMilliseconds,
        string tag)
    {
        RequestRace.ThrowIfInvalidTimeout(timeoutMilliseconds);
        HttpExchange? exchange = null;
        try
        {
            var (completed, result) = await RequestRace.RunAsync(
                token => SendAsync(HttpMethod.Get, address, certificateDecision, chainPolicy, token),
                timeoutMilliseconds,
                ReleaseLate);
            if (!completed)
            {
                return default;
            }

            exchange = result!;
            if (exchange.Response.IsSuccessStatusCode)
            {
                var body = await exchange.OpenBodyAsync("<" + address + ">");
                exchange = null;
                return new Download(body, false, null);
            }

            return exchange.Response.StatusCode == System.Net.HttpStatusCode.NotFound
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
    public async Task<Stream> OpenBodyAsync(string description)
    {
        var body = await Response.Content.ReadAsStreamAsync();
        return new VerifiedDownloadStream(body, Response.Content.Headers.ContentLength, description, owned: [Response, Client]);
    }

    /// <summary>A failure status as an exception, for the log.</summary>
    public HttpRequestException StatusFailure(string tag) =>
        new($"{tag}The server answered {(int)Response.StatusCode} ({Response.ReasonPhrase}) for <{Response.RequestMessage?.RequestUri}>.", null, Response.StatusCode);

    public void Dispose()
    {
        Response.Dispose();
        Client.Dispose();
    }

    /// <summary>What a download came to: a body, a 404, a failure to report, or (all empty) a lost race.</summary>
    internal readonly record struct Download(Stream? Body, bool NotFound, Exception? Failure);
}
