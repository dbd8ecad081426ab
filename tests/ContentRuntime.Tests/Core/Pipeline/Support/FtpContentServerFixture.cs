namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>pyftpdlib on loopback, plain FTP, one read-only account whose login folder holds the published content.</summary>
public sealed class FtpContentServerFixture : IAsyncLifetime
{
    public const string User = "pipeline";

    private PyFtpServer? _server;

    public string? MissingReason { get; private set; }

    /// <summary>The folder the account sees; publish into it.</summary>
    public string Root => _server?.Root ?? string.Empty;

    public string Password { get; } = PyFtpServer.NewPassword();

    public int Port => _server!.Ports[0];

    public async ValueTask InitializeAsync()
    {
        MissingReason = PyFtpServer.MissingReason([FtpListener.Plain]);
        if (MissingReason is not null)
        {
            MissingReason += ", so the update pipeline cannot be tested over FTP";
            return;
        }

        _server = await PyFtpServer.StartAsync("morvane-pipeline-ftp-", Password, [new FtpAccount(User)], [FtpListener.Plain]);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
