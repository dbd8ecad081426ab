/*
 * Holds the options shared by the commands and the one check among them that needs code. Recursive
 * makes an option declared on the root valid on its subcommands as well, and commands read the
 * values from their own ParseResult.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Releases;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>Options every command takes, declared once on the root and inherited.</summary>
internal sealed class CommonOptions
{
    public Option<bool> Verbose { get; } = new("--verbose", "-v")
    {
        Description = "Tell more: every file as it is handled, and the full error on failure.",
        Recursive = true,
    };

    public Option<bool> Json { get; } = new("--json")
    {
        Description = "Write the result as one JSON document on standard output, with the same facts as the table; errors still go to standard error.",
        Recursive = true,
    };

    public Option<bool> Quiet { get; } = new("--quiet", "-q")
    {
        Description = "Tell nothing but errors; the exit code says how it went.",
        Recursive = true,
    };

    public Option<string> ManifestName { get; } = new("--manifest-name")
    {
        Description = "File name of the bundles manifest (the game's BundlesManifestFileName setting).",
        DefaultValueFactory = _ => ReleaseFiles.DefaultManifestName,
        Recursive = true,
    };

    /// <summary>The manifest name, refused unless it is a plain file name.</summary>
    public string ManifestNameOf(ParseResult parse)
    {
        // Not null when the option is left out, because its default factory then supplies the
        // name.
        var name = parse.GetValue(ManifestName)!;
        // BuildCommand joins this name to the release folder, and Path.Combine would let a rooted
        // path replace that folder.
        return ReleaseFiles.IsPlainFileName(name) ? name : throw ToolException.Usage($"--manifest-name {name}: give a plain file name.");
    }
}
