using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Tests.Storage;

/// <summary>Captures the writer's progress texts and lets a test replace its rename, restoring both afterwards.</summary>
public sealed class StorageSeams : IDisposable
{
    private readonly Action<string, string> _originalReplace = FileSystemAndStreamsUtils.ReplaceFile;
    private readonly Action<string> _originalText = FileSystemAndStreamsUtils.ShowProgressText;

    public StorageSeams()
    {
        FileSystemAndStreamsUtils.ShowProgressText = ProgressTexts.Add;
    }

    public List<string> ProgressTexts { get; } = new();

    public void FailRename() => FileSystemAndStreamsUtils.ReplaceFile = static (_, _) => throw new IOException("Injected rename failure.");

    public void Dispose()
    {
        FileSystemAndStreamsUtils.ReplaceFile = _originalReplace;
        FileSystemAndStreamsUtils.ShowProgressText = _originalText;
    }
}
