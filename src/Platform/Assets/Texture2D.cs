using System.Buffers.Binary;

namespace Morvane.Platform.Assets;

/// <summary>
/// A picture. It holds either an encoded file (PNG) or raw RGBA pixels made by code; the
/// graphics device turns it into whatever it draws with when first drawn.
/// </summary>
public sealed class Texture2D : Asset
{
    private Texture2D(string name, int width, int height, byte[]? encodedPng, byte[]? rgba)
        : base(name)
    {
        Width = width;
        Height = height;
        EncodedPng = encodedPng;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[]? EncodedPng { get; }

    /// <summary>Row-major RGBA bytes, top row first; null for an encoded picture.</summary>
    public byte[]? Rgba { get; }

    /// <summary>Whatever the graphics device keeps for this texture.</summary>
    public object? DeviceHandle { get; set; }

    public static Texture2D FromPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        // The size sits in the IHDR chunk right after the 8-byte signature and the chunk header.
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"The picture {name} is not a PNG file.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        return new Texture2D(name, width, height, png, null);
    }

    public static Texture2D FromRgba(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels need {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        return new Texture2D(name, width, height, null, rgba);
    }

    /// <summary>A picture of one colour, for backgrounds and bars made without files.</summary>
    public static Texture2D Solid(string name, int width, int height, Rendering.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return FromRgba(name, width, height, pixels);
    }
}
