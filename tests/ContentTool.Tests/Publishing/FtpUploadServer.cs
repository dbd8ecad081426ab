using System.Security.Cryptography;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Morvane.Tools.ContentTool.Tests.Publishing;

/// <summary>
/// pyftpdlib on loopback with one account that may write ("elradfmw"), serving an empty folder
/// twice on ports the system chose: plain FTP, and explicit TLS (required) with a throw-away
/// certificate for 127.0.0.1. The password is made for this run and reaches the server on its
/// standard input.
/// </summary>
public sealed class FtpUploadServer : IAsyncLifetime
{
    public const string User = "morvane-publish";

    /// <summary>A user the server refuses with the password echoed in the reply, as careless servers do.</summary>
    public const string EchoUser = "echo-user";

    private const string Script = """
        import sys, logging
        from pyftpdlib.authorizers import DummyAuthorizer
        from pyftpdlib.handlers import FTPHandler, TLS_FTPHandler
        from pyftpdlib.servers import FTPServer
        from pyftpdlib.ioloop import IOLoop

        logging.basicConfig(level=logging.CRITICAL)
        root, user, cert, key = sys.argv[1:5]
        password = sys.stdin.readline().rstrip("\n")
        authorizer = DummyAuthorizer()
        authorizer.add_user(user, password, root, perm="elradfmw")

        class Echo:
            def ftp_PASS(self, line):
                if self.username == "echo-user":
                    self.respond("530 Login incorrect: password %s refused." % line)
                    return
                return super().ftp_PASS(line)

        class Plain(Echo, FTPHandler):
            pass

        class Secure(Echo, TLS_FTPHandler):
            certfile = cert
            keyfile = key
            tls_control_required = True
            tls_data_required = True

        for handler in (Plain, Secure):
            handler.authorizer = authorizer
            handler.masquerade_address = "127.0.0.1"
            handler.auth_failed_timeout = 0.05
        ioloop = IOLoop.instance()
        servers = [FTPServer(("127.0.0.1", 0), h, ioloop=ioloop) for h in (Plain, Secure)]
        print("PORTS", *[s.socket.getsockname()[1] for s in servers], flush=True)
        ioloop.loop()
        """;

    private ServerProcess? _python;
    private string _folder = string.Empty;

    public string? MissingReason { get; private set; }

    public string Password { get; } = "pw-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    public int Port { get; private set; }

    public int SecurePort { get; private set; }

    public TestCertificates Certificates { get; private set; } = null!;

    /// <summary>The folder the server serves.</summary>
    public string Root => Path.Combine(_folder, "root");

    public async ValueTask InitializeAsync()
    {
        const string python = "/usr/bin/python3";
        var openssl = TestCertificates.FindOpenSsl();
        if (!File.Exists(python) || openssl is null || !HasModules(python))
        {
            MissingReason = "pyftpdlib with pyOpenSSL for /usr/bin/python3 (or openssl) is not installed here, so the FTP publish tests cannot start their server";
            return;
        }

        _folder = Directory.CreateTempSubdirectory("morvane-ftp-publish-").FullName;
        Directory.CreateDirectory(Root);
        Certificates = TestCertificates.Create(openssl, _folder);
        var script = Path.Combine(_folder, "ftp_server.py");
        await File.WriteAllTextAsync(script, Script);
        _python = ServerProcess.Start(python, [script, Root, User, Certificates.GoodCertificateFile, Certificates.GoodKeyFile], _folder);
        await _python.StandardInput.WriteLineAsync(Password);
        await _python.StandardInput.FlushAsync();
        var line = await _python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var parts = line?.Split(' ') ?? [];
        if (parts.Length != 3 || parts[0] != "PORTS")
        {
            throw new InvalidOperationException("The FTP server did not report its ports; it said: " + (line ?? "(nothing)"));
        }

        Port = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        SecurePort = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
    }

    public ValueTask DisposeAsync()
    {
        _python?.Dispose();
        if (_folder.Length > 0)
        {
            Directory.Delete(_folder, recursive: true);
        }

        return ValueTask.CompletedTask;
    }

    private static bool HasModules(string python)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(python, ["-c", "import pyftpdlib, OpenSSL"])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        });
        if (process is null)
        {
            return false;
        }

        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
