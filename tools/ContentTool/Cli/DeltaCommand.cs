/*
 * Defines the delta subcommand, which writes a signed release folder whose bundles carry patch
 * chains from a previous release. Create only sets up the options and the action; the action runs
 * inside ToolCli.RunAsync, which turns exceptions into an error line and an exit code. The action
 * opens both releases under the same manifest name, loads the signing key, lets
 * PatchChainBuilder.BuildAsync write the output and reports the rows it returns. Summary stands
 * apart from the action because RollbackCommand prints its rows with it too.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Signing;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Cli;

internal static class DeltaCommand
{
    public static Command Create(ToolCli cli)
    {
        var previous = new Option<string>("--previous") { Description = "The previous release: its release folder, or a folder as publish laid it out (any backend).", Required = true };
        var current = new Option<string>("--current") { Description = "The new release folder, as build wrote it.", Required = true };
        var output = new Option<string>("--out") { Description = "The release folder to write (new or empty).", Required = true };
        var key = new Option<string>("--key") { Description = "The private key (PEM) that signs the manifest.", Required = true };
        var newBase = new Option<string[]>("--new-base") { Description = "Start a new base for this bundle (repeatable): devices download it whole once, and its chain starts afresh." };
        var newBaseAll = new Option<bool>("--new-base-all") { Description = "Start a new base for every bundle." };
        var rotateKey = new Option<bool>("--rotate-key") { Description = "Sign with a new key although the previous release was signed with another: devices take the release only once they hold the new public key." };
        var command = new Command("delta", "Make the next release with delta patch chains from the previous one.") { previous, current, output, key, newBase, newBaseAll, rotateKey };
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var manifestName = cli.Common.ManifestNameOf(parse);
            var before = ReleaseFolder.Open(parse.GetValue(previous)!, manifestName);
            var after = ReleaseFolder.Open(parse.GetValue(current)!, manifestName);
            // Loaded before the build starts, so a key file that cannot be read ends the command
            // before the output folder is written.
            using var signer = ReleaseSigner.FromPemFile(parse.GetValue(key)!);
            // Ordinal comparison makes a bundle name match by exact spelling, case included, and a
            // name given twice counts once. Without --new-base the set is empty.
            var bases = new HashSet<string>(parse.GetValue(newBase) ?? [], StringComparer.Ordinal);
            // The progress callback below raises this count so that the interruption message can
            // tell how far the work came: 3 finished of 8 reads "interrupted after 3 of 8
            // bundles".
            var done = 0;
            var total = after.Bundles.Count();
            (AssetBundlesInfo Manifest, IReadOnlyList<PatchChainBuilder.ChainRow> Rows) made;
            try
            {
                // The token goes in twice: Task.Run uses it to skip work that has not started, and
                // BuildAsync to stop work under way.
                made = await console.WithProgressAsync(
                    "Patching",
                    total,
                    progress => Task.Run(() => PatchChainBuilder.BuildAsync(before, after, parse.GetValue(output)!, signer, bases, parse.GetValue(newBaseAll), parse.GetValue(rotateKey), item => { done++; progress(item); }, token), token));
            }
            catch (OperationCanceledException e) when (token.IsCancellationRequested)
            {
                // As a ToolException the cancellation reaches RunAsync with this command's own
                // wording instead of the general interruption line. The filter lets a cancellation
                // that did not come from the token pass through unchanged.
                throw ToolException.Interrupted($"delta: interrupted after {done} of {Sizes.Count(total, "bundle", "bundles")}; {parse.GetValue(output)} was emptied, no release was written.", e);
            }

            var (manifest, rows) = made;

            console.Document(new { Release = Path.GetFullPath(parse.GetValue(output)!), manifest.BundleBuildVersion, manifest.LastModifiedTime, KeyFingerprint = signer.Fingerprint, Bundles = rows });
            Summary(console, rows);

            // The option alone does not bring up the notice: when the previous release was signed
            // with this same key, nothing was rotated and nothing is printed.
            if (parse.GetValue(rotateKey) && !before.IsSignedBy(signer.PublicKeyXml))
            {
                console.Line($"Key rotated: this release is signed with {signer.Fingerprint} alone. Devices take it only once they hold the new public key: ship a game build with the new PublicKeyDataFile first, then publish this release.");
            }

            console.Line($"Release {manifest.BundleBuildVersion} of {manifest.LastModifiedTime} with delta patching: {Sizes.Count(rows.Count(r => r.Outcome == PatchChainBuilder.BundleOutcome.Patched), "bundle", "bundles")} patched.");
            return 0;
        }));
        return command;
    }

    /// <summary>The table of bundle outcomes and a line for every chain that costs more than its bundle.</summary>
    internal static void Summary(ToolConsole console, IReadOnlyList<PatchChainBuilder.ChainRow> rows)
    {
        console.Table(
            ["bundle", "outcome", "size", "patches", "chain size", "note"],
            rows.Select(r => (IReadOnlyList<string>)
            [
                r.DiskName,
                r.Outcome.ToString(),
                Sizes.Text(r.Size),
                r.Patches.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Sizes.Text(r.PatchBytes),
                r.ChainCostsMore ? "the chain costs more than the bundle" : string.Empty,
            ]));
        foreach (var row in rows.Where(r => r.ChainCostsMore))
        {
            // Compared switches to exact bytes when both sizes round to the same text. A chain of
            // 1,048,600 bytes and a bundle of 1,048,576 would both read "1.0 MiB", which would
            // make "cost more" look wrong.
            var (chain, bundle) = Sizes.Compared(row.PatchBytes, row.Size);
            console.Line($"Bundle {row.DiskName}: its {Sizes.Count(row.Patches, "patch", "patches")} ({chain}) cost more than the bundle itself ({bundle}); consider --new-base {row.DiskName} for the next release.");
        }
    }
}
