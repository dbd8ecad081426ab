/*
 * Swaps process-wide delegates of the file utilities for the length of one test. The current
 * delegates are saved first, then the constructor sends progress texts to a list, and a test may
 * opt in to a failing rename or a failing output file. Disposing puts the three saved delegates
 * back, so it must happen before other code relies on the real ones.
 */
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Tests.Storage;

/// <summary>Captures the writer's progress texts and lets a test replace its rename, restoring both afterwards.</summary>
public sealed class StorageSeams : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the saved text delegate is the one
    /// from before the redirection.
    /// </summary>
    private readonly Action<string, string> _originalReplace = FileSystemAndStreamsUtils.ReplaceFile;
    private readonly Action<string> _originalText = FileSystemAndStreamsUtils.ShowProgressText;
    private readonly Func<string, FileStream> _originalOpen = FileSystemAndStreamsUtils.OpenOutputFile;

    public StorageSeams()
    {
        FileSystemAndStreamsUtils.ShowProgressText = ProgressTexts.Add;
    }

    public List<string> ProgressTexts { get; } = new();

    public void FailRename() => FileSystemAndStreamsUtils.ReplaceFile = static (_, _) => throw new IOException("Injected rename failure.");

    /// <summary>Makes the output behave like a file on a full disk: writes that reach the disk fail, and so does closing with bytes still buffered.</summary>
    public void FailWritesLikeAFullDisk() => FileSystemAndStreamsUtils.OpenOutputFile = static path => new FullDiskFileStream(path);

    public void Dispose()
    {
        FileSystemAndStreamsUtils.ReplaceFile = _originalReplace;
        FileSystemAndStreamsUtils.ShowProgressText = _originalText;
        FileSystemAndStreamsUtils.OpenOutputFile = _originalOpen;
    }

    private sealed class FullDiskFileStream(string path) : FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous)
    {
        private bool _holdsUnwrittenBytes;

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            _holdsUnwrittenBytes = true;
            throw new IOException("No space left on device (injected).");
        }

        public override async ValueTask DisposeAsync()
        {
            // Closing fails only if a write was attempted. The flag is cleared first, so a second
            // close does not throw again, and the base is disposed before the throw, so the file
            // handle is released even though the caller sees an error.
            if (_holdsUnwrittenBytes)
            {
                _holdsUnwrittenBytes = false;
                await base.DisposeAsync();
                throw new IOException("No space left on device (injected, on close).");
            }

            await base.DisposeAsync();
        }
    }
}
