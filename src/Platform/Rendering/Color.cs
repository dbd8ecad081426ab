/*
 * Converts colours between float channels, bytes and hex text. Parsing packs the digits into one
 * integer and splits it through FromBytes; channels are not limited to 0 to 1 until ToBytes clamps
 * them.
 */
using System.Globalization;

namespace Morvane.Platform.Rendering;

/// <summary>A colour as four floats from 0 to 1. The default value is transparent black.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static Color Black => new(0, 0, 0, 1);

    public static Color White => new(1, 1, 1, 1);

    public static Color Clear => default;

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color ParseHex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"\"{text}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");
        }

        // Six digits carry no alpha, so they move up a byte and gain a full one: "#FF8000" becomes
        // 0xFF8000FF, which is opaque.
        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping, and clamps before the cast: 0.5 gives 128, 1.2 gives 306 and then
    /// 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0, 255);
}
