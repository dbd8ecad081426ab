using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Morvane.TestSupport.Servers;

/// <summary>
/// pyftpdlib on loopback: one Python process (Debian's interpreter, which has the module) in a
/// temporary folder of its own, serving its root to a list of accounts on one port per listener,
/// each a port the system chose. Passive data connections stay on 127.0.0.1. The password is made
/// for this run and reaches the server on its standard input, never in a file or an argument.
/// </summary>
/// <remarks>
/// With <c>faults</c> on, a few file names make the server misbehave the way a real transfer can
/// fail: "cut-short…" sends half the bytes and then a normal 226, so only the length tells;
/// "no-ack…" sends every byte and then a failure reply instead of 226; "trickle…" sends one byte a second.
/// </remarks>
public sealed class PyFtpServer : IAsyncDisposable
{
    private const string Python = "/usr/bin/python3";

    private const string Script = """
        import json, os, sys, logging
        from pyftpdlib.authorizers import DummyAuthorizer
        from pyftpdlib.handlers import FTPHandler
        from pyftpdlib.servers import FTPServer
        from pyftpdlib.ioloop import IOLoop

        logging.basicConfig(level=logging.CRITICAL)
        with open(sys.argv[1], encoding="utf-8") as f:
            config = json.load(f)
        password = sys.stdin.readline().rstrip("\n")
        accounts = {a["name"]: a for a in config["accounts"]}
        faults = config["faults"]
        echoes = {
            "AsSent": lambda text: text,
            "AsLatin1": lambda text: text.encode("utf-8").decode("latin-1"),
            "AsAscii": lambda text: text.encode("ascii", "replace").decode("ascii"),
        }

        authorizer = DummyAuthorizer()
        for a in config["accounts"]:
            if a["echo"] == "None":
                authorizer.add_user(a["name"], password + a["passwordSuffix"], config["root"], perm=a["permissions"])

        class Behaviour:
            def ftp_RETR(self, file):
                name = os.path.basename(file)
                if faults and name.startswith("cut-short") and os.path.isfile(file):
                    with open(file, "rb") as f:
                        data = f.read()
                    self.push_dtp_data(data[: len(data) // 2], isproducer=False, cmd="RETR")
                    return file
                if faults and name.startswith("no-ack"):
                    self.morvane_refuse_ack = True
                if faults and name.startswith("trickle") and os.path.isfile(file):
                    with open(file, "rb") as f:
                        data = f.read()
                    self.respond("150 File status okay. About to open data connection.")
                    self.ioloop.call_later(0.05, self.morvane_trickle, data, 0)
                    return file
                return super().ftp_RETR(file)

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
                account = accounts.get(self.username)
                if account is not None and account["refusesRestart"]:
                    self.respond("502 Command not implemented.")
                    return
                return super().ftp_REST(line)

            def on_login(self, username):
                folder = accounts[username]["loginFolder"]
                if folder is not None:
                    self.fs.cwd = folder

            def respond(self, resp, *args, **kwargs):
                if getattr(self, "morvane_refuse_ack", False) and resp.startswith("226"):
                    self.morvane_refuse_ack = False
                    resp = "451 Requested action aborted: local error in processing."
                return super().respond(resp, *args, **kwargs)

            def ftp_PASS(self, line):
                account = accounts.get(self.username)
                if account is not None and account["echo"] != "None":
                    self.respond("530 Login incorrect: password %s refused." % echoes[account["echo"]](line))
                    return
                return super().ftp_PASS(line)

        def handler(listener):
            if listener["kind"] == "Plain":
                return type("Plain", (Behaviour, FTPHandler), {})
            from pyftpdlib.handlers import TLS_FTPHandler
            required = listener["kind"] == "TlsRequired"
            return type(listener["kind"], (Behaviour, TLS_FTPHandler), {
                "certfile": listener["certificate"], "keyfile": listener["key"],
                "tls_control_required": required, "tls_data_required": required})

        ioloop = IOLoop.instance()
        servers = []
        for listener in config["listeners"]:
            h = handler(listener)
            h.authorizer = authorizer
            h.masquerade_address = "127.0.0.1"
            # A refused login is answered after 3 s by default; the tests refuse some on purpose.
            h.auth_failed_timeout = 0.05
            servers.append(FTPServer(("127.0.0.1", 0), h, ioloop=ioloop))
        print("PORTS", *[s.socket.getsockname()[1] for s in servers], flush=True)
        ioloop.loop()
        """;

