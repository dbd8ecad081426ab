namespace Morvane.Driving;

/// <summary>What a signal protects: a block of plain line, the way into a station, or the way out of one.</summary>
public enum SignalKind
{
    Automatic,
    Home,
    Starter,
}
