using System.Globalization;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>
/// nginx on loopback serving published content for the update pipeline: one folder per test
/// under www, served at full speed on one port and at a limited rate on another (so a child
/// process can be killed mid-download), with an access log of the bytes sent per request.
/// </summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    /// <summary>Bytes per second of the slow port, per connection.</summary>
    public const int SlowRate = 512 * 1024;

    private ServerProcess? _nginx;
    private int _sites;

    public string? MissingReason { get; private set; }

    public string Folder { get; private set; } = string.Empty;

    public int Port { get; private set; }

    public int SlowPort { get; private set; }

    public string AccessLog => Path.Combine(Folder, "access.log");

    public async ValueTask InitializeAsync()
    {
        var nginx = ServerProcess.Find("nginx", "/usr/sbin/nginx");
        if (nginx is null)
        {
            MissingReason = "nginx is not installed here, so the update pipeline cannot be tested against a web server";
            return;
        }

        Folder = Directory.CreateTempSubdirectory("morvane-pipeline-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(Folder, "www"));
        Directory.CreateDirectory(Path.Combine(Folder, "tmp"));
        Port = LoopbackPorts.Free();
        SlowPort = LoopbackPorts.Free();
        var config = Path.Combine(Folder, "nginx.conf");
        File.WriteAllText(config, Configuration());
        _nginx = ServerProcess.Start(nginx, ["-c", config, "-e", Path.Combine(Folder, "error.log"), "-p", Folder], Folder);
        await LoopbackPorts.WaitUntilListeningAsync([Port, SlowPort], TimeSpan.FromSeconds(10), () => _nginx.HasExited, () => "nginx did not start");
    }

    public ValueTask DisposeAsync()
    {
        _nginx?.Dispose();
        if (Folder.Length > 0)
        {
            Directory.Delete(Folder, recursive: true);
        }

        return ValueTask.CompletedTask;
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
    public List<(string Path, long Bytes)> Requests(string pathPrefix)
    {
        var requests = new List<(string, long)>();
        if (!File.Exists(AccessLog))
        {
            return requests;
        }

        using var reader = new StreamReader(new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts.Length == 4 && parts[0] == "GET" && parts[1].StartsWith(pathPrefix, StringComparison.Ordinal))
            {
                requests.Add((parts[1], long.Parse(parts[3], CultureInfo.InvariantCulture)));
            }
        }

        return requests;
    }

    private string Configuration()
    {
        var run = Folder;
        var user = Environment.IsPrivilegedProcess ? "user root;" : string.Empty;
        return string.Create(CultureInfo.InvariantCulture, $$"""
            daemon off;
            {{user}}
            worker_processes 1;
            pid {{run}}/nginx.pid;
            error_log {{run}}/error.log warn;
            events { worker_connections 64; }
            http {
                log_format sent '$request_method $uri $status $body_bytes_sent';
                access_log {{run}}/access.log sent;
                client_body_temp_path {{run}}/tmp/body;
                proxy_temp_path {{run}}/tmp/proxy;
                fastcgi_temp_path {{run}}/tmp/fastcgi;
                uwsgi_temp_path {{run}}/tmp/uwsgi;
                scgi_temp_path {{run}}/tmp/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{run}}/www;
                }
                server {
                    listen 127.0.0.1:{{SlowPort}};
                    root {{run}}/www;
                    limit_rate {{SlowRate}};
                }
            }
            """);
    }
}
