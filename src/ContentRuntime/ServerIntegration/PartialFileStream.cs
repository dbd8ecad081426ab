namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>A download that may start inside the file: <see cref="StartOffset"/> is where <see cref="Stream"/> really starts (0 when the server ignored the range).</summary>
public sealed record PartialFileStream(Stream Stream, long StartOffset);
