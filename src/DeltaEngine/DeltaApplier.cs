using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// Applies an Octodiff delta to a basis. Strict where the real tool is loose: a header other than exactly
/// magic/version 1/"SHA1"/20/marker, an unknown command byte, a copy outside the basis, negative numbers and a
/// delta that ends early are all failures; and the result's SHA-1 must equal the header's.
/// </summary>
/// <remarks>
/// Memory is bounded: two 1 MiB output buffers and a 64 KiB delta read buffer, whatever the numbers in the delta say.
/// The SHA-1 of each output buffer is computed on a pool thread while the calling thread writes it and fills the
/// other buffer; hashing is about half of the work, and this hides it behind the copying.
/// When the delta can seek, a first pass checks every command before any output is written and gives progress a
/// total; a delta cut exactly between two commands still passes that check, and only the final hash catches it.
/// </remarks>
public static class DeltaApplier
{
    private const int OutputBufferSize = 1 << 20;

    // Below this a block is hashed on the calling thread: handing it over would cost more than it saves.
    private const int ParallelHashThreshold = 256 * 1024;

    /// <summary>
    /// Applies the delta read from <paramref name="delta"/>'s current position to its end. Copy offsets are
    /// positions in <paramref name="basis"/> (from 0). The output is written from its current position; on failure
    /// it holds partial or wrong bytes which the caller must discard. No stream is closed.
    /// </summary>
    /// <param name="basis">Readable and seekable: copies jump around. Must not be the output.</param>
    /// <param name="progress">Called with (bytes written, bytes the result will have) after each buffer; the total is
    /// -1 when the delta cannot seek.</param>
    /// <param name="expectedOutputLength">When known, the length the result must have. A delta that builds another
    /// length is refused: before anything is written when the delta can seek (the check pass knows the length), and
    /// before the output would pass that length when it cannot. A small delta can describe an enormous result.</param>
    /// <exception cref="ArgumentException">A stream cannot do what it must, or basis and output are the same.</exception>
    public static DeltaApplyResult Apply(Stream basis, Stream delta, Stream output, Action<long, long>? progress = null, long? expectedOutputLength = null)
    {
        ArgumentNullException.ThrowIfNull(basis);
        ArgumentNullException.ThrowIfNull(delta);
        ArgumentNullException.ThrowIfNull(output);
        if (!basis.CanRead || !basis.CanSeek)
        {
            throw new ArgumentException("The basis must be readable and seekable (copies jump around).", nameof(basis));
        }

        if (!delta.CanRead)
        {
            throw new ArgumentException("The delta stream must be readable.", nameof(delta));
        }

        if (!output.CanWrite)
        {
            throw new ArgumentException("The output stream must be writable.", nameof(output));
        }

        if (ReferenceEquals(basis, output))
        {
            throw new ArgumentException("The output must not be the basis: later copies would read overwritten bytes.", nameof(output));
        }

        if (expectedOutputLength is < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(expectedOutputLength), expectedOutputLength, "A length cannot be negative.");
        }

