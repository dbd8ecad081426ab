/*
 * Makes the inputs that the tests share: seeded random bytes, edited copies, hand-written deltas,
 * and short in-memory wrappers around the builder and the applier. Delta writes a header and
 * appends the commands that Copy, Data and DataDeclaring encode, checking none of their values, so
 * tests can describe damaged deltas as easily as good ones. Everything depends only on the
 * arguments, so a failing case can be repeated exactly.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Vrt.Halvesta.DeltaEngine.Tests;

internal static class TestData
{
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Hand-written delta: header with the given hash (or the given raw header), then raw command bytes.</summary>
    public static byte[] Delta(ReadOnlySpan<byte> expectedHash, params byte[][] commands)
    {
        using var ms = new MemoryStream();
        ms.Write("OCTODELTA"u8);
        ms.WriteByte(1);
        ms.Write([4, (byte)'S', (byte)'H', (byte)'A', (byte)'1']);
        ms.Write([20, 0, 0, 0]);
        // Written as given, while the length before it is fixed at 20; a hash of another size
        // would shift the end marker and the commands.
        ms.Write(expectedHash);
        ms.Write(">>>"u8);
        foreach (var command in commands)
        {
            ms.Write(command);
        }

        return ms.ToArray();
    }

    /// <summary>
    /// One command byte, then offset and length as little-endian 64-bit numbers: 1 + 8 + 8 = 17.
    /// Negative and huge values are encoded as they are.
    /// </summary>
    public static byte[] Copy(long offset, long length)
    {
        var command = new byte[17];
        command[0] = 0x60;
        BinaryPrimitives.WriteInt64LittleEndian(command.AsSpan(1), offset);
        BinaryPrimitives.WriteInt64LittleEndian(command.AsSpan(9), length);
        return command;
    }

    public static byte[] Data(ReadOnlySpan<byte> payload) => DataDeclaring(payload.Length, payload);

    /// <summary>
    /// The declared length is independent of the payload, so declaring 9 over 8 bytes gives a
    /// command that asks for one byte more than it carries.
    /// </summary>
    public static byte[] DataDeclaring(long declaredLength, ReadOnlySpan<byte> payload)
    {
        var command = new byte[9 + payload.Length];
        command[0] = 0x80;
        BinaryPrimitives.WriteInt64LittleEndian(command.AsSpan(1), declaredLength);
        payload.CopyTo(command.AsSpan(9));
        return command;
    }

    public static byte[] Sha1(ReadOnlySpan<byte> bytes) => SHA1.HashData(bytes);

    public static byte[] Signature(byte[] basis, int chunkSize = 2048, RollingChecksumAlgorithm algorithm = RollingChecksumAlgorithm.Adler32)
    {
        using var sig = new MemoryStream();
        SignatureBuilder.Build(new MemoryStream(basis), sig, chunkSize, algorithm);
        return sig.ToArray();
    }

    /// <summary>
    /// No basis is passed, so matches can't grow into the bytes around them; GrownMatchTests has
    /// its own helper for that.
    /// </summary>
    public static byte[] BuildDelta(byte[] newFile, byte[] signature)
    {
        using var delta = new MemoryStream();
        DeltaBuilder.Build(new MemoryStream(newFile), new MemoryStream(signature), delta);
        return delta.ToArray();
    }

    public static (DeltaApplyResult Result, byte[] Output) Apply(byte[] basis, byte[] delta)
    {
        using var output = new MemoryStream();
        var result = DeltaApplier.Apply(new MemoryStream(basis), new MemoryStream(delta), output);
        return (result, output.ToArray());
    }

    /// <summary>A copy of <paramref name="basis"/> with inserts, deletes and overwrites at seeded places.</summary>
    public static byte[] Edit(byte[] basis, int seed, int edits)
    {
        // One generator decides place, size and kind in a fixed order. Adding or reordering a draw
        // changes every edited file that follows from a seed.
        var random = new Random(seed);
        var result = new List<byte>(basis);
        for (var e = 0; e < edits && result.Count > 0; e++)
        {
            var at = random.Next(result.Count);
            // The upper bound is exclusive, so sizes run from 1 to 2999. Deletes and overwrites
            // are cut off at the end of the list; with 100 bytes left, a size of 500 touches only
            // 100.
            var size = random.Next(1, 3000);
            switch (random.Next(3))
            {
                case 0:
                    result.InsertRange(at, Random(size, random.Next()));
                    break;
                case 1:
                    result.RemoveRange(at, Math.Min(size, result.Count - at));
                    break;
                default:
                    for (var i = at; i < Math.Min(result.Count, at + size); i++)
                    {
                        result[i] = (byte)random.Next(256);
                    }

                    break;
            }
        }

        return [.. result];
    }
}
