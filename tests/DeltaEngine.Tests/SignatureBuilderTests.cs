/*
 * Checks SignatureBuilder's limits and output layout: which chunk sizes it refuses, how a basis is
 * divided, and what an empty one gives. It also checks that neither the stream's read sizes nor
 * the progress callback's steps disturb the result.
 */
namespace Vrt.Halvesta.DeltaEngine.Tests;

public sealed class SignatureBuilderTests
{
    /// <summary>
    /// 127 and 31745 lie just outside the accepted range of 128 to 31744; 32768 is also the first
    /// value too large for the signed 16-bit length field.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(127)]
    [InlineData(31745)]
    [InlineData(32768)]
    public void ChunkSizeOutsideTheFormatsRange_IsRefused(int chunkSize) =>
        Assert.Throws<ArgumentOutOfRangeException>("chunkSize", () => SignatureBuilder.Build(new MemoryStream([1, 2, 3]), new MemoryStream(), chunkSize));

    [Theory]
    [InlineData(128)]
    [InlineData(31744)]
    public void ChunkSizeAtTheLimits_GivesChunksOfThatSize(int chunkSize)
    {
        var signature = TestData.Signature(TestData.Random((chunkSize * 3) + 5, 1), chunkSize);

        // Three full chunks and a rest of 5 bytes make four entries of 26 bytes after a 24-byte
        // header. Each entry opens with its chunk's length, so the last one, at 24 + 78 = 102,
        // must say 5.
        Assert.Equal(24 + (4 * 26), signature.Length);
        Assert.Equal(chunkSize, BitConverter.ToInt16(signature, 24));
        Assert.Equal(5, BitConverter.ToInt16(signature, 24 + (3 * 26)));
    }

    [Fact]
    public void EmptyBasis_GivesTheHeaderOnly() =>
        Assert.Equal(Convert.FromHexString("4F43544F534947010453484131074164" + "6C65723332" + "3E3E3E"), TestData.Signature([]));

    [Fact]
    public void ShortReads_DoNotMakeShortChunks()
    {
        var basis = TestData.Random(20000, 2);
        using var fromTrickle = new MemoryStream();

        // Build runs on its own defaults here, while TestData passes 2048 and Adler32, so the two
        // must agree.
        SignatureBuilder.Build(new TrickleStream(new MemoryStream(basis), 7), fromTrickle);

        Assert.Equal(TestData.Signature(basis), fromTrickle.ToArray());
    }

    [Fact]
    public void Progress_EndsAtTheBasisLength()
    {
        var basis = TestData.Random(3_000_000, 3);
        var reports = new List<(long Position, long Total)>();

        SignatureBuilder.Build(new MemoryStream(basis), new MemoryStream(), progress: (position, total) => reports.Add((position, total)));

        Assert.True(reports.Count > 1);
        Assert.Equal((basis.LongLength, basis.LongLength), reports[^1]);
        // Strictly rising positions also rule out a repeated final report.
        Assert.True(reports.Zip(reports.Skip(1)).All(pair => pair.First.Position < pair.Second.Position));
    }
}
