/*
 * Turns a PNG into one flat RGBA array that tests query by pixel or by number of distinct colours.
 * Read walks the chunks, joins the IDAT data (one zlib stream, however many chunks it spans),
 * inflates it, then undoes the row filters and widens RGB to RGBA. Unfilter and Paeth rebuild a
 * row from bytes to its left and the finished row above, so rows go strictly top to bottom.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Morvane.TestSupport.Images;

/// <summary>
/// Reads the PNG files our screenshots produce (8-bit RGB or RGBA, not interlaced) into
/// pixels, so tests can check what the window showed.
/// </summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>
    /// At Width 10, pixel (3, 2) starts at byte 92. Keep x below Width: x = Width addresses the
    /// next row's first pixel.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>
    /// Compares a pixel's four bytes as one integer, so pixels that differ only in alpha count as
    /// two colours.
    /// </summary>
    public int DistinctColours() => Enumerable.Range(0, Width * Height).Select(i => BitConverter.ToInt32(Rgba, i * 4)).Distinct().Count();

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        var offset = 8;
        while (offset + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset, 4));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data[..4]);
                    height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(4, 4));
                    if (data[8] != 8 || data[12] != 0 || (data[9] != 2 && data[9] != 6))
                    {
                        throw new NotSupportedException("Only 8-bit RGB or RGBA, non-interlaced PNG files are read here.");
                    }

                    colourType = data[9];
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }

            // The length counts the data alone; length, type and CRC add 4 bytes each. A 13-byte
            // IHDR at offset 8 leads to 33.
            offset += 12 + length;
        }

        var channels = colourType == 6 ? 4 : 3;
        var stride = width * channels;
        // One filter byte precedes each row: a 2 by 2 RGB image has stride 6 and inflates to 14
        // bytes.
        var raw = new byte[height * (stride + 1)];
        // Writing left the position at the end; without the rewind, ReadExactly would find no data
        // and throw.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }

        var pixels = new byte[width * height * 4];
        // Starts as zeros, which the filters take as the row above the first.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(current);
            Unfilter(filter, current, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                pixels[o] = current[x * channels];
                pixels[o + 1] = current[(x * channels) + 1];
                pixels[o + 2] = current[(x * channels) + 2];
                pixels[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, pixels);
    }

    private static void Unfilter(byte filter, byte[] line, byte[] above, int bpp)
    {
        // Left to right matters: line[i - bpp] must already be restored. Sums wrap at 256, so 250
        // + 10 gives 4.
        for (var i = 0; i < line.Length; i++)
        {
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + left),
                2 => (byte)(line[i] + up),
                3 => (byte)(line[i] + ((left + up) / 2)),
                4 => (byte)(line[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 50, 60, 40 the
        // estimate is 70, the distances are 20, 10 and 30, and b wins.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
