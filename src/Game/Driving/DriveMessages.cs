namespace Morvane.Driving;

/// <summary>
/// The drive's messages by cause. Each cause holds at most one message; a message lasts until
/// its cause clears it or, when it has a lifetime, until that many game seconds have passed.
/// The line shows the most pressing messages, the newest first among equals, so a warning is
/// never hidden by guidance and a notice never hides the hint it arrived with.
/// </summary>
public sealed class DriveMessages
{
    private readonly List<Entry> _entries = new();
    private long _order;

    /// <summary>How many messages the line shows at once.</summary>
    public int Lines { get; init; } = 2;

    /// <summary>Shows <paramref name="text"/> for <paramref name="cause"/>, replacing what that cause said before; a repeat of the same text keeps its age.</summary>
    public void Show(string cause, string text, MessagePriority priority, double now, double lifetime = double.PositiveInfinity)
    {
        ArgumentException.ThrowIfNullOrEmpty(cause);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lifetime);
        var index = _entries.FindIndex(e => e.Cause == cause);
        if (index >= 0 && _entries[index].Text == text && _entries[index].Priority == priority)
        {
            return;
        }

        if (index >= 0)
        {
            _entries.RemoveAt(index);
        }

        _entries.Add(new Entry(cause, text, priority, now + lifetime, _order++));
    }

    public void Clear(string cause) => _entries.RemoveAll(e => e.Cause == cause);

    public bool Has(string cause) => _entries.Exists(e => e.Cause == cause);

    /// <summary>Drops the messages whose lifetime ran out by <paramref name="now"/>.</summary>
    public void Expire(double now) => _entries.RemoveAll(e => e.Until <= now);

    /// <summary>The messages shown now, most pressing first.</summary>
    public IReadOnlyList<string> Shown => _entries
        .OrderByDescending(e => e.Priority).ThenByDescending(e => e.Order)
        .Take(Lines).Select(e => e.Text).ToArray();

    /// <summary>The message line's text: the shown messages, one a line.</summary>
    public string Text => string.Join("\n", Shown);

    private sealed record Entry(string Cause, string Text, MessagePriority Priority, double Until, long Order);
}
