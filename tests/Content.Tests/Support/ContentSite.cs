using System.Globalization;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Morvane.Content.Tests.Support;

/// <summary>
/// nginx on a free loopback port, run in the foreground from a temporary folder with its own
/// configuration; it serves one published release at a time under /content and logs every
/// request with its status and the body bytes it sent.
/// </summary>
public sealed class ContentSite : IAsyncLifetime
{
    private ServerProcess? _nginx;

    public string? MissingReason { get; private set; }

    public string Folder { get; private set; } = string.Empty;

    public int Port { get; private set; }

    private string Served => Path.Combine(Folder, "www", "content");

    private string AccessLog => Path.Combine(Folder, "access.log");

    public async ValueTask InitializeAsync()
    {
        var nginx = ServerProcess.Find("nginx", "/usr/sbin/nginx");
        if (nginx is null)
        {
            MissingReason = "nginx is not installed here, so the update test cannot serve the releases";
            return;
        }

        Folder = Directory.CreateTempSubdirectory("morvane-content-site-").FullName;
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(Path.Combine(Folder, "tmp"));
        Port = LoopbackPorts.Free();
        var config = Path.Combine(Folder, "nginx.conf");
        var user = Environment.IsPrivilegedProcess ? "user root;" : string.Empty;
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
            daemon off;
            {{user}}
            worker_processes 1;
            pid {{Folder}}/nginx.pid;
            error_log {{Folder}}/error.log warn;
            events { worker_connections 64; }
            http {
                log_format sent '$request_uri $status $body_bytes_sent';
                access_log {{AccessLog}} sent;
                client_body_temp_path {{Folder}}/tmp/body;
                proxy_temp_path {{Folder}}/tmp/proxy;
                fastcgi_temp_path {{Folder}}/tmp/fastcgi;
                uwsgi_temp_path {{Folder}}/tmp/uwsgi;
                scgi_temp_path {{Folder}}/tmp/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Folder}}/www;
                }
            }
            """));
        _nginx = ServerProcess.Start(nginx, ["-c", config, "-e", Path.Combine(Folder, "error.log"), "-p", Folder], Folder);
        await LoopbackPorts.WaitUntilListeningAsync([Port], TimeSpan.FromSeconds(10), () => _nginx.HasExited, () => "nginx did not start; see " + Folder);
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
        File.Exists(AccessLog)
            ? File.ReadAllLines(AccessLog).Skip(from).Select(line => line.Split(' ')).Select(p => (p[0], int.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture))).ToList()
            : [];
}
