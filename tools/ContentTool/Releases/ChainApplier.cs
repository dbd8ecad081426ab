using Morvane.Tools.ContentTool.Signing;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// Applies a bundle's patch chain the way a device does, through the runtime's own
/// <see cref="DeltaPatchingHandler.ApplyDeltaPatch"/>, one step after another in files of a
/// private work folder, checking after every step the size and content hash the patch promises.
/// Used by <c>delta</c> to recover the previous release's newest bundle and by <c>verify</c>.
/// </summary>
internal sealed class ChainApplier : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("morvane-chain-").FullName;
    private int _steps;

    /// <summary>The outcome: the path of the rebuilt bundle (inside the work folder), or what went wrong.</summary>
    internal sealed record Outcome(string? ResultPath, string? Problem);

    /// <param name="baseFile">The base bundle; it is read, never changed.</param>
    /// <param name="openPatch">Opens a patch file, or answers null when it is missing.</param>
    public async Task<Outcome> ApplyAsync(string baseFile, IReadOnlyList<BundleDeltaPatch> patches, Func<BundleDeltaPatch, Task<Stream?>> openPatch)
    {
        var input = baseFile;
        foreach (var patch in patches)
        {
            var patchStream = await openPatch(patch);
            if (patchStream is null)
            {
                return new Outcome(null, $"patch {patch.FileName} is missing");
            }

            var output = Path.Combine(_work, $"step-{_steps++}");
            bool applied;
            long length;
            await using (var result = new FileStream(output, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                var source = new FileStream(input, FileMode.Open, FileAccess.Read, FileShare.Read);

                // The handler closes both inputs on every path and leaves the output open.
                applied = await DeltaPatchingHandler.ApplyDeltaPatch(source, patchStream, result, new DeltaPatcherDelegateProgressReporter(null));
                length = result.Length;
            }

            if (!ReferenceEquals(input, baseFile))
            {
                File.Delete(input);
            }

            input = output;
            if (!applied)
            {
                return new Outcome(null, $"patch {patch.FileName} does not apply to the bundle it follows");
            }

            if (length != patch.BundleSize)
            {
                return new Outcome(null, $"patch {patch.FileName} gives {length} bytes, the manifest says {patch.BundleSize}");
            }

            var hash = FileDigest.Of(output).ContentHash;
            if (!string.Equals(hash, patch.BundleContentHash, StringComparison.Ordinal))
            {
                return new Outcome(null, $"patch {patch.FileName} gives content {hash}, the manifest says {patch.BundleContentHash}");
            }
        }

        return new Outcome(input, null);
    }

    /// <summary>Copies a stream into the work folder, for a base that does not come from a local file.</summary>
    public async Task<string> KeepAsync(Stream stream)
    {
        var path = Path.Combine(_work, $"kept-{_steps++}");
        await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        await stream.CopyToAsync(file);
        return path;
    }

    public void Dispose()
    {
        if (Directory.Exists(_work))
        {
            Directory.Delete(_work, recursive: true);
        }
    }
}
