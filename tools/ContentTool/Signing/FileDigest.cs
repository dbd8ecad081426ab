using System.Security.Cryptography;

namespace Morvane.Tools.ContentTool.Signing;

/// <summary>
/// What a release says about one file, taken in a single read: its size, the SHA-1 integrity
/// checksum (Base64), the SHA-256 digest a signature covers, and the content hash, which is that
/// digest in lower-case hex so that the same bytes always carry the same hash.
/// </summary>
internal sealed record FileDigest(long Size, string ChecksumBase64, byte[] Sha256)
{
    public string ContentHash => Convert.ToHexStringLower(Sha256);

    public static FileDigest Of(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        return Of(file);
    }

    public static FileDigest Of(Stream stream)
    {
        using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        long size = 0;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            sha1.AppendData(buffer, 0, read);
            sha256.AppendData(buffer, 0, read);
            size += read;
        }

        return new FileDigest(size, Convert.ToBase64String(sha1.GetHashAndReset()), sha256.GetHashAndReset());
    }

    public static FileDigest Of(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        return Of(stream);
    }
}
