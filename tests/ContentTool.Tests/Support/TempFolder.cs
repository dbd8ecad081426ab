namespace Morvane.Tools.ContentTool.Tests.Support;

/// <summary>A fresh folder under the system's temporary folder (outside any git work tree), deleted with its content.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("morvane-tool-").FullName;

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
