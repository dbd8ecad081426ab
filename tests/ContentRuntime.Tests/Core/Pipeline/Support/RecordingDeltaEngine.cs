using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.DeltaEngine;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>
/// Our delta engine behind the seam, noting what each apply read from and wrote to; restores
/// the engine it replaced when disposed. Optionally drops the last bytes of an output, as an
/// engine that answers true with a short output would.
/// </summary>
public sealed class RecordingDeltaEngine : IDeltaPatchEngine, IDisposable
{
    private readonly IDeltaPatchEngine _inner;
    private readonly IDisposable _scope;

    public RecordingDeltaEngine()
    {
        _inner = DeltaPatchingHandler.Engine;
        _scope = DeltaPatchingHandler.SubstituteEngine(this);
    }

    /// <summary>Per apply: the basis and output as "memory" or the file name.</summary>
    public List<(string Basis, string Output)> Applies { get; } = new();

    public bool TruncateOutput { get; set; }

    public DeltaApplyResult Apply(Stream basis, Stream delta, Stream output, Action<long, long>? progress, long? expectedOutputLength = null)
    {
        Applies.Add((Describe(basis), Describe(output)));
        var result = _inner.Apply(basis, delta, output, progress, expectedOutputLength);
        if (TruncateOutput)
        {
            output.SetLength(output.Length - 1);
        }

        return result;
    }

    public void BuildSignature(Stream basis, Stream signatureOut) => _inner.BuildSignature(basis, signatureOut);

    public void BuildDelta(Stream newFile, Stream signature, Stream deltaOut, Stream? basis = null) => _inner.BuildDelta(newFile, signature, deltaOut, basis);

    public void Dispose() => _scope.Dispose();

    private static string Describe(Stream stream) => stream is FileStream file ? Path.GetFileName(file.Name) : "memory";
}
