/*
 * Runs the game with settings from a JSON file, from MORVANE_LOADER_ variables or from both, and
 * reads its exit code, output and log to see which value arrived and whether a configured one
 * leaked. WriteConfig puts each test's file into a temporary folder, which most runs also use as
 * home. Other tests compare lists: the --list-settings output and the README table against the
 * fields of QelConfigAPI, and the example files against the registered server handlers. Those
 * comparisons go both ways, so adding or removing a setting or a handler means changing the
 * documentation with it.
 */
using System.Text.Json;
using Morvane.Desktop.Tests.Support;
using Morvane.Platform.Data;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.PatchesServerIntegration;

namespace Morvane.Desktop.Tests;

/// <summary>Deployment settings reach the loader from a file and from the environment, and secrets stay out of the output.</summary>
public sealed class LoaderSettingsTests : IDisposable
{
    /// <summary>
    /// The loader prints an unknown handler's name after this text. A made-up BackendServer value
    /// therefore shows which source the loader took it from.
    /// </summary>
    private const string UnknownHandlerLine = "PatchingServerHandlerFactory: Failed to obtain patching handler type for name <";
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-settings-").FullName;

    [Fact]
    public void A_settings_file_reaches_the_loader_and_the_environment_overrides_it()
    {
        var config = WriteConfig("""{ "BackendServer": "FromFile", "HttpConnectionTimeout": 1500 }""");

        var fromFile = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--scene", "Loader", "--frames", "3", "--home", _home, "--config", config);
        // The same file is passed again, so the variable has something to override.
        var fromEnvironment = GameProcess.Run(false, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["MORVANE_LOADER_BackendServer"] = "FromEnvironment" },
            "--headless", "--scene", "Loader", "--frames", "3", "--home", _home, "--config", config);

