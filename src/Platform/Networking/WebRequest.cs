using System.Net.Http;

namespace Morvane.Platform.Networking;

/// <summary>
/// One web request of the game: GET an address or POST a URL-encoded form, and the answer's
/// body as text. Awaited on the main thread it resumes there, frames going on meanwhile. A
/// failure to reach the server sets <see cref="IsNetworkError"/>; any answer the server gives,
/// error pages included, is a completed request with its status and text.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        _method = method;
        _form = form;
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    public bool IsNetworkError { get; private set; }

    /// <summary>Why the request failed, for the log; never holds the form's values.</summary>
    public string Error { get; private set; } = string.Empty;

    public int StatusCode { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public static WebRequest Get(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return new WebRequest(url, HttpMethod.Get, null);
    }

    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentNullException.ThrowIfNull(fields);
        return new WebRequest(url, HttpMethod.Post, fields.ToArray());
    }

    /// <summary>Sends the request once and answers it, done.</summary>
    public async Task<WebRequest> SendAsync(CancellationToken cancellationToken = default)
    {
        if (IsDone)
        {
            throw new InvalidOperationException($"The request to {Url} was sent already.");
        }

        try
        {
            using var message = new HttpRequestMessage(_method, Url);
            if (_form is not null)
            {
                message.Content = new FormUrlEncodedContent(_form);
            }

            using var response = await s_client.SendAsync(message, cancellationToken);
            StatusCode = (int)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(cancellationToken);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException && !cancellationToken.IsCancellationRequested)
        {
            IsNetworkError = true;
            Error = e.Message;
        }

        IsDone = true;
        return this;
    }
}
