namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// Constants of the Octodiff signature and delta formats (version 1). Every multi-byte integer is little-endian;
/// names are written as a 7-bit length prefix followed by ASCII bytes.
/// </summary>
internal static class OctodiffFormat
{
    public static ReadOnlySpan<byte> SignatureMagic => "OCTOSIG"u8;
    public static ReadOnlySpan<byte> DeltaMagic => "OCTODELTA"u8;
    public static ReadOnlySpan<byte> EndOfMetadata => ">>>"u8;

    /// <summary>The only version that exists.</summary>
    public const byte Version = 1;

    /// <summary>The only strong hash the format knows; used per chunk and for the whole new file.</summary>
    public const string HashName = "SHA1";
    public const int HashLength = 20;

    public const string Adler32Name = "Adler32";
    public const string Adler32V2Name = "Adler32V2";

    public const byte CopyCommand = 0x60;
    public const byte DataCommand = 0x80;

    /// <summary>Chunk record: int16 length, uint32 rolling checksum, SHA-1.</summary>
    public const int ChunkRecordLength = 2 + 4 + HashLength;

    /// <summary>Magic (9), version (1), "SHA1" (5), hash length (4), hash (20), marker (3).</summary>
    public const int DeltaHeaderLength = 42;
    public const int DeltaHashOffset = 19;

    /// <summary>Bytes after a copy command byte: int64 offset, int64 length.</summary>
    public const int CopyArgumentsLength = 16;

    /// <summary>Bytes after a data command byte: int64 length.</summary>
    public const int DataArgumentsLength = 8;

    /// <summary>
    /// Longest name a reader accepts. Every real name is 4 to 9 bytes; the cap keeps a hostile length prefix from
    /// deciding how much we read.
    /// </summary>
    public const int MaxNameLength = 64;

    public static string ChecksumName(RollingChecksumAlgorithm algorithm) => algorithm switch
    {
        RollingChecksumAlgorithm.Adler32 => Adler32Name,
        RollingChecksumAlgorithm.Adler32V2 => Adler32V2Name,
        _ => throw new ArgumentOutOfRangeException(nameof(algorithm), algorithm, "Unknown rolling checksum."),
    };

    /// <summary>Writes a short ASCII name with its one-byte length prefix (names are always below 128 bytes).</summary>
    public static int WriteName(Span<byte> destination, string name)
    {
        destination[0] = (byte)name.Length;
        for (var i = 0; i < name.Length; i++)
        {
            destination[1 + i] = (byte)name[i];
        }

        return 1 + name.Length;
    }

    /// <summary>
    /// Reads a length-prefixed name. Answers null when the stream ends, when the prefix is malformed or when it
    /// announces more than <see cref="MaxNameLength"/> bytes; nothing is allocated from the prefix's value.
    /// </summary>
    public static string? ReadName(Func<int> readByte)
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                return null;
            }

            var b = readByte();
            if (b < 0)
            {
                return null;
            }

            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length is < 0 or > MaxNameLength)
        {
            return null;
        }

        Span<char> chars = stackalloc char[length];
        for (var i = 0; i < length; i++)
        {
            var b = readByte();
            if (b < 0)
            {
                return null;
            }

            // Names are ASCII; anything else is shown as '?' in messages and never equals a known name.
            chars[i] = b < 0x80 && b >= 0x20 ? (char)b : '?';
        }

        return new string(chars);
    }
}
