using FluentFTP;
using Morvane.Tools.ContentTool.Verification;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// An FTP(S) server over one connection: published to (folders are made as files need them)
/// and read back by verify. Files read are fetched whole into temporary files that vanish when
/// closed, since a bundle may be larger than memory should hold.
/// </summary>
internal sealed class FtpSite : IPublishTarget, IReleaseReader
{
    private readonly FtpConnection _connection;
    private readonly AsyncFtpClient _client;

    private FtpSite(FtpConnection connection, AsyncFtpClient client)
    {
        _connection = connection;
        _client = client;
    }

    public string Description => _connection.Description;

    public static async Task<FtpSite> ConnectAsync(FtpConnection connection, CancellationToken cancellationToken) =>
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

    public async Task<long?> GetSizeAsync(string location, CancellationToken cancellationToken)
    {
        var size = await _client.GetFileSize(_connection.RemotePath(location), -1, cancellationToken);
        return size < 0 ? null : size;
    }

    public async Task<Stream?> OpenReadAsync(string location, CancellationToken cancellationToken)
    {
        var path = _connection.RemotePath(location);
        if (!await _client.FileExists(path, cancellationToken))
        {
            return null;
        }

        var local = new FileStream(Path.GetTempFileName(), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
        try
        {
            if (!await _client.DownloadStream(local, path, token: cancellationToken))
            {
                throw new IOException($"{Description}: {path} could not be downloaded.");
            }

            local.Position = 0;
            return local;
        }
        catch
        {
            await local.DisposeAsync();
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        // Disposing says goodbye to the server when it still listens; every file was written and checked by then.
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
