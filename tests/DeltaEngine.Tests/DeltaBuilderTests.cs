/*
 * Builds deltas from a new file and the signature of a basis, and checks them by applying them
 * back or by comparing their exact bytes. The signature stands in for the basis while building;
 * the basis itself is needed again only for applying. The remaining tests fix what callers rely
 * on: where the new file is read from and left, how progress is reported, and which exceptions
 * refuse a malformed signature or a new file that cannot seek.
 */
namespace Vrt.Halvesta.DeltaEngine.Tests;

public sealed class DeltaBuilderTests
{
    public static TheoryData<int, int, int, int> RoundTrips => new()
    {
        // basis length, chunk size, edits, seed
        { 0, 2048, 0, 1 },
        { 1, 128, 1, 2 },
        { 5000, 128, 5, 3 },
        { 100_000, 512, 20, 4 },
        { 100_000, 31744, 3, 5 },
        { 1_000_000, 1024, 50, 6 },
        // Longer than two 4 MiB segments: data and copies cross segment boundaries.
        { 9_000_000, 2048, 40, 7 },
        { 9_000_000, 777, 0, 8 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Delta_AppliesBackToTheNewFile(int basisLength, int chunkSize, int edits, int seed)
    {
        var basis = TestData.Random(basisLength, seed);
        // The seed is shifted by 100 so that the edits do not draw the same random sequence as the
        // basis.
        var newFile = TestData.Edit(basis, seed + 100, edits);

        var delta = TestData.BuildDelta(newFile, TestData.Signature(basis, chunkSize));

        var (result, output) = TestData.Apply(basis, delta);
        Assert.True(result.Success, result.ToString());
        Assert.Equal(newFile, output);
    }

    [Fact]
    public void UnchangedFile_IsOneCopy()
    {
        var basis = TestData.Random(9_000_000, 9);

        var delta = TestData.BuildDelta(basis, TestData.Signature(basis));

        // Comparing whole deltas proves that the matching chunks were merged into one copy, even
        // across the segment boundaries of a 9,000,000-byte file. Applying the delta would not
        // show this.
        Assert.Equal(TestData.Delta(TestData.Sha1(basis), TestData.Copy(0, basis.Length)), delta);
    }

    [Fact]
    public void NewFile_IsReadFromItsCurrentPosition_AndLeftAtItsEnd()
    {
        var basis = TestData.Random(10_000, 10);
        var newFile = TestData.Edit(basis, 11, 3);
        // Seven zero bytes stand before the real content, and the stream starts behind them.
        var prefixed = new byte[7].Concat(newFile).ToArray();
        using var stream = new MemoryStream(prefixed) { Position = 7 };
        using var delta = new MemoryStream();

        DeltaBuilder.Build(stream, new MemoryStream(TestData.Signature(basis)), delta);

        Assert.Equal(prefixed.Length, stream.Position);
        // Equality with the delta of the bare file shows that the prefix entered neither the
        // commands nor the hash.
        Assert.Equal(TestData.BuildDelta(newFile, TestData.Signature(basis)), delta.ToArray());
    }

    [Fact]
    public void Progress_EndsAtTheNewFileLength()
    {
        var basis = TestData.Random(10_000_000, 12);
        var reports = new List<(long Position, long Total)>();
        using var delta = new MemoryStream();

        DeltaBuilder.Build(new MemoryStream(basis), new MemoryStream(TestData.Signature(basis)), delta, (position, total) => reports.Add((position, total)));

        // 4 MiB is 4,194,304 bytes, so 10,000,000 makes two full segments and a rest of 1,611,392.
        Assert.Equal(3, reports.Count); // one per 4 MiB segment
        Assert.Equal((basis.LongLength, basis.LongLength), reports[^1]);
    }

    /// <summary>
    /// The hex is split by field, so a row can be compared with its neighbours to find the part
    /// that differs. The last two hold a complete record and vary only its leading length: 0000,
    /// and FFFF, which is -1 as a signed 16-bit number.
    /// </summary>
    public static TheoryData<string, string> BadSignatures => new()
    {
        { "empty", "" },
        { "wrong magic", "4F43544F534948" + "01" + "0453484131" + "0741646C65723332" + "3E3E3E" },
        { "version 2", "4F43544F534947" + "02" + "0453484131" + "0741646C65723332" + "3E3E3E" },
        { "hash SHA256", "4F43544F534947" + "01" + "06534841323536" + "0741646C65723332" + "3E3E3E" },
        { "checksum Adler33", "4F43544F534947" + "01" + "0453484131" + "0741646C65723333" + "3E3E3E" },
        { "bad marker", "4F43544F534947" + "01" + "0453484131" + "0741646C65723332" + "3E3E3C" },
        { "partial record", "4F43544F534947" + "01" + "0453484131" + "0741646C65723332" + "3E3E3E" + "0008" },
        { "zero-length chunk", "4F43544F534947" + "01" + "0453484131" + "0741646C65723332" + "3E3E3E" + "0000" + "00000000" + "0000000000000000000000000000000000000000" },
        { "negative chunk length", "4F43544F534947" + "01" + "0453484131" + "0741646C65723332" + "3E3E3E" + "FFFF" + "00000000" + "0000000000000000000000000000000000000000" },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void MalformedSignature_IsRefusedWithInvalidData(string what, string signatureHex)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = what;
        var signature = Convert.FromHexString(signatureHex);

        Assert.Throws<InvalidDataException>(() => DeltaBuilder.Build(new MemoryStream([1, 2, 3]), new MemoryStream(signature), new MemoryStream()));
        // The same bytes again through a stream that cannot seek, so the refusal must not depend
        // on knowing the signature's length.
        Assert.Throws<InvalidDataException>(() => DeltaBuilder.Build(new MemoryStream([1, 2, 3]), new NonSeekableStream(new MemoryStream(signature)), new MemoryStream()));
    }

    /// <summary>
    /// The signature is a valid one of an empty basis, which leaves the new file as the only
    /// argument to refuse.
    /// </summary>
    [Fact]
    public void NonSeekableNewFile_IsRefused() =>
        Assert.Throws<ArgumentException>("newFile", () => DeltaBuilder.Build(new NonSeekableStream(new MemoryStream([1])), new MemoryStream(TestData.Signature([])), new MemoryStream()));
}
