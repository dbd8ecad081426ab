using System.Diagnostics;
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

    private NginxServer? _nginx;

    public string? MissingReason { get; private set; }

    public string Folder => _nginx?.Folder ?? string.Empty;

    public TestCertificates Certificates { get; private set; } = null!;

    public int HttpPort { get; private set; }

    public int HttpsPort { get; private set; }

    public int WrongNameHttpsPort { get; private set; }

    public int BucketPort { get; private set; }

    public TimeSpan StartupTime { get; private set; }

    public async ValueTask InitializeAsync()
    {
        var openssl = TestCertificates.FindOpenSsl();
        if (NginxServer.Program is null || openssl is null)
        {
            MissingReason = (NginxServer.Program is null ? "nginx" : "openssl") + " is not installed here, so the HTTP, HTTPS and bucket tests cannot start their server";
            return;
        }

        var watch = Stopwatch.StartNew();
        _nginx = NginxServer.Create("morvane-nginx-");
        Certificates = TestCertificates.Create(openssl, Folder);
        var certificatesMade = watch.Elapsed;
        WriteContent();
        HttpPort = LoopbackPorts.Free();
        HttpsPort = LoopbackPorts.Free();
        WrongNameHttpsPort = LoopbackPorts.Free();
        BucketPort = LoopbackPorts.Free();

        var serverStart = watch.Elapsed;
        await _nginx.StartAsync(ServerBlocks());
        StartupTime = watch.Elapsed - serverStart;
        TestContext.Current.SendDiagnosticMessage(
            $"nginx listening after {StartupTime.TotalMilliseconds:F0} ms (certificates took {certificatesMade.TotalMilliseconds:F0} ms).");
    }

    public async ValueTask DisposeAsync()
    {
        if (_nginx is not null)
        {
            await _nginx.DisposeAsync();
        }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(5).NextBytes(bytes);
        return bytes;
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
    }

    private NginxServerBlock[] ServerBlocks()
    {
        var www = Path.Combine(Folder, "www");
        var good = $"ssl_certificate {Certificates.GoodCertificateFile};\nssl_certificate_key {Certificates.GoodKeyFile};";
        return
        [
            new(HttpPort, $$"""
                root {{www}};
                location = /Android_redirected.json {
                    return 302 https://127.0.0.1:{{WrongNameHttpsPort}}/Android_manifest.json;
                }
                """),
            new(HttpsPort, good + "\nroot " + www + ";", Tls: true),
            new(WrongNameHttpsPort, $"ssl_certificate {Certificates.WrongNameCertificateFile};\nssl_certificate_key {Certificates.WrongNameKeyFile};\nroot {www};", Tls: true),
            new(BucketPort, good + $$"""

                root {{Folder}}/bucket;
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
                """, Tls: true),
        ];
    }
}
