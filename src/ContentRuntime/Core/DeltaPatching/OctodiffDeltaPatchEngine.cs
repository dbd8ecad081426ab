using Vrt.Halvesta.DeltaEngine;

namespace Vrt.Halvesta.Core.Miscellaneous;

/// <summary>Our Octodiff-format engine (src/DeltaEngine) behind the seam.</summary>
public sealed class OctodiffDeltaPatchEngine : IDeltaPatchEngine
{
    /// <summary>
    /// Chunk size of the signatures the publishing side writes. On the benchmark case (64 MiB, 1 % scattered 1 KiB
    /// edits, 1 MiB tail) 512-byte chunks gave patches 1.20 times xdelta3's size, 1024 gave 1.40 and the real tool's
    /// default 2048 gave 1.80, and with matches grown into the bytes around them (the publishing side has the basis)
    /// 512 gives 1.01; players download the patch, while the larger signature (about 5 % of the basis) stays on the
    /// publishing side, and creation stays well under xdelta3's time.
    /// </summary>
    public const int PublishingChunkSize = 512;

    public static OctodiffDeltaPatchEngine Instance { get; } = new();

    private OctodiffDeltaPatchEngine()
    {
    }

    public DeltaApplyResult Apply(Stream basis, Stream delta, Stream output, Action<long, long>? progress, long? expectedOutputLength = null) =>
        DeltaApplier.Apply(basis, delta, output, progress, expectedOutputLength);

    public void BuildSignature(Stream basis, Stream signatureOut) =>
        SignatureBuilder.Build(basis, signatureOut, PublishingChunkSize);

    public void BuildDelta(Stream newFile, Stream signature, Stream deltaOut, Stream? basis = null) =>
        DeltaBuilder.Build(newFile, signature, deltaOut, basis: basis);
}
