using System.Security.Cryptography;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// A read-only pass-through that feeds every byte read into one or more digest engines, so a
/// file is hashed while it is copied and never read a second time.
/// <para>
/// Hashing is the costliest part of a verified write, and the engines are independent of each
/// other and of the disk, so the bytes are gathered into blocks that are hashed on pool threads,
/// every engine in parallel, while the caller goes on writing and reading. Blocks are large
/// enough that handing one over costs little next to hashing it; two of them alternate, so one
/// fills while the other is hashed. The digests are complete once the stream has answered its
/// end (a read of 0 bytes) or <see cref="CompleteAsync"/> has finished.
/// </para>
/// Closing it closes the wrapped stream.
/// </summary>
internal sealed class HashingReadStream : Stream
{
    internal const int BlockSize = 256 * 1024;

    private readonly Stream _inner;
    private readonly IncrementalHash[] _hashes;
    private byte[] _filling = new byte[BlockSize];
    private byte[] _spare = new byte[BlockSize];
    private int _filled;
    private Task _pending = Task.CompletedTask;

    public HashingReadStream(Stream inner, params IncrementalHash[] hashes)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        ArgumentNullException.ThrowIfNull(hashes);
        ArgumentOutOfRangeException.ThrowIfZero(hashes.Length, nameof(hashes));
        _hashes = hashes;
    }

    public override bool CanRead => _inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // The rare synchronous reader hashes in line, after whatever is still staged, so the
        // engines always see the bytes in the order they were read.
        _pending.GetAwaiter().GetResult();
        var read = _inner.Read(buffer);
        foreach (var hash in _hashes)
        {
            hash.AppendData(_filling, 0, _filled);
            hash.AppendData(buffer[..read]);
        }

        _filled = 0;
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await _inner.ReadAsync(buffer, cancellationToken);
        if (read <= 0)
        {
            await CompleteAsync();
            return read;
        }

        var data = buffer[..read];
        while (!data.IsEmpty)
        {
            var take = Math.Min(data.Length, BlockSize - _filled);
            data.Span[..take].CopyTo(_filling.AsSpan(_filled));
            _filled += take;
            data = data[take..];
            if (_filled == BlockSize)
            {
                await HandOverFilledBlockAsync();
            }
        }

        return read;
    }

    /// <summary>Hashes what is still staged and waits for every block: afterwards the digests cover every byte read.</summary>
    public async Task CompleteAsync()
    {
        if (_filled > 0)
        {
            await HandOverFilledBlockAsync();
        }

        await _pending;
    }

    /// <summary>Waits until no block is being hashed, so the engines can be released.</summary>
    public Task WhenIdleAsync() => _pending;

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private async Task HandOverFilledBlockAsync()
    {
        // The spare block may still be hashed; it is refilled only once that is done.
        await _pending;
        (_filling, _spare) = (_spare, _filling);
        var block = _spare;
        var length = _filled;
        _filled = 0;
        _pending = _hashes.Length == 1
            ? HashOnPool(_hashes[0], block, length)
            : Task.WhenAll(_hashes.Select(hash => HashOnPool(hash, block, length)));
    }

    private static Task HashOnPool(IncrementalHash hash, byte[] block, int length) =>
        Task.Run(() => hash.AppendData(block, 0, length));
}
