/*
 * Defines the status subcommand, which compares a published folder, web server or FTP server with
 * a local release. The action settles on one target and wraps it in a reader, which fetches files,
 * and where possible a lister, which can also find extra ones. StatusCheck.CheckAsync does the
 * comparison, and its report feeds the document, the table, the summary line and the exit code.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Publishing;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Verification;

namespace Morvane.Tools.ContentTool.Cli;

internal static class StatusCommand
{
    public static Command Create(ToolCli cli)
    {
        var release = new Option<string>("--release") { Description = "The release folder to compare the target with.", Required = true };
        var backend = BackendOption.Create("--backend", "The layout on the target: Http, Bucket or Ftp.");
        var platforms = new Option<string[]>("--platform") { Description = "A platform to compare (repeatable): " + string.Join(", ", PublishLayout.PlatformNames) + ".", Required = true };
        var to = new Option<string?>("--to") { Description = "A published folder." };
        var http = new Option<string?>("--http") { Description = "A web server's address for the published folder, e.g. http://127.0.0.1:8080/ (it cannot list its files, so extra files are not found)." };
        var ftp = new FtpOptions();
        var command = new Command("status", "Compare a target with a release: files in sync, missing, different or extra, and any lock file; exit code 1 unless in sync.") { release, backend, platforms, to, http };
        ftp.AddTo(command);
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var folder = ReleaseFolder.Open(parse.GetValue(release)!, cli.Common.ManifestNameOf(parse));
            var names = parse.GetValue(platforms)!;
            PublishLayout.CheckPlatforms(names);
            var connection = ftp.ConnectionOf(parse);
            var toFolder = parse.GetValue(to);
            var address = parse.GetValue(http);
            // Three possible targets need a count where two could be compared: 0 means none was
            // given, 2 or 3 that the choice is unclear, and both end as a usage error.
            if (new object?[] { connection, toFolder, address }.Count(o => o is not null) != 1)
            {
                throw ToolException.Usage("status: give one of --to FOLDER, --http ADDRESS or --ftp ADDRESS.");
            }

            // An FTP connection settles the layout as Ftp; --backend counts only for --to and
            // --http.
            var kind = connection is null ? parse.GetValue(backend) : Backend.Ftp;
            FtpSite? site = connection is null ? null : await FtpSite.ConnectAsync(connection, token);
            // Stays null for --http, since a web server cannot list its files; the check then runs
            // without a lister.
            await using var lister = site ?? (toFolder is null ? null : (IPublishTarget)new FolderTarget(toFolder));
            // For FTP this is the same object as the lister, so its DisposeAsync runs twice when
            // the action ends and has to bear the second call. The address is not null in the last
            // branch because the count above left it as the only target.
            await using var reader = site ?? (toFolder is not null ? new FolderReader(toFolder) : (IReleaseReader)new HttpReader(address!));
            var report = await console.WithProgressAsync("Comparing", folder.Files().Count * names.Length, progress => StatusCheck.CheckAsync(folder, kind, names, reader, lister, progress, token));

            // The summary lists these states in this order, a state without files as 0; a state
            // missing here would still show in the table but not in the summary.
            string[] states = [StatusCheck.Missing, StatusCheck.Different, StatusCheck.Extra, StatusCheck.Locked];
            var summary = report.IsInSync
                ? $"{reader.Description} is in sync with {folder.FolderPath} for {string.Join(", ", names)}{(report.CanList ? string.Empty : " (extra files not looked for: the server cannot list them)")}."
                : $"{reader.Description} differs from {folder.FolderPath}: " + string.Join(", ", states.Select(s => $"{report.Count(s)} {s}")) + ".";
            console.Document(new
            {
                Target = reader.Description,
                Release = folder.FolderPath,
                Platforms = names,
                InSync = report.IsInSync,
                ExtraLookedFor = report.CanList,
                report.Files,
            });
            console.Table(["file", "state"], report.Files.Select(f => (IReadOnlyList<string>)[f.Location, f.State]));
            console.Line(summary);
            // A difference is returned and not thrown, so the full report is printed before the
            // command ends with the failure code.
            return report.IsInSync ? 0 : ToolException.FailureExitCode;
        }));
        return command;
    }
}
