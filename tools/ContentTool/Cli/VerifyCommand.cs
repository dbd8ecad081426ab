/*
 * Builds the verify command, which checks a release in a local folder or on an FTP server against
 * a public key. The action first rejects option mistakes that can be found without opening the
 * release, then chooses a reader for the source and a function that turns release names into
 * locations. ReleaseVerifier does the checking through these two, and its report feeds the JSON
 * document, the error lines, the summary and the exit code.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Keys;
using Morvane.Tools.ContentTool.Publishing;
using Morvane.Tools.ContentTool.Verification;

namespace Morvane.Tools.ContentTool.Cli;

internal static class VerifyCommand
{
    /// <summary>
    /// Only declares options and the action; nothing is read or connected until the action runs
    /// with a parse result, from which the captured option objects fetch their values.
    /// </summary>
    public static Command Create(ToolCli cli)
    {
        var publicKey = new Option<string>("--public-key", "--key") { Description = "The public key (XML) devices verify with; the summary names it by its fingerprint.", Required = true };
        var folder = new Option<string?>("--folder") { Description = "A release folder, or a published folder with --backend and --platform." };
        var backend = BackendOption.CreateOptional("--backend", "The layout of a published folder: Http, Bucket or Ftp. Leave out for a release folder.");
        var platform = new Option<string?>("--platform") { Description = "The platform whose files to check, in a published layout." };
        var entryPoint = new Option<string>("--plugin-entry-point")
        {
            Description = "The object a plugin bundle carries its plugin on (the game's PluginEntryPointName).",
            DefaultValueFactory = _ => ContentChecks.DefaultEntryPointName,
        };
        var ftp = new FtpOptions();
        var command = new Command("verify", "Check a release the way a device would, and that the game can run from it; exit code 1 when anything is wrong.") { publicKey, folder, backend, platform, entryPoint };
        ftp.AddTo(command);
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var keyPath = parse.GetValue(publicKey)!;
            if (!File.Exists(keyPath))
            {
                throw ToolException.Usage($"--public-key {keyPath}: no such file.");
            }

            var connection = ftp.ConnectionOf(parse);
            var folderPath = parse.GetValue(folder);
            // True when both sources are given or neither is, so exactly one passes: with --ftp
            // and --folder both comparisons are false, hence equal, and the command stops.
            if ((connection is null) == (folderPath is null))
            {
                throw ToolException.Usage("verify: give either --folder FOLDER or --ftp ADDRESS.");
            }

            // An FTP source fixes the layout, so --backend has no effect beside --ftp. For a
            // folder without --backend this stays null, names are used unchanged and --platform is
            // not needed.
            var layout = connection is not null ? Backend.Ftp : parse.GetValue(backend);
            var platformName = parse.GetValue(platform);
            Func<string, string> locate = name => name;
            if (layout is { } kind)
            {
                if (platformName is null)
                {
                    throw ToolException.Usage("verify: a published layout needs --platform.");
                }

                PublishLayout.CheckPlatforms([platformName]);
                locate = name => PublishLayout.Location(kind, platformName, name);
            }

            // Held until the action ends, because the messages below still use its description;
            // disposal then closes an FTP connection, also when verification throws.
            await using IReleaseReader reader = connection is null ? new FolderReader(folderPath!) : await FtpSite.ConnectAsync(connection, token);
            var keyXml = await File.ReadAllTextAsync(keyPath, token);
            var fingerprint = KeyFingerprint.OfPublicKeyXml(keyXml);
            var verifier = new ReleaseVerifier(reader, locate, cli.Common.ManifestNameOf(parse), keyXml, parse.GetValue(entryPoint)!);
            // Lives outside the try so that the interruption message can tell how far the work
            // got.
            var checkedBundles = 0;
            ReleaseVerifier.Report report;
            try
            {
                // A total of 0 makes the bar indeterminate, since the number of bundles is not
                // known yet.
                report = await console.WithProgressAsync("Verifying", 0, progress => verifier.VerifyAsync(item => { checkedBundles++; progress(item); }, token));
            }
            catch (OperationCanceledException e) when (token.IsCancellationRequested)
            {
                // Reached only when this command's own token was cancelled; any other cancellation
                // passes through unchanged.
                throw ToolException.Interrupted($"verify: {reader.Description}: interrupted after {Sizes.Count(checkedBundles, "bundle", "bundles")}; the rest were not checked.", e);
            }

            // Written only with --json, while the problems below go to standard error in every
            // mode, so --quiet still shows them.
            console.Document(new { Target = reader.Description, KeyFingerprint = fingerprint, Verified = report.Problems.Count == 0, report.Bundles, report.Patches, report.Problems });
            foreach (var problem in report.Problems)
            {
                console.Problem(problem);
            }

            console.Line(report.Problems.Count == 0
                ? $"{reader.Description}: {Sizes.Count(report.Bundles, "bundle", "bundles")} and {Sizes.Count(report.Patches, "patch", "patches")} verified; signed with the key {fingerprint}."
                : $"{reader.Description}: {Sizes.Count(report.Problems.Count, "problem", "problems")} in {Sizes.Count(report.Bundles, "bundle", "bundles")}, checked with the key {fingerprint}.");
            return report.Problems.Count == 0 ? 0 : ToolException.FailureExitCode;
        }));
        return command;
    }
}
