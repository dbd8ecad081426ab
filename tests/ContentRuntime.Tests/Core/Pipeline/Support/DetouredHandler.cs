using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>
/// A real handler for a release with one of its files fetched over a second real handler from
/// another server: how a fault that a static file server cannot make (a body cut short, a
/// server that goes quiet mid-body) lands in the middle of an otherwise good update.
/// </summary>
/// <param name="content">The handler of the server holding the release.</param>
/// <param name="detour">The handler of the faulty server, set up with <paramref name="detourParameters"/>.</param>
/// <param name="detouredFile">The file of the release that comes from the faulty server.</param>
/// <param name="detourName">What the faulty server is asked for instead.</param>
public sealed class DetouredHandler(
    PatchesServerHandlerBase content,
    PatchesServerHandlerBase detour,
    QelRuntimeParameters detourParameters,
    string detouredFile,
    string detourName) : PatchesServerHandlerBase
{
    public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters) =>
        ClientInitialized = content.InitialiseClientCredentials(runtimeParameters) && detour.InitialiseClientCredentials(detourParameters);

    public override Task<Stream?> GetFileStreamFromServerAsync(string fileName) =>
        IsDetoured(fileName) ? detour.GetFileStreamFromServerAsync(detourName) : content.GetFileStreamFromServerAsync(fileName);

    public override Task<PartialFileStream?> GetFileStreamFromOffsetAsync(string fileName, long fromOffset) =>
        IsDetoured(fileName) ? detour.GetFileStreamFromOffsetAsync(detourName, fromOffset) : content.GetFileStreamFromOffsetAsync(fileName, fromOffset);

    public override Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder) =>
        content.FileExistsOnServerAsync(fileName, platformFolder);

    private bool IsDetoured(string name) => string.Equals(name, detouredFile, StringComparison.Ordinal);
}
