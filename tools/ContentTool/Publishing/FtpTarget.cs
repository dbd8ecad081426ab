using FluentFTP;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>An FTP(S) server, over one connection for the whole publish; folders are made as files need them.</summary>
internal sealed class FtpTarget : IPublishTarget
{
    private readonly FtpConnection _connection;
    private readonly AsyncFtpClient _client;

    private FtpTarget(FtpConnection connection, AsyncFtpClient client)
    {
        _connection = connection;
        _client = client;
    }

    public string Description => _connection.Description;

    public static async Task<FtpTarget> ConnectAsync(FtpConnection connection, CancellationToken cancellationToken) =>
        new(connection, await connection.ConnectAsync(cancellationToken));

    public async Task WriteFileAsync(string location, Stream content, CancellationToken cancellationToken)
    {
        var path = _connection.RemotePath(location);
        var status = await _client.UploadStream(content, path, FtpRemoteExists.Overwrite, createRemoteDir: true, token: cancellationToken);
        if (status != FtpStatus.Success)
        {
            throw new IOException($"the server did not take {path} ({status}).");
        }

        // A transfer the server cut short can still end in a success reply; the size it holds tells.
        var size = await _client.GetFileSize(path, -1, cancellationToken);
        if (content.CanSeek && size != content.Length)
        {
            throw new IOException($"the server holds {size} bytes of {path}, {content.Length} were sent.");
        }
    }

    public Task DeleteFileAsync(string location, CancellationToken cancellationToken) =>
        _client.DeleteFile(_connection.RemotePath(location), cancellationToken);

    public ValueTask DisposeAsync()
    {
        // Disposing says goodbye to the server when it still listens; the files are written and checked by then.
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
