/*
 * Encode filters the rows one by one, compresses them together as one zlib stream and wraps the
 * result in the PNG signature and the IHDR, IDAT and IEND chunks, in that order. Chunk frames each
 * part with its length and a checksum from Crc. The whole file is built in memory.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Morvane.Content.Builder;

/// <summary>Writes 8-bit RGBA pixels as a PNG file, choosing each row's filter by the usual smallest-sum rule.</summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var stride = width * 4;
        if (rgba.Length != stride * height)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {stride * height} bytes, not {rgba.Length}.", nameof(rgba));
        }

        using var raw = new MemoryStream();
        // Starts as zeros because PNG treats the row above the first one as zero.
        var previous = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var bestFilter = 0;
            var bestScore = long.MaxValue;
            for (var filter = 0; filter <= 4; filter++)
            {
                long score = 0;
                for (var i = 0; i < stride; i++)
                {
                    // Four bytes back is the same channel of the pixel to the left; the first
                    // pixel has none and uses 0.
                    var a = i >= 4 ? row[i - 4] : 0;
                    var b = previous[i];
                    var c = i >= 4 ? previous[i - 4] : 0;
                    var predicted = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The difference wraps modulo 256, and a decoder's addition wraps back: 10 -
                    // 250 is stored as 16, and 250 + 16 gives 10 again.
                    candidate[i] = (byte)(row[i] - predicted);
                    // Read as signed, a byte of 255 counts as 1, since it means a small step down.
                    score += (sbyte)candidate[i] is var s && s < 0 ? -s : s;
                }

                // On a tie the lower filter number stays. The winner is copied because the next
                // filter overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    candidate.CopyTo(best, 0);
                }
            }

            raw.WriteByte((byte)bestFilter);
            raw.Write(best);
            // Keeps the unfiltered row, since a decoder predicts from restored bytes.
            row.CopyTo(previous);
        }

        using var compressed = new MemoryStream();
        // The stream must be disposed before compressed is read, as that writes the last block and
        // the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGBA; the three bytes left at 0 select
        // deflate, the standard filters and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, compressed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b, as decoders do. For
    /// 10, 20 and 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(type);
        png.Write(data);
        // The checksum covers type and data but not the length. Passing the first result into the
        // second call saves joining them.
        BinaryPrimitives.WriteUInt32BigEndian(number, ~Crc(Crc(uint.MaxValue, type), data));
        png.Write(number);
    }

    private static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }
}