        Assert.Equal(0, fromFile.ExitCode);
        Assert.Contains(UnknownHandlerLine + "FromFile>", fromFile.Output);
        Assert.Equal(0, fromEnvironment.ExitCode);
        Assert.Contains(UnknownHandlerLine + "FromEnvironment>", fromEnvironment.Output);
        // The file's value must not turn up at all, not even in a first attempt before the
        // override.
        Assert.DoesNotContain("FromFile", fromEnvironment.Output);
    }

    /// <summary>
    /// One row each for a misspelt name, a root that is not an object, and text that breaks off
    /// before the value.
    /// </summary>
    [Theory]
    [InlineData("""{ "BackendServr": "x" }""", "names an unknown setting: BackendServr")]
    [InlineData("""[ "BackendServer" ]""", "must hold one JSON object")]
    [InlineData("""{ "BackendServer": """, "is not valid JSON")]
    public void A_bad_settings_file_is_refused_before_the_game_starts(string json, string expected)
    {
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--scene", "Loader", "--frames", "1", "--home", _home, "--config", WriteConfig(json));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Errors);
    }

    [Fact]
    public void The_ftp_password_from_the_environment_appears_in_no_output_and_no_log()
    {
        const string password = "pw-7c1e-never-shown";
        var environment = new Dictionary<string, string>
        {
            ["MORVANE_LOADER_BackendServer"] = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.FtpServerHandler",
            ["MORVANE_LOADER_FtpServerAddress"] = "127.0.0.1:9",
            ["MORVANE_LOADER_FtpDownloadUsername"] = "player",
            ["MORVANE_LOADER_FtpDownloadPassword"] = password,
        };

        // Past the company splash, so the whole start of the runtime has run with the account.
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), environment, "--headless", "--scene", "Loader", "--frames", "300", "--home", _home);

        // A failed update does not fail the process: the game reports it in the line checked next
        // and still ends with 0.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Bootstrapper: Failure during the patching operation.", run.Output);
        Assert.DoesNotContain("FTPHandler: ", run.Output);
        Assert.DoesNotContain(password, run.Output + run.Errors);
        // Looks through every file the run left under its home folder, not just the known log, so
        // a copy of the password in some other file is found as well.
        var logs = Directory.GetFiles(_home, "*", SearchOption.AllDirectories).Select(File.ReadAllText);
        Assert.DoesNotContain(logs, text => text.Contains(password, StringComparison.Ordinal));
    }

    /// <summary>
    /// The third column is a piece the whole value shares where possible: pw- occurs in both items
    /// of the array and in the object's name and value, so even a shortened quotation in a message
    /// is caught.
    /// </summary>
    public static TheoryData<string, string, string, string?> WrongKinds => new()
    {
        // setting, value as written, a piece of the value that must never show, the error (none: accepted)
        { "FtpDownloadPassword", "31415926535", "31415926535", "QelConfigAPI.FtpDownloadPassword: expected a text, found a number" },
        { "FtpDownloadPassword", """["pw-4a1b", "pw-9c2d"]""", "pw-", "QelConfigAPI.FtpDownloadPassword: expected a text, found an array of 2 items" },
        { "FtpDownloadPassword", """{ "pw-4a1b": "pw-9c2d" }""", "pw-", "QelConfigAPI.FtpDownloadPassword: expected a text, found an object" },
        { "FtpDownloadPassword", "false", "false", "QelConfigAPI.FtpDownloadPassword: expected a text, found a boolean" },
        { "FtpConnectionTimeout", $"\"pw-{new string('z', 200)}\"", "pw-", "QelConfigAPI.FtpConnectionTimeout: expected a whole number" },
        // A long password is the right kind: the game runs and still shows nothing of it.
        { "FtpDownloadPassword", $"\"pw-{new string('x', 500)}\"", "pw-", null },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_is_named_by_field_and_kind_and_never_shown(string setting, string value, string tell, string? expected)
    {
        // The value goes in as raw JSON, so texts bring their own quotes. The first row becomes {
        // "FtpDownloadPassword": 31415926535 }, a number where a text belongs.
        var config = WriteConfig($$"""{ "{{setting}}": {{value}} }""");

        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--scene", "Loader", "--frames", "3", "--home", _home, "--config", config);

        var log = File.ReadAllText(Path.Combine(_home, "logs", "morvane-rail.log"));
        // A row without an error expects a normal run. The others end with 1, not the 2 of a
        // malformed file, as the wrong kind only shows when the scene is built.
        if (expected is null)
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("could not be loaded", log, StringComparison.Ordinal);
        }
        else
        {
            // As before: the loader scene cannot be built, the error is logged and the game ends.
            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"the settings file {config}: {expected}", run.Output, StringComparison.Ordinal);
            Assert.Contains($"the settings file {config}: {expected}", log, StringComparison.Ordinal);
        }

        // Applies to accepted and refused values alike, and to the output, the errors and the log
        // together.
        Assert.DoesNotContain(tell, run.Output + run.Errors + log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_list_names_every_field_of_the_loader_configuration_and_shows_no_configured_value()
    {
        // One marker serves for two variables and one file entry, so a single search covers both
        // sources.
        const string configured = "configured-9e4f";
        var environment = new Dictionary<string, string>
        {
            ["MORVANE_LOADER_FtpDownloadPassword"] = configured,
            ["MORVANE_LOADER_BackendServer"] = configured,
        };
        var config = WriteConfig($$"""{ "FtpServerAddress": "{{configured}}" }""");

        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), environment, "--list-settings", "--config", config);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(configured, run.Output + run.Errors, StringComparison.Ordinal);
        // The first line is a heading. In the others the name runs to the first blank and the
        // rest, without its padding, is the description. A name listed twice makes ToDictionary
        // throw.
        var listed = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .ToDictionary(l => l.Split(' ')[0], l => l[l.IndexOf(' ', StringComparison.Ordinal)..].Trim());
        var fields = StoredFields.Of(typeof(QelConfigAPI));
        Assert.Equal(fields.Keys.Order(), listed.Keys.Order());
        foreach (var (name, field) in fields)
        {
            // The description must start with the kind derived from the field's own type, so
            // changing a field's type changes the expected text too.
            Assert.StartsWith(ValueKinds.Expected(field.FieldType) + "; default: ", listed[name], StringComparison.Ordinal);
        }

        Assert.EndsWith("default: (secret)", listed[nameof(QelConfigAPI.FtpDownloadPassword)], StringComparison.Ordinal);
        // The built-in loader scene's values are the defaults a player meets.
        Assert.EndsWith("default: true", listed[nameof(QelConfigAPI.ShowCompanySplashScreen)], StringComparison.Ordinal);
        // The first of the loader scene's downloaders, HTTP, is the one a player meets unless a menu chose another.
        Assert.EndsWith("default: \"Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler\"", listed[nameof(QelConfigAPI.BackendServer)], StringComparison.Ordinal);
    }

    [Fact]
    public void The_readme_table_describes_every_loader_setting()
    {
        var readme = File.ReadAllLines(Path.Combine(GameProcess.RepoRoot, "README.md"));
        // Takes the lines between this heading and the next line starting with #. A row such as |
        // `BackendServer` | splits at the backticks into three parts, of which the second is the
        // name; rows without a leading backtick, such as the table's header, drop out.
        var table = readme.SkipWhile(l => l != "## Loader settings").Skip(1).TakeWhile(l => !l.StartsWith("#", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('`')[1]);

        Assert.Equal(StoredFields.Of(typeof(QelConfigAPI)).Keys.Order(), table.Order());
    }

    [Fact]
    public void The_help_mentions_the_settings_list()
    {
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--list-settings", run.Output, StringComparison.Ordinal);
    }

    private static string ExamplesFolder => Path.Combine(GameProcess.RepoRoot, "docs", "settings");

    /// <summary>
    /// Built from the folder's contents, so a new example file becomes a test case without a change
    /// here. Sorting keeps the order the same on every file system.
    /// </summary>
    public static TheoryData<string> ExampleFiles => new(Directory.GetFiles(ExamplesFolder, "*.json").Select(f => Path.GetFileName(f)).Order());

    [Theory]
    [MemberData(nameof(ExampleFiles))]
    public void An_example_settings_file_is_accepted_whole_with_its_key_and_pictures(string file)
    {
        var path = Path.Combine(ExamplesFolder, file);
        // Read from the file itself, because the run below replaces this value and so cannot show
        // whether it names a real handler.
        var backend = ReadSettings(path).GetProperty(nameof(QelConfigAPI.BackendServer)).GetString();
        // The example's own server is not contacted: the environment names no registered backend.
        var environment = new Dictionary<string, string> { ["MORVANE_LOADER_BackendServer"] = "NoServerInThisTest" };

        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), environment, "--headless", "--scene", "Loader", "--frames", "3", "--home", _home, "--config", path);

        Assert.Contains(backend, PatchesServerHandlerFactory.GetRegisteredHandlerTypes()!.Select(t => t.FullName));
        Assert.Equal(0, run.ExitCode);
        // Together with the checks for warnings and load failures below, this shows that the rest
        // of the file was accepted, not merely that the game ended normally.
        Assert.Equal(string.Empty, run.Errors);
        Assert.Contains(UnknownHandlerLine + "NoServerInThisTest>", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[warn", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be loaded", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_examples_cover_every_registered_server()
    {
        var used = Directory.GetFiles(ExamplesFolder, "*.json").Select(f => ReadSettings(f).GetProperty(nameof(QelConfigAPI.BackendServer)).GetString());

        // Several examples may use the same server, hence Distinct. The test fails for a handler
        // without an example and also for an example naming an unregistered handler.
        Assert.Equal(PatchesServerHandlerFactory.GetRegisteredHandlerTypes()!.Select(t => t.FullName).Order(), used.Distinct().Order());
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static JsonElement ReadSettings(string path)
    {
        // Comments are skipped because strict JSON parsing would reject an example that contains
        // them.
        using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // An element is only usable while its document is; the clone outlives the disposal at the
        // end of this method.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Uses one fixed name, so a second call in the same test would overwrite the first file. Tests
    /// do not disturb each other, as xUnit creates a new instance, and with it a new folder, for
    /// each case.
    /// </summary>
    private string WriteConfig(string json)
    {
        var path = Path.Combine(_home, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }
}
