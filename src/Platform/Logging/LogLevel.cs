namespace Morvane.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>An exception entry: type, message and stack trace.</summary>
    Exception,
}
