namespace Morvane.Platform.Logging;

/// <summary>One line (or, for exceptions, one entry) of the engine log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() => Level switch
    {
        LogLevel.Info => "[info] " + Message,
        LogLevel.Warning => "[warn] " + Message,
        LogLevel.Error => "[error] " + Message,
        _ => "[exception] " + Exception,
    };
}
