using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// A download from one of several servers of the same content that goes on from the next one
/// when its transfer stalls, from the byte it stopped at, so the reader sees one unbroken file.
/// </summary>
/// <remarks>
/// Only a stall moves on. Every other failure of the transfer (a short body, too many bytes, a
/// transfer the server did not confirm) reaches the reader as before, and whether the bytes are
/// the right ones is the verifying writer's judgement over the whole file: a file patched
/// together from two servers that disagree fails there like any other, and is never retried
/// elsewhere by this stream. A server that ignores the offset and answers the whole file has its
/// first bytes skipped up to where the last one stopped.
/// </remarks>
internal sealed class FailoverDownloadStream : Stream
{
    private readonly Func<long, int, Task<(PartialFileStream? Download, int Server)>> _openFrom;
    private readonly int _lastServer;
    private readonly string _tag;
    private readonly long _start;
    private PartialFileStream _current;
    private int _server;
    private long _position;
    private bool _disposed;

    /// <param name="first">The download as the first server that answered gave it.</param>
    /// <param name="server">Index of that server.</param>
    /// <param name="lastServer">Index of the last server there is.</param>
    /// <param name="openFrom">Opens the file from an offset at the first server from the given index that answers, and says which one did; null when none did, after the opener's own log line.</param>
    /// <param name="tag">The handler's log prefix.</param>
    public FailoverDownloadStream(PartialFileStream first, int server, int lastServer, Func<long, int, Task<(PartialFileStream? Download, int Server)>> openFrom, string tag)
    {
        _current = first ?? throw new ArgumentNullException(nameof(first));
        _server = server;
        _lastServer = lastServer;
        _openFrom = openFrom;
        _tag = tag;
        _start = first.StartOffset;
        _position = first.StartOffset;
    }

    public override bool CanRead => !_disposed;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>What the first server declared from where this download starts.</summary>
    public override long Length => _current.Stream.Length + (_current.StartOffset - _start);

    public override long Position
    {
        get => _position - _start;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (true)
        {
            try
            {
                var read = await _current.Stream.ReadAsync(buffer, cancellationToken);
                _position += read;
                return read;
            }
            catch (TransferStalledException stalled) when (_server < _lastServer)
            {
                VrtLogger.LogMessage($"{_tag}{stalled.Message} Going on from byte {_position} at the next server.", VrtLogger.LogSeverity.Warn);
                await _current.Stream.DisposeAsync();
                var (next, server) = await _openFrom(_position, _server + 1);
                if (next is null)
                {
                    throw;
                }

                _current = next;
                _server = server;
                await SkipToPositionAsync(cancellationToken);
            }
        }
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            _current.Stream.Dispose();
        }

        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        if (!_disposed)
        {
            _disposed = true;
            await _current.Stream.DisposeAsync();
        }

        await base.DisposeAsync();
    }

    /// <summary>Reads and drops what the new server sent before the byte the last one stopped at.</summary>
    private async Task SkipToPositionAsync(CancellationToken cancellationToken)
    {
        var skip = _position - _current.StartOffset;
        if (skip < 0)
        {
            throw new IOException($"The server answered from byte {_current.StartOffset}, past byte {_position} where the download stopped.");
        }

        var scratch = new byte[(int)Math.Min(skip, 81920)];
        while (skip > 0)
        {
            var read = await _current.Stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(skip, scratch.Length)), cancellationToken);
            if (read == 0)
            {
                throw new IOException($"The server's file ended before byte {_position} where the download stopped.");
            }

            skip -= read;
        }
    }
}
