/*
 * Starts the real game headless against content servers that refuse, stay silent, have no content
 * or fail the authenticity check, and asserts on what the process prints. Each test writes an
 * input script and usually a settings file under its temporary home, runs the game to its end,
 * then checks the exit code before the output. The scripts' log-text commands put on-screen text
 * into that output, which is how a headless run can be checked for what the player reads.
 * Unreachable addresses come from loopback ports that were opened, noted and closed again.
 */
using System.Net;
using System.Net.Sockets;
using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>
/// A content server the game cannot use: under the loader's own message the player reads one
/// line naming the server and what failed; with content installed, the game plays on and says
/// it plays offline.
/// </summary>
public sealed class ServerProblemTests : IDisposable
{
    /// <summary>
    /// Waiting for the failure line first means the texts are read only after the update has
    /// failed; the five frames give the alert time to be filled in.
    /// </summary>
    private const string ReadAlert = """
        wait-log "Bootstrapper: Failure during the patching operation."
        wait-frames 5
        log-text Message
        log-text ServerProblem
        quit
        """;

    /// <summary>
    /// xUnit creates a new instance for every test case, so each starts with an empty home and no
    /// installed content carries over from another case.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-server-problem-").FullName;

    /// <summary>
    /// The first value picks the server set-up in the test below; the second is the exact wording
    /// expected between the server's name and the closing full stop.
    /// </summary>
    public static TheoryData<string, string> Problems => new()
    {
        { "refused", "the connection was refused" },
        { "silent", "no answer came in time" },
        { "empty", "the content was not found there" },
        { "other key", "what it sent is not authentic" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void Without_content_the_alert_keeps_its_message_and_adds_the_server_and_what_failed(string server, string what)
    {
        // Listening without ever accepting: connections are made and nothing answers.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (server == "refused")
        {
            // Closing the listener frees the port, so connecting to it is refused; in the "silent"
            // case it stays open and the system completes connections that nobody answers.
            listener.Stop();
        }

        // "refused" and "silent" share the last arm and differ only in whether the listener still
        // runs. The 500 timeout there keeps the silent case well inside the 60 second limit of the
        // run.
        string[] args = server switch
        {
            "empty" => ["--content-release", Directory.CreateDirectory(Path.Combine(_home, "empty")).FullName],
            "other key" => ["--config", ContentSettings("other/public-key.xml"), "--content-release", WorkTreeContent.FirstRelease],
            _ => ["--config", Write("s.json", $$"""{ "HttpServerAddress": "127.0.0.1:{{port}}/content", "HttpConnectionTimeout": 500, "BundlesManifestFileName": "bundles.json" }""")],
        };

        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), ["--headless", "--scene", "Loader", "--home", _home, "--input-script", Write("alert.txt", ReadAlert), .. args]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        // With --content-release the test does not know the port in advance, so only the address
        // up to the colon is matched; otherwise the full address is.
        var name = server is "empty" or "other key" ? "the HTTP server 127.0.0.1:" : $"the HTTP server 127.0.0.1:{port}/content";
        Assert.Contains("\"Message\" reads \"No remote and local bundle data! Game can not load!\"", run.Output);
        Assert.Contains("\"ServerProblem\" reads \"Could not update from " + name, run.Output);
        Assert.Contains(": " + what + ".\"", run.Output);
    }

    [Fact]
    public void With_content_installed_an_unreachable_server_leaves_the_game_playing_offline_and_saying_so()
    {
        // The value is discarded: the property is read for its effect, before the first run needs
        // content to install.
        _ = WorkTreeContent.FirstRelease;
        const string ToRoute = """
            wait-scene "New Delhi To Kanpur Central"
            quit
            """;
        // This run installs the content into the home folder that the second run reuses; without
        // it the second would have nothing to play offline.
        var install = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--scene", "Loader", "--home", _home, "--input-script", Write("update.txt", ToRoute));
        Assert.True(install.ExitCode == 0, install.Output);

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        const string ToNotice = """
            wait-scene "New Delhi To Kanpur Central"
            wait-object "Offline notice text"
            log-text "Offline notice text"
            quit
            """;

        // The key passed here is the one the settings already name, so only the address changes
        // and the refused connection is the sole problem.
        var offline = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--scene", "Loader", "--home", _home, "--input-script", Write("offline.txt", ToNotice),
            "--config", ContentSettings("keys/public-key.xml", $"127.0.0.1:{port}/content"));

        Assert.True(offline.ExitCode == 0, offline.Output);
        var notice = $"Playing offline with the installed content. Could not update from the HTTP server 127.0.0.1:{port}/content: the connection was refused.";
        Assert.Contains("[warn] Content: " + notice, offline.Output);
        Assert.Contains("\"Offline notice text\" reads \"" + notice + "\"", offline.Output);
    }

