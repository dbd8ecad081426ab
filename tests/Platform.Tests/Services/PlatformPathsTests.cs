/*
 * Checks how the platform picks its content folder, preferences file and log file. The order runs
 * from an explicit argument through the environment variables and the home folder down to the
 * desktop's base directories. Env stands in for the process environment and At builds absolute
 * paths under a common root, so the tests only compare paths and create nothing on disk.
 */
using Morvane.Platform.Services;

namespace Morvane.Platform.Tests.Services;

public sealed class PlatformPathsTests
{
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "morvane-paths-test");

    private static string At(params string[] parts) => Path.GetFullPath(Path.Combine([s_root, .. parts]));

    /// <summary>
    /// Turns name and value pairs into the lookup that Resolve takes. A name that is not listed
    /// gives null, as an unset variable does.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values)
    {
        var map = values.ToDictionary(v => v.Name, v => v.Value);
        return name => map.GetValueOrDefault(name);
    }

    [Fact]
    public void An_explicit_location_beats_the_environment_which_beats_the_home_folder()
    {
        var environment = Env(
            (PlatformPaths.HomeVariable, At("env-home")),
            (PlatformPaths.DataDirVariable, At("env-data")));

        // Each path is decided by itself: the data variable wins over the home argument for
        // content, while the preferences still follow the home argument because no variable names
        // them.
        var paths = PlatformPaths.Resolve(home: At("home"), logFile: At("explicit.log"), environment: environment);

        Assert.Equal(At("env-data"), paths.PersistentDataPath);
        Assert.Equal(At("home", "prefs.json"), paths.PreferencesFile);
        Assert.Equal(At("explicit.log"), paths.LogFile);

        var explicitData = PlatformPaths.Resolve(dataDir: At("mine"), environment: environment);
        Assert.Equal(At("mine"), explicitData.PersistentDataPath);
        Assert.Equal(At("env-home", "prefs.json"), explicitData.PreferencesFile);
    }

    [Fact]
    public void The_home_folder_holds_content_preferences_and_logs_apart()
    {
        // The preferences variable holds only spaces and must count as unset, or the result would
        // differ from UnderHome.
        var paths = PlatformPaths.Resolve(environment: Env((PlatformPaths.HomeVariable, At("h")), (PlatformPaths.PreferencesVariable, "  ")));

        Assert.Equal(PlatformPaths.UnderHome(At("h")), paths);
        Assert.Equal(At("h", "content"), paths.PersistentDataPath);
        // Neither file may lie below the content folder, so clearing the content cannot take the
        // preferences or the log with it.
        Assert.False(paths.PreferencesFile.StartsWith(paths.PersistentDataPath, StringComparison.Ordinal));
        Assert.False(paths.LogFile.StartsWith(paths.PersistentDataPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_setting_the_base_directories_of_the_desktop_are_used()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("The base-directory convention applies to Linux desktops.");
        }

        var paths = PlatformPaths.Resolve(environment: Env(
            ("XDG_DATA_HOME", At("data")), ("XDG_CONFIG_HOME", At("config")), ("XDG_STATE_HOME", At("state"))));

        Assert.Equal(At("data", "morvane-rail", "content"), paths.PersistentDataPath);
        Assert.Equal(At("config", "morvane-rail", "prefs.json"), paths.PreferencesFile);
        Assert.Equal(At("state", "morvane-rail", "morvane-rail.log"), paths.LogFile);

        // With an empty environment the data folder falls back to .local/share below the user's
        // profile folder.
        var fallback = PlatformPaths.Resolve(environment: Env());
        var userHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(userHome, ".local", "share", "morvane-rail", "content"), fallback.PersistentDataPath);
    }
}
