using System.Diagnostics;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// A limit on the bytes per second of every download of one handler together: a token bucket
/// that every read of a download stream draws on before it asks the connection for bytes, so
/// downloads running side by side share one rate.
/// </summary>
/// <remarks>
/// The bucket is kept as the time at which it is next empty, and a read reserves its bytes by
/// pushing that time on; a read that brought fewer bytes than it reserved gives the rest back.
/// Reads are cut to <see cref="GrantBytes"/> (a fiftieth of a second's worth), and the bucket
/// holds two of them, so a download starts at once and the rate overshoots by no more than two
/// grants over any stretch. Waits are real-time delays, like the request time limits: a paused
/// or stepped game must not stretch a network transfer, and no wait holds the main thread.
/// </remarks>
internal sealed class BandwidthLimit
{
    private readonly Lock _gate = new();
    private readonly double _ticksPerByte;
    private readonly long _burstTicks;
    private long _emptyAt;
    private long _firstGrant;
    private long _lastRead;
    private long _bytes;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="bytesPerSecond"/> is not above 0.</exception>
    public BandwidthLimit(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        BytesPerSecond = bytesPerSecond;
        GrantBytes = (int)Math.Clamp(bytesPerSecond / 50, 1, 64 * 1024);
        _ticksPerByte = (double)Stopwatch.Frequency / bytesPerSecond;
        _burstTicks = (long)(2 * GrantBytes * _ticksPerByte);
    }

    public long BytesPerSecond { get; }

    /// <summary>The most bytes one read may ask the connection for.</summary>
    public int GrantBytes { get; }

    /// <summary>Bytes read under the limit, and the time from the first grant to the end of the last read.</summary>
    public (long Bytes, TimeSpan Active) Measured
    {
        get
        {
            lock (_gate)
            {
                return (_bytes, _firstGrant == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(_firstGrant, _lastRead));
            }
        }
    }

    /// <summary>Waits until up to <paramref name="wanted"/> bytes may be read and answers how many; hand back what was not read with <see cref="Complete"/>.</summary>
    public async ValueTask<int> AcquireAsync(int wanted, CancellationToken cancellationToken)
    {
        var granted = Math.Clamp(wanted, 1, GrantBytes);
        long wait;
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_firstGrant == 0)
            {
                _firstGrant = now;
                _lastRead = now;
            }

            var from = Math.Max(_emptyAt, now);
            _emptyAt = from + (long)(granted * _ticksPerByte);
            wait = _emptyAt - _burstTicks - now;
        }

        if (wait > 0)
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Complete(granted, 0);
                throw;
            }
        }

        return granted;
    }

    /// <summary>Records a read of <paramref name="read"/> bytes against a grant of <paramref name="granted"/>, giving back the difference.</summary>
    public void Complete(int granted, int read)
    {
        lock (_gate)
        {
            _emptyAt -= (long)((granted - read) * _ticksPerByte);
            _bytes += read;
            _lastRead = Stopwatch.GetTimestamp();
        }
    }
}