        var job = new ApplyJob(basis, delta, output, progress, expectedOutputLength);
        try
        {
            return job.Run();
        }
        catch (IOException ex)
        {
            return DeltaApplyResult.Failed(DeltaApplyError.IoError, $"I/O error: {ex.Message}", job.BytesWritten);
        }
        finally
        {
            job.Dispose();
        }
    }

    private sealed class ApplyJob : IDisposable
    {
        private readonly Stream _basis;
        private readonly Stream _output;
        private readonly Action<long, long>? _progress;
        private readonly long _basisLength;
        private readonly DeltaReader _reader;
        private byte[] _outBuffer = [];
        private byte[] _spareBuffer = [];
        private int _bufferSize;
        private Task? _hashing;
        private readonly IncrementalHash _sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        private readonly byte[] _expectedHash = new byte[OctodiffFormat.HashLength];
        private readonly ArraySegment<byte> _basisMemory;
        private int _outUsed;
        private readonly long? _expectedLength;
        private long _total = -1;

        public ApplyJob(Stream basis, Stream delta, Stream output, Action<long, long>? progress, long? expectedLength)
        {
            _expectedLength = expectedLength;
            _basis = basis;
            _output = output;
            _progress = progress;
            _basisLength = basis.Length;
            _reader = new DeltaReader(delta);

            // A memory stream is already in memory: copy from its buffer instead of seeking and reading.
            if (basis is MemoryStream memory && memory.TryGetBuffer(out var buffer))
            {
                _basisMemory = buffer;
            }
        }

        public long BytesWritten { get; private set; }

        public DeltaApplyResult Run()
        {
            if (_reader.CanRewind)
            {
                var check = Pass(applying: false);
                if (!check.Success)
                {
                    return check;
                }

                if (_expectedLength is { } expected && check.BytesWritten != expected)
                {
                    return LengthMismatch($"the delta builds {check.BytesWritten} bytes");
                }

                _total = check.BytesWritten;
                _reader.Rewind();
            }

            // A small result needs no 1 MiB buffers (in-memory patching of small bundles is the common case).
            _bufferSize = (int)(_total >= 0 ? Math.Clamp(_total, 4096, OutputBufferSize) : OutputBufferSize);
            _outBuffer = ArrayPool<byte>.Shared.Rent(_bufferSize);
            _spareBuffer = ArrayPool<byte>.Shared.Rent(_bufferSize);

            var result = Pass(applying: true);
            if (!result.Success)
            {
                return result;
            }

            if (_expectedLength is { } length && result.BytesWritten != length)
            {
                return LengthMismatch($"the delta builds {result.BytesWritten} bytes");
            }

            FlushOutput();
            WaitForHashing();
            _output.Flush();
            Span<byte> actual = stackalloc byte[OctodiffFormat.HashLength];
            _sha1.GetHashAndReset(actual);
            if (!actual.SequenceEqual(_expectedHash))
            {
                return Fail(
                    DeltaApplyError.HashMismatch,
                    $"the result's SHA-1 {Convert.ToHexStringLower(actual)} differs from the expected {Convert.ToHexStringLower(_expectedHash)} (wrong basis or damaged delta)");
            }

            return DeltaApplyResult.Succeeded(BytesWritten);
        }

        /// <summary>
        /// Reads the header and every command. When not applying, only checks them and answers the result's length
        /// in <see cref="DeltaApplyResult.BytesWritten"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private DeltaApplyResult Pass(bool applying)
        {
            var header = ReadHeader();
            if (header is not null)
            {
                return header;
            }

            long produced = 0;
            Span<byte> arguments = stackalloc byte[OctodiffFormat.CopyArgumentsLength];
            while (true)
            {
                var commandAt = _reader.Consumed;
                var command = _reader.ReadByte();
                if (command < 0)
                {
                    return DeltaApplyResult.Succeeded(produced);
                }

                switch (command)
                {
                    case OctodiffFormat.CopyCommand:
                        {
                            if (!_reader.TryReadExactly(arguments[..OctodiffFormat.CopyArgumentsLength]))
                            {
                                return Fail(DeltaApplyError.Truncated, $"the delta ends inside the copy command at offset {commandAt}");
                            }

                            var offset = BinaryPrimitives.ReadInt64LittleEndian(arguments);
                            var length = BinaryPrimitives.ReadInt64LittleEndian(arguments[8..]);
                            if (offset < 0 || length < 0)
                            {
                                return Fail(DeltaApplyError.InvalidFormat, $"the copy command at offset {commandAt} has a negative offset or length ({offset}, {length})");
                            }

                            // Written so that it cannot overflow: offset <= basis length, so the subtraction is safe.
                            if (offset > _basisLength || length > _basisLength - offset)
                            {
                                return Fail(DeltaApplyError.CopyOutsideBasis, $"the copy command at offset {commandAt} asks for basis bytes [{offset}, {offset}+{length}) but the basis has {_basisLength}");
                            }

                            if (applying && PassesExpectedLength(produced, length))
                            {
                                return LengthMismatch($"the copy command at offset {commandAt} takes the result past it");
                            }

                            if (applying)
                            {
                                var failure = CopyFromBasis(offset, length);
                                if (failure is not null)
                                {
                                    return failure;
                                }
                            }

                            produced += length;
                            break;
                        }

                    case OctodiffFormat.DataCommand:
                        {
                            if (!_reader.TryReadExactly(arguments[..OctodiffFormat.DataArgumentsLength]))
                            {
                                return Fail(DeltaApplyError.Truncated, $"the delta ends inside the data command at offset {commandAt}");
                            }

                            var length = BinaryPrimitives.ReadInt64LittleEndian(arguments);
                            if (length < 0)
                            {
                                return Fail(DeltaApplyError.InvalidFormat, $"the data command at offset {commandAt} has a negative length ({length})");
                            }

                            var left = _reader.Remaining;
                            if (left >= 0 && length > left)
                            {
                                return Fail(DeltaApplyError.Truncated, $"the data command at offset {commandAt} declares {length} bytes but only {left} remain in the delta");
                            }

                            if (applying && PassesExpectedLength(produced, length))
                            {
                                return LengthMismatch($"the data command at offset {commandAt} takes the result past it");
                            }

                            if (applying)
                            {
                                if (!CopyFromDelta(length))
                                {
                                    return Fail(DeltaApplyError.Truncated, $"the delta ends inside the payload of the data command at offset {commandAt}");
                                }
                            }
                            else
                            {
                                _reader.Skip(length);
                            }

                            produced += length;
                            break;
                        }

                    default:
                        return Fail(DeltaApplyError.UnknownCommand, $"unknown command byte 0x{command:X2} at delta offset {commandAt}");
                }

                if (produced < 0)
                {
                    return Fail(DeltaApplyError.InvalidFormat, "the result would be longer than 2^63 bytes");
                }
            }
        }

        private DeltaApplyResult? ReadHeader()
        {
            Span<byte> magic = stackalloc byte[OctodiffFormat.DeltaMagic.Length];
            if (!_reader.TryReadExactly(magic))
            {
                return Fail(DeltaApplyError.Truncated, "the delta ends inside its header");
            }

            if (!magic.SequenceEqual(OctodiffFormat.DeltaMagic))
            {
                return Fail(DeltaApplyError.InvalidFormat, "not an Octodiff delta (wrong magic)");
            }

            var version = _reader.ReadByte();
            if (version < 0)
            {
                return Fail(DeltaApplyError.Truncated, "the delta ends inside its header");
            }

            if (version != OctodiffFormat.Version)
            {
                return Fail(DeltaApplyError.UnsupportedVersion, $"unsupported delta version {version} (only 1 exists)");
            }

            var hashName = OctodiffFormat.ReadName(_reader.ReadByte);
            if (hashName is null)
            {
                return Fail(DeltaApplyError.InvalidFormat, "corrupt delta header (hash algorithm name)");
            }

            if (hashName != OctodiffFormat.HashName)
            {
                return Fail(DeltaApplyError.UnsupportedHashAlgorithm, $"hash algorithm '{hashName}' is not supported (only SHA1)");
            }

            Span<byte> hashLength = stackalloc byte[4];
            if (!_reader.TryReadExactly(hashLength))
            {
                return Fail(DeltaApplyError.Truncated, "the delta ends inside its header");
            }

            // Checked before anything is read by it: the value must not size a buffer or a read.
            var declared = BinaryPrimitives.ReadInt32LittleEndian(hashLength);
            if (declared != OctodiffFormat.HashLength)
            {
                return Fail(DeltaApplyError.InvalidFormat, $"hash length {declared} in the delta header (SHA1 hashes are 20 bytes)");
            }

            Span<byte> marker = stackalloc byte[OctodiffFormat.EndOfMetadata.Length];
            if (!_reader.TryReadExactly(_expectedHash) || !_reader.TryReadExactly(marker))
            {
                return Fail(DeltaApplyError.Truncated, "the delta ends inside its header");
            }

            if (!marker.SequenceEqual(OctodiffFormat.EndOfMetadata))
            {
                return Fail(DeltaApplyError.InvalidFormat, "corrupt delta header (end-of-metadata marker)");
            }

            return null;
        }

        // Fully optimised from the first call: a command-line run calls this once, and it holds the hot loop.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private DeltaApplyResult? CopyFromBasis(long offset, long length)
        {
            if (_basisMemory.Array is not null)
            {
                var source = _basisMemory.AsMemory((int)offset, (int)length);
                if (source.Length >= _bufferSize)
                {
                    // Large copies skip the output buffer.
                    FlushOutput();
                    WriteOut(source);
                }
                else
                {
                    AppendOutput(source.Span);
                }

                return null;
            }

            _basis.Position = offset;
            while (length > 0)
            {
                if (_outUsed == _bufferSize)
                {
                    FlushOutput();
                }

                var want = (int)Math.Min(length, _bufferSize - _outUsed);
                var read = _basis.ReadAtLeast(_outBuffer.AsSpan(_outUsed, want), want, throwOnEndOfStream: false);
                _outUsed += read;
                if (read < want)
                {
                    return Fail(DeltaApplyError.IoError, $"the basis ended before its announced length {_basisLength}");
                }

                length -= read;
            }

            return null;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool CopyFromDelta(long length)
        {
            while (length > 0)
            {
                if (_outUsed == _bufferSize)
                {
                    FlushOutput();
                }

                var want = (int)Math.Min(length, _bufferSize - _outUsed);
                var read = _reader.Read(_outBuffer.AsSpan(_outUsed, want));
                if (read == 0)
                {
                    return false; // the real tool loops forever here
                }

                _outUsed += read;
                length -= read;
            }

            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void AppendOutput(ReadOnlySpan<byte> bytes)
        {
            while (!bytes.IsEmpty)
            {
                if (_outUsed == _bufferSize)
                {
                    FlushOutput();
                }

                var n = Math.Min(bytes.Length, _bufferSize - _outUsed);
                bytes[..n].CopyTo(_outBuffer.AsSpan(_outUsed));
                _outUsed += n;
                bytes = bytes[n..];
            }
        }

        private void FlushOutput()
        {
            if (_outUsed > 0)
            {
                WriteOut(_outBuffer.AsMemory(0, _outUsed));

                // The buffer just written may still be hashing; fill the other one, whose hash has finished.
                (_outBuffer, _spareBuffer) = (_spareBuffer, _outBuffer);
                _outUsed = 0;
            }
        }

        /// <summary>
        /// Writes a block and hashes it, in parallel when it is large. At most one hash is pending: the previous one
        /// is awaited first, so the hash sees the blocks in order and the spare buffer is free again.
        /// </summary>
        private void WriteOut(ReadOnlyMemory<byte> block)
        {
            WaitForHashing();
            if (block.Length >= ParallelHashThreshold)
            {
                _hashing = Task.Run(() => _sha1.AppendData(block.Span));
            }
            else
            {
                _sha1.AppendData(block.Span);
            }

            _output.Write(block.Span);
            BytesWritten += block.Length;
            _progress?.Invoke(BytesWritten, _total);
        }

        private void WaitForHashing()
        {
            var hashing = _hashing;
            _hashing = null;
            hashing?.GetAwaiter().GetResult();
        }

        // Trips only when the delta cannot seek: otherwise the check pass has already compared the lengths.
        private bool PassesExpectedLength(long produced, long length) =>
            _expectedLength is { } expected && length > expected - produced;

        private DeltaApplyResult LengthMismatch(string detail) =>
            Fail(DeltaApplyError.LengthMismatch, $"{detail}, but the result must have {_expectedLength} bytes");

        private DeltaApplyResult Fail(DeltaApplyError error, string reason) =>
            DeltaApplyResult.Failed(error, reason, BytesWritten);

        public void Dispose()
        {
            // A failed write can leave a hash running over a pooled buffer: let it end before the buffer goes back.
            try
            {
                WaitForHashing();
            }
            catch (Exception)
            {
                // Only reachable after another failure, which is the one reported.
            }

            _reader.Dispose();
            _sha1.Dispose();
            if (_bufferSize > 0)
            {
                ArrayPool<byte>.Shared.Return(_outBuffer);
                ArrayPool<byte>.Shared.Return(_spareBuffer);
            }
        }
    }
}
