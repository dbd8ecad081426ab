using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// nginx on loopback, run in the foreground from a temporary folder with its own configuration,
/// pid, log and temp files. It serves the flat HTTP layout over HTTP, over HTTPS with a
/// certificate for 127.0.0.1 and over HTTPS with a certificate for another name (the plain server
/// redirects Android_redirected.json there), and a bucket stand-in (ROOT/bucket/object over HTTPS, with the bucket API's XML error bodies).
/// </summary>
public sealed class NginxFixture : IAsyncLifetime
{
    public const string Bucket = "morvane-content";

    public static readonly byte[] Manifest = Encoding.UTF8.GetBytes("{\"bundles\":[\"world\"]}");

    public static readonly byte[] Patch = Encoding.UTF8.GetBytes("delta patch p1");

    /// <summary>Larger than a socket buffer, so a download takes many reads; seeded, since test data may be listed in another process.</summary>
    public static readonly byte[] Bundle = RandomBytes(300_000);

    private ServerProcess? _nginx;

    public string? MissingReason { get; private set; }

    public string Folder { get; private set; } = string.Empty;

    public TestCertificates Certificates { get; private set; } = null!;

    public int HttpPort { get; private set; }

    public int HttpsPort { get; private set; }

    public int WrongNameHttpsPort { get; private set; }

    public int BucketPort { get; private set; }

    public TimeSpan StartupTime { get; private set; }

    public async ValueTask InitializeAsync()
    {
        var nginx = ServerProcess.Find("nginx", "/usr/sbin/nginx");
        var openssl = TestCertificates.FindOpenSsl();
        if (nginx is null || openssl is null)
        {
            MissingReason = (nginx is null ? "nginx" : "openssl") + " is not installed here, so the HTTP, HTTPS and bucket tests cannot start their server";
            return;
        }

        var watch = Stopwatch.StartNew();
        Folder = Directory.CreateTempSubdirectory("morvane-nginx-").FullName;
        Certificates = TestCertificates.Create(openssl, Folder);
        var certificatesMade = watch.Elapsed;
        WriteContent();
        HttpPort = LoopbackPorts.Free();
        HttpsPort = LoopbackPorts.Free();
        WrongNameHttpsPort = LoopbackPorts.Free();
        BucketPort = LoopbackPorts.Free();
        var config = Path.Combine(Folder, "nginx.conf");
        File.WriteAllText(config, Configuration());

        var serverStart = watch.Elapsed;
        _nginx = ServerProcess.Start(nginx, ["-c", config, "-e", Path.Combine(Folder, "error.log"), "-p", Folder], Folder);
        await LoopbackPorts.WaitUntilListeningAsync(
            [HttpPort, HttpsPort, WrongNameHttpsPort, BucketPort], TimeSpan.FromSeconds(10), () => _nginx.HasExited, ErrorLog);
        StartupTime = watch.Elapsed - serverStart;
        TestContext.Current.SendDiagnosticMessage(
            $"nginx listening after {StartupTime.TotalMilliseconds:F0} ms (certificates took {certificatesMade.TotalMilliseconds:F0} ms).");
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

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    private string ErrorLog()
    {
        var path = Path.Combine(Folder, "error.log");
        return File.Exists(path) ? "nginx error log: " + File.ReadAllText(path) : "nginx wrote no error log.";
    }

    private void WriteContent()
    {
        // The flat HTTP layout: platform name, "_", flattened logical name.
        var www = Directory.CreateDirectory(Path.Combine(Folder, "www")).FullName;
        File.WriteAllBytes(Path.Combine(www, "Android_manifest.json"), Manifest);
        File.WriteAllBytes(Path.Combine(www, "Android_DeltaPatches_p1.delta"), Patch);
        File.WriteAllBytes(Path.Combine(www, "Android_world.bundle"), Bundle);
        File.WriteAllText(Path.Combine(www, "Android_qel.lockfile"), "uploading");
        // An empty lock file is no lock.
        File.WriteAllBytes(Path.Combine(www, "IPhonePlayer_qel.lockfile"), []);
        var sub = Directory.CreateDirectory(Path.Combine(www, "c")).FullName;
        File.WriteAllBytes(Path.Combine(sub, "Android_manifest.json"), Manifest);

        var bucket = Directory.CreateDirectory(Path.Combine(Folder, "bucket", Bucket)).FullName;
        File.WriteAllBytes(Path.Combine(bucket, "Android_manifest.json"), Manifest);
        File.WriteAllBytes(Path.Combine(bucket, "Android_DeltaPatches_p1.delta"), Patch);
        File.WriteAllText(Path.Combine(bucket, "Android_qel.lockfile"), "uploading");
        File.WriteAllText(Path.Combine(bucket, "Android_private.bundle"), "not public");
        Directory.CreateDirectory(Path.Combine(Folder, "tmp"));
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
                access_log {{run}}/access.log;
                client_body_temp_path {{run}}/tmp/body;
                proxy_temp_path {{run}}/tmp/proxy;
                fastcgi_temp_path {{run}}/tmp/fastcgi;
                uwsgi_temp_path {{run}}/tmp/uwsgi;
                scgi_temp_path {{run}}/tmp/scgi;
                default_type application/octet-stream;
                ssl_protocols TLSv1.2 TLSv1.3;
                server {
                    listen 127.0.0.1:{{HttpPort}};
                    root {{run}}/www;
                    location = /Android_redirected.json {
                        return 302 https://127.0.0.1:{{WrongNameHttpsPort}}/Android_manifest.json;
                    }
                }
                server {
                    listen 127.0.0.1:{{HttpsPort}} ssl;
                    ssl_certificate {{Certificates.GoodCertificateFile}};
                    ssl_certificate_key {{Certificates.GoodKeyFile}};
                    root {{run}}/www;
                }
                server {
                    listen 127.0.0.1:{{WrongNameHttpsPort}} ssl;
                    ssl_certificate {{Certificates.WrongNameCertificateFile}};
                    ssl_certificate_key {{Certificates.WrongNameKeyFile}};
                    root {{run}}/www;
                }
                server {
                    listen 127.0.0.1:{{BucketPort}} ssl;
                    ssl_certificate {{Certificates.GoodCertificateFile}};
                    ssl_certificate_key {{Certificates.GoodKeyFile}};
                    root {{run}}/bucket;
                    location / {
                        try_files $uri =404;
                        error_page 404 = @nosuchkey;
                    }
                    location ~ ^/{{Bucket}}/Android_private {
                        default_type application/xml;
                        return 403 '<?xml version="1.0" encoding="UTF-8"?><Error><Code>AccessDenied</Code><Message>Access denied.</Message></Error>';
                    }
                    location @nosuchkey {
                        default_type application/xml;
                        return 404 '<?xml version="1.0" encoding="UTF-8"?><Error><Code>NoSuchKey</Code><Message>The requested object does not exist.</Message></Error>';
                    }
                }
            }
            """);
    }
}
