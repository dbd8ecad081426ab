namespace Vrt.Halvesta.DeltaEngine.Tests;

/// <summary>Deltas built with the basis at hand: each match grows into the bytes around it, so only edited bytes travel.</summary>
public sealed class GrownMatchTests
{
    public static TheoryData<RollingChecksumAlgorithm, int> Chunkings => new()
    {
        { RollingChecksumAlgorithm.Adler32, 512 },
        { RollingChecksumAlgorithm.Adler32, 2048 },
        { RollingChecksumAlgorithm.Adler32, 128 },
    };

    [Theory]
    [MemberData(nameof(Chunkings))]
    public void AnOverwriteAnInsertAndADelete_SendOnlyTheirOwnBytes(RollingChecksumAlgorithm algorithm, int chunkSize)
    {
        var basis = TestData.Random(100_000, 41);
        var overwritten = basis.AsSpan(10_000, 5).ToArray().Select(b => (byte)~b).ToArray();
        // Inserted bytes that differ from the basis where the growing copies meet them.
        var inserted = basis.AsSpan(40_003, 7).ToArray().Select(b => (byte)~b).ToArray();
        inserted[^1] = (byte)~basis[40_002];
        var newFile = basis[..10_000].Concat(overwritten).Concat(basis[10_005..40_003]).Concat(inserted)
            .Concat(basis[40_003..77_777]).Concat(basis[77_877..]).ToArray();

        var delta = Build(newFile, basis, TestData.Signature(basis, chunkSize, algorithm));

        var expected = TestData.Delta(
            TestData.Sha1(newFile),
            TestData.Copy(0, 10_000),
            TestData.Data(overwritten),
            TestData.Copy(10_005, 40_003 - 10_005),
            TestData.Data(inserted),
            TestData.Copy(40_003, 77_777 - 40_003),
            TestData.Copy(77_877, 100_000 - 77_877));
        Assert.Equal(expected, delta);
        Assert.True(delta.Length < TestData.BuildDelta(newFile, TestData.Signature(basis, chunkSize, algorithm)).Length);
    }

    public static TheoryData<int, int, int> RoundTrips => new()
    {
        // basis length, chunk size, edits (inserts, deletes and overwrites at seeded places)
        { 5000, 128, 5 },
        { 1_000_000, 512, 60 },
        // Longer than two 4 MiB segments: grown matches stop at a segment's edge and the scan goes on after them.
        { 9_000_000, 512, 40 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void GrownDelta_AppliesBackToTheNewFile(int basisLength, int chunkSize, int edits)
    {
        // Adler32V2's rotation drifts from its full calculation, so it finds fewer matches, but what it finds must still hold.
        foreach (var algorithm in new[] { RollingChecksumAlgorithm.Adler32, RollingChecksumAlgorithm.Adler32V2 })
        {
            var basis = TestData.Random(basisLength, basisLength + chunkSize);
            var newFile = TestData.Edit(basis, edits, edits);

            var delta = Build(newFile, basis, TestData.Signature(basis, chunkSize, algorithm));

            var (result, output) = TestData.Apply(basis, delta);
            Assert.True(result.Success, $"{algorithm}: {result}");
            Assert.Equal(newFile, output);
        }
    }

    [Fact]
    public void ABasisOfAnotherLengthThanItsSignature_IsRefused()
    {
        var basis = TestData.Random(10_000, 43);

        var error = Assert.Throws<ArgumentException>(() => Build(basis, basis[..9_999], TestData.Signature(basis)));

        Assert.Equal("basis", error.ParamName);
    }

    private static byte[] Build(byte[] newFile, byte[] basis, byte[] signature)
    {
        using var delta = new MemoryStream();
        DeltaBuilder.Build(new MemoryStream(newFile), new MemoryStream(signature), delta, basis: new MemoryStream(basis));
        return delta.ToArray();
    }
}
