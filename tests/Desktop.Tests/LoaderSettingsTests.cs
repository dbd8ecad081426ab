using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>Deployment settings reach the loader from a file and from the environment, and secrets stay out of the output.</summary>
public sealed class LoaderSettingsTests : IDisposable
{
    private const string UnknownHandlerLine = "PatchingServerHandlerFactory: Failed to obtain patching handler type for name <";
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-settings-").FullName;

    [Fact]
    public void A_settings_file_reaches_the_loader_and_the_environment_overrides_it()
    {
        var config = WriteConfig("""{ "BackendServer": "FromFile", "HttpConnectionTimeout": 1500 }""");

        var fromFile = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--frames", "3", "--home", _home, "--config", config);
        var fromEnvironment = GameProcess.Run(false, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["MORVANE_LOADER_BackendServer"] = "FromEnvironment" },
            "--headless", "--frames", "3", "--home", _home, "--config", config);

        Assert.Equal(0, fromFile.ExitCode);
        Assert.Contains(UnknownHandlerLine + "FromFile>", fromFile.Output);
        Assert.Equal(0, fromEnvironment.ExitCode);
        Assert.Contains(UnknownHandlerLine + "FromEnvironment>", fromEnvironment.Output);
        Assert.DoesNotContain("FromFile", fromEnvironment.Output);
    }

    [Theory]
    [InlineData("""{ "BackendServr": "x" }""", "names an unknown setting: BackendServr")]
    [InlineData("""[ "BackendServer" ]""", "must hold one JSON object")]
    [InlineData("""{ "BackendServer": """, "is not valid JSON")]
    public void A_bad_settings_file_is_refused_before_the_game_starts(string json, string expected)
    {
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--frames", "1", "--home", _home, "--config", WriteConfig(json));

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
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), environment, "--headless", "--frames", "300", "--home", _home);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Bootstrapper: Failure during the patching operation.", run.Output);
        Assert.DoesNotContain("FTPHandler: ", run.Output);
        Assert.DoesNotContain(password, run.Output + run.Errors);
        var logs = Directory.GetFiles(_home, "*", SearchOption.AllDirectories).Select(File.ReadAllText);
        Assert.DoesNotContain(logs, text => text.Contains(password, StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string WriteConfig(string json)
    {
        var path = Path.Combine(_home, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }
}
