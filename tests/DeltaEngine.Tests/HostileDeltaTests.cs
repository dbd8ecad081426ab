/*
 * Runs a table of named bad deltas through DeltaApplier.Apply and checks the exact error code, the
 * one-line reason, the time and the memory used. The synthetic cases derive from one small basis
 * and delta, either by changing bytes at fixed offsets or by writing new commands under the same
 * header; the others read vector files. The theory receives only a case's name, looks the case up
 * in the table, builds its bytes and applies them twice, through a seekable and a non-seekable
 * delta stream. A separate fact applies the undamaged delta, which shows that the refusals come
 * from the damage and not from the starting point.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Vrt.Halvesta.DeltaEngine.Tests;

/// <summary>
/// Every damaged or hostile delta we know of, in one table: each must give a clear failure with a one-line reason,
/// quickly, without exceptions and without allocations sized by the numbers in the delta.
/// </summary>
public sealed class HostileDeltaTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, and each one here feeds the
    /// next: Basis, NewFile, Hash, GoodDelta, Table. Moving Table above GoodDelta would make it
    /// slice a null array while the type loads.
    /// </summary>
    private static readonly byte[] Basis = TestData.Random(4096, 1);

    // new = basis[0, 1000) + "patched!" + basis[2000, 4096)
    private static readonly byte[] NewFile = [.. Basis.AsSpan(0, 1000), .. "patched!"u8, .. Basis.AsSpan(2000)];
    private static readonly byte[] Hash = TestData.Sha1(NewFile);
    /// <summary>
    /// The table's offsets rest on this layout: magic 0-8, version 9, name prefix 10, name 11-14,
    /// hash length 15-18, hash 19-38, end marker 39-41. Commands start at 42: a 17-byte copy, then
    /// at 59 a data command of 9 + 8 bytes, then at 76 the last copy, ending at 93. Changing a
    /// command here moves every later offset.
    /// </summary>
    private static readonly byte[] GoodDelta = TestData.Delta(Hash, TestData.Copy(0, 1000), TestData.Data("patched!"u8), TestData.Copy(2000, 2096));

    /// <summary>
    /// Make runs inside the test, so a vector file that can't be read fails its own case instead of
    /// the type initialiser, which would take down the whole class.
    /// </summary>
    private sealed record Case(DeltaApplyError Expected, Func<(byte[] Basis, byte[] Delta)> Make);

    /// <summary>
    /// Many cases sit one step past a limit. With 4096 basis bytes, a copy of 97 bytes at 4000 ends
    /// at 4097; a copy of long.MaxValue bytes at 1 has an end that no longer fits in a long, so a
    /// plain offset + length comparison would see a negative number. The cut at 42 + 17 + 9 + 8 =
    /// 76 leaves only whole commands, so nothing but the hash can show the loss. Names must be
    /// unique: the index initialiser silently replaces an earlier case with the same key.
    /// </summary>
    private static readonly Dictionary<string, Case> Table = new()
    {
        // Header
        ["empty delta"] = Synthetic(DeltaApplyError.Truncated, []),
        ["header cut after the magic"] = Synthetic(DeltaApplyError.Truncated, GoodDelta[..9]),
        ["header cut inside the hash"] = Synthetic(DeltaApplyError.Truncated, GoodDelta[..30]),
        ["header cut inside the marker"] = Synthetic(DeltaApplyError.Truncated, GoodDelta[..41]),
        ["wrong magic"] = Synthetic(DeltaApplyError.InvalidFormat, Patch(GoodDelta, 0, "X"u8)),
        ["a signature instead of a delta"] = Synthetic(DeltaApplyError.InvalidFormat, TestData.Signature(Basis)),
        ["version 0"] = Synthetic(DeltaApplyError.UnsupportedVersion, Patch(GoodDelta, 9, [0])),
        ["version 2"] = Synthetic(DeltaApplyError.UnsupportedVersion, Patch(GoodDelta, 9, [2])),
        ["hash name sha1 in lower case"] = Synthetic(DeltaApplyError.UnsupportedHashAlgorithm, Patch(GoodDelta, 11, "sha1"u8)),
        ["hash name prefix of 100 bytes"] = Synthetic(DeltaApplyError.InvalidFormat, Patch(GoodDelta, 10, [100])),
        ["hash name prefix that never ends"] = Synthetic(DeltaApplyError.InvalidFormat, Patch(GoodDelta, 10, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF])),
        ["hash length 0"] = Synthetic(DeltaApplyError.InvalidFormat, HashLength(0)),
        ["hash length 19"] = Synthetic(DeltaApplyError.InvalidFormat, HashLength(19)),
        ["hash length 21"] = Synthetic(DeltaApplyError.InvalidFormat, HashLength(21)),
        ["hash length -1"] = Synthetic(DeltaApplyError.InvalidFormat, HashLength(-1)),
        ["hash length int.MaxValue"] = Synthetic(DeltaApplyError.InvalidFormat, HashLength(int.MaxValue)),
        ["wrong end marker"] = Synthetic(DeltaApplyError.InvalidFormat, Patch(GoodDelta, 41, "<"u8)),

        // Commands
        ["copy cut inside its numbers"] = Synthetic(DeltaApplyError.Truncated, GoodDelta[..(42 + 10)]),
        ["data cut inside its length"] = Synthetic(DeltaApplyError.Truncated, GoodDelta[..(42 + 17 + 4)]),
        ["data cut inside its payload"] = Synthetic(DeltaApplyError.Truncated, GoodDelta[..(42 + 17 + 9 + 3)]),
        ["data declaring one byte more than remains"] = Synthetic(DeltaApplyError.Truncated, TestData.Delta(Hash, TestData.DataDeclaring(9, "patched!"u8))),
        ["data declaring long.MaxValue bytes"] = Synthetic(DeltaApplyError.Truncated, TestData.Delta(Hash, TestData.DataDeclaring(long.MaxValue, "x"u8))),
        ["data with negative length"] = Synthetic(DeltaApplyError.InvalidFormat, TestData.Delta(Hash, TestData.DataDeclaring(-1, "x"u8))),
        ["copy with negative offset"] = Synthetic(DeltaApplyError.InvalidFormat, TestData.Delta(Hash, TestData.Copy(-5, 10))),
        ["copy with negative length"] = Synthetic(DeltaApplyError.InvalidFormat, TestData.Delta(Hash, TestData.Copy(0, -5))),
        ["copy starting past the basis end"] = Synthetic(DeltaApplyError.CopyOutsideBasis, TestData.Delta(Hash, TestData.Copy(4097, 1))),
        ["copy running past the basis end"] = Synthetic(DeltaApplyError.CopyOutsideBasis, TestData.Delta(Hash, TestData.Copy(4000, 97))),
        ["copy whose end overflows int64"] = Synthetic(DeltaApplyError.CopyOutsideBasis, TestData.Delta(Hash, TestData.Copy(1, long.MaxValue))),
        ["copy at offset long.MaxValue"] = Synthetic(DeltaApplyError.CopyOutsideBasis, TestData.Delta(Hash, TestData.Copy(long.MaxValue, 1))),
        ["copy from an empty basis"] = new(DeltaApplyError.CopyOutsideBasis, () => ([], TestData.Delta(Hash, TestData.Copy(0, 1)))),
        ["unknown command byte"] = Synthetic(DeltaApplyError.UnknownCommand, [.. GoodDelta[..59], 0x41, .. GoodDelta[59..]]),
        ["trailing zero byte"] = Synthetic(DeltaApplyError.UnknownCommand, [.. GoodDelta, 0]),

        // Only the final hash can tell
        ["delta cut between two commands"] = Synthetic(DeltaApplyError.HashMismatch, GoodDelta[..(42 + 17 + 9 + 8)]),
        ["expected hash changed"] = Synthetic(DeltaApplyError.HashMismatch, Patch(GoodDelta, 19, [(byte)(Hash[0] ^ 1)])),
        ["payload byte changed"] = Synthetic(DeltaApplyError.HashMismatch, Patch(GoodDelta, 42 + 17 + 9, "P"u8)),
        ["wrong basis"] = new(DeltaApplyError.HashMismatch, () => (Patch(Basis, 500, [(byte)(Basis[500] ^ 1)]), GoodDelta)),

        // The real tool's damaged deltas (vectors/octodiff/negative)
        ["negative/bad-magic"] = Negative(DeltaApplyError.InvalidFormat, "bad-magic.octodelta"),
        ["negative/bad-version"] = Negative(DeltaApplyError.UnsupportedVersion, "bad-version.octodelta"),
        ["negative/bad-end-marker"] = Negative(DeltaApplyError.InvalidFormat, "bad-end-marker.octodelta"),
        ["negative/hash-name-sha256"] = Negative(DeltaApplyError.UnsupportedHashAlgorithm, "hash-name-sha256.octodelta"),
        ["negative/good delta on wrong-base"] = Negative(DeltaApplyError.HashMismatch, "good.octodelta", "wrong-base.bin"),
        ["negative/truncated-in-copy"] = Negative(DeltaApplyError.Truncated, "truncated-in-copy.octodelta"),
        ["negative/truncated-in-data (the real tool hangs)"] = Negative(DeltaApplyError.Truncated, "truncated-in-data.octodelta", "empty-base.bin"),
        ["negative/unknown-command-byte"] = Negative(DeltaApplyError.UnknownCommand, "unknown-command-byte.octodelta"),
        ["negative/trailing-zero-bytes"] = Negative(DeltaApplyError.UnknownCommand, "trailing-zero-bytes.octodelta"),
        ["negative/copy-past-basis-end"] = Negative(DeltaApplyError.CopyOutsideBasis, "copy-past-basis-end.octodelta"),
        ["negative/copy-offset-beyond-basis"] = Negative(DeltaApplyError.CopyOutsideBasis, "copy-offset-beyond-basis.octodelta"),
        ["negative/copy-negative-length"] = Negative(DeltaApplyError.InvalidFormat, "copy-negative-length.octodelta"),
        ["negative/copy-negative-offset"] = Negative(DeltaApplyError.InvalidFormat, "copy-negative-offset.octodelta"),
    };

    /// <summary>
    /// Only the keys travel as theory data; the test fetches the byte arrays and the expected error
    /// through the name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Table.Keys);

    [Theory(Timeout = 30_000)]
    [MemberData(nameof(CaseNames))]
    public async Task HostileDelta_IsRefusedWithOneLineReason(string name)
    {
        // Apply is synchronous. Yielding first hands control back to the test runner, so its
        // timeout can report a case that hangs; without this the runner would be stuck inside the
        // call itself.
        await Task.Yield();
        var (expected, make) = Table[name];
        var (basis, delta) = make();

        // Seekable delta (checked before any output is written) and a non-seekable one (checked as it streams).
        foreach (var seekable in new[] { true, false })
        {
            using var output = new MemoryStream();
            Stream deltaStream = seekable ? new MemoryStream(delta) : new NonSeekableStream(new MemoryStream(delta));
            // The counter covers the current thread only. It is valid because no await stands
            // between the two readings, and the streams are created before the first one so they
            // are not charged to Apply. The limit below is 4 << 20, or 4,194,304 bytes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();

            var result = DeltaApplier.Apply(new MemoryStream(basis), deltaStream, output);

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(result.Success, $"{name} (seekable: {seekable}) was accepted");
            // The exact code matters, not just the refusal: a truncated command reported as a hash
            // mismatch would mean that the structural check had missed it.
            Assert.Equal(expected, result.Error);
            Assert.False(string.IsNullOrWhiteSpace(result.FailureReason));
            Assert.DoesNotContain('\n', result.FailureReason);
            // Buffers are pooled and at most 1 MiB each; a size taken from the delta's numbers would be far larger.
            Assert.True(allocated < 4 << 20, $"{name} allocated {allocated} bytes");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{name} took {clock.Elapsed}");
            // A hash mismatch is exempt because the hash can be compared only once the output has
            // been produced. The non-seekable pass is exempt because commands ahead of the damage
            // may already have been carried out.
            if (seekable && expected != DeltaApplyError.HashMismatch)
            {
                Assert.Equal(0, output.Length); // structural damage is found before any output is written
            }
        }
    }

    /// <summary>
    /// Guards the table's starting point: if GoodDelta itself were refused, many cases above could
    /// pass for the wrong reason.
    /// </summary>
    [Fact]
    public void GoodDelta_OfTheTable_Applies()
    {
        var (result, output) = TestData.Apply(Basis, GoodDelta);

        Assert.True(result.Success, result.ToString());
        Assert.Equal(NewFile, output);
    }

    /// <summary>
    /// Pairs the delta with the shared Basis. The delta argument is evaluated while the table is
    /// being built; only the pairing waits for Make.
    /// </summary>
    private static Case Synthetic(DeltaApplyError expected, byte[] delta) => new(expected, () => (Basis, delta));

    /// <summary>
    /// The files are read when Make is called. A case names its own basis where the default would
    /// not show the failure, as with the good delta that must fail on another basis.
    /// </summary>
    private static Case Negative(DeltaApplyError expected, string delta, string basis = "base.bin") =>
        new(expected, () => (Vectors.Read("negative", basis), Vectors.Read("negative", delta)));

    /// <summary>
    /// Works on a clone, since GoodDelta and Basis are shared by the other cases. The bytes
    /// overwrite in place, so the length and all later offsets stay as they were.
    /// </summary>
    private static byte[] Patch(byte[] original, int at, ReadOnlySpan<byte> bytes)
    {
        var copy = (byte[])original.Clone();
        bytes.CopyTo(copy.AsSpan(at));
        return copy;
    }

    /// <summary>
    /// Rewrites only the four little-endian length bytes at 15. The 20 hash bytes stay, so the
    /// declared length disagrees with what follows for every value but 20.
    /// </summary>
    private static byte[] HashLength(int value)
    {
        var delta = (byte[])GoodDelta.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(delta.AsSpan(15), value);
        return delta;
    }
}