    private readonly string _folder;
    private ServerProcess? _python;

    private PyFtpServer(string folder, string password, TestCertificates? certificates)
    {
        _folder = folder;
        Password = password;
        Certificates = certificates;
        Root = Directory.CreateDirectory(Path.Combine(folder, "root")).FullName;
    }

    /// <summary>The folder every account's home is; write the served files here.</summary>
    public string Root { get; }

    /// <summary>The password of every account, before its suffix.</summary>
    public string Password { get; }

    /// <summary>A password made fresh and distinctive, so a test can look for it in every log line.</summary>
    public static string NewPassword() => "pw-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    /// <summary>The throw-away certificates of the TLS listeners; null when there are none.</summary>
    public TestCertificates? Certificates { get; }

    /// <summary>One port per listener, in the order they were given.</summary>
    public IReadOnlyList<int> Ports { get; private set; } = [];

    public TimeSpan StartupTime { get; private set; }

    /// <summary>Why no server with these listeners can be started here, or null when one can.</summary>
    public static string? MissingReason(IReadOnlyList<FtpListener> listeners)
    {
        var tls = listeners.Any(l => l != FtpListener.Plain);
        var modules = tls ? "import pyftpdlib, OpenSSL" : "import pyftpdlib";
        if (!File.Exists(Python) || (tls && TestCertificates.FindOpenSsl() is null) || !Runs(modules))
        {
            return tls ? "pyftpdlib with pyOpenSSL for /usr/bin/python3 (or openssl) is not installed here" : "pyftpdlib for /usr/bin/python3 is not installed here";
        }

        return null;
    }

    /// <summary>Makes the folder and the certificates, starts the server and waits for it to report its ports.</summary>
    public static async Task<PyFtpServer> StartAsync(
        string folderPrefix, string password, IReadOnlyList<FtpAccount> accounts, IReadOnlyList<FtpListener> listeners, Action<string>? writeContent = null, bool faults = false)
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var certificates = listeners.Any(l => l != FtpListener.Plain)
            ? TestCertificates.Create(TestCertificates.FindOpenSsl() ?? throw new InvalidOperationException("openssl is not installed here."), folder)
            : null;
        var server = new PyFtpServer(folder, password, certificates);
        try
        {
            writeContent?.Invoke(server.Root);
            await server.RunAsync(accounts, listeners, faults);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        try
        {
            _python?.Dispose();
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }

        return ValueTask.CompletedTask;
    }

    private static bool Runs(string code)
    {
        var info = new ProcessStartInfo(Python) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(code);
        using var process = Process.Start(info);
        if (process is null)
        {
            return false;
        }

        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    private async Task RunAsync(IReadOnlyList<FtpAccount> accounts, IReadOnlyList<FtpListener> listeners, bool faults)
    {
        // The configuration holds no secret: the password comes on standard input.
        var config = Path.Combine(_folder, "ftp_server.json");
        await File.WriteAllTextAsync(config, JsonSerializer.Serialize(new
        {
            root = Root,
            faults,
            accounts = accounts.Select(a => new
            {
                name = a.Name,
                permissions = a.Permissions,
                passwordSuffix = a.PasswordSuffix,
                echo = a.Echo.ToString(),
                loginFolder = a.LoginFolder,
                refusesRestart = a.RefusesRestart,
            }),
            listeners = listeners.Select(l => new
            {
                kind = l.ToString(),
                certificate = l == FtpListener.TlsWrongName ? Certificates?.WrongNameCertificateFile : Certificates?.GoodCertificateFile,
                key = l == FtpListener.TlsWrongName ? Certificates?.WrongNameKeyFile : Certificates?.GoodKeyFile,
            }),
        }));
        var script = Path.Combine(_folder, "ftp_server.py");
        await File.WriteAllTextAsync(script, Script);

        var watch = Stopwatch.StartNew();
        _python = ServerProcess.Start(Python, [script, config], _folder);
        await _python.StandardInput.WriteLineAsync(Password);
        await _python.StandardInput.FlushAsync();
        var line = await _python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var parts = line?.Split(' ') ?? [];
        if (parts.Length != listeners.Count + 1 || parts[0] != "PORTS")
        {
            throw new InvalidOperationException("The FTP server did not report its ports; it said: " + (line ?? "(nothing)"));
        }

        Ports = parts.Skip(1).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        StartupTime = watch.Elapsed;
    }
}
