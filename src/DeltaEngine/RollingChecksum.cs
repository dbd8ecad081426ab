using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// The two rolling checksums as static members of structs, so the delta scan is compiled once per checksum with
/// the calls inlined. The value is b × 65536 + a.
/// </summary>
internal interface IRollingChecksum
{
    /// <summary>Full calculation over a window.</summary>
    static abstract uint Calculate(ReadOnlySpan<byte> window);

    /// <summary>Moves a window of <paramref name="windowLength"/> bytes right by one byte.</summary>
    static abstract uint Rotate(uint value, byte outByte, byte inByte, int windowLength);

    /// <summary>
    /// True when rotation always equals a full calculation, so the scan may rotate where the real tool
    /// recalculates (the short-window tail of a segment) and get the same values.
    /// </summary>
    static abstract bool RotationIsExact { get; }
}

/// <summary>Octodiff's <c>Adler32</c>: both sums wrap at 65536.</summary>
internal readonly struct Adler32Checksum : IRollingChecksum
{
    public static bool RotationIsExact => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Calculate(ReadOnlySpan<byte> window)
    {
        // a = 1 + Σ x[j] and b = n + Σ (n − j) x[j], both modulo 65536. Because the modulus is 2^16, 16-bit lanes that
        // wrap give exact results, so the sums vectorise without the care zlib's modulus needs.
        var n = window.Length;
        uint a = 1, b = (uint)n;
        var j = 0;
        if (Vector256.IsHardwareAccelerated && n >= 32)
        {
            var sumA = Vector256<ushort>.Zero;
            var sumB = Vector256<ushort>.Zero;
            // Weights n − j for the 16 lanes of the low half, then of the high half, of each 32-byte block.
            var weightsLow = Vector256.Create((ushort)n) - Vector256.Create((ushort)0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
            var weightsHigh = weightsLow - Vector256.Create((ushort)16);
            var step = Vector256.Create((ushort)32);
            ref var start = ref MemoryMarshal.GetReference(window);
            for (; j <= n - 32; j += 32)
            {
                var bytes = Vector256.LoadUnsafe(ref start, (nuint)j);
                var (low, high) = Vector256.Widen(bytes);
                sumA += low + high;
                sumB += (low * weightsLow) + (high * weightsHigh);
                weightsLow -= step;
                weightsHigh -= step;
            }

            a += Vector256.Sum(sumA);
            b += Vector256.Sum(sumB);
        }

        for (; j < n; j++)
        {
            a += window[j];
            b += (uint)(n - j) * window[j];
        }

        return (b << 16) | (a & 0xFFFF);
    }

    public static uint Rotate(uint value, byte outByte, byte inByte, int windowLength)
    {
        var a = (value & 0xFFFF) - outByte + inByte;
        // Uses the new a, as the format says.
        var b = (value >> 16) - ((uint)windowLength * outByte) + a - 1;
        return (b << 16) | (a & 0xFFFF);
    }
}

/// <summary>
/// Octodiff's <c>Adler32V2</c>: a full calculation is zlib's Adler-32; rotation copies the real tool's signed
/// remainder arithmetic, wrong values included, because identical deltas depend on it.
/// </summary>
internal readonly struct Adler32V2Checksum : IRollingChecksum
{
    private const int Modulus = 65521;

    // Largest n such that 255 n (n + 1) / 2 + (n + 1) (Modulus − 1) stays below 2^32 (zlib's NMAX).
    private const int MaxRunBeforeModulo = 5552;

    public static bool RotationIsExact => false;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Calculate(ReadOnlySpan<byte> window)
    {
        uint a = 1, b = 0;
        while (!window.IsEmpty)
        {
            var run = window.Length < MaxRunBeforeModulo ? window.Length : MaxRunBeforeModulo;
            foreach (var x in window[..run])
            {
                a += x;
                b += a;
            }

            a %= Modulus;
            b %= Modulus;
            window = window[run..];
        }

        return (b << 16) | a;
    }

    public static uint Rotate(uint value, byte outByte, byte inByte, int windowLength)
    {
        var t = (int)(value & 0xFFFF) - outByte + inByte;
        var r = t % Modulus; // C# remainder takes the sign of the dividend, like the real tool's
        var a = r >= 0 ? r : r + 65536;
        var u = (long)(value >> 16) - ((long)windowLength * outByte) + a - 1;
        var r2 = (int)(u % Modulus);
        var b = r2 >= 0 ? r2 : r2 + 65536;
        return ((uint)b << 16) | (uint)a;
    }
}

/// <summary>Dispatch by algorithm for code outside the hot loops (signature writing, tests).</summary>
internal static class RollingChecksum
{
    public static uint Calculate(RollingChecksumAlgorithm algorithm, ReadOnlySpan<byte> window) => algorithm switch
    {
        RollingChecksumAlgorithm.Adler32 => Adler32Checksum.Calculate(window),
        RollingChecksumAlgorithm.Adler32V2 => Adler32V2Checksum.Calculate(window),
        _ => throw new ArgumentOutOfRangeException(nameof(algorithm), algorithm, "Unknown rolling checksum."),
    };

    public static uint Rotate(RollingChecksumAlgorithm algorithm, uint value, byte outByte, byte inByte, int windowLength) =>
        algorithm switch
        {
            RollingChecksumAlgorithm.Adler32 => Adler32Checksum.Rotate(value, outByte, inByte, windowLength),
            RollingChecksumAlgorithm.Adler32V2 => Adler32V2Checksum.Rotate(value, outByte, inByte, windowLength),
            _ => throw new ArgumentOutOfRangeException(nameof(algorithm), algorithm, "Unknown rolling checksum."),
        };
}
