namespace Morvane.Platform.Railway.Signalling;

/// <summary>
/// The score of a drive: the points of every station call, less the penalties (each limit
/// section exceeded, each signal passed at red, each vigilance brake, the buffer stops), never
/// below nothing. The coins a drive earns are its score.
/// </summary>
public sealed class RunScore
{
    public const int OverspeedPenalty = 20;
    public const int SpadPenalty = 100;
    public const int VigilancePenalty = 50;
    public const int BufferStopPenalty = 150;

    private readonly List<StopScore> _stops = new();
    private readonly List<(string Reason, int Points)> _penalties = new();

    public IReadOnlyList<StopScore> Stops => _stops;

    public IReadOnlyList<(string Reason, int Points)> Penalties => _penalties;

    public void Add(StopScore stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        _stops.Add(stop);
    }

    public void Penalise(string reason, int points)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        ArgumentOutOfRangeException.ThrowIfNegative(points);
        _penalties.Add((reason, points));
    }

    public int StopPoints => _stops.Sum(s => s.Points);

    public int PenaltyPoints => _penalties.Sum(p => p.Points);

    public int Total => Math.Max(0, StopPoints - PenaltyPoints);
}
