/*
 * Reads release files from an FTP server through one connected client, which ConnectAsync obtains
 * before an instance exists and DisposeAsync releases. Both lookups first turn a location into a
 * remote path. Each download lands in its own temporary file, so the returned stream can be
 * rewound and read without the connection.
 */
using FluentFTP;
using Morvane.Tools.ContentTool.Publishing;

namespace Morvane.Tools.ContentTool.Verification;

/// <summary>
/// A published layout on an FTP(S) server, over one connection. Files are fetched whole into
/// temporary files that vanish when closed, since a bundle may be larger than memory should hold.
/// </summary>
internal sealed class FtpReader : IReleaseReader
{
    private readonly FtpConnection _connection;
    private readonly AsyncFtpClient _client;

    private FtpReader(FtpConnection connection, AsyncFtpClient client)
    {
        _connection = connection;
        _client = client;
    }

    public string Description => _connection.Description;

    public static async Task<FtpReader> ConnectAsync(FtpConnection connection, CancellationToken cancellationToken) =>
        new(connection, await connection.ConnectAsync(cancellationToken));

    public async Task<long?> GetSizeAsync(string location, CancellationToken cancellationToken)
    {
        // The -1 is what GetFileSize is told to return when it has no size, so a negative answer
        // becomes null while an empty file still reports 0.
        var size = await _client.GetFileSize(_connection.RemotePath(location), -1, cancellationToken);
        return size < 0 ? null : size;
    }

    public async Task<Stream?> OpenReadAsync(string location, CancellationToken cancellationToken)
    {
        var path = _connection.RemotePath(location);
        // Asking first separates a missing file, answered with null, from a failed download, which
        // throws.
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
            // Closing the stream also deletes the temporary file, so a failed or cancelled
            // download leaves none behind.
            await local.DisposeAsync();
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
