using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Morvane.LoopbackServer;

/// <summary>
/// One published folder served over HTTP on 127.0.0.1, the way a patch server serves it: GET and
/// HEAD with byte ranges (an interrupted download resumes where it stopped), any file type as
/// bytes, and only regular files whose real path lies inside the folder (see
/// <see cref="PublishedFolder"/>): a name, a linked file or a linked folder that leads out of it
/// answers 404, like a file that is not there.
/// </summary>
public sealed class StaticFileHost : IAsyncDisposable
{
    private readonly LoopbackWebHost _host;
    private readonly ConfinedFileProvider _files;

    private StaticFileHost(LoopbackWebHost host, ConfinedFileProvider files, string folder)
    {
        _host = host;
        _files = files;
        Folder = folder;
    }

    /// <summary>The folder served, as a full path.</summary>
    public string Folder { get; }

    public int Port => _host.Port;

    /// <summary>The address as the loader's HTTP setting wants it: without a scheme, so the port is kept.</summary>
    public string HostAndPort => _host.HostAndPort;

    /// <summary>Starts serving <paramref name="folder"/>; raises when it does not exist or the port cannot be had.</summary>
    /// <param name="port">0 lets the system choose a free port.</param>
    /// <param name="answered">Called on the server's thread after each answer, with its request and response.</param>
    public static async Task<StaticFileHost> StartAsync(string folder, int port = 0, Action<HttpContext>? answered = null, CancellationToken cancellationToken = default)
    {
        var published = new PublishedFolder(folder);
        var files = new ConfinedFileProvider(published);
        try
        {
            var host = await LoopbackWebHost.StartAsync(
                published.Root,
                app =>
                {
                    if (answered is not null)
                    {
                        app.Use(async (context, next) =>
                        {
                            await next(context);
                            answered(context);
                        });
                    }

                    app.UseStaticFiles(new StaticFileOptions
                    {
                        FileProvider = files,
                        ServeUnknownFileTypes = true,
                        DefaultContentType = "application/octet-stream",
                    });
                },
                port,
                cancellationToken);
            return new StaticFileHost(host, files, published.Root);
        }
        catch
        {
            files.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
        _files.Dispose();
    }
}
