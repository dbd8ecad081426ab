using System.Globalization;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>
/// nginx on loopback serving published content for the update pipeline: one folder per test
/// under www, served at full speed on one port and at a limited rate on another (so a child
/// process can be killed mid-download), with an access log of the bytes sent per request.
/// </summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    /// <summary>Bytes per second of the slow port, per connection.</summary>
    public const int SlowRate = 512 * 1024;

    private NginxServer? _nginx;
    private int _sites;

    public string? MissingReason { get; private set; }

    public string Folder => _nginx?.Folder ?? string.Empty;

    public int Port { get; private set; }

    public int SlowPort { get; private set; }

    public async ValueTask InitializeAsync()
    {
        if (NginxServer.Program is null)
        {
            MissingReason = "nginx is not installed here, so the update pipeline cannot be tested against a web server";
            return;
        }

        _nginx = NginxServer.Create("morvane-pipeline-nginx-");
        var www = Directory.CreateDirectory(Path.Combine(Folder, "www")).FullName;
        Port = LoopbackPorts.Free();
        SlowPort = LoopbackPorts.Free();
        await _nginx.StartAsync([new(Port, $"root {www};"), new(SlowPort, string.Create(CultureInfo.InvariantCulture, $"root {www};\nlimit_rate {SlowRate};"))]);
    }

    public async ValueTask DisposeAsync()
    {
        if (_nginx is not null)
        {
            await _nginx.DisposeAsync();
        }
    }

    /// <summary>A new empty folder served at <c>127.0.0.1:port/name</c>; the address is written without a scheme so its port is kept.</summary>
    public (string Folder, string Address, string SlowAddress) NewSite()
    {
        var name = "site" + Interlocked.Increment(ref _sites).ToString(CultureInfo.InvariantCulture);
        var folder = Directory.CreateDirectory(Path.Combine(Folder, "www", name)).FullName;
        return (folder, "127.0.0.1:" + Port + "/" + name, "127.0.0.1:" + SlowPort + "/" + name);
    }

    /// <summary>Body bytes nginx sent for requests whose path starts with <paramref name="pathPrefix"/>, summed by path.</summary>
    public Dictionary<string, long> BytesSent(string pathPrefix) =>
        Requests(pathPrefix).GroupBy(r => r.Path, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Sum(r => r.Bytes), StringComparer.Ordinal);

    /// <summary>Every GET nginx answered for a path starting with <paramref name="pathPrefix"/>, in order, with the body bytes it sent.</summary>
    public List<(string Path, long Bytes)> Requests(string pathPrefix) =>
        (_nginx?.Requests() ?? []).Where(r => r.Method == "GET" && r.Path.StartsWith(pathPrefix, StringComparison.Ordinal)).Select(r => (r.Path, r.Bytes)).ToList();
}
