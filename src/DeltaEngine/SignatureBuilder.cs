using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// Writes the Octodiff signature of a basis: the header, then one record (length, rolling checksum, SHA-1) per
/// chunk of <c>chunkSize</c> bytes, the last chunk holding the rest. Streams the basis through one pooled buffer.
/// </summary>
public static class SignatureBuilder
{
    /// <summary>The real tool's default chunk size.</summary>
    public const int DefaultChunkSize = 2048;

    /// <summary>Smallest chunk size the real tool accepts.</summary>
    public const int MinChunkSize = 128;

    /// <summary>Largest chunk size the real tool accepts (31 × 1024; the record's length field is int16).</summary>
    public const int MaxChunkSize = 31744;

    // About 1 MiB of basis per read; a whole number of chunks so no chunk straddles two reads.
    private const int TargetReadSize = 1 << 20;

    /// <summary>
    /// Reads <paramref name="basis"/> from its current position to its end and writes its signature to
    /// <paramref name="signatureOut"/>.
    /// </summary>
    /// <param name="progress">Called with (bytes read, basis length) after each read; the length is -1 when the basis
    /// cannot seek.</param>
    /// <exception cref="ArgumentOutOfRangeException">The chunk size is outside 128…31744, or the algorithm is unknown.</exception>
    // Fully optimised from the first call: a command-line run calls this once, and it holds the hot loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(
        Stream basis,
        Stream signatureOut,
        int chunkSize = DefaultChunkSize,
        RollingChecksumAlgorithm algorithm = RollingChecksumAlgorithm.Adler32,
        Action<long, long>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(basis);
        ArgumentNullException.ThrowIfNull(signatureOut);
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, MinChunkSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(chunkSize, MaxChunkSize);
        var checksumName = OctodiffFormat.ChecksumName(algorithm);
        if (!basis.CanRead)
        {
            throw new ArgumentException("The basis stream must be readable.", nameof(basis));
        }

        if (!signatureOut.CanWrite)
        {
            throw new ArgumentException("The signature stream must be writable.", nameof(signatureOut));
        }

        var total = basis.CanSeek ? basis.Length - basis.Position : -1;
        var chunksPerRead = Math.Max(1, TargetReadSize / chunkSize);
        var input = ArrayPool<byte>.Shared.Rent(chunksPerRead * chunkSize);
        var records = ArrayPool<byte>.Shared.Rent(chunksPerRead * OctodiffFormat.ChunkRecordLength);
        try
        {
            Span<byte> header = stackalloc byte[64];
            var used = 0;
            OctodiffFormat.SignatureMagic.CopyTo(header);
            used += OctodiffFormat.SignatureMagic.Length;
            header[used++] = OctodiffFormat.Version;
            used += OctodiffFormat.WriteName(header[used..], OctodiffFormat.HashName);
            used += OctodiffFormat.WriteName(header[used..], checksumName);
            OctodiffFormat.EndOfMetadata.CopyTo(header[used..]);
            used += OctodiffFormat.EndOfMetadata.Length;
            signatureOut.Write(header[..used]);

            long done = 0;
            while (true)
            {
                // Fill the buffer completely: a short read in the middle would otherwise become a short chunk.
                var read = basis.ReadAtLeast(input.AsSpan(0, chunksPerRead * chunkSize), chunksPerRead * chunkSize, throwOnEndOfStream: false);
                if (read == 0)
                {
                    break;
                }

                var recordBytes = 0;
                for (var offset = 0; offset < read; offset += chunkSize)
                {
                    var chunk = input.AsSpan(offset, Math.Min(chunkSize, read - offset));
                    var record = records.AsSpan(recordBytes, OctodiffFormat.ChunkRecordLength);
                    BinaryPrimitives.WriteInt16LittleEndian(record, (short)chunk.Length);
                    BinaryPrimitives.WriteUInt32LittleEndian(record[2..], RollingChecksum.Calculate(algorithm, chunk));
                    SHA1.HashData(chunk, record[6..]);
                    recordBytes += OctodiffFormat.ChunkRecordLength;
                }

                signatureOut.Write(records, 0, recordBytes);
                done += read;
                progress?.Invoke(done, total);
                if (read < chunksPerRead * chunkSize)
                {
                    break;
                }
            }

            signatureOut.Flush();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
            ArrayPool<byte>.Shared.Return(records);
        }
    }
}
