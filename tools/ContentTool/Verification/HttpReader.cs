/*
 * Reads release files over HTTP below a fixed root address, with a HEAD request for a size and a
 * GET for content. Address builds the request URI for both, and both answer null for status 404,
 * while other failing statuses throw. One HttpClient serves the instance until DisposeAsync.
 */
using System.Net;

namespace Morvane.Tools.ContentTool.Verification;

/// <summary>
/// A published folder behind a web server, read as a device reads it: a location is a path below
/// the address given. Files are fetched whole into temporary files that vanish when closed.
/// </summary>
internal sealed class HttpReader : IReleaseReader
{
    private readonly HttpClient _client;
    private readonly Uri _root;

    public HttpReader(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw ToolException.Usage($"--http {address}: give an address such as http://127.0.0.1:8080/ or https://host/content/, without an account in it.");
        }

        // Relative resolution replaces whatever follows the last slash, so without the closing one
        // a root ending in "content" would lose that segment and a.bin would be looked up beside
        // the folder.
        _root = new Uri(uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/");
        _client = new HttpClient { Timeout = TimeSpan.FromSeconds(100) };
    }

    public string Description => _root.AbsoluteUri;

    public async Task<long?> GetSizeAsync(string location, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, Address(location));
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }

        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? 0;
    }

    public async Task<Stream?> OpenReadAsync(string location, CancellationToken cancellationToken)
    {
        // Returning at the headers keeps the body from being buffered in memory; it is streamed to
        // disk below. The client's timeout then covers the wait for the headers, not the copy.
        using var response = await _client.GetAsync(Address(location), HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }

        response.EnsureSuccessStatusCode();
        var local = new FileStream(Path.GetTempFileName(), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
        try
        {
            await response.Content.CopyToAsync(local, cancellationToken);
            local.Position = 0;
            return local;
        }
        catch
        {
            await local.DisposeAsync();
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Segments are escaped one by one so that the slashes between them survive: "a b/c#1" becomes
    /// "a%20b/c%231".
    /// </summary>
    private Uri Address(string location) => new(_root, string.Join('/', location.Split('/').Select(Uri.EscapeDataString)));
}
