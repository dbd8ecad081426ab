namespace Morvane.Platform.Services;

/// <summary>
/// Where the game keeps its files. Each location follows the platform's convention for a
/// user's application files and can be redirected (an option, an environment variable, or
/// one home folder for all of them), so tests and second installs never touch a player's files.
/// The content folder holds nothing but downloaded content: its cleanup deletes whatever the
/// content manifest does not list, so preferences and logs live elsewhere.
/// </summary>
public sealed record PlatformPaths(string PersistentDataPath, string PreferencesFile, string LogFile)
{
    public const string AppFolderName = "morvane-rail";
    public const string HomeVariable = "MORVANE_HOME";
    public const string DataDirVariable = "MORVANE_DATA_DIR";
    public const string PreferencesVariable = "MORVANE_PREFS_FILE";
    public const string LogFileVariable = "MORVANE_LOG_FILE";

    /// <summary>All locations inside one folder (tests, portable installs).</summary>
    public static PlatformPaths UnderHome(string home) => new(
        Path.Combine(home, "content"),
        Path.Combine(home, "prefs.json"),
        Path.Combine(home, "logs", "morvane-rail.log"));

    /// <summary>
    /// Resolves the locations: an explicit value wins, then the environment, then the home
    /// folder, then the platform's convention.
    /// </summary>
    public static PlatformPaths Resolve(
        string? home = null,
        string? dataDir = null,
        string? preferencesFile = null,
        string? logFile = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        home = NonEmpty(home) ?? NonEmpty(environment(HomeVariable));
        var defaults = home is not null ? UnderHome(home) : Conventional(environment);
        return new PlatformPaths(
            Path.GetFullPath(NonEmpty(dataDir) ?? NonEmpty(environment(DataDirVariable)) ?? defaults.PersistentDataPath),
            Path.GetFullPath(NonEmpty(preferencesFile) ?? NonEmpty(environment(PreferencesVariable)) ?? defaults.PreferencesFile),
            Path.GetFullPath(NonEmpty(logFile) ?? NonEmpty(environment(LogFileVariable)) ?? defaults.LogFile));
    }

    private static PlatformPaths Conventional(Func<string, string?> environment)
    {
        var userHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return UnderHome(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName));
        }

        // The XDG base directories: data, configuration and state each have their own root.
        var data = NonEmpty(environment("XDG_DATA_HOME")) ?? Path.Combine(userHome, ".local", "share");
        var config = NonEmpty(environment("XDG_CONFIG_HOME")) ?? Path.Combine(userHome, ".config");
        var state = NonEmpty(environment("XDG_STATE_HOME")) ?? Path.Combine(userHome, ".local", "state");
        return new PlatformPaths(
            Path.Combine(data, AppFolderName, "content"),
            Path.Combine(config, AppFolderName, "prefs.json"),
            Path.Combine(state, AppFolderName, "morvane-rail.log"));
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
