/*
 * Walks a release folder, requests its files by logical name through the handler, and fails the
 * calling test at the first one that comes back null or differs from the copy on disk.
 */
using Morvane.Tools.ContentTool.Releases;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Morvane.Tools.ContentTool.Tests.Support;

/// <summary>Asks a runtime handler for every file of a release by the name a device uses, and compares the bytes.</summary>
internal static class DeviceFetch
{
    public static async Task AssertServesReleaseAsync(PatchesServerHandlerBase handler, ReleaseFolder release)
    {
        // Without a file under the delta folder, the loop below could pass without having fetched
        // a patch.
        Assert.Contains(release.Files(), f => f.LogicalName.StartsWith(ReleaseFiles.DeltaFolder + "/", StringComparison.Ordinal));
        foreach (var (logicalName, path) in release.Files())
        {
            var stream = await handler.GetFileStreamFromServerAsync(logicalName);
            Assert.True(stream is not null, logicalName + " did not come through " + handler.GetType().Name);
            await using (stream)
            {
                using var copy = new MemoryStream();
                await stream.CopyToAsync(copy, TestContext.Current.CancellationToken);
                Assert.Equal(await File.ReadAllBytesAsync(path, TestContext.Current.CancellationToken), copy.ToArray());
            }
        }
    }
}
