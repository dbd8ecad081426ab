using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// pyftpdlib on loopback: one Python process (Debian's interpreter, which has the module)
/// serving three FTP servers on ports the system chose: plain FTP, explicit TLS with a
/// certificate for 127.0.0.1 (TLS required on control and data), and explicit TLS with a
/// certificate for another name. One download account, passive data connections on loopback.
/// A few file names make the server misbehave the way a real transfer can fail, and a few
/// accounts stand for servers unlike the plain one: a login directory below the root, no
/// restarts, a password beyond ASCII, refusals that echo the password.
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

    // The script: written into the fixture's folder, it holds no secret (the password comes on stdin).
    private const string Script = """
        import os, sys, logging
        from pyftpdlib.authorizers import DummyAuthorizer
        from pyftpdlib.handlers import FTPHandler, TLS_FTPHandler
        from pyftpdlib.servers import FTPServer
        from pyftpdlib.ioloop import IOLoop

        logging.basicConfig(level=logging.CRITICAL)
        root, user, echo_user, good_cert, good_key, wrong_cert, wrong_key = sys.argv[1:8]
        nested_user, norest_user, utf8_user, echo_latin1_user, echo_ascii_user = sys.argv[8:13]
        password = sys.stdin.readline().rstrip("\n")

        authorizer = DummyAuthorizer()
        for name, secret in ((user, password), (nested_user, password), (norest_user, password), (utf8_user, password + "\u00e4")):
            authorizer.add_user(name, secret, root, perm="elr")

        class Faults:
            # cut-short*: half the bytes, then a normal 226, so only the length tells.
            # no-ack*: every byte, then a failure reply instead of 226.
            def ftp_RETR(self, file):
                name = os.path.basename(file)
                if name.startswith("cut-short") and os.path.isfile(file):
                    with open(file, "rb") as f:
                        data = f.read()
                    self.push_dtp_data(data[: len(data) // 2], isproducer=False, cmd="RETR")
                    return file
                if name.startswith("no-ack"):
                    self.morvane_refuse_ack = True
                if name.startswith("trickle") and os.path.isfile(file):
                    with open(file, "rb") as f:
                        data = f.read()
                    self.respond("150 File status okay. About to open data connection.")
                    self.ioloop.call_later(0.05, self.morvane_trickle, data, 0)
                    return file
                return super().ftp_RETR(file)

            # trickle*: one byte a second over the data connection.
            def morvane_trickle(self, data, sent):
                channel = self.data_channel
                if not self.connected:
                    return
                if channel is None:
                    self.ioloop.call_later(0.05, self.morvane_trickle, data, sent)
                    return
                channel.push(data[sent:sent + 1])
                if sent + 1 < len(data):
                    self.ioloop.call_later(1.0, self.morvane_trickle, data, sent + 1)
                else:
                    channel.cmd = "RETR"
                    channel.close_when_done()

            def ftp_REST(self, line):
                if self.username == norest_user:
                    self.respond("502 Command not implemented.")
                    return
                return super().ftp_REST(line)

            def on_login(self, username):
                if username == nested_user:
                    self.fs.cwd = "/users/nested"

            def respond(self, resp, *args, **kwargs):
                if getattr(self, "morvane_refuse_ack", False) and resp.startswith("226"):
                    self.morvane_refuse_ack = False
                    resp = "451 Requested action aborted: local error in processing."
                return super().respond(resp, *args, **kwargs)

            def ftp_PASS(self, line):
                echo = {
                    echo_user: lambda text: text,
                    echo_latin1_user: lambda text: text.encode("utf-8").decode("latin-1"),
                    echo_ascii_user: lambda text: text.encode("ascii", "replace").decode("ascii"),
                }.get(self.username)
                if echo is not None:
                    self.respond("530 Login incorrect: password %s refused." % echo(line))
                    return
                return super().ftp_PASS(line)

        class Plain(Faults, FTPHandler):
            pass

        class Secure(Faults, TLS_FTPHandler):
            certfile = good_cert
            keyfile = good_key
            tls_control_required = True
            tls_data_required = True

        class WrongName(Faults, TLS_FTPHandler):
            certfile = wrong_cert
            keyfile = wrong_key

        for handler in (Plain, Secure, WrongName):
            handler.authorizer = authorizer
            handler.masquerade_address = "127.0.0.1"
            # A refused login is answered after 3 s by default; the tests refuse some on purpose.
            handler.auth_failed_timeout = 0.05

        ioloop = IOLoop.instance()
        servers = [FTPServer(("127.0.0.1", 0), h, ioloop=ioloop) for h in (Plain, Secure, WrongName)]
        print("PORTS", *[s.socket.getsockname()[1] for s in servers], flush=True)
        ioloop.loop()
        """;

    private ServerProcess? _python;

    public string? MissingReason { get; private set; }

    /// <summary>Made fresh for every run and distinctive, so a test can look for it in every log line.</summary>
    public string Password { get; } = "pw-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    /// <summary>The password of <see cref="Utf8User"/>.</summary>
    public string Utf8Password => Password + "ä";

    public TestCertificates Certificates { get; private set; } = null!;

    public int PlainPort { get; private set; }

    public int SecurePort { get; private set; }

    public int WrongNamePort { get; private set; }

    public TimeSpan StartupTime { get; private set; }

    private string Folder { get; set; } = string.Empty;

    public async ValueTask InitializeAsync()
    {
        const string python = "/usr/bin/python3";
        var openssl = TestCertificates.FindOpenSsl();
        if (!File.Exists(python) || openssl is null || !HasModules(python))
        {
            MissingReason = "pyftpdlib with pyOpenSSL for /usr/bin/python3 (or openssl) is not installed here, so the FTP tests cannot start their server";
            return;
        }

        Folder = Directory.CreateTempSubdirectory("morvane-ftp-").FullName;
        Certificates = TestCertificates.Create(openssl, Folder);
        var root = Directory.CreateDirectory(Path.Combine(Folder, "root")).FullName;
        WriteContent(root);
        var script = Path.Combine(Folder, "ftp_server.py");
        File.WriteAllText(script, Script);

        var watch = Stopwatch.StartNew();
        _python = ServerProcess.Start(
            python,
            [
                script, root, User, EchoUser, Certificates.GoodCertificateFile, Certificates.GoodKeyFile, Certificates.WrongNameCertificateFile, Certificates.WrongNameKeyFile,
                NestedUser, NoRestartUser, Utf8User, EchoLatin1User, EchoAsciiUser,
            ],
            Folder);
        await _python.StandardInput.WriteLineAsync(Password);
        await _python.StandardInput.FlushAsync();

        var line = await _python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var ports = line?.Split(' ') ?? [];
        if (ports.Length != 4 || ports[0] != "PORTS")
        {
            throw new InvalidOperationException("The FTP server did not report its ports; it said: " + (line ?? "(nothing)"));
        }

        PlainPort = int.Parse(ports[1]);
        SecurePort = int.Parse(ports[2]);
        WrongNamePort = int.Parse(ports[3]);
        StartupTime = watch.Elapsed;
        TestContext.Current.SendDiagnosticMessage($"pyftpdlib listening after {StartupTime.TotalMilliseconds:F0} ms.");
    }

    public ValueTask DisposeAsync()
    {
        _python?.Dispose();
        if (Folder.Length > 0)
        {
            Directory.Delete(Folder, recursive: true);
        }

        return ValueTask.CompletedTask;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(21).NextBytes(bytes);
        return bytes;
    }

    private static bool HasModules(string python)
    {
        var info = new ProcessStartInfo(python) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("import pyftpdlib, OpenSSL");
        using var process = Process.Start(info);
        if (process is null)
        {
            return false;
        }

        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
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
