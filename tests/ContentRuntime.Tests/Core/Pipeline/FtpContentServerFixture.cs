/*
 * Runs a small Python FTP server as a child process for the tests that share this fixture.
 * InitializeAsync writes the script to a temporary folder, starts it, hands it the password on
 * standard input and waits for the port on standard output; only then are Root, Password and Port
 * usable together. When Python or pyftpdlib is absent it sets MissingReason and starts nothing.
 */
using System.Diagnostics;
using System.Globalization;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>pyftpdlib on loopback, plain FTP, one read-only account whose login folder holds the published content.</summary>
public sealed class FtpContentServerFixture : IAsyncLifetime
{
    public const string User = "pipeline";

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The PORT line is printed after the bind
    /// and flushed at once, so reading it means connections can be made.
    /// </summary>
    private const string Script = """
        import sys, logging
        from pyftpdlib.authorizers import DummyAuthorizer
        from pyftpdlib.handlers import FTPHandler
        from pyftpdlib.servers import FTPServer

        logging.basicConfig(level=logging.CRITICAL)
        root, user = sys.argv[1:3]
        password = sys.stdin.readline().rstrip("\n")
        authorizer = DummyAuthorizer()
        authorizer.add_user(user, password, root, perm="elr")
        FTPHandler.authorizer = authorizer
        FTPHandler.masquerade_address = "127.0.0.1"
        server = FTPServer(("127.0.0.1", 0), FTPHandler)
        print("PORT", server.socket.getsockname()[1], flush=True)
        server.serve_forever()
        """;

    private ServerProcess? _python;

    /// <summary>
    /// Null when the server could be started; tests need to check it before using the port.
    /// </summary>
    public string? MissingReason { get; private set; }

    public string Root { get; private set; } = string.Empty;

    /// <summary>
    /// Sent over standard input, so it does not appear among the process arguments.
    /// </summary>
    public string Password { get; } = "pw-" + Guid.NewGuid().ToString("N");

    public int Port { get; private set; }

    /// <summary>
    /// Parent of Root, so the script lies outside the served tree.
    /// </summary>
    private string Folder { get; set; } = string.Empty;

    public async ValueTask InitializeAsync()
    {
        const string python = "/usr/bin/python3";
        // The file check comes first, because starting a missing executable would throw.
        if (!File.Exists(python) || !HasPyftpdlib(python))
        {
            MissingReason = "pyftpdlib for /usr/bin/python3 is not installed here, so the update pipeline cannot be tested over FTP";
            return;
        }

        Folder = Directory.CreateTempSubdirectory("morvane-pipeline-ftp-").FullName;
        Root = Directory.CreateDirectory(Path.Combine(Folder, "root")).FullName;
        var script = Path.Combine(Folder, "ftp_server.py");
        File.WriteAllText(script, Script);
        _python = ServerProcess.Start(python, [script, Root, User], Folder);
        await _python.StandardInput.WriteLineAsync(Password);
        // The script blocks on reading this line before it binds, so an unflushed password would
        // leave the port unreported.
        await _python.StandardInput.FlushAsync();
        var line = await _python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var parts = line?.Split(' ') ?? [];
        // Expects two words, such as "PORT 40123". A null line, from a script that ended early,
        // gives no parts and also throws.
        if (parts.Length != 2 || parts[0] != "PORT")
        {
            throw new InvalidOperationException("The FTP server did not report its port; it said: " + (line ?? "(nothing)"));
        }

        Port = int.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    public ValueTask DisposeAsync()
    {
        _python?.Dispose();
        // Folder stays empty when initialization returned early, and then there is nothing to
        // delete.
        if (Folder.Length > 0)
        {
            Directory.Delete(Folder, recursive: true);
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// A failed import makes Python exit with a non-zero code, which is the whole answer.
    /// </summary>
    private static bool HasPyftpdlib(string python)
    {
        var info = new ProcessStartInfo(python) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("import pyftpdlib");
        using var process = Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
