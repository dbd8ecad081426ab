/*
 * Compares the engine byte for byte with stored files, one run per vector case, in each direction:
 * applying a stored delta, building a signature and building a delta. Each test reads its inputs
 * by case name and shares no state with the others. Because the comparisons are exact, a change
 * that yields a different but still valid delta or signature fails here too.
 */
namespace Vrt.Halvesta.DeltaEngine.Tests;

/// <summary>Our engine against the deltas and signatures the real Octodiff tool wrote.</summary>
public sealed class OctodiffVectorTests
{
    public static TheoryData<string> Cases => new(Vectors.CaseNames);

    [Theory]
    [MemberData(nameof(Cases))]
    public void RealToolDelta_AppliesToTheNewFile(string caseName)
    {
        var (result, output) = TestData.Apply(Vectors.Read(caseName, "base.bin"), Vectors.Read(caseName, "new.octodelta"));

        Assert.True(result.Success, result.ToString());
        Assert.Equal(Vectors.Read(caseName, "new.bin"), output);
        Assert.Equal(output.LongLength, result.BytesWritten);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Signature_EqualsTheRealToolsSignature(string caseName)
    {
        // The chunk size and checksum algorithm shape the signature's bytes, so each case must be
        // built with the parameters its stored signature was made with.
        var (chunkSize, algorithm) = Vectors.Parameters(caseName);

        var signature = TestData.Signature(Vectors.Read(caseName, "base.bin"), chunkSize, algorithm);

        Assert.Equal(Vectors.Read(caseName, "base.octosig"), signature);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Delta_EqualsTheRealToolsDelta_AndAppliesBack(string caseName)
    {
        var basis = Vectors.Read(caseName, "base.bin");
        var newFile = Vectors.Read(caseName, "new.bin");

        // Starts from the stored signature rather than one built here, so a fault in
        // SignatureBuilder can't disturb this comparison.
        var delta = TestData.BuildDelta(newFile, Vectors.Read(caseName, "base.octosig"));

        Assert.Equal(Vectors.Read(caseName, "new.octodelta"), delta);
        var (result, output) = TestData.Apply(basis, delta);
        Assert.True(result.Success, result.ToString());
        Assert.Equal(newFile, output);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Delta_ToANonSeekableOutput_IsTheSame(string caseName)
    {
        // A non-seekable output takes the other path: hash the new file first, then scan.
        var newFile = Vectors.Read(caseName, "new.bin");
        using var delta = new MemoryStream();

        // The signature is wrapped as well, so it too has to be read strictly forwards, without
        // asking for its length.
        DeltaBuilder.Build(new MemoryStream(newFile), new NonSeekableStream(new MemoryStream(Vectors.Read(caseName, "base.octosig"))), new NonSeekableStream(delta));

        Assert.Equal(Vectors.Read(caseName, "new.octodelta"), delta.ToArray());
    }
}
