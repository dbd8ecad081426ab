/*
 * Builds a small signed release on disk, starts the game with that folder as its content source,
 * and checks what the game's own HTTP server hands out and what the loader installs. Publish
 * writes the release and the public key, Settings writes a configuration that names the key but no
 * server, and AssertInstalled compares the game's content folder with what was published. All
 * paths hang off one temporary root per test, so Publish has to run before the game is started on
 * the folder. Most checks read the game's output; the byte range test instead talks to the server
 * while the game is still running, after finding its port in the log file.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Morvane.Desktop.Tests.Support;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Desktop.Tests;

/// <summary>
/// A game given no content server serves a published content folder itself, on loopback, and its
/// loader updates from there: the first start installs the release, the second finds it up to date.
/// </summary>
public sealed class EmbeddedContentTests : IDisposable
{
    /// <summary>
    /// Published files carry this name and an underscore in front, as in LinuxPlayer_world.bundle;
    /// the installed copies do not, as in world.bundle.
    /// </summary>
    private const string Platform = "LinuxPlayer";
    private const string ManifestName = "bundles.json";

    // Frames at 60 a second: ample for a start and an update of a few kilobytes from loopback.
    private const string Frames = "480";

    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    private readonly string _root = Directory.CreateTempSubdirectory("morvane-embedded-").FullName;

    private string Home => Path.Combine(_root, "home");

    private string Published => Path.Combine(_root, "published");

    private string ContentFolder => Path.Combine(Home, "content");

    [Fact]
    public void The_first_start_installs_the_published_release_from_the_embedded_server_and_the_second_finds_it_up_to_date()
    {
        var (manifest, bundles) = Publish();
        var settings = Settings();
        // Both starts use these same arguments and so the same home folder; that is what lets the
        // second start find the content the first one installed.
        string[] args = ["--headless", "--scene", "Loader", "--frames", Frames, "--home", Home, "--config", settings, "--content-release", Published];

        var first = GameProcess.Run(false, s_limit, args);

        Assert.Contains("Content: serving the published content in " + Published + " on http://127.0.0.1:", first.Output);
        foreach (var name in bundles.Keys)
        {
            Assert.Contains("Embedded content server: GET /" + Platform + "_" + name + " 200", first.Output);
        }

        AssertInstalled(manifest, bundles);
        // Equal bytes alone would not show whether the second start wrote the bundles again, so
        // the write times are kept for comparison.
        var installedAt = bundles.Keys.ToDictionary(n => n, n => File.GetLastWriteTimeUtc(Path.Combine(ContentFolder, n)));

        var second = GameProcess.Run(false, s_limit, args);

        Assert.Contains("Embedded content server: GET /" + Platform + "_" + ManifestName + " 200", second.Output);
        // Only the server's request lines are searched, because other output may mention a bundle
        // without fetching it. The manifest is requested again, but no bundle may be.
        Assert.DoesNotContain(".bundle", string.Join('\n', second.Output.Split('\n').Where(l => l.Contains("Embedded content server: GET", StringComparison.Ordinal))));
        AssertInstalled(manifest, bundles);
        Assert.All(bundles.Keys, n => Assert.Equal(installedAt[n], File.GetLastWriteTimeUtc(Path.Combine(ContentFolder, n))));
    }

    [Fact]
    public async Task The_embedded_server_answers_byte_ranges_on_127_0_0_1_alone_and_nothing_outside_its_folder()
    {
        var (_, bundles) = Publish();
        // Lies in the root, one level above the served folder, where a parent step in a request
        // path would lead.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "not published");

        // A scene without the loader: the server runs for the whole process all the same.
        var game = Task.Run(() => GameProcess.Run(false, s_limit, "--headless", "--scene", "TrackPreview", "--frames", "300", "--home", Home, "--content-release", Published));
        // The game has to be running already, since the port is only known from its log. At 60
        // frames a second its 300 frames last about five seconds, and the requests below must fit
        // into them.
        var port = await PortFromLogAsync(game);
        using var client = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };

        // The end of an HTTP range is inclusive and the end of a C# range is not: bytes 1000 to
        // 1999 are the 1000 bytes of [1000..2000].
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "/" + Platform + "_world.bundle") { Headers = { Range = new RangeHeaderValue(1000, 1999) } };
        using var part = await client.SendAsync(ranged, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bundles["world.bundle"][1000..2000], await part.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));

        using var escaped = await client.GetAsync("/%2E%2E/outside.txt", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.NotFound, escaped.StatusCode);

        // Bound to 127.0.0.1 itself, not to every address: another loopback address finds nobody.
        using var elsewhere = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => elsewhere.GetAsync("http://127.0.0.2:" + port + "/" + Platform + "_world.bundle", TestContext.Current.CancellationToken));

        // Awaited last, so the requests above meet a live server; the exit code then shows that
        // they did not upset the game.
        Assert.Equal(0, (await game).ExitCode);
    }

    /// <summary>
    /// The rows fix an order of precedence: the command line option wins over a configured server,
    /// and a configured server wins over the environment variable. {published} is filled in by the
    /// test, because this table is static while the folder is different for each test instance.
    /// </summary>
    public static TheoryData<string, bool, int, string, bool> Choices => new()
    {
        // environment (NAME=value, separated by blanks), --content-release given, exit code, what the game says, served
        { "MORVANE_CONTENT_RELEASE={published}", false, 0, "Content: serving the published content in ", true },
        { "MORVANE_CONTENT_RELEASE={published} MORVANE_LOADER_HttpServerAddress=127.0.0.1:9/elsewhere", false, 0, "Content: the settings name a content server, so the published content MORVANE_CONTENT_RELEASE names is not served.", false },
        { "MORVANE_CONTENT_RELEASE={published} MORVANE_LOADER_FtpServerAddress=ftp://127.0.0.1:9/elsewhere", false, 0, "Content: the settings name a content server", false },
        { "MORVANE_LOADER_HttpServerAddress=127.0.0.1:9/elsewhere", true, 0, "Content: --content-release replaces the content server the settings name.", true },
        { "MORVANE_CONTENT_RELEASE=/nonexistent/published", false, 2, "The published content folder /nonexistent/published does not exist.", false },
        { string.Empty, false, 0, "Content: no content server is configured and no published content was given (--content-release DIR or MORVANE_CONTENT_RELEASE), so the content cannot be updated.", false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_command_line_always_and_the_environment_only_without_a_configured_server_choose_the_embedded_server(string environment, bool option, int exitCode, string said, bool served)
    {
        Publish();
        // Each piece is cut at its first equals sign only, so a value may hold further ones. The
        // empty row yields no pieces and so an empty dictionary.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2))
            .ToDictionary(v => v[0], v => v[1].Replace("{published}", Published, StringComparison.Ordinal));
        string[] release = option ? ["--content-release", Published] : [];

        // Enough frames for the loader to ask for its manifest, where a server was chosen.
        var run = GameProcess.Run(false, s_limit, variables, ["--headless", "--scene", "Loader", "--frames", "120", "--home", Home, "--config", Settings(), .. release]);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(said, run.Output + run.Errors);
        // Checked in both directions: a row with served false fails if the manifest was fetched
        // from the embedded server after all.
        Assert.Equal(served, run.Output.Contains("Embedded content server: GET /" + Platform + "_" + ManifestName + " 200", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A signed release of two bundles in the flat layout of a web server.
    private (byte[] Manifest, Dictionary<string, byte[]> Bundles) Publish()
    {
        // A new key pair for each release. Only the public half is written, next to settings.json,
        // which names it; the private half is gone when this method returns.
        using var key = RSA.Create(2048);
        File.WriteAllText(Path.Combine(_root, "public-key.xml"), key.ToXmlString(includePrivateParameters: false));
        // Random bytes make sure that an installed file can match only if it came from this
        // release. The world bundle must stay longer than 2000 bytes for the range test.
        var bundles = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["world.bundle"] = RandomNumberGenerator.GetBytes(40_000),
            ["trains.bundle"] = RandomNumberGenerator.GetBytes(12_000),
        };
        // Each bundle is described by one SHA-1 hash written in two ways, as hexadecimal in
        // ContentHash and as Base64 in ErrorDetectionChecksum, and by a signature over its bytes.
        var info = new AssetBundlesInfo
        {
            BundleBuildVersion = "1.0",
            LastModifiedTime = "24/12/2026 16:00:00",
            VerifyIntegrityChecksum = true,
            Bundles = bundles.Select(b => new BundleInfo
            {
                DiskName = b.Key,
                HumanReadableName = b.Key,
                ContentHash = Convert.ToHexString(SHA1.HashData(b.Value)),
                DigitalSignatureBase64 = Sign(key, b.Value),
                ErrorDetectionChecksum = Convert.ToBase64String(SHA1.HashData(b.Value)),
                Type = BundleType.GameData,
                Size = b.Value.Length,
                DependentBundles = [],
            }).ToList(),
        };
        // The same array is written, signed and returned. Serialising again for the signature
        // would risk signing bytes other than those on disk.
        var manifest = ManifestJson.ToUtf8(info);
        Directory.CreateDirectory(Published);
        File.WriteAllBytes(Path.Combine(Published, Platform + "_" + ManifestName), manifest);
        File.WriteAllText(Path.Combine(Published, Platform + "_" + ManifestName + ".drsig"), Sign(key, manifest), Encoding.ASCII);
        foreach (var (name, bytes) in bundles)
        {
            File.WriteAllBytes(Path.Combine(Published, Platform + "_" + name), bytes);
        }

        return (manifest, bundles);
    }

    // The game runs on real time; its log file is the only place its port shows while it runs.
    private async Task<int> PortFromLogAsync(Task<GameProcess.Result> game)
    {
        var logFile = Path.Combine(Home, "logs", "morvane-rail.log");
        var deadline = DateTime.UtcNow + s_limit;
        // Stops early when the game has ended, as no port can appear after that.
        while (DateTime.UtcNow < deadline && !game.IsCompleted)
        {
            if (File.Exists(logFile))
            {
                // The game still holds its log open for writing, so the reader has to allow other
                // writers.
                using var reader = new StreamReader(new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                var match = Regex.Match(await reader.ReadToEndAsync(), @"on http://127\.0\.0\.1:(\d+)/");
                if (match.Success)
                {
                    return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            await Task.Delay(20);
        }

        // The output is added only if the game has ended; awaiting a running game here would hold
        // the error back until it finished.
        throw new TimeoutException("The game never said where its embedded server listens:\n" + (game.IsCompleted ? (await game).Output : string.Empty));
    }

    /// <summary>
    /// Signs the SHA-256 hash of the data with PKCS #1 v1.5 padding; bundles and manifest go
    /// through this one method, so their signatures share a format.
    /// </summary>
    private static string Sign(RSA key, byte[] data) => Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    // Everything but the server, which the game serves itself, and the manifest's name, which defaults to the one published.
    private string Settings()
    {
        var path = Path.Combine(_root, "settings.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["ShowCompanySplashScreen"] = false,
            ["UseDigitalSignedBundles"] = true,
            ["PublicKeyDataFile"] = new Dictionary<string, string> { ["$asset"] = "public-key.xml" },
        }));
        return path;
    }

    /// <summary>
    /// Bundles must match byte for byte, while both manifests are parsed and written out again
    /// first, so a difference in layout alone does not count. The last check wants exactly the
    /// bundles and the manifest in the folder: a leftover temporary file or a copied .drsig file
    /// would fail it.
    /// </summary>
    private void AssertInstalled(byte[] manifest, Dictionary<string, byte[]> bundles)
    {
        foreach (var (name, bytes) in bundles)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(ContentFolder, name)));
        }

        Assert.Equal(ManifestJson.ToJson(ManifestJson.FromUtf8(manifest)!), ManifestJson.ToJson(ManifestJson.FromUtf8(File.ReadAllBytes(Path.Combine(ContentFolder, ManifestName)))!));
        Assert.Equal(bundles.Keys.Append(ManifestName).Order(StringComparer.Ordinal), Directory.GetFiles(ContentFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
