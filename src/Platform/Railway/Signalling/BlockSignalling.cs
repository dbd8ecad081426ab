namespace Morvane.Platform.Railway.Signalling;

/// <summary>
/// Automatic block signalling on one line, all trains running the same way. Each signal
/// protects the block from itself to the next signal (the last one's block ends at the line's
/// end, where the buffer stops stand as a signal at red). A signal shows red when its block is
/// occupied or the interlocking holds it; otherwise one step less restrictive than the signal
/// ahead of it, up to green: yellow before a red, double yellow before a yellow, green before a
/// double yellow or a green. <see cref="Update"/> works from the far end back, in one pass
/// without allocating, so it can run every fixed step for a whole route.
/// </summary>
public sealed class BlockSignalling
{
    private readonly float[] _positions;
    private readonly bool[] _occupied;
    private readonly bool[] _held;
    private readonly Aspect[] _aspects;

    /// <param name="positions">Where the signals stand, metres from the line's start, in increasing order.</param>
    /// <param name="lineEnd">Where the line ends: the last block runs up to it.</param>
    public BlockSignalling(IReadOnlyList<float> positions, float lineEnd)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = positions.ToArray();
        for (var i = 1; i < _positions.Length; i++)
        {
            if (_positions[i] <= _positions[i - 1])
            {
                throw new ArgumentException($"Signal {i} at {_positions[i]} m does not stand beyond signal {i - 1} at {_positions[i - 1]} m.", nameof(positions));
            }
        }

        if (_positions.Length > 0 && lineEnd <= _positions[^1])
        {
            throw new ArgumentOutOfRangeException(nameof(lineEnd), lineEnd, "The line must end beyond its last signal.");
        }

        LineEnd = lineEnd;
        _occupied = new bool[_positions.Length];
        _held = new bool[_positions.Length];
        _aspects = new Aspect[_positions.Length];
    }

    public int Count => _positions.Length;

    public float LineEnd { get; }

    public float PositionOf(int signal) => _positions[signal];

    public Aspect AspectOf(int signal) => _aspects[signal];

    public bool IsOccupied(int signal) => _occupied[signal];

    /// <summary>Holds a signal at red whatever the blocks ahead (a starter before departure), or lets it clear.</summary>
    public void Hold(int signal, bool held) => _held[signal] = held;

    public bool IsHeld(int signal) => _held[signal];

    /// <summary>The first signal ahead of <paramref name="front"/>, or -1 past the last.</summary>
    public int NextAhead(float front)
    {
        var index = Array.BinarySearch(_positions, front);
        index = index >= 0 ? index + 1 : ~index;
        return index < _positions.Length ? index : -1;
    }

    /// <summary>Sets every block's occupancy from where the trains stand, then every aspect.</summary>
    public void Update(ReadOnlySpan<TrainExtent> trains)
    {
        for (var i = _positions.Length - 1; i >= 0; i--)
        {
            var start = _positions[i];
            var end = i + 1 < _positions.Length ? _positions[i + 1] : LineEnd;
            var occupied = false;
            foreach (var train in trains)
            {
                if (train.Front > start && train.Rear < end)
                {
                    occupied = true;
                    break;
                }
            }

            _occupied[i] = occupied;
            var ahead = i + 1 < _positions.Length ? _aspects[i + 1] : Aspect.Red;
            _aspects[i] = occupied || _held[i] ? Aspect.Red : ahead switch
            {
                Aspect.Red => Aspect.Yellow,
                Aspect.Yellow => Aspect.DoubleYellow,
                _ => Aspect.Green,
            };
        }
    }
}
