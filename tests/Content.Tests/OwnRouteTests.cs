/*
 * Takes a small hand-written route through the whole content pipeline. Both tests start from
 * BuildOwnContentAsync, which copies the first release's source, adds the route and its bundle
 * entry, and builds a signed release under the test's own folder. One test then runs the game as a
 * separate process with an input script and judges it by its exit code, its log and the installed
 * files. The other damages the staged catalog, rebuilds it with the content tool through Tool, and
 * expects the tool's verify command to refuse the result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Morvane.Content.Builder;
using Morvane.Content.Tests.Support;
using Morvane.Routes;
using Morvane.TestSupport.Processes;

namespace Morvane.Content.Tests;

/// <summary>
/// A publisher's own route, made here and not one of the game's: its file beside the game's
/// first release source, built and published with the content tool as README "Making a route"
/// says, installed by the real game from its embedded server on loopback, and picked in the
/// route picker by an input script: its train stands at its first station, its next stop ahead,
/// and full power takes it away from the platform.
/// </summary>
public sealed class OwnRouteTests : IDisposable
{
    /// <summary>
    /// The tests' expectations hang on these values: the route's name and station list are compared
    /// with the catalog card, and the 0.55 km to Brackwater read from the game's log follows from
    /// the distances here. Change them together.
    /// </summary>
    private const string Route = """
        {
          "Name": "Test Line",
          "Description": "Three stations on a straight, made by a test.",
          "TimeOfDay": "12:00",
          "Track": [ { "Distance": 0, "Height": 5 }, { "Distance": 1200, "Height": 8, "Radius": 4000 }, { "Distance": 1500, "Height": 8 }, { "Distance": 4900, "Height": 6 } ],
          "Stations": [
            { "Name": "Ashdown", "Distance": 200, "PlatformLength": 360, "Departure": 0 },
            { "Name": "Brackwater", "Distance": 1750, "PlatformLength": 1700, "Side": "Left", "Arrival": 120, "Departure": 180 },
            { "Name": "Corran", "Distance": 3700, "PlatformLength": 2000, "Arrival": 330 }
          ],
          "SpeedLimits": [ { "From": 0, "Kmh": 160 } ],
          "Features": [ { "Kind": "LevelCrossing", "From": 600 }, { "Kind": "Bridge", "From": 1600, "To": 1700, "Name": "Test Brook" } ],
          "Scenery": [ { "From": 0, "Land": "Dry", "Trees": 30, "Houses": 5 } ]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests never share this
    /// folder and each may damage its own release.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("morvane-own-route-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_route_of_ones_own_is_built_published_installed_picked_and_its_train_stands_at_its_first_station_and_moves_under_power()
    {
        var layout = await BuildOwnContentAsync();
        // The catalog is read from the staged content, before bundling. The order counts: the
        // added route comes second, and both tests reach its card by index 1.
        var cards = RouteCatalog.Read(File.ReadAllBytes(Path.Combine(layout.Stage(1), RouteCatalog.Entry))).Routes;
        Assert.Equal(["New Delhi To Kanpur Central", "Test Line"], cards.Select(c => c.Name));
        Assert.Equal(["Ashdown", "Brackwater", "Corran"], cards[1].Stations);

        // Checked first so that a missing build fails with the path it was looked for at, not with
        // an obscure failure to start the process.
        Assert.True(File.Exists(GameUnderTest.GameDll), "The game is built with the solution: " + GameUnderTest.GameDll);
        var home = Directory.CreateDirectory(Path.Combine(_folder, "home")).FullName;
        var script = Path.Combine(_folder, "drive.txt");
        // The 900 frames under power are the 15 s named in the speed assertion below, which takes
        // 60 frames a second. Change one and the other no longer holds.
        File.WriteAllText(script, """
            timeout 36000
            # The content's first level is its first route; back to the start menu, then the picker.
            wait-log "train selected"
            wait-frames 30
            press M
            click "Drive"
            click "Drive Test Line"
            wait-log "train selected"
            wait-frames 60
            log-text "Route name"
            log-text Station
            # Ashdown's platform end lies a little up a climb: the train may roll back before power comes on.
            press W 8
            wait-frames 900
            log-text Speed
            quit
            """);
        var log = Path.Combine(home, "logs", "morvane-rail.log");
        using var game = GameUnderTest.Start(home, layout.Settings, "--content-release", layout.Published(1), "--input-script", script);
        // The log is read only after the game has ended with code 0, so the assertions below see
        // all that the script wrote to it.
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromMinutes(3)));

        var text = Read(log);
        Assert.Contains("Route picker: loading Test Line from route-test-line.", text, StringComparison.Ordinal);
        Assert.Contains("\"Route name\" reads \"Test Line\"", text, StringComparison.Ordinal);
        Assert.Contains("\"Station\" reads \"Next: Brackwater in 0.55 km\"", text, StringComparison.Ordinal);
        // The optional minus sign lets a train that is still rolling back be read: "-3 km/h" gives
        // -3 and fails the check against 10 with the speed in the message, where a pattern without
        // the sign would report that no speed was read.
        var speed = Regex.Match(text, "\"Speed\" reads \"(-?\\d+) km/h\"");
        Assert.True(speed.Success, "the speed was read after full power");
        Assert.True(int.Parse(speed.Groups[1].Value, CultureInfo.InvariantCulture) > 10, "15 s of full power from the first station: " + speed.Value);
        Assert.True(File.Exists(Path.Combine(home, "content", "route-test-line")), "the route's bundle was installed");
    }

    [Fact]
    public async Task Verify_refuses_a_catalog_card_naming_a_scene_no_bundle_holds_with_one_line()
    {
        var layout = await BuildOwnContentAsync();
        var stage = layout.Stage(1);
        var catalogFile = Path.Combine(stage, RouteCatalog.Entry);
        var catalog = JsonNode.Parse(File.ReadAllText(catalogFile))!;
        // Cloned because a JsonNode can have only one parent, and adding the existing card a
        // second time would throw. The clone also keeps the link to the bundle route-test-line, so
        // only its name and scene are wrong.
        var ghost = catalog["Routes"]![1]!.DeepClone();
        ghost["Name"] = "Ghost Line";
        ghost["Scene"] = "scenes/ghost-line/Ghost Line";
        catalog["Routes"]!.AsArray().Add(ghost);
        File.WriteAllText(catalogFile, catalog.ToJsonString());
        var release = Path.Combine(_folder, "damaged");
        // Rebuilding from the edited stage with the same key gives a release whose hashes and
        // signatures fit the altered catalog, which leaves the card itself for verify to refuse.
        // The build must accept it with exit code 0.
        Assert.Equal(0, Tool(out _, "build", "--source", stage, "--out", release, "--key", layout.PrivateKey, "--manifest-name", ContentReleases.ManifestName));

        var code = Tool(out var errors, "verify", "--folder", release, "--public-key", layout.PublicKey, "--manifest-name", ContentReleases.ManifestName);

        Assert.Equal(1, code);
        // Only lines containing "Route " are compared, so other error output does not matter, but
        // a second complaint about a route would fail the test.
        Assert.Equal(
            [$"{RouteCatalog.Bundle}: Route Ghost Line: the catalog names the scene scenes/ghost-line/Ghost Line, which the bundle route-test-line does not hold."],
            errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.Contains("Route ", StringComparison.Ordinal)));
    }

    /// <summary>The game's first release source with the test's route added, built into a folder of the test's own.</summary>
    private async Task<ReleaseLayout> BuildOwnContentAsync()
    {
        var root = RepositoryRoot.Find();
        var source = Path.Combine(_folder, "my-content", "release-1");
        foreach (var file in Directory.GetFiles(Path.Combine(root, "content", "source", "release-1"), "*", SearchOption.AllDirectories))
        {
            // The path below release-1 is kept, so that subfolders such as routes are found where
            // the bundle list expects them.
            var target = Path.Combine(source, Path.GetRelativePath(Path.Combine(root, "content", "source", "release-1"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The first route is kept short here: the built-in one, so the game builds it quickly.
        File.Copy(Path.Combine(root, "content", "builtin", "routes", "new-delhi-kanpur.route.json"), Path.Combine(source, "routes", "new-delhi-kanpur.route.json"), overwrite: true);
        File.WriteAllText(Path.Combine(source, "routes", "test-line.route.json"), Route);
        var listFile = Path.Combine(source, "bundle-list.json");
        var list = JsonNode.Parse(File.ReadAllText(listFile))!;
        // The DiskName is matched elsewhere: in the game's log line, in the installed content
        // folder and in the message from verify.
        list["Bundles"]!.AsArray().Add(new JsonObject
        {
            ["DiskName"] = "route-test-line",
            ["HumanReadableName"] = "Test Line",
            ["DependentBundles"] = new JsonArray("rollingstock"),
            ["Assets"] = new JsonArray("scenes/test-line", "routes/test-line.route.json"),
        });
        File.WriteAllText(listFile, list.ToJsonString());
        // The last argument is the parent of release-1, not the release folder itself.
        return await ContentReleases.BuildAsync(root, Path.Combine(_folder, "out"), allowKeyInRepo: false, TextWriter.Null, Path.Combine(_folder, "my-content"));
    }

    /// <summary>
    /// Runs the content tool in its own process and returns its exit code. Standard error comes
    /// back in errors, and standard output is read but dropped.
    /// </summary>
    private static int Tool(out string errors, params string[] args)
    {
        // Built with these tests, in the same configuration as the game beside them.
        var configuration = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(GameUnderTest.GameDll)))!;
        // The configuration is the name of the folder two levels above the game's dll: from
        // bin/Debug/net10.0/game.dll it is Debug, and the tool is then looked for under its own
        // bin/Debug.
        var tool = Path.Combine(RepositoryRoot.Find(), "tools", "ContentTool", "bin", configuration, "net10.0", "morvane-content.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        start.ArgumentList.Add(tool);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading them one after the other could hang, with the tool blocked on a full pipe and
        // this method waiting for the other stream to close.
        var output = process.StandardOutput.ReadToEndAsync();
        errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = output.Result;
        return process.ExitCode;
    }

    /// <summary>
    /// A log that does not exist reads as empty text, so the caller's assertion fails on the
    /// missing words and not on a file exception.
    /// </summary>
    private static string Read(string log)
    {
        if (!File.Exists(log))
        {
            return string.Empty;
        }

        // The sharing flags allow the log to be opened even while another process holds it open
        // for writing.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
