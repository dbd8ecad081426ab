/*
 * Defines the publish subcommand, which lays a release out for one or more platforms in a folder
 * or on an FTP server. The action opens the release and checks the platform names and target
 * options before it connects, so a mistaken command line costs no connection. A dry run takes the
 * steps from Publisher.PlanAsync and only prints them. A real run leaves the sending to
 * Publisher.PublishAsync and reports what was sent and what was unchanged.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Publishing;
using Morvane.Tools.ContentTool.Releases;

namespace Morvane.Tools.ContentTool.Cli;

internal static class PublishCommand
{
    public static Command Create(ToolCli cli)
    {
        var release = new Option<string>("--release") { Description = "The release folder to publish.", Required = true };
        var backend = BackendOption.Create("--backend", "The server kind: Http, Bucket (both flat, platform-prefixed) or Ftp (a folder per platform).");
        var platforms = new Option<string[]>("--platform") { Description = "A platform name devices ask with (repeatable): " + string.Join(", ", PublishLayout.PlatformNames) + ".", Required = true };
        var to = new Option<string?>("--to") { Description = "The folder to lay the release out in (what a web server or bucket sync serves)." };
        var dryRun = new Option<bool>("--dry-run") { Description = "List what would be sent and what is already there; change nothing." };
        var ftp = new FtpOptions();
        var command = new Command("publish", "Lay a release out for a backend, to a folder or an FTP server, behind the upload lock; files already there unchanged are not sent again.") { release, backend, platforms, to, dryRun };
        ftp.AddTo(command);
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var folder = ReleaseFolder.Open(parse.GetValue(release)!, cli.Common.ManifestNameOf(parse));
            var kind = parse.GetValue(backend);
            var names = parse.GetValue(platforms)!;
            PublishLayout.CheckPlatforms(names);
            var connection = ftp.ConnectionOf(parse);
            var toFolder = parse.GetValue(to);
            // Equal tests mean that neither or both targets were given; one of each is the only
            // mix that passes.
            if ((connection is null) == (toFolder is null))
            {
                throw ToolException.Usage("publish: give either --to FOLDER or --ftp ADDRESS.");
            }

            // Prune and status switch to the Ftp layout by themselves when --ftp is given, but
            // publish refuses any other --backend. The reverse is allowed: --backend Ftp with --to
            // lays out a folder per platform on disk.
            if (connection is not null && kind != Backend.Ftp)
            {
                throw ToolException.Usage("publish: an FTP server takes the Ftp layout; give --backend Ftp.");
            }

            // Disposal at the end of the action also covers the early return of a dry run and a
            // failure while publishing.
            await using IPublishTarget target = connection is null ? new FolderTarget(toFolder!) : await FtpSite.ConnectAsync(connection, token);
            if (parse.GetValue(dryRun))
            {
                // The plan gets the same release, layout, platforms and target as PublishAsync
                // below, so an argument changed in one call has to change in the other for the dry
                // run to stay a true preview.
                var plan = await Publisher.PlanAsync(folder, kind, names, target, token);
                console.Document(new { Target = target.Description, DryRun = true, Send = plan.Where(s => !s.Unchanged).Select(s => s.Location), Unchanged = plan.Where(s => s.Unchanged).Select(s => s.Location) });
                foreach (var step in plan)
                {
                    console.Line($"{(step.Unchanged ? "unchanged" : "send")} {step.Location}");
                }

                var sends = plan.Count(s => !s.Unchanged);
                // With 12 steps of which 9 are unchanged, sends is 3 and the line reports 3 files
                // to send and 9 unchanged. When sends is 0 the lock files are not mentioned.
                console.Line(sends == 0
                    ? $"Dry run: {target.Description} already holds this release; nothing would be sent."
                    : $"Dry run: {Sizes.Count(sends, "file", "files")} would be sent to {target.Description} behind the lock files ({string.Join(", ", names.Select(n => PublishLayout.LockLocation(kind, n)))}), which are removed at the end; {plan.Count - sends} unchanged would not. Nothing was changed.");
                return 0;
            }

            // The progress total counts each release file once per platform: 10 files for 2
            // platforms make 20.
            var files = folder.Files().Count * names.Length;
            var outcome = await console.WithProgressAsync("Publishing", files, progress => Publisher.PublishAsync(folder, kind, names, target, progress, token));
            console.Document(new { Target = target.Description, DryRun = false, folder.Manifest.BundleBuildVersion, folder.Manifest.LastModifiedTime, Platforms = names, outcome.Sent, outcome.Unchanged });
            // Nothing sent is a success too, with its own wording, so publishing the same release
            // again still returns 0.
            console.Line(outcome.Sent.Count == 0
                ? $"{target.Description} already holds {folder.Manifest.BundleBuildVersion} of {folder.Manifest.LastModifiedTime} for {string.Join(", ", names)}; nothing was sent."
                : $"Published {folder.Manifest.BundleBuildVersion} of {folder.Manifest.LastModifiedTime} to {target.Description} for {string.Join(", ", names)}: {Sizes.Count(outcome.Sent.Count, "file", "files")} sent, {outcome.Unchanged.Count} unchanged; the lock files are removed.");
            return 0;
        }));
        return command;
    }
}
