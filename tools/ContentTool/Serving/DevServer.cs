using Morvane.LoopbackServer;

namespace Morvane.Tools.ContentTool.Serving;

/// <summary>
/// Serves a published folder over HTTP for development: GET and HEAD with range requests (a
/// resumed download picks up where it stopped), any file type as bytes, only files inside the
/// folder, and only on 127.0.0.1, since a development server has no business being reachable from the network.
/// </summary>
internal sealed class DevServer : IAsyncDisposable
{
    private readonly StaticFileHost _host;

    private DevServer(StaticFileHost host) => _host = host;

    public int Port => _host.Port;

    public string Folder => _host.Folder;

    /// <summary>The address to give the game's HTTP setting: host and port, no scheme.</summary>
    public string HostAndPort => _host.HostAndPort;

    /// <param name="port">0 lets the system choose a free port.</param>
    public static async Task<DevServer> StartAsync(string folder, int port, CancellationToken cancellationToken = default)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw ToolException.Usage($"{folder}: no such folder.");
        }

        return new DevServer(await StaticFileHost.StartAsync(root, port, cancellationToken: cancellationToken));
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
