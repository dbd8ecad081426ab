namespace Morvane.Tools.ContentTool.Verification;

/// <summary>Reads a published release by location ("/"-separated, below the root), as a device would fetch it.</summary>
internal interface IReleaseReader : IAsyncDisposable
{
    string Description { get; }

    /// <summary>The file's size, or null when there is no such file.</summary>
    Task<long?> GetSizeAsync(string location, CancellationToken cancellationToken);

    /// <summary>The file's bytes as a stream positioned at its start, or null when there is no such file. The caller disposes it.</summary>
    Task<Stream?> OpenReadAsync(string location, CancellationToken cancellationToken);
}
