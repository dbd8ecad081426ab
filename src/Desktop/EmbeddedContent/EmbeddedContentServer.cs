using System.Text;
using Morvane.LoopbackServer;
using Morvane.Platform.Logging;

namespace Morvane.Desktop.EmbeddedContent;

/// <summary>
/// The patch server of a game that was given none: one published content folder served over
/// HTTP inside the game's own process, so the loader updates from it exactly as from any web
/// server. It owns the web server and nothing else. Order: it starts before the engine (the
/// loader's settings need its address), answers on the web server's own threads while the game
/// runs, and stops after the engine has stopped. It listens on 127.0.0.1 only, on a port the
/// system picks, because nothing outside this machine has any business reading it. GET and HEAD
/// with byte ranges, so an interrupted download resumes; any file type as bytes; names, linked
/// files and linked folders that leave the folder are not served (the loopback static file host). Every answer is one log line, which is how a test (and a
/// player reading the log) sees what the loader asked for.
/// </summary>
public sealed class EmbeddedContentServer : IDisposable
{
    private const string Tag = "Embedded content server: ";

    private readonly StaticFileHost _host;
    private bool _disposed;

    private EmbeddedContentServer(StaticFileHost host) => _host = host;

    /// <summary>The folder served, as a full path.</summary>
    public string Folder => _host.Folder;

    public int Port => _host.Port;

    /// <summary>The address as the loader's HTTP setting wants it: without a scheme, so the port is kept.</summary>
    public string HostAndPort => _host.HostAndPort;

    /// <summary>Starts serving <paramref name="folder"/>; raises when it does not exist or the server cannot listen.</summary>
    public static EmbeddedContentServer Start(string folder, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("The published content folder " + root + " does not exist.");
        }

        // Started before the engine runs, so there is no frame loop yet to wait on.
        var host = StaticFileHost.StartAsync(root, answered: context =>
        {
            var response = context.Response;
            log.Info(Tag + context.Request.Method + " " + Printable(context.Request.Path.Value) + " " + response.StatusCode
                + (response.ContentLength is { } length ? ", " + length + " bytes" : string.Empty)
                + (context.Request.Headers.Range.Count > 0 ? ", range " + Printable(context.Request.Headers.Range.ToString()) : string.Empty));
        }).GetAwaiter().GetResult();
        return new EmbeddedContentServer(host);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // A request line comes from whoever connects: control characters are escaped so it cannot forge log lines.
    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var printable = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                printable.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                printable.Append(c);
            }
        }

        return printable.ToString();
    }
}
