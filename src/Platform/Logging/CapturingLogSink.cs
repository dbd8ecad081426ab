/*
 * Collects log entries in a list whose lock guards writing, clearing and reading alike.
 */
namespace Morvane.Platform.Logging;

/// <summary>Keeps every entry in memory, in order; for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // The copy lets a caller enumerate it while other threads write; entries added
                // later do not appear in it.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Write(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
