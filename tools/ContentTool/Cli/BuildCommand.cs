/*
 * Defines the two release-writing commands, which differ only in where the bundle list is found
 * and whether bundles are packed. Create gives both the same options and the same action: read the
 * list, settle the release time, load the signing key, run ReleaseBuilder.Build, then report.
 * Everything the builder needs is resolved before it starts, so a bad list, time or key fails
 * before Build is called.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Signing;
using Morvane.Tools.ContentTool.Sources;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>
/// "build" packs a content source's bundles and writes the complete signed release; "manifest"
/// is the same last step for bundle files made elsewhere. Both take the release time from
/// --release-time, else from the bundle list, else from the newest source file.
/// </summary>
internal static class BuildCommand
{
    public static Command CreateBuild(ToolCli cli)
    {
        var source = new Option<string>("--source") { Description = $"The content source folder (holds {BundleList.DefaultFileName} and the assets).", Required = true };
        return Create(cli, "build", "Build a content source into bundles and a signed manifest.", source, parse => Path.Combine(parse.GetValue(source)!, BundleList.DefaultFileName), packs: true);
    }

    public static Command CreateManifest(ToolCli cli)
    {
        var bundles = new Option<string>("--bundles") { Description = "A bundle list whose entries name ready bundle files (File).", Required = true };
        return Create(cli, "manifest", "Write the signed manifest for ready bundle files and a bundle list.", bundles, parse => parse.GetValue(bundles)!, packs: false);
    }

    /// <summary>
    /// The listPath function runs inside the action, since option values exist only after parsing.
    /// </summary>
    private static Command Create(ToolCli cli, string name, string description, Option<string> input, Func<ParseResult, string> listPath, bool packs)
    {
        var output = new Option<string>("--out") { Description = "The release folder to write (new or empty).", Required = true };
        var key = new Option<string>("--key") { Description = "The private key (PEM) that signs the bundles and the manifest.", Required = true };
        var releaseTime = new Option<string?>("--release-time") { Description = $"Publication time, {ReleaseTime.Format}; later than the previous release's." };
        var command = new Command(name, description) { input, output, key, releaseTime };
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var manifestName = cli.Common.ManifestNameOf(parse);
            var source = BundleListReader.Read(listPath(parse), manifestName);
            // Text from the option and from the list passes through the same ReleaseTime.Parse;
            // the source's own time is used only when both are absent.
            var timeText = parse.GetValue(releaseTime) ?? source.List.ReleaseTime;
            var time = timeText is null ? ReleaseBuilder.SourceTime(source) : ReleaseTime.Parse(timeText, "the release time");
            // Disposed when the action ends, so the fingerprint can still be read for the report.
            using var signer = ReleaseSigner.FromPemFile(parse.GetValue(key)!);
            // Counted up in the progress callback, so the interruption message can say how far the
            // build came.
            var done = 0;
            (AssetBundlesInfo Manifest, IReadOnlyList<ReleaseBuilder.BuiltBundle> Bundles) built;
            try
            {
                // Build runs on a pool thread through Task.Run. A null packing function is what
                // tells it that "manifest" brings ready files.
                built = await console.WithProgressAsync(
                    "Building",
                    source.Bundles.Count,
                    progress => Task.Run(() => ReleaseBuilder.Build(source, parse.GetValue(output)!, manifestName, time, signer, packs ? new BundlePacker(source.ListPath).Write : null, item => { done++; progress(item); }, token), token));
            }
            catch (OperationCanceledException e) when (token.IsCancellationRequested)
            {
                // Reached only when this command's own token was cancelled; another cancellation
                // passes through unchanged.
                throw ToolException.Interrupted($"{name}: interrupted after {done} of {Sizes.Count(source.Bundles.Count, "bundle", "bundles")}; {parse.GetValue(output)} was emptied, no release was written.", e);
            }

            var (manifest, rows) = built;
            // The --json option promises the same facts as the table, so a column added below
            // belongs in this document too.
            console.Document(new { Release = Path.GetFullPath(parse.GetValue(output)!), manifest.BundleBuildVersion, manifest.LastModifiedTime, KeyFingerprint = signer.Fingerprint, Bundles = rows });

            console.Table(
                ["bundle", "name", "type", "size", "content hash"],
                rows.Select(r => (IReadOnlyList<string>)[r.DiskName, r.HumanReadableName, r.Type.ToString(), Sizes.Text(r.Size), r.ContentHash]));
            console.Line($"Release {manifest.BundleBuildVersion} of {manifest.LastModifiedTime}: {rows.Count} bundles, manifest {Path.Combine(Path.GetFullPath(parse.GetValue(output)!), manifestName)}");
            return 0;
        }));
        return command;
    }
}
