using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Morvane.TestSupport.Servers;

/// <summary>
/// nginx on loopback, run in the foreground from a temporary folder of its own (configuration,
/// pid, logs and temp files all inside it), serving the server blocks it was started with. Every
/// request is logged with its method, path, status and the body bytes sent, which
/// <see cref="Requests"/> reads back. Disposing stops nginx by its process id and deletes the folder.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    private ServerProcess? _nginx;

    private NginxServer(string folder) => Folder = folder;

    /// <summary>The server's own folder: what the blocks serve may be written anywhere in it, before or after the start.</summary>
    public string Folder { get; }

    public string AccessLog => Path.Combine(Folder, "access.log");

    public string ErrorLog => Path.Combine(Folder, "error.log");

    /// <summary>The nginx program, or null when it is not installed here.</summary>
    public static string? Program => ServerProcess.Find("nginx", "/usr/sbin/nginx");

    /// <summary>Makes the server's folder; nothing listens until <see cref="StartAsync"/>.</summary>
    public static NginxServer Create(string folderPrefix) => new(Directory.CreateTempSubdirectory(folderPrefix).FullName);

    /// <summary>Writes the configuration, starts nginx and waits until every block's port accepts connections.</summary>
    public async Task StartAsync(IReadOnlyList<NginxServerBlock> blocks)
    {
        var nginx = Program ?? throw new InvalidOperationException("nginx is not installed here.");
        Directory.CreateDirectory(Path.Combine(Folder, "tmp"));
        var config = Path.Combine(Folder, "nginx.conf");
        await File.WriteAllTextAsync(config, Configuration(blocks));
        _nginx = ServerProcess.Start(nginx, ["-c", config, "-e", ErrorLog, "-p", Folder], Folder);
        await LoopbackPorts.WaitUntilListeningAsync(blocks.Select(b => b.Port), TimeSpan.FromSeconds(10), () => _nginx.HasExited, ErrorLogText);
    }

    /// <summary>Every request logged so far, in order; read while nginx may still be writing.</summary>
    public List<NginxRequest> Requests()
    {
        var requests = new List<NginxRequest>();
        if (!File.Exists(AccessLog))
        {
            return requests;
        }

        using var reader = new StreamReader(new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts.Length == 4)
            {
                requests.Add(new NginxRequest(parts[0], parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture)));
            }
        }

        return requests;
    }

    public ValueTask DisposeAsync()
    {
        try
        {
            _nginx?.Dispose();
        }
        finally
        {
            Directory.Delete(Folder, recursive: true);
        }

        return ValueTask.CompletedTask;
    }

    private string ErrorLogText() => File.Exists(ErrorLog) ? "nginx error log: " + File.ReadAllText(ErrorLog) : "nginx wrote no error log.";

    private string Configuration(IReadOnlyList<NginxServerBlock> blocks)
    {
        var run = Folder;

        // nginx as root would drop to "nobody", which may not read a test's folder.
        var user = Environment.IsPrivilegedProcess ? "user root;" : string.Empty;
        var servers = new StringBuilder();
        foreach (var block in blocks)
        {
            servers.Append("    server {\n        listen 127.0.0.1:").Append(block.Port.ToString(CultureInfo.InvariantCulture)).Append(block.Tls ? " ssl;\n" : ";\n");
            foreach (var line in block.Directives.ReplaceLineEndings("\n").Split('\n'))
            {
                servers.Append("        ").Append(line).Append('\n');
            }

            servers.Append("    }\n");
        }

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
                ssl_protocols TLSv1.2 TLSv1.3;
            {{servers}}
            }
            """);
    }
}
