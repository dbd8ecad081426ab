namespace Morvane.Tools.ContentTool.Sources;

/// <summary>An asset file: its full path and its name inside the bundle ("/"-separated, relative to the source folder).</summary>
internal sealed record SourceAsset(string FullPath, string Name);
