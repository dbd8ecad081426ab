using System.Globalization;
using System.Text;
using System.Text.Json;
using ToolProgram = Morvane.Tools.ContentTool.Program;

namespace Morvane.Content.Builder;

/// <summary>
/// Builds the game's three content releases with the content tool: stages each release's source
/// (the committed files of release 1, each later release's files over them, and the pictures,
/// sounds, route scenes and route catalog made here), builds and signs it, makes each later
/// release a delta release on top of the one before, publishes them flat for web servers and
/// checks each as a device would.
/// </summary>
public static class ContentReleases
{
    public const string ManifestName = "bundles.json";

    /// <param name="sources">A content source laid out like content/source (release-1, release-2, …); the game's own when null.</param>
    public static async Task<ReleaseLayout> BuildAsync(string repositoryRoot, string outputFolder, bool allowKeyInRepo, TextWriter log, string? sources = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(repositoryRoot);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        ArgumentNullException.ThrowIfNull(log);
        sources = Path.GetFullPath(sources ?? Path.Combine(repositoryRoot, "content", "source"));
        var releases = 0;
        while (Directory.Exists(Path.Combine(sources, "release-" + (releases + 1))))
        {
            releases++;
        }

        if (releases == 0)
        {
            throw new ContentBuildException($"{sources}: no release-1 folder; a content source holds release-1, release-2, … folders.");
        }

        var layout = new ReleaseLayout(Path.GetFullPath(outputFolder), releases);
        Directory.CreateDirectory(layout.Root);
        foreach (var folder in layout.Outputs)
        {
            var path = Path.Combine(layout.Root, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }

        if (!File.Exists(layout.PrivateKey) || !File.Exists(layout.PublicKey))
        {
            Directory.CreateDirectory(layout.KeyFolder);
            string[] keygen = ["keygen", "--public-key", layout.PublicKey, "--private-key", layout.PrivateKey];
            await RunToolAsync(allowKeyInRepo ? [.. keygen, "--allow-in-repo"] : keygen);
        }

        var builtInRoute = Path.Combine(repositoryRoot, "content", "builtin", "scenes", "NewDelhiKanpur.scene.json");
        for (var release = 1; release <= layout.Releases; release++)
        {
            await log.WriteLineAsync($"Release {release}: staging the source.");
            SourceStager.Stage(sources, release, builtInRoute, layout.Stage(release));
            await RunToolAsync("build", "--source", layout.Stage(release), "--out", layout.Build(release), "--key", layout.PrivateKey, "--manifest-name", ManifestName);
            if (release > 1)
            {
                await RunToolAsync("delta", "--previous", layout.Release(release - 1), "--current", layout.Build(release), "--out", layout.Release(release), "--key", layout.PrivateKey, "--manifest-name", ManifestName);
            }

            var platforms = ReleaseLayout.Platforms.SelectMany(p => new[] { "--platform", p });
            await RunToolAsync(["publish", "--release", layout.Release(release), "--backend", "Http", .. platforms, "--to", layout.Published(release), "--manifest-name", ManifestName]);
            foreach (var platform in ReleaseLayout.Platforms)
            {
                await RunToolAsync("verify", "--folder", layout.Published(release), "--backend", "Http", "--platform", platform, "--public-key", layout.PublicKey, "--manifest-name", ManifestName);
            }
        }

        WriteSettings(layout);
        return layout;
    }

    /// <summary>What each release holds and what each update sends, for people.</summary>
    public static string Summary(ReleaseLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var text = new StringBuilder();
        for (var release = 1; release <= layout.Releases; release++)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"Release {release}: {layout.Published(release)}");
            foreach (var file in Directory.GetFiles(layout.Published(release), ReleaseLayout.Platforms[0] + "_*").Order(StringComparer.Ordinal))
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"  {Path.GetFileName(file),-64} {new FileInfo(file).Length,10:N0} bytes");
            }
        }

        text.AppendLine(CultureInfo.InvariantCulture, $"Public key: {layout.PublicKey}");
        text.Append(CultureInfo.InvariantCulture, $"Game settings for a web server on 127.0.0.1:8080 serving {layout.Site(1)} (or a later release): {layout.Settings}");
        return text.ToString();
    }

    /// <summary>Runs one command of the content tool in this process; its own output says what it did.</summary>
    private static async Task RunToolAsync(params string[] args)
    {
        var code = await ToolProgram.Main(args);
        if (code != 0)
        {
            throw new ContentBuildException($"morvane-content {args[0]} failed with exit code {code}; its message is above.");
        }
    }

    private static void WriteSettings(ReleaseLayout layout)
    {
        var settings = new Dictionary<string, object>
        {
            ["BackendServer"] = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler",
            ["HttpServerAddress"] = "127.0.0.1:8080/" + ReleaseLayout.ServedFolder,
            ["UseHTTPS"] = false,
            ["HttpConnectionTimeout"] = 30000,
            ["BundlesManifestFileName"] = ManifestName,
            ["PluginEntryPointName"] = SourceStager.PluginEntryPointName,
            ["UseDigitalSignedBundles"] = true,
            ["PublicKeyDataFile"] = new Dictionary<string, string> { ["$asset"] = Path.GetRelativePath(layout.Root, layout.PublicKey).Replace('\\', '/') },
        };
        File.WriteAllText(layout.Settings, JsonSerializer.Serialize(settings, new JsonSerializerOptions { WriteIndented = true }));
    }
}
