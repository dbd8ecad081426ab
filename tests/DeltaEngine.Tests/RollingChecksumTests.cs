/*
 * Pins the two rolling checksums to fixed values and to a slow bytewise definition. Calculate is
 * checked over whole buffers, and Rotate, which slides a window by one byte, is checked on single
 * steps and then, for Adler32, over long chains against Calculate. The result packs two 16-bit
 * sums, b in the high half and a in the low half.
 */
namespace Vrt.Halvesta.DeltaEngine.Tests;

public sealed class RollingChecksumTests
{
    // Reference values computed by the real library (format description, section 4.3).
    [Theory]
    [InlineData(RollingChecksumAlgorithm.Adler32, "hello world\n", 0x1E720467u)]
    [InlineData(RollingChecksumAlgorithm.Adler32V2, "hello world\n", 0x1E720467u)]
    public void Calculate_MatchesTheRealLibrary_OnText(RollingChecksumAlgorithm algorithm, string text, uint expected) =>
        Assert.Equal(expected, RollingChecksum.Calculate(algorithm, System.Text.Encoding.ASCII.GetBytes(text)));

    /// <summary>
    /// The moduli part here. For Adler32, a = 1 + 2048 * 255 = 522241, which modulo 65536 is 63489,
    /// or 0xF801; modulo 65521 it is 63594, or 0xF86A. The short text above keeps both sums below
    /// either modulus, so its two rows agree.
    /// </summary>
    [Theory]
    [InlineData(RollingChecksumAlgorithm.Adler32, 0x0400F801u)]
    [InlineData(RollingChecksumAlgorithm.Adler32V2, 0xE26BF86Au)]
    public void Calculate_MatchesTheRealLibrary_On2048BytesOfFF(RollingChecksumAlgorithm algorithm, uint expected) =>
        Assert.Equal(expected, RollingChecksum.Calculate(algorithm, Enumerable.Repeat((byte)0xFF, 2048).ToArray()));

    /// <summary>
    /// First row: a = 0x5678 - 200 + 7 = 0x55B7, and b = 0x1234 - 2048 * 200 + 0x55B7 - 1 =
    /// -382998, which modulo 65536 is 0x27EA. The V2 values must be kept exactly as they stand, or
    /// deltas would stop matching the stored ones.
    /// </summary>
    [Theory]
    [InlineData(RollingChecksumAlgorithm.Adler32, 0x12345678u, 200, 7, 2048, 0x27EA55B7u)]
    [InlineData(RollingChecksumAlgorithm.Adler32, 0xF0F0F0F0u, 10, 250, 31744, 0x0ACFF1E0u)]
    [InlineData(RollingChecksumAlgorithm.Adler32V2, 0x12345678u, 200, 7, 2048, 0x279F55B7u)] // the real tool's wrong value
    [InlineData(RollingChecksumAlgorithm.Adler32V2, 0xF0F0F0F0u, 10, 250, 31744, 0x0AB1F1E0u)]
    public void Rotate_MatchesTheRealLibrary(RollingChecksumAlgorithm algorithm, uint value, byte outByte, byte inByte, int length, uint expected) =>
        Assert.Equal(expected, RollingChecksum.Rotate(algorithm, value, outByte, inByte, length));

    [Fact]
    public void Adler32Rotation_AlwaysEqualsAFullCalculation()
    {
        // The scan relies on this to rotate where the real tool recalculates.
        var bytes = TestData.Random(6000, 7);
        foreach (var window in new[] { 1, 128, 2048, 3000 })
        {
            var value = RollingChecksum.Calculate(RollingChecksumAlgorithm.Adler32, bytes.AsSpan(0, window));
            for (var p = 1; p + window <= bytes.Length; p++)
            {
                // The rotated value is carried from step to step, so one wrong step also spoils
                // those after it. The byte leaving is the one just before the new window, and the
                // byte entering is its last.
                value = RollingChecksum.Rotate(RollingChecksumAlgorithm.Adler32, value, bytes[p - 1], bytes[p + window - 1], window);
                Assert.Equal(RollingChecksum.Calculate(RollingChecksumAlgorithm.Adler32, bytes.AsSpan(p, window)), value);
            }
        }
    }

    [Fact]
    public void Calculate_EqualsTheDefinition_ForEveryLength()
    {
        // The definition, one byte at a time: a ← a + x, b ← b + a, both modulo 65536 (or 65521 for V2).
        static uint Reference(ReadOnlySpan<byte> bytes, uint modulus)
        {
            // Starting with a at 1 makes the checksum of no bytes equal 1, which the length 0 case
            // checks.
            uint a = 1, b = 0;
            foreach (var x in bytes)
            {
                a = (a + x) % modulus;
                b = (b + a) % modulus;
            }

            return (b << 16) | a;
        }

        var random = TestData.Random(40_000, 11);
        // Bytes of 0xFF make the sums grow fastest. At 31744 and 40,000 bytes an unreduced b
        // passes 32 bits, which would corrupt the result modulo 65521 if reduction were put off
        // too long.
        var ones = Enumerable.Repeat((byte)0xFF, 40_000).ToArray();
        foreach (var length in Enumerable.Range(0, 300).Concat([2047, 2048, 2049, 31744, 40_000]))
        {
            foreach (var bytes in new[] { random, ones })
            {
                Assert.Equal(Reference(bytes.AsSpan(0, length), 65536), RollingChecksum.Calculate(RollingChecksumAlgorithm.Adler32, bytes.AsSpan(0, length)));
                Assert.Equal(Reference(bytes.AsSpan(0, length), 65521), RollingChecksum.Calculate(RollingChecksumAlgorithm.Adler32V2, bytes.AsSpan(0, length)));
            }
        }
    }
}
