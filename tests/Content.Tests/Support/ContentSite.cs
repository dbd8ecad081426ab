namespace Morvane.Content.Tests.Support;

/// <summary>
/// nginx on a free loopback port, serving one published release at a time under /content and
/// logging every request with its status and the body bytes it sent.
/// </summary>
public sealed class ContentSite : IAsyncLifetime
{
    private NginxServer? _nginx;

    public string? MissingReason { get; private set; }

    public string Folder => _nginx?.Folder ?? string.Empty;

    public int Port { get; private set; }

    private string Served => Path.Combine(Folder, "www", "content");

    public async ValueTask InitializeAsync()
    {
        if (NginxServer.Program is null)
        {
            MissingReason = "nginx is not installed here, so the update test cannot serve the releases";
            return;
        }

        _nginx = NginxServer.Create("morvane-content-site-");
        Directory.CreateDirectory(Served);
        Port = LoopbackPorts.Free();
        await _nginx.StartAsync([new(Port, $"root {Folder}/www;")]);
    }

    public async ValueTask DisposeAsync()
    {
        if (_nginx is not null)
        {
            await _nginx.DisposeAsync();
        }
    }

    /// <summary>Puts a published release in place of the one served, as a publisher's upload would leave it.</summary>
    public void Serve(string publishedFolder)
    {
        foreach (var file in Directory.GetFiles(Served))
        {
            File.Delete(file);
        }

        foreach (var file in Directory.GetFiles(publishedFolder))
        {
            File.Copy(file, Path.Combine(Served, Path.GetFileName(file)));
        }
    }

    /// <summary>The requests logged so far, from the given one on.</summary>
    public IReadOnlyList<(string Path, int Status, long Bytes)> Requests(int from = 0) =>
        (_nginx?.Requests() ?? []).Skip(from).Select(r => (r.Path, r.Status, r.Bytes)).ToList();
}
