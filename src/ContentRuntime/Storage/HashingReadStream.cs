using System.Buffers;
using System.Security.Cryptography;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// A read-only pass-through that feeds every byte read into one or more digest engines, so a
/// file is hashed while it is copied and never read a second time.
/// <para>
/// Hashing is the costliest part of a verified write, and the engines are independent of each
/// other and of the disk, so the bytes are gathered into pooled blocks that each engine hashes
/// on pool threads, one block after the other, while the caller goes on reading and writing.
/// Up to <see cref="BlocksInFlight"/> blocks wait or are being hashed, enough that neither
/// engine runs dry while the copy fetches the next bytes. When all of them are taken, the reader
/// waits until half are free again, so a copy that outruns the engines comes back to its thread
/// once per several blocks, not once per block. The digests are complete once the stream has
/// answered its end (a read of 0 bytes) or <see cref="CompleteAsync"/> has finished.
/// </para>
/// Closing it closes the wrapped stream.
/// </summary>
internal sealed class HashingReadStream : PassThroughReadStream
{
    internal const int BlockSize = 256 * 1024;

    internal const int BlocksInFlight = 8;

    private const int ResumeWhenInFlight = BlocksInFlight / 2;

    private readonly IncrementalHash[] _hashes;

    // The last block handed to each engine: the next one is chained behind it, so each engine
    // sees the blocks in the order they were read.
    private readonly Task[] _tails;
    private byte[]? _filling;
    private int _filled;
    private int _inFlight;
    private TaskCompletionSource? _waiter;
    private int _waitingFor;
    private Exception? _failure;

    public HashingReadStream(Stream inner, params IncrementalHash[] hashes)
        : base(inner)
    {
        ArgumentNullException.ThrowIfNull(hashes);
        ArgumentOutOfRangeException.ThrowIfZero(hashes.Length, nameof(hashes));
        _hashes = hashes;
        _tails = Enumerable.Repeat(Task.CompletedTask, hashes.Length).ToArray();
    }

    public override int Read(Span<byte> buffer)
    {
        var read = Inner.Read(buffer);
        if (read <= 0)
        {
            CompleteAsync().GetAwaiter().GetResult();
            return read;
        }

        var data = buffer[..read];
        while (!data.IsEmpty)
        {
            data = data[Stage(data)..];
            if (_filled == BlockSize)
            {
                // The rare synchronous reader waits for room in place; the engines never need
                // this thread, so the wait always ends.
                HandOverFilledBlock().GetAwaiter().GetResult();
            }
        }

        return read;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await Inner.ReadAsync(buffer, cancellationToken);
        if (read <= 0)
        {
            await CompleteAsync();
            return read;
        }

        var data = buffer[..read];
        while (!data.IsEmpty)
        {
            data = data[Stage(data.Span)..];
            if (_filled == BlockSize)
            {
                await HandOverFilledBlock();
            }
        }

        return read;
    }

    /// <summary>Hashes what is still staged and waits for every block: afterwards the digests cover every byte read.</summary>
    public async Task CompleteAsync()
    {
        // Nothing here needs the caller's thread, and the synchronous reader blocks that thread
        // on this task: resuming on it would wait for ever on a main thread.
        if (_filled > 0)
        {
            await HandOverFilledBlock().ConfigureAwait(false);
        }

        await WhenInFlightAtMost(0).ConfigureAwait(false);
        if (_failure is { } failure)
        {
            throw new CryptographicException("Hashing the bytes read failed.", failure);
        }
    }

    /// <summary>Waits until no block is being hashed, so the engines can be released.</summary>
    public Task WhenIdleAsync() => WhenInFlightAtMost(0);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_filling is not null)
            {
                ArrayPool<byte>.Shared.Return(_filling);
                _filling = null;
                _filled = 0;
            }
        }

        base.Dispose(disposing);
    }

    /// <summary>Copies as much of <paramref name="data"/> as the current block takes; answers how much that was.</summary>
    private int Stage(ReadOnlySpan<byte> data)
    {
        _filling ??= ArrayPool<byte>.Shared.Rent(BlockSize);
        var take = Math.Min(data.Length, BlockSize - _filled);
        data[..take].CopyTo(_filling.AsSpan(_filled));
        _filled += take;
        return take;
    }

    /// <summary>Queues the staged block behind each engine's last one; the task ends once there is room for another.</summary>
    private Task HandOverFilledBlock()
    {
        var block = new Block(_filling!, _filled, _hashes.Length);
        _filling = null;
        _filled = 0;
        Interlocked.Increment(ref _inFlight);
        for (var i = 0; i < _hashes.Length; i++)
        {
            _tails[i] = _tails[i].ContinueWith(
                static (_, state) => ((Job)state!).Run(),
                new Job(this, _hashes[i], block),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }

        return Volatile.Read(ref _inFlight) < BlocksInFlight ? Task.CompletedTask : WhenInFlightAtMost(ResumeWhenInFlight);
    }

    private Task WhenInFlightAtMost(int count)
    {
        if (Volatile.Read(ref _inFlight) <= count)
        {
            return Task.CompletedTask;
        }

        var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _waitingFor = count;
        Interlocked.Exchange(ref _waiter, waiter);

        // A block finished between the first look and the waiter being set has not seen it.
        if (Volatile.Read(ref _inFlight) <= count)
        {
            Interlocked.Exchange(ref _waiter, null);
            return Task.CompletedTask;
        }

        return waiter.Task;
    }

    private void Finished(Block block)
    {
        if (Interlocked.Decrement(ref block.EnginesLeft) > 0)
        {
            return;
        }

        ArrayPool<byte>.Shared.Return(block.Buffer);
        var left = Interlocked.Decrement(ref _inFlight);
        var waiter = Volatile.Read(ref _waiter);
        if (waiter is not null && left <= _waitingFor && Interlocked.CompareExchange(ref _waiter, null, waiter) == waiter)
        {
            waiter.TrySetResult();
        }
    }

    private void RecordFailure(Exception failure) => Interlocked.CompareExchange(ref _failure, failure, null);

    private sealed class Block(byte[] buffer, int length, int engines)
    {
        public readonly byte[] Buffer = buffer;
        public readonly int Length = length;
        public int EnginesLeft = engines;
    }

    private sealed class Job(HashingReadStream owner, IncrementalHash hash, Block block)
    {
        public void Run()
        {
            try
            {
                hash.AppendData(block.Buffer, 0, block.Length);
            }
            catch (Exception e)
            {
                // Reported by CompleteAsync; the block still counts as done, or the reader would wait for ever.
                owner.RecordFailure(e);
            }
            finally
            {
                owner.Finished(block);
            }
        }
    }
}
