/// <summary>
/// The online gaming services. This edition has no outside service behind them: initialising
/// records the environment name and completes, and nothing else depends on them.
/// </summary>
public static class GamingServices
{
    public sealed record InitializationOptions(string Environment);

    /// <summary>The environment of the last initialisation, or null before one.</summary>
    public static string? Environment { get; private set; }

    public static Task InitializeAsync(InitializationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.Environment);
        Environment = options.Environment;
        return Task.CompletedTask;
    }
}