    [Fact]
    public void The_source_the_player_picks_is_the_one_used_whatever_the_settings_name_first()
    {
        // Each listener is disposed at the end of its pass, so both ports are closed when the game
        // starts and either source would fail; the message then tells which one was tried.
        var ports = new int[2];
        for (var i = 0; i < ports.Length; i++)
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            ports[i] = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var settings = Write("both.json", $$"""
            {
              "BackendServer": "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler",
              "HttpServerAddress": "127.0.0.1:{{ports[0]}}/content",
              "FtpServerAddress": "ftp://127.0.0.1:{{ports[1]}}/content",
              "FtpDownloadUsername": "player",
              "FtpConnectionTimeout": 2000,
              "BundlesManifestFileName": "bundles.json"
            }
            """);
        var script = Write("ftp.txt", """
            click "Content updates"
            click "Source FTP server"
            wait-log "Bootstrapper: Failure during the patching operation."
            wait-frames 5
            log-text ServerProblem
            quit
            """);

        // The password travels in the environment rather than in the settings or arguments, and
        // the last assertion checks that it never reaches the output.
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["MORVANE_LOADER_FtpDownloadPassword"] = "pw-never-shown" },
            "--headless", "--home", _home, "--input-script", script, "--config", settings);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        // Loader 1 is the FTP source; picking the HTTP source logs 0 instead.
        Assert.Contains("Activated QEL Loader : 1", run.Output);
        Assert.Contains($"Could not update from the FTP server ftp://127.0.0.1:{ports[1]}/content: the connection was refused.", run.Output);
        Assert.DoesNotContain("HTTPHandler", run.Output);
        Assert.DoesNotContain("pw-never-shown", run.Output);
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>The content build's settings in a folder of the test's own, with the key at <paramref name="key"/> and, when given, another server address.</summary>
    private string ContentSettings(string key, string? address = null)
    {
        // A clean clone has no content build yet; asking for it builds it.
        var built = WorkTreeContent.Folder;
        // A fresh name per call keeps one call's settings and keys from overwriting another's.
        var folder = Directory.CreateDirectory(Path.Combine(_home, "deployment-" + Guid.NewGuid().ToString("N")));
        // Both keys are always copied, and the key argument decides which one the settings name.
        // "other/public-key.xml" does not match the release's signature, which produces the "not
        // authentic" case.
        var keys = new[]
        {
            (Path.Combine(built, "keys", "public-key.xml"), "keys/public-key.xml"),
            (Path.Combine(GameProcess.RepoRoot, "docs", "settings", "deployment", "public-key.xml"), "other/public-key.xml"),
        };
        foreach (var (from, to) in keys)
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, Path.GetDirectoryName(to)!));
            File.Copy(from, Path.Combine(folder.FullName, to));
        }

        // Both replacements match literal text in the build's settings. Replace returns its input
        // unchanged when nothing matches, so the key path and the address below must stay in step
        // with what the build writes.
        var settings = File.ReadAllText(Path.Combine(built, "settings.json")).Replace("keys/public-key.xml", key, StringComparison.Ordinal);
        if (address is not null)
        {
            settings = settings.Replace("127.0.0.1:8080/content", address, StringComparison.Ordinal);
        }

        var path = Path.Combine(folder.FullName, "settings.json");
        File.WriteAllText(path, settings);
        return path;
    }

    /// <summary>
    /// Returns the full path, ready for the command line; a name used twice in one test overwrites
    /// the earlier file.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_home, name);
        File.WriteAllText(path, text);
        return path;
    }
}
