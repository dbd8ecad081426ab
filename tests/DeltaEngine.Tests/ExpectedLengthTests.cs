namespace Vrt.Halvesta.DeltaEngine.Tests;

/// <summary>
/// A few bytes of delta can describe a result of any size (a thousand copies of the whole basis); a caller that knows
/// the size the result must have hands it over, and a delta that builds another size is refused before it can fill
/// the disk or the memory.
/// </summary>
public sealed class ExpectedLengthTests
{
    private static readonly byte[] Basis = TestData.Random(4096, 3);
    private static readonly byte[] Amplifying = Amplify(copies: 1000);

    public static TheoryData<string, bool, long, long> Refusals => new()
    {
        // name, delta can seek, expected length, most bytes the output may have received
        { "a thousand copies, delta seekable", true, Basis.Length, 0 },
        { "a thousand copies, delta read as it comes", false, Basis.Length, Basis.Length },
        { "one byte too short, delta read as it comes", false, (1000L * Basis.Length) + 1, 1000L * Basis.Length },
        { "one byte too short, delta seekable", true, (1000L * Basis.Length) + 1, 0 },
        { "one byte too long, delta seekable", true, (1000L * Basis.Length) - 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_delta_that_builds_another_length_is_refused_before_the_output_passes_it(string name, bool seekable, long expected, long mostWritten)
    {
        var output = new HashingSinkStream();
        Stream delta = seekable ? new MemoryStream(Amplifying) : new NonSeekableStream(new MemoryStream(Amplifying));

        var result = DeltaApplier.Apply(new MemoryStream(Basis), delta, output, expectedOutputLength: expected);

        Assert.False(result.Success, name);
        Assert.Equal(DeltaApplyError.LengthMismatch, result.Error);
        Assert.Contains($"must have {expected} bytes", result.FailureReason, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', result.FailureReason!);
        Assert.InRange(output.Written, 0, mostWritten);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_right_length_or_none_applies_as_before(bool seekable)
    {
        foreach (long? expected in new long?[] { 1000L * Basis.Length, null })
        {
            var output = new HashingSinkStream();
            Stream delta = seekable ? new MemoryStream(Amplifying) : new NonSeekableStream(new MemoryStream(Amplifying));

            var result = DeltaApplier.Apply(new MemoryStream(Basis), delta, output, expectedOutputLength: expected);

            Assert.True(result.Success, result.FailureReason);
            Assert.Equal(1000L * Basis.Length, output.Written);
        }
    }

    [Fact]
    public void A_negative_expected_length_is_an_argument_error()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() =>
            DeltaApplier.Apply(new MemoryStream(Basis), new MemoryStream(Amplifying), new MemoryStream(), expectedOutputLength: -1));

        Assert.Equal("expectedOutputLength", error.ParamName);
    }

    private static byte[] Amplify(int copies)
    {
        var result = new MemoryStream();
        for (var i = 0; i < copies; i++)
        {
            result.Write(Basis);
        }

        var commands = Enumerable.Repeat(TestData.Copy(0, Basis.Length), copies).ToArray();
        return TestData.Delta(TestData.Sha1(result.ToArray()), commands);
    }
}
