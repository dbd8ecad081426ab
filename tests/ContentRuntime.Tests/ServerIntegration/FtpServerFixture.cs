using System.Text;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// pyftpdlib on loopback serving three FTP ports: plain FTP, explicit TLS with a certificate for
/// 127.0.0.1 (TLS required on control and data), and explicit TLS with a certificate for another
/// name. One download account; the file names that make the server misbehave the way a real
/// transfer can fail are on; a few accounts stand for servers unlike the plain one: a login
/// directory below the root, no restarts, a password beyond ASCII, refusals that echo the password.
/// </summary>
public sealed class FtpServerFixture : IAsyncLifetime
{
    public const string User = "morvane-download";

    /// <summary>A user the server answers with its own password echoed in the refusal, as careless servers do.</summary>
    public const string EchoUser = "echo-user";

    /// <summary>Echoes the password as a server reading UTF-8 as Latin-1 would.</summary>
    public const string EchoLatin1User = "echo-latin1-user";

    /// <summary>Echoes the password with every letter beyond ASCII turned into "?".</summary>
    public const string EchoAsciiUser = "echo-ascii-user";

    /// <summary>Not jailed to its home: it logs in to /users/nested and sees the whole tree above it.</summary>
    public const string NestedUser = "nested-user";

    /// <summary>A user whose every REST is refused, as on a server that cannot restart transfers.</summary>
    public const string NoRestartUser = "norest-user";

    /// <summary>A user whose password is <see cref="Password"/> followed by "ä".</summary>
    public const string Utf8User = "utf8-user";

    /// <summary>What the nested user's login directory holds under content/Android/manifest.json.</summary>
    public static readonly byte[] NestedManifest = Encoding.UTF8.GetBytes("{\"bundles\":[\"nested\"]}");

    /// <summary>Sent one byte a second by a server that trickles (trickle.bundle).</summary>
    public static readonly byte[] TrickleBody = Encoding.UTF8.GetBytes("trickled one byte a second");

    public static readonly byte[] Manifest = Encoding.UTF8.GetBytes("{\"bundles\":[\"world\"]}");

    public static readonly byte[] Patch = Encoding.UTF8.GetBytes("delta patch p1 over ftp");

    /// <summary>Larger than a socket buffer; the same in every process, since test data may be listed in another.</summary>
    public static readonly byte[] Bundle = RandomBytes(300_000);

    private PyFtpServer? _server;

    public string? MissingReason { get; private set; }

    /// <summary>Made fresh for every run and distinctive, so a test can look for it in every log line.</summary>
    public string Password { get; } = PyFtpServer.NewPassword();

    /// <summary>The password of <see cref="Utf8User"/>.</summary>
    public string Utf8Password => Password + "ä";

    public TestCertificates Certificates => _server?.Certificates ?? throw new InvalidOperationException(MissingReason ?? "The FTP server has not started.");

    public int PlainPort => _server!.Ports[0];

    public int SecurePort => _server!.Ports[1];

    public int WrongNamePort => _server!.Ports[2];

    public TimeSpan StartupTime => _server?.StartupTime ?? TimeSpan.Zero;

    public async ValueTask InitializeAsync()
    {
        FtpListener[] listeners = [FtpListener.Plain, FtpListener.TlsRequired, FtpListener.TlsWrongName];
        MissingReason = PyFtpServer.MissingReason(listeners);
        if (MissingReason is not null)
        {
            MissingReason += ", so the FTP tests cannot start their server";
            return;
        }

        _server = await PyFtpServer.StartAsync(
            "morvane-ftp-",
            Password,
            [
                new FtpAccount(User),
                new FtpAccount(NestedUser, LoginFolder: "/users/nested"),
                new FtpAccount(NoRestartUser, RefusesRestart: true),
                new FtpAccount(Utf8User, PasswordSuffix: "ä"),
                new FtpAccount(EchoUser, Echo: PasswordEcho.AsSent),
                new FtpAccount(EchoLatin1User, Echo: PasswordEcho.AsLatin1),
                new FtpAccount(EchoAsciiUser, Echo: PasswordEcho.AsAscii),
            ],
            listeners,
            WriteContent,
            faults: true);
        TestContext.Current.SendDiagnosticMessage($"pyftpdlib listening after {StartupTime.TotalMilliseconds:F0} ms.");
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(21).NextBytes(bytes);
        return bytes;
    }

    private static void WriteContent(string root)
    {
        // One folder per platform; logical names keep their folders.
        var android = Directory.CreateDirectory(Path.Combine(root, "content", "Android")).FullName;
        File.WriteAllBytes(Path.Combine(android, "manifest.json"), Manifest);
        File.WriteAllBytes(Path.Combine(android, "world.bundle"), Bundle);
        File.WriteAllBytes(Path.Combine(android, "cut-short.bundle"), Bundle);
        File.WriteAllBytes(Path.Combine(android, "no-ack.bundle"), Bundle);
        File.WriteAllBytes(Path.Combine(android, "trickle.bundle"), TrickleBody);
        File.WriteAllText(Path.Combine(android, "qel.lockfile"), "uploading");
        var deltas = Directory.CreateDirectory(Path.Combine(android, "DeltaPatches")).FullName;
        File.WriteAllBytes(Path.Combine(deltas, "p1.delta"), Patch);

        // The same platform folder without a lock.
        var unlocked = Directory.CreateDirectory(Path.Combine(root, "unlocked", "Android")).FullName;
        File.WriteAllBytes(Path.Combine(unlocked, "manifest.json"), Manifest);

        // The nested user's login directory, with a content folder of its own: a path taken from
        // the root fetches the outer manifest instead of this one.
        var nested = Directory.CreateDirectory(Path.Combine(root, "users", "nested", "content", "Android")).FullName;
        File.WriteAllBytes(Path.Combine(nested, "manifest.json"), NestedManifest);
    }
}
