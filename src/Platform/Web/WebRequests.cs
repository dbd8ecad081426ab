using System.Net;
using Morvane.Platform.Threading;

namespace Morvane.Platform.Web;

/// <summary>
/// The engine's web requests: one HTTP client for the whole game, shared by every request so
/// connections to the same server are reused. A request is made here, sent by its owner, and
/// then runs on pool threads while the owner's routine waits on the frame scheduler; its
/// outcome becomes visible at an update point of a frame, so game code only ever reads it on
/// the main thread. Disposing the engine cancels what is still running. Tests drive it against
/// servers on loopback, stepping frames until the request is done.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>The platform's own limit for reaching a server; a whole request may take <see cref="RequestTimeout"/>.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(100);

    /// <summary>Answers are buffered as text; anything this large is not an answer a game screen can show.</summary>
    public const int MaximumAnswerBytes = 4 * 1024 * 1024;

    private readonly FrameScheduler _scheduler;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();

    internal WebRequests(FrameScheduler scheduler)
    {
        _scheduler = scheduler;
        _client = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = RequestTimeout,
            MaxResponseContentBufferSize = MaximumAnswerBytes,
        };
    }

    /// <summary>A POST of the fields as a URL-encoded form body, in the order given; not sent until <see cref="WebRequest.Send"/>.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        var message = new HttpRequestMessage(HttpMethod.Post, ParseUrl(url)) { Content = new FormUrlEncodedContent(fields.ToArray()) };
        return new WebRequest(this, message);
    }

    /// <summary>A GET of the address; not sent until <see cref="WebRequest.Send"/>.</summary>
    public WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(this, new HttpRequestMessage(HttpMethod.Get, ParseUrl(url)));
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }

    internal FrameScheduler Scheduler => _scheduler;

    internal HttpClient Client => _client;

    internal CancellationToken ShutdownToken => _shutdown.Token;

    private static Uri ParseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The address is configuration: say which kind is wanted, not what was given.
            throw new ArgumentException("A web request needs an absolute http:// or https:// address.", nameof(url));
        }

        return uri;
    }
}
