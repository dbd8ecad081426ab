/*
 * Defines the prune subcommand, which removes files from a published folder or FTP server that no
 * release there names. Pruner.PlanAsync first works out the obsolete locations through a reader
 * and a target on the same place, and the action prints them. A dry run stops there; otherwise
 * Pruner.RemoveAsync deletes them and the target's index is saved last.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Publishing;
using Morvane.Tools.ContentTool.Verification;

namespace Morvane.Tools.ContentTool.Cli;

internal static class PruneCommand
{
    public static Command Create(ToolCli cli)
    {
        var backend = BackendOption.Create("--backend", "The layout on the target: Http, Bucket or Ftp.");
        var to = new Option<string?>("--to") { Description = "The published folder to tidy." };
        var dryRun = new Option<bool>("--dry-run") { Description = "List what would be removed; change nothing." };
        var ftp = new FtpOptions();
        var command = new Command("prune", "Remove files on a target that no release there names any more (obsolete patches and bases, files of a killed publish).") { backend, to, dryRun };
        ftp.AddTo(command);
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var connection = ftp.ConnectionOf(parse);
            var toFolder = parse.GetValue(to);
            // The two tests are equal when neither option was given (true and true) and when both
            // were (false and false), so just one target gets past.
            if ((connection is null) == (toFolder is null))
            {
                throw ToolException.Usage("prune: give either --to FOLDER or --ftp ADDRESS.");
            }

            // With --ftp the layout is Ftp, whatever --backend says.
            var kind = connection is null ? parse.GetValue(backend) : Backend.Ftp;
            // One site serves as both target and reader, so planning and removal go through the
            // same connection.
            FtpSite? site = connection is null ? null : await FtpSite.ConnectAsync(connection, token);
            await using IPublishTarget target = site ?? (IPublishTarget)new FolderTarget(toFolder!);
            IReleaseReader reader = site ?? (IReleaseReader)new FolderReader(toFolder!);
            var obsolete = await Pruner.PlanAsync(target, reader, kind, cli.Common.ManifestNameOf(parse), token);
            // Printed before RemoveAsync runs: a "remove" line announces a file and does not
            // confirm that it is gone.
            foreach (var location in obsolete)
            {
                console.Line($"{(parse.GetValue(dryRun) ? "would remove" : "remove")} {location}");
            }

            if (parse.GetValue(dryRun))
            {
                console.Line($"Dry run: {Sizes.Count(obsolete.Count, "file", "files")} on {target.Description} would be removed. Nothing was changed.");
                return 0;
            }

            await Pruner.RemoveAsync(target, obsolete, console.Detail, token);
            // Saved only once RemoveAsync has finished, so the index is written after the files it
            // concerns are removed.
            await target.SaveIndexAsync(token);
            console.Line($"Pruned {target.Description}: {Sizes.Count(obsolete.Count, "file", "files")} removed that no release there names.");
            return 0;
        }));
        return command;
    }
}
