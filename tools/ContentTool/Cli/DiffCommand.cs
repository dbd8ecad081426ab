/*
 * Defines the diff subcommand, which compares two releases bundle by bundle and adds up what a
 * device on the earlier one downloads. The action opens both folders under one manifest name,
 * takes the rows from ReleaseDiff.Compare and reports them as a document, a table and a closing
 * line. Differences do not change the exit code: a finished comparison returns 0.
 */
using System.CommandLine;
using System.Globalization;
using Morvane.Tools.ContentTool.Releases;

namespace Morvane.Tools.ContentTool.Cli;

internal static class DiffCommand
{
    public static Command Create(ToolCli cli)
    {
        var first = new Option<string>("--from") { Description = "The earlier release (a release folder or a published folder).", Required = true };
        var second = new Option<string>("--to") { Description = "The later release (a release folder or a published folder).", Required = true };
        var command = new Command("diff", "Compare two releases: bundles added, removed and changed, and what a device on the earlier one downloads.") { first, second };
        // The work is synchronous and has no step that takes a token, so the token is discarded
        // and the exit code is wrapped in a finished task.
        command.SetAction((parse, _) => cli.RunAsync(parse, console =>
        {
            var manifestName = cli.Common.ManifestNameOf(parse);
            var from = ReleaseFolder.Open(parse.GetValue(first)!, manifestName);
            var to = ReleaseFolder.Open(parse.GetValue(second)!, manifestName);
            var rows = ReleaseDiff.Compare(from, to);
            var download = rows.Sum(r => r.Download);
            console.Document(new
            {
                From = new { Path = from.FolderPath, Version = from.Manifest.BundleBuildVersion, Time = from.Manifest.LastModifiedTime },
                To = new { Path = to.FolderPath, Version = to.Manifest.BundleBuildVersion, Time = to.Manifest.LastModifiedTime },
                Bundles = rows,
                Download = download,
            });
            // A size that is null prints as "-", which keeps a bundle absent from one release
            // apart from an empty one, shown as "0 B".
            console.Table(
                ["bundle", "change", "size before", "size after", "download", "patches"],
                rows.Select(r => (IReadOnlyList<string>)
                [
                    r.Bundle,
                    r.Change.ToString(),
                    r.SizeBefore is { } b ? Sizes.Text(b) : "-",
                    r.SizeAfter is { } a ? Sizes.Text(a) : "-",
                    Sizes.Text(r.Download),
                    r.Patches.ToString(CultureInfo.InvariantCulture),
                ]));
            // Going through the enum's values instead of the rows lists a kind of change with no
            // rows as 0, and a value added to Change appears here without an edit.
            console.Line($"From {from.Manifest.BundleBuildVersion} of {from.Manifest.LastModifiedTime} to {to.Manifest.BundleBuildVersion} of {to.Manifest.LastModifiedTime}: "
                + string.Join(", ", Enum.GetValues<ReleaseDiff.Change>().Select(c => $"{rows.Count(r => r.Change == c)} {c.ToString().ToLowerInvariant()}"))
                + $"; a device on the earlier release downloads {Sizes.Text(download)}.");
            return Task.FromResult(0);
        }));
        return command;
    }
}
