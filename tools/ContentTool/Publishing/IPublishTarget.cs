namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// Where a release is published: a folder a web server serves, or an FTP server. Locations are
/// "/"-separated paths below the target's root, made by <see cref="PublishLayout"/>.
/// </summary>
internal interface IPublishTarget : IAsyncDisposable
{
    /// <summary>A readable description for messages; never holds a password.</summary>
    string Description { get; }

    /// <summary>
    /// Writes a whole file under a temporary name beside its own and then renames it into place,
    /// so the real name only ever holds a whole file, the old one or the new; folders are made as needed.
    /// </summary>
    Task WriteFileAsync(string location, Stream content, CancellationToken cancellationToken);

    Task DeleteFileAsync(string location, CancellationToken cancellationToken);

    /// <summary>The size and SHA-1 of the file there as far as the target can tell, or null when it has none or cannot tell.</summary>
    Task<PublishedFile?> GetFileAsync(string location, CancellationToken cancellationToken);

    /// <summary>Every file below the root, by location.</summary>
    Task<IReadOnlyList<string>> ListAsync(CancellationToken cancellationToken);

    /// <summary>Keeps what the target learnt about its files for the next publish (a server's index file); a folder needs none.</summary>
    Task SaveIndexAsync(CancellationToken cancellationToken);
}
