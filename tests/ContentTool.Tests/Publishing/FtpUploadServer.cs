namespace Morvane.Tools.ContentTool.Tests.Publishing;

/// <summary>
/// pyftpdlib on loopback with one account that may write ("elradfmw"), serving an empty folder
/// on two ports: plain FTP, and explicit TLS (required) with a throw-away certificate for 127.0.0.1.
/// </summary>
public sealed class FtpUploadServer : IAsyncLifetime
{
    public const string User = "morvane-publish";

    /// <summary>A user the server refuses with the password echoed in the reply, as careless servers do.</summary>
    public const string EchoUser = "echo-user";

    private static readonly FtpListener[] s_listeners = [FtpListener.Plain, FtpListener.TlsRequired];

    private PyFtpServer? _server;

    public string? MissingReason { get; private set; }

    public string Password { get; } = PyFtpServer.NewPassword();

    public int Port => _server!.Ports[0];

    public int SecurePort => _server!.Ports[1];

    public TestCertificates Certificates => _server?.Certificates ?? throw new InvalidOperationException(MissingReason ?? "The FTP server has not started.");

    /// <summary>The folder the server serves.</summary>
    public string Root => _server?.Root ?? string.Empty;

    public async ValueTask InitializeAsync()
    {
        MissingReason = PyFtpServer.MissingReason(s_listeners);
        if (MissingReason is not null)
        {
            MissingReason += ", so the FTP publish tests cannot start their server";
            return;
        }

        _server = await PyFtpServer.StartAsync(
            "morvane-ftp-publish-", Password, [new FtpAccount(User, Permissions: "elradfmw"), new FtpAccount(EchoUser, Echo: PasswordEcho.AsSent)], s_listeners);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
