using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>
/// A real handler with a script on top: selected downloads arrive damaged, and the lock file can
/// appear once a number of bundle downloads were asked for. Everything else goes to the real server.
/// </summary>
public sealed class ScriptedHandler(PatchesServerHandlerBase inner) : PatchesServerHandlerBase
{
    /// <summary>How many downloads of a file still arrive with their first byte flipped.</summary>
    public Dictionary<string, int> DamagedDownloads { get; } = new(StringComparer.Ordinal);

    /// <summary>After this many bundle downloads were asked for, the server reports its lock file.</summary>
    public int? LockAfterDownloads { get; set; }

    /// <summary>Answers every ranged request with the whole file, as a server without range support does.</summary>
    public bool IgnoreRanges { get; set; }

    public List<string> Asked { get; } = new();

    public int LockProbes { get; private set; }

    public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters) =>
        ClientInitialized = inner.InitialiseClientCredentials(runtimeParameters);

    public override async Task<Stream?> GetFileStreamFromServerAsync(string fileName)
    {
        Asked.Add(fileName);
        var stream = await inner.GetFileStreamFromServerAsync(fileName);
        if (stream is null || DamagedDownloads.GetValueOrDefault(fileName) <= 0)
        {
            return stream;
        }

        DamagedDownloads[fileName]--;
        var bytes = new MemoryStream();
        await using (stream)
        {
            await stream.CopyToAsync(bytes);
        }

        var damaged = bytes.ToArray();
        damaged[0] ^= 0xFF;
        return new MemoryStream(damaged);
    }

    public override async Task<PartialFileStream?> GetFileStreamFromOffsetAsync(string fileName, long fromOffset)
    {
        Asked.Add(fileName);
        return IgnoreRanges
            ? await inner.GetFileStreamFromOffsetAsync(fileName, 0)
            : await inner.GetFileStreamFromOffsetAsync(fileName, fromOffset);
    }

    public override Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder)
    {
        LockProbes++;
        var bundleDownloads = Asked.Count(n => n.EndsWith(".bundle", StringComparison.Ordinal));
        return LockAfterDownloads is { } after && bundleDownloads >= after
            ? Task.FromResult(true)
            : inner.FileExistsOnServerAsync(fileName, platformFolder);
    }
}
