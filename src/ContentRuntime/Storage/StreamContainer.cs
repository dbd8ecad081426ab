using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// A stream together with the temporary file behind it (none for memory streams). It belongs to
/// the operation that obtained it, which calls <see cref="CleanUp"/> once the stream is no longer needed.
/// </summary>
public sealed class StreamContainer
{
    /// <summary>The producer obtained the stream; <see cref="CleanUp"/> and <see cref="Reset"/> act only when true.</summary>
    public bool OperationSuccessful { get; set; }

    public Stream? Stream { get; set; }

    /// <summary>The temporary file behind the stream, deleted by <see cref="CleanUp"/>; null for memory streams.</summary>
    public string? SourcePath { get; set; }

    /// <summary>Closes the stream if it is still open and deletes its temporary file.</summary>
    public void CleanUp()
    {
        if (!OperationSuccessful)
        {
            return;
        }

        try
        {
            Stream.CloseIfPossible();
            if (!string.IsNullOrEmpty(SourcePath))
            {
                FileSystemAndStreamsUtils.TryDeleteFile(SourcePath);
            }
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
        }
    }

    /// <summary>Rewinds a seekable stream that holds content, so the next reader starts at its beginning.</summary>
    public void Reset()
    {
        if (!OperationSuccessful || Stream.IsNullOrHasNoContent())
        {
            return;
        }

        try
        {
            if (Stream!.CanSeek)
            {
                Stream.Position = 0;
            }
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
        }
    }
}
