namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// Where a release is published: a folder a web server serves, or an FTP server. Locations are
/// "/"-separated paths below the target's root, made by <see cref="PublishLayout"/>.
/// </summary>
internal interface IPublishTarget : IAsyncDisposable
{
    /// <summary>A readable description for messages; never holds a password.</summary>
    string Description { get; }

    /// <summary>Writes a whole file, replacing any file there; folders are made as needed.</summary>
    Task WriteFileAsync(string location, Stream content, CancellationToken cancellationToken);

    Task DeleteFileAsync(string location, CancellationToken cancellationToken);
}
