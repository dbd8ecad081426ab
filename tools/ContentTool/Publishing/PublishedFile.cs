using Morvane.Tools.ContentTool.Signing;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>What tells two copies of a file apart cheaply: its size and SHA-1 (Base64), the checksum devices check too.</summary>
internal sealed record PublishedFile(long Size, string Sha1)
{
    public static PublishedFile Of(string path)
    {
        var digest = FileDigest.Of(path);
        return new PublishedFile(digest.Size, digest.ChecksumBase64);
    }

    public static PublishedFile Of(Stream stream)
    {
        var digest = FileDigest.Of(stream);
        return new PublishedFile(digest.Size, digest.ChecksumBase64);
    }
}
