namespace Morvane.Tools.ContentTool.Sources;

/// <summary>A fault in a content source, told as one line naming the file and the entry.</summary>
internal static class SourceException
{
    public static ToolException For(string file, string? entry, string problem) =>
        new(entry is null ? $"{file}: {problem}" : $"{file}: bundle '{entry}': {problem}");
}
