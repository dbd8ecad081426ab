using System.Net.Sockets;
using System.Security.Authentication;
using FluentFTP;
using FluentFTP.Exceptions;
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

    public static async Task<FtpSite> ConnectAsync(FtpConnection connection, CancellationToken cancellationToken)
    {
        try
        {
            return new FtpSite(connection, await connection.ConnectAsync(cancellationToken));
        }
        catch (Exception e) when (IsServerFault(e))
        {
            throw Shown(connection, e);
        }
    }

    public Task WriteFileAsync(string location, Stream content, CancellationToken cancellationToken) =>
        Guard(() => WriteCoreAsync(location, content, cancellationToken));

    public Task DeleteFileAsync(string location, CancellationToken cancellationToken) =>
        Guard(() => _client.DeleteFile(_connection.RemotePath(location), cancellationToken));

    public Task<long?> GetSizeAsync(string location, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var size = await _client.GetFileSize(_connection.RemotePath(location), -1, cancellationToken);
            return size < 0 ? null : (long?)size;
        });

    public Task<Stream?> OpenReadAsync(string location, CancellationToken cancellationToken) =>
        Guard(() => OpenReadCoreAsync(location, cancellationToken));

    public ValueTask DisposeAsync()
    {
        // Disposing says goodbye to the server when it still listens; every file was written and checked by then.
        _client.Dispose();
        return ValueTask.CompletedTask;
    }

    private static bool IsServerFault(Exception e) =>
        e is FtpException or IOException or SocketException or AuthenticationException or TimeoutException;

    /// <summary>One line for the user, with the server's words but never the password.</summary>
    private static ToolException Shown(FtpConnection connection, Exception e)
    {
        var messages = new List<string>();
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            messages.Add(inner.Message);
        }

        return new ToolException($"{connection.Description}: {connection.WithoutPassword(string.Join(" ", messages.Distinct(StringComparer.Ordinal)))}");
    }

    private Task Guard(Func<Task> operation) => Guard(async () =>
    {
        await operation();
        return true;
    });

    private async Task<T> Guard<T>(Func<Task<T>> operation)
    {
        try
        {
            return await operation();
        }
        catch (Exception e) when (IsServerFault(e))
        {
            throw Shown(_connection, e);
        }
    }

    private async Task WriteCoreAsync(string location, Stream content, CancellationToken cancellationToken)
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

    private async Task<Stream?> OpenReadCoreAsync(string location, CancellationToken cancellationToken)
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
                throw new IOException($"{path} could not be downloaded.");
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
}
