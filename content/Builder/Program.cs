namespace Morvane.Content.Builder;

/// <summary>
/// Builds the releases of the game's content, or of a content source of one's own laid out the
/// same way (<c>--source DIR</c>): <c>--out DIR</c> is the folder for the signing key,
/// the staged sources, the release folders and the published web folders. The key is made there
/// on the first run and kept, so a game set up with its public key keeps verifying rebuilds.
/// <c>--loader-pictures</c> instead paints the loader's built-in pictures into
/// content/builtin/images/loader; run it once after changing one of them.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        const string usage = "Usage: morvane-content-builder --out DIR [--source DIR] [--allow-key-in-repo], or morvane-content-builder --loader-pictures";
        string? output = null;
        string? source = null;
        var allowKeyInRepo = false;
        var loaderPictures = false;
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
                case "--loader-pictures":
                    loaderPictures = true;
                    break;
                default:
                    await Console.Error.WriteLineAsync($"Unknown argument {args[i]}. {usage}");
                    return 2;
            }
        }

        if (loaderPictures && output is null)
        {
            PaintLoaderPictures(Path.Combine(RepositoryRoot.Find(), "content", "builtin", "images", "loader"));
            return 0;
        }

        if (output is null || loaderPictures)
        {
            await Console.Error.WriteLineAsync(usage);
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

    private static void PaintLoaderPictures(string folder)
    {
        Directory.CreateDirectory(folder);
        Save("splash.png", LoaderPictures.Splash());
        Save("company.png", LoaderPictures.Company());
        Save("bar_background.png", LoaderPictures.BarBackground());
        Save("bar_fill.png", LoaderPictures.BarFill());
        Save("icon_info.png", LoaderPictures.InfoIcon());
        Save("icon_warning.png", LoaderPictures.WarningIcon());
        Save("icon_error.png", LoaderPictures.ErrorIcon());

        void Save(string name, Canvas canvas)
        {
            var png = canvas.ToPng();
            File.WriteAllBytes(Path.Combine(folder, name), png);
            Console.WriteLine($"{name}: {canvas.Width}x{canvas.Height}, {png.Length} bytes");
        }
    }
}
