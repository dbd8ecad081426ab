namespace Morvane.Platform.Logging;

/// <summary>Writes one line per entry to a text writer (the console, or a log file).</summary>
public sealed class TextWriterLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly Func<DateTime> _now;

    public TextWriterLogSink(TextWriter writer, bool ownsWriter, Func<DateTime>? now = null)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _ownsWriter = ownsWriter;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Appends to a log file, creating its folder; the file stays readable by others while the game runs.</summary>
    public static TextWriterLogSink ForFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new TextWriterLogSink(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true);
    }

    public void Write(LogEntry entry)
    {
        var line = _now().ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + entry;
        lock (_writer)
        {
            _writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        if (_ownsWriter)
        {
            lock (_writer)
            {
                _writer.Dispose();
            }
        }
    }
}
