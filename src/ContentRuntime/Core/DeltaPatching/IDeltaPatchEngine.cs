using Vrt.Halvesta.DeltaEngine;

namespace Vrt.Halvesta.Core.Miscellaneous;

/// <summary>
/// The delta engine behind <see cref="DeltaPatchingHandler"/>: the Octodiff engine by default, another one (such as a
/// failing double for the pipeline's failure paths) inside a <see cref="DeltaPatchingHandler.SubstituteEngine"/> scope.
/// All calls are synchronous and close no stream; the handler owns the streams.
/// </summary>
public interface IDeltaPatchEngine
{
    /// <summary>
    /// Rebuilds the new file from the basis and the delta. Data faults are answered, not thrown. With
    /// <paramref name="expectedOutputLength"/>, a delta that would produce another length is refused, before any
    /// output when the delta can seek and as soon as the output passes that length when it cannot.
    /// </summary>
    DeltaApplyResult Apply(Stream basis, Stream delta, Stream output, Action<long, long>? progress, long? expectedOutputLength = null);

    /// <summary>Writes the signature of a basis, for the publishing side.</summary>
    void BuildSignature(Stream basis, Stream signatureOut);

    /// <summary>
    /// Writes the delta from a basis's signature to a newer file, for the publishing side. With the basis itself at
    /// hand, matches grow into the bytes around them and the delta is smaller.
    /// </summary>
    void BuildDelta(Stream newFile, Stream signature, Stream deltaOut, Stream? basis = null);
}
