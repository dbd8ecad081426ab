namespace Morvane.Platform.Logging;

/// <summary>Where log entries end up. Sinks may be written from any thread.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
