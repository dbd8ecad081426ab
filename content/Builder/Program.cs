namespace Morvane.Content.Builder;

/// <summary>
/// Builds the releases of the game's content, or of a content source of one's own laid out the
/// same way (<c>--source DIR</c>): <c>--out DIR</c> is the folder for the signing key,
/// the staged sources, the release folders and the published web folders. The key is made there
/// on the first run and kept, so a game set up with its public key keeps verifying rebuilds.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? output = null;
        string? source = null;
        var allowKeyInRepo = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--source" when i + 1 < args.Length:
                    source = args[++i];
                    break;
                case "--allow-key-in-repo":
                    allowKeyInRepo = true;
                    break;
                default:
                    await Console.Error.WriteLineAsync($"Unknown argument {args[i]}. Usage: morvane-content-builder --out DIR [--source DIR] [--allow-key-in-repo]");
                    return 2;
            }
        }

        if (output is null)
        {
            await Console.Error.WriteLineAsync("Usage: morvane-content-builder --out DIR [--source DIR] [--allow-key-in-repo]");
            return 2;
        }

        try
        {
            var layout = await ContentReleases.BuildAsync(RepositoryRoot.Find(), output, allowKeyInRepo, Console.Out, source);
            await Console.Out.WriteLineAsync(ContentReleases.Summary(layout));
            return 0;
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
    }
}
