/*
 * Wraps each message or exception in one LogEntry and hands it to the sinks in registration order,
 * on the calling thread. Adding or removing a sink swaps in a new array under the lock; writing
 * takes no lock.
 */
namespace Morvane.Platform.Logging;

/// <summary>
/// The engine's log: information, warning and error lines and exception entries, fanned out
/// to every registered sink. Safe to call from any thread.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

    public EngineLog(params ILogSink[] sinks)
    {
        _sinks = sinks.ToArray();
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            // Matches by reference and drops every registration, so a sink added twice goes
            // entirely.
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new LogEntry(LogLevel.Exception, exception.GetType().FullName + ": " + exception.Message, exception));
    }

    private void Write(LogEntry entry)
    {
        // The array is replaced, never changed in place, so sinks added or removed during the loop
        // count from the next entry.
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }
}
