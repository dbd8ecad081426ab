/*
 * Applies deltas to a basis and compares the result with bytes, or a hash, worked out
 * independently. Some deltas are written command by command to reach shapes the builder may not
 * produce; others come from a signature and an edited copy of the basis, as in real use. The tests
 * also cover the kinds of stream accepted, progress reports, memory use on a large basis and the
 * handling of the caller's streams. Random data comes from fixed seeds, so a failure can be
 * repeated.
 */
namespace Vrt.Halvesta.DeltaEngine.Tests;

public sealed class DeltaApplierTests
{
    /// <summary>
    /// Shared by several tests, so it must only be read; a test that wrote to it would change the
    /// input of the others.
    /// </summary>
    private static readonly byte[] Basis = TestData.Random(4096, 42);

    [Fact]
    public void ContiguousUnmergedCopies_AndZeroLengthCommands_AreAccepted()
    {
        // A library caller that skips the merging step writes one copy per chunk; a zero-length command is harmless.
        var expected = Basis.AsSpan(0, 3000).ToArray();
        // The lengths add up to 1000 + 1000 + 0 + 0 + 1000 = 3000. The empty copy starts at 4096,
        // exactly the end of the basis, so an offset equal to the length must be accepted when
        // nothing is read.
        var delta = TestData.Delta(TestData.Sha1(expected), TestData.Copy(0, 1000), TestData.Copy(1000, 1000), TestData.Copy(4096, 0), TestData.Data([]), TestData.Copy(2000, 1000));

        var (result, output) = TestData.Apply(Basis, delta);

        Assert.True(result.Success, result.ToString());
        Assert.Equal(expected, output);
    }

    [Fact]
    public void CopiesMayRepeatAndGoBackwards()
    {
        // Gives 1000 + 10 + 1000 = 2010 bytes. After the first copy the basis stands at 4000, so
        // the second has to seek back to 0.
        var expected = Basis.AsSpan(3000, 1000).ToArray().Concat(Basis.AsSpan(0, 10).ToArray()).Concat(Basis.AsSpan(3000, 1000).ToArray()).ToArray();
        var delta = TestData.Delta(TestData.Sha1(expected), TestData.Copy(3000, 1000), TestData.Copy(0, 10), TestData.Copy(3000, 1000));

        var (result, output) = TestData.Apply(Basis, delta);

        Assert.True(result.Success, result.ToString());
        Assert.Equal(expected, output);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AnyMixOfStreams_GivesTheSameResult(bool nonSeekableDelta, bool fileBasis)
    {
        var basis = TestData.Random(3_000_000, 5);
        var newFile = TestData.Edit(basis, 6, 30);
        var delta = TestData.BuildDelta(newFile, TestData.Signature(basis, 512));
        var basisPath = Path.GetTempFileName();
        try
        {
            // Written in all four cases, though only the file cases open it, so the cleanup is the
            // same for all.
            File.WriteAllBytes(basisPath, basis);
            using Stream basisStream = fileBasis ? new FileStream(basisPath, FileMode.Open, FileAccess.Read, FileShare.None, 4096) : new MemoryStream(basis);
            Stream deltaStream = nonSeekableDelta ? new NonSeekableStream(new TrickleStream(new MemoryStream(delta), 1000)) : new MemoryStream(delta);
            using var output = new MemoryStream();

            var result = DeltaApplier.Apply(basisStream, deltaStream, output);

            Assert.True(result.Success, result.ToString());
            Assert.Equal(newFile, output.ToArray());
        }
        finally
        {
            // The streams declared with using are disposed when the try block ends, before this
            // runs, so the file is no longer held open.
            File.Delete(basisPath);
        }
    }

    [Fact]
    public void Progress_RisesToTheResultLength()
    {
        var basis = TestData.Random(5_000_000, 8);
        var newFile = TestData.Edit(basis, 9, 10);
        var delta = TestData.BuildDelta(newFile, TestData.Signature(basis));
        var reports = new List<(long Position, long Total)>();

        var result = DeltaApplier.Apply(new MemoryStream(basis), new MemoryStream(delta), new MemoryStream(), (position, total) => reports.Add((position, total)));

        Assert.True(result.Success, result.ToString());
        // A single report at the end would satisfy the checks below without showing any progress.
        Assert.True(reports.Count > 1);
        Assert.All(reports, report => Assert.Equal(newFile.LongLength, report.Total));
        Assert.Equal(newFile.LongLength, reports[^1].Position);
        // Pairs each report with the next and requires a strict rise: positions 4, 8, 8 would fail
        // on the last pair.
        Assert.True(reports.Zip(reports.Skip(1)).All(pair => pair.First.Position < pair.Second.Position));
    }

    [Fact]
    public void LargeBasis_IsStreamedInBoundedMemory()
    {
        // 48 MiB computed on the fly: neither the basis nor the result ever exists in memory.
        const long length = 48L << 20;
        var basis = new GeneratedStream(length, 3);
        var payload = TestData.Random(300_000, 4);
        // A second stream with the same length and seed, because hashing reads it to the end and
        // the basis must still be unread.
        var expected = new GeneratedStream(length, 3);
        using var expectedHash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA1);
        var chunk = new byte[1 << 20];
        for (int read; (read = expected.Read(chunk)) > 0;)
        {
            expectedHash.AppendData(chunk, 0, read);
        }

        // The payload is hashed after the stream, in the order of the delta's commands: first the
        // copy, then the data.
        expectedHash.AppendData(payload);
        var delta = TestData.Delta(expectedHash.GetHashAndReset(), TestData.Copy(0, length), TestData.Data(payload));
        var output = new HashingSinkStream();
        // Warm the pool with the same shape of work (a copy larger than one buffer, then data), so the
        // buffers measured below are the steady ones and not the first rent on this thread.
        DeltaApplier.Apply(new GeneratedStream(2 << 20, 1), new MemoryStream(TestData.Delta(TestData.Sha1([]), TestData.Copy(0, 2 << 20), TestData.Data(payload))), new HashingSinkStream());

        // The counter covers this thread alone and is read right before and after the call, so the
        // test's own setup is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = DeltaApplier.Apply(basis, new MemoryStream(delta), output);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(result.Success, result.ToString());
        Assert.Equal(length + payload.Length, output.Written);
        // The limit is 2,097,152 bytes for a result of over 50 million, so holding the basis or
        // the result in memory would break it.
        Assert.True(allocated < 2 << 20, $"allocated {allocated} bytes");
        Assert.True(basis.LargestRead <= 1 << 20, $"largest basis read {basis.LargestRead}");
    }

    [Fact]
    public void StreamsAreLeftOpen_AndTheOutputIsNotTheBasis()
    {
        var basis = new MemoryStream(Basis);
        var delta = new MemoryStream(TestData.Delta(TestData.Sha1(Basis), TestData.Copy(0, Basis.Length)));
        var output = new MemoryStream();

        Assert.True(DeltaApplier.Apply(basis, delta, output).Success);
        // A disposed MemoryStream reports false for these properties, which makes them a test for
        // streams left open.
        Assert.True(basis.CanRead && delta.CanRead && output.CanWrite);
        // Throws with a name also checks the exception's parameter name, so an argument error
        // about a different stream does not pass.
        Assert.Throws<ArgumentException>("output", () => DeltaApplier.Apply(basis, new MemoryStream(), basis));
        Assert.Throws<ArgumentException>("basis", () => DeltaApplier.Apply(new NonSeekableStream(basis), new MemoryStream(), output));
    }
}
