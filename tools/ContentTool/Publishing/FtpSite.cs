using System.Net.Sockets;
using System.Security.Authentication;
using System.Text.Json;
using FluentFTP;
using FluentFTP.Exceptions;
using Morvane.Tools.ContentTool.Verification;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// An FTP(S) server over one connection: published to (folders are made as files need them)
/// and read back by verify. A file goes up under a temporary name and is renamed into place
/// (RNFR, RNTO), so its real name never holds a half-sent file. What was sent is kept in a small
/// index file at the root (size and SHA-1 by location), since asking the server for a file's
/// hash would mean downloading it; a size that no longer matches the index means "send again".
/// Files read are fetched whole into temporary files that vanish when closed, since a bundle may
/// be larger than memory should hold.
/// </summary>
internal sealed class FtpSite : IPublishTarget, IReleaseReader
{
    public const string IndexName = "morvane-publish-index.json";

    private readonly FtpConnection _connection;
    private readonly AsyncFtpClient _client;
    private Dictionary<string, PublishedFile>? _index;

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
        Guard(async () =>
        {
            (await IndexAsync(cancellationToken)).Remove(location);
            await _client.DeleteFile(_connection.RemotePath(location), cancellationToken);
        });

    public Task<long?> GetSizeAsync(string location, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var size = await _client.GetFileSize(_connection.RemotePath(location), -1, cancellationToken);
            return size < 0 ? null : (long?)size;
        });

    public Task<Stream?> OpenReadAsync(string location, CancellationToken cancellationToken) =>
        Guard(() => OpenReadCoreAsync(location, cancellationToken));

    public Task<PublishedFile?> GetFileAsync(string location, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var index = await IndexAsync(cancellationToken);
            if (!index.TryGetValue(location, out var known))
            {
                return null;
            }

            var size = await _client.GetFileSize(_connection.RemotePath(location), -1, cancellationToken);
            return size == known.Size ? known : null;
        });

    public Task<IReadOnlyList<string>> ListAsync(CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var root = _connection.RootPath + "/";
            if (!await _client.DirectoryExists(root, cancellationToken))
            {
                return (IReadOnlyList<string>)[];
            }

            var listing = await _client.GetListing(root, FtpListOption.Recursive, cancellationToken);
            return (IReadOnlyList<string>)listing
                .Where(item => item.Type == FtpObjectType.File && item.FullName.StartsWith(root, StringComparison.Ordinal))
                .Select(item => item.FullName[root.Length..])
                .Order(StringComparer.Ordinal)
                .ToList();
        });

    public Task SaveIndexAsync(CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var index = await IndexAsync(cancellationToken);
            using var content = new MemoryStream(JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, PublishedFile>(index, StringComparer.Ordinal)));
            await UploadAsync(IndexName, content, cancellationToken);
        });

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
        var index = await IndexAsync(cancellationToken);
        PublishedFile? sent = null;
        if (content.CanSeek)
        {
            sent = PublishedFile.Of(content);
            content.Position = 0;
        }

        // Until the new file is in place the index must not vouch for the old one.
        index.Remove(location);
        await UploadAsync(location, content, cancellationToken);
        if (sent is not null)
        {
            index[location] = sent;
        }
    }

    private async Task UploadAsync(string location, Stream content, CancellationToken cancellationToken)
    {
        var path = _connection.RemotePath(location);
        var partial = path + FolderTarget.PartialExtension;
        var status = await _client.UploadStream(content, partial, FtpRemoteExists.Overwrite, createRemoteDir: true, token: cancellationToken);
        if (status != FtpStatus.Success)
        {
            throw new IOException($"the server did not take {partial} ({status}).");
        }

        // A transfer the server cut short can still end in a success reply; the size it holds tells.
        var size = await _client.GetFileSize(partial, -1, cancellationToken);
        if (content.CanSeek && size != content.Length)
        {
            throw new IOException($"the server holds {size} bytes of {partial}, {content.Length} were sent.");
        }

        cancellationToken.ThrowIfCancellationRequested();
        await _client.Rename(partial, path, CancellationToken.None);
    }

    private async Task<Dictionary<string, PublishedFile>> IndexAsync(CancellationToken cancellationToken)
    {
        if (_index is not null)
        {
            return _index;
        }

        await using var stream = await OpenReadCoreAsync(IndexName, cancellationToken);
        Dictionary<string, PublishedFile>? read = null;
        if (stream is not null)
        {
            try
            {
                read = await JsonSerializer.DeserializeAsync<Dictionary<string, PublishedFile>>(stream, cancellationToken: cancellationToken);
            }
            catch (JsonException)
            {
                // An index that does not parse vouches for nothing: every file is sent again.
            }
        }

        _index = new Dictionary<string, PublishedFile>(read ?? [], StringComparer.Ordinal);
        return _index;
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
