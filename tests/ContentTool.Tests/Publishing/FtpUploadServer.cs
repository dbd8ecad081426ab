using System.Security.Cryptography;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Morvane.Tools.ContentTool.Tests.Publishing;

/// <summary>
/// pyftpdlib on loopback with one account that may write ("elradfmw"), on a port the system
/// chose, serving an empty folder. The password is made for this run and reaches the server on
/// its standard input.
/// </summary>
public sealed class FtpUploadServer : IAsyncLifetime
{
    public const string User = "morvane-publish";

    private const string Script = """
        import sys, logging
        from pyftpdlib.authorizers import DummyAuthorizer
        from pyftpdlib.handlers import FTPHandler
        from pyftpdlib.servers import FTPServer

        logging.basicConfig(level=logging.CRITICAL)
        root, user = sys.argv[1:3]
        password = sys.stdin.readline().rstrip("\n")
        authorizer = DummyAuthorizer()
        authorizer.add_user(user, password, root, perm="elradfmw")
        FTPHandler.authorizer = authorizer
        FTPHandler.masquerade_address = "127.0.0.1"
        server = FTPServer(("127.0.0.1", 0), FTPHandler)
        print("PORT", server.socket.getsockname()[1], flush=True)
        server.serve_forever()
        """;

    private ServerProcess? _python;
    private string _folder = string.Empty;

    public string? MissingReason { get; private set; }

    public string Password { get; } = "pw-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    public int Port { get; private set; }

    /// <summary>The folder the server serves.</summary>
    public string Root => Path.Combine(_folder, "root");

    public async ValueTask InitializeAsync()
    {
        const string python = "/usr/bin/python3";
        if (!File.Exists(python) || !HasPyftpdlib(python))
        {
            MissingReason = "pyftpdlib for /usr/bin/python3 is not installed here, so the FTP publish test cannot start its server";
            return;
        }

        _folder = Directory.CreateTempSubdirectory("morvane-ftp-publish-").FullName;
        Directory.CreateDirectory(Root);
        var script = Path.Combine(_folder, "ftp_server.py");
        await File.WriteAllTextAsync(script, Script);
        _python = ServerProcess.Start(python, [script, Root, User], _folder);
        await _python.StandardInput.WriteLineAsync(Password);
        await _python.StandardInput.FlushAsync();
        var line = await _python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var parts = line?.Split(' ') ?? [];
        if (parts.Length != 2 || parts[0] != "PORT")
        {
            throw new InvalidOperationException("The FTP server did not report its port; it said: " + (line ?? "(nothing)"));
        }

        Port = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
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

    private static bool HasPyftpdlib(string python)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(python, ["-c", "import pyftpdlib"])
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
