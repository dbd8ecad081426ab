/*
 * Defines the rollback subcommand, which makes a new signed release with the content of an earlier
 * one, patched from the current one. The action opens both releases, settles the publication time,
 * loads the key and lets Rollback.BuildAsync write the output folder. The result is only a folder:
 * devices see it after a separate publish. The rows have the same type as those of delta, so
 * DeltaCommand.Summary prints them.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Signing;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Cli;

internal static class RollbackCommand
{
    public static Command Create(ToolCli cli)
    {
        var current = new Option<string>("--current") { Description = "The release on the server now (a release folder or a published folder).", Required = true };
        var earlier = new Option<string>("--to") { Description = "The earlier release whose content goes out again.", Required = true };
        var output = new Option<string>("--out") { Description = "The release folder to write (new or empty); publish it as any release.", Required = true };
        var key = new Option<string>("--key") { Description = "The private key (PEM) that signs the release; the one the current release was signed with.", Required = true };
        var releaseTime = new Option<string?>("--release-time") { Description = $"Publication time, {ReleaseTime.Format}; later than the current release's. Now, when left out." };
        var command = new Command("rollback", "Make a new release with an earlier release's content, later than the current one, patched from it: the way devices go back.") { current, earlier, output, key, releaseTime };
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var manifestName = cli.Common.ManifestNameOf(parse);
            var now = ReleaseFolder.Open(parse.GetValue(current)!, manifestName);
            var back = ReleaseFolder.Open(parse.GetValue(earlier)!, manifestName);
            // The present time is turned into text and parsed again, so a default time passes
            // through the same conversion as a typed one and both branches give what Parse makes
            // of text.
            var time = parse.GetValue(releaseTime) is { } text
                ? ReleaseTime.Parse(text, "the release time")
                : ReleaseTime.Parse(ReleaseTime.ToText(DateTime.UtcNow), "the release time");
            using var signer = ReleaseSigner.FromPemFile(parse.GetValue(key)!);
            (AssetBundlesInfo Manifest, IReadOnlyList<PatchChainBuilder.ChainRow> Rows) made;
            try
            {
                // The order of the two releases matters: the first is what devices have now and
                // patches start from, the second supplies the content. The total is therefore the
                // number of bundles in the earlier release.
                made = await console.WithProgressAsync("Rolling back", back.Bundles.Count(), progress => Rollback.BuildAsync(now, back, parse.GetValue(output)!, signer, time, progress, token));
            }
            catch (OperationCanceledException e) when (token.IsCancellationRequested)
            {
                // RunAsync prints this message in place of its general interruption line. Only a
                // cancellation from the token is reworded; any other goes on to RunAsync as it is.
                throw ToolException.Interrupted($"rollback: interrupted; {parse.GetValue(output)} was emptied, no release was written.", e);
            }

            var (manifest, rows) = made;
            console.Document(new { Release = Path.GetFullPath(parse.GetValue(output)!), manifest.BundleBuildVersion, manifest.LastModifiedTime, RolledBackTo = back.Manifest.LastModifiedTime, Bundles = rows });
            DeltaCommand.Summary(console, rows);
            console.Line($"Release {manifest.BundleBuildVersion} of {manifest.LastModifiedTime} carries the content of {back.Manifest.BundleBuildVersion} of {back.Manifest.LastModifiedTime}, patched from {now.Manifest.LastModifiedTime}; publish it to roll devices back.");
            return 0;
        }));
        return command;
    }
}
