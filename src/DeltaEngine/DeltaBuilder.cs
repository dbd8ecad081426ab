using System.Buffers;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// Builds an Octodiff delta from a new file and the signature of the basis, following the real tool's scan step by
/// step (4 MiB segments, a full-length window and a short window at segment ends, greedy left-to-right
/// matching, lowest basis offset among equal chunks, adjacent copies merged), so that its deltas are byte-identical
/// to the real tool's. Given the basis as well, it grows each matched chunk byte by byte into the bytes around it, so
/// an edit costs its own bytes rather than every whole chunk it touches; the copy command takes any offset and length,
/// so such a delta applies with every applier of the format. Memory: the parsed signature plus one 4 MiB segment
/// buffer (and a 64 KiB basis block).
/// </summary>
public static class DeltaBuilder
{
    // The real builder's read buffer; its size decides where the short window is tried, so it is part of the output.
    internal const int SegmentSize = 4 * 1024 * 1024;

    /// <summary>
    /// Reads <paramref name="newFile"/> from its current position to its end and writes the delta that rebuilds it
    /// from the basis described by <paramref name="signature"/>.
    /// </summary>
    /// <param name="newFile">Must be readable and seekable: the bytes of a data command are read back after the scan
    /// has passed them, as the real tool does.</param>
    /// <param name="signature">Read from its current position to its end; need not seek.</param>
    /// <param name="deltaOut">When it can seek, the new file is read once and the header's hash is filled in at the end;
    /// otherwise the new file is read twice (hash first).</param>
    /// <param name="progress">Called with (bytes of the new file scanned, its length) after each segment.</param>
    /// <param name="basis">The file the signature describes, from its current position, readable and seekable; when
    /// given, matches grow into the bytes around them (a smaller delta, no longer the real tool's bytes).</param>
    /// <exception cref="InvalidDataException">The signature is malformed or names an unsupported algorithm.</exception>
    /// <exception cref="ArgumentException">The basis's length is not the one the signature describes.</exception>
    public static void Build(Stream newFile, Stream signature, Stream deltaOut, Action<long, long>? progress = null, Stream? basis = null)
    {
        ArgumentNullException.ThrowIfNull(newFile);
        ArgumentNullException.ThrowIfNull(signature);
        ArgumentNullException.ThrowIfNull(deltaOut);
        if (!newFile.CanRead || !newFile.CanSeek)
        {
            throw new ArgumentException("The new file must be readable and seekable.", nameof(newFile));
        }

        if (!signature.CanRead)
        {
            throw new ArgumentException("The signature stream must be readable.", nameof(signature));
        }

        if (!deltaOut.CanWrite)
        {
            throw new ArgumentException("The delta stream must be writable.", nameof(deltaOut));
        }

        if (basis is not null && (!basis.CanRead || !basis.CanSeek))
        {
            throw new ArgumentException("The basis must be readable and seekable.", nameof(basis));
        }

        var sig = Signature.Read(signature);
        var window = basis is null ? null : new BasisWindow(basis, basis.Length - basis.Position);
        if (window is not null && window.Length != sig.BasisLength)
        {
            throw new ArgumentException($"The basis is {window.Length} bytes long; its signature describes {sig.BasisLength}.", nameof(basis));
        }

        var start = newFile.Position;
        var length = newFile.Length - start;

        Span<byte> expectedHash = stackalloc byte[OctodiffFormat.HashLength];
        var hashWhileScanning = deltaOut.CanSeek;
        if (!hashWhileScanning)
        {
            HashStream(newFile, start, expectedHash);
        }

        using var sha1 = hashWhileScanning ? IncrementalHash.CreateHash(HashAlgorithmName.SHA1) : null;
        using var writer = new DeltaWriter(deltaOut, expectedHash);
        newFile.Position = start;
        var scanned = sig.Algorithm == RollingChecksumAlgorithm.Adler32V2
            ? Scan<Adler32V2Checksum>(newFile, start, length, sig, window, writer, sha1, progress)
            : Scan<Adler32Checksum>(newFile, start, length, sig, window, writer, sha1, progress);
        writer.Complete();
        if (sha1 is not null)
        {
            sha1.GetHashAndReset(expectedHash);
            writer.PatchExpectedHash(expectedHash);
        }

        newFile.Position = start + scanned;
    }

    private static void HashStream(Stream stream, long start, Span<byte> hash)
    {
        stream.Position = start;
        using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, 1 << 20)) > 0)
            {
                sha1.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        sha1.GetHashAndReset(hash);
    }

    /// <summary>The scan of the format description, section "Building a delta". Answers the bytes scanned.</summary>
    // Fully optimised from the first call: a command-line run calls this once, and it holds the hot loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Scan<TChecksum>(
        Stream newFile,
        long start,
        long length,
        Signature sig,
        BasisWindow? basis,
        DeltaWriter writer,
        IncrementalHash? sha1,
        Action<long, long>? progress)
        where TChecksum : struct, IRollingChecksum
    {
        var segment = ArrayPool<byte>.Shared.Rent(SegmentSize);
        try
        {
            // With no chunks nothing can match; segments then need no overlap.
            var wMax = sig.Count > 0 ? sig.MaxLength : 1;
            var wMin = sig.Count > 0 ? sig.MinLength : 1;
            Span<byte> windowHash = stackalloc byte[OctodiffFormat.HashLength];
            long segmentStart = 0; // s, relative to start
            long last = 0;         // end of the previous match in the new file
            var carried = 0;       // bytes kept from the previous segment's end
            while (true)
            {
                var m = carried + newFile.ReadAtLeast(segment.AsSpan(carried, SegmentSize - carried), SegmentSize - carried, throwOnEndOfStream: false);
                sha1?.AppendData(segment, carried, m - carried);

                if (sig.Count > 0)
                {
                    var limit = m - wMin;
                    uint checksum = 0;
                    var fresh = true; // the next position needs a full calculation
                    for (var i = 0; i <= limit; i++)
                    {
                        var remaining = m - i;
                        int w;
                        if (remaining >= wMax)
                        {
                            w = wMax;
                            checksum = fresh
                                ? TChecksum.Calculate(segment.AsSpan(i, wMax))
                                : TChecksum.Rotate(checksum, segment[i - 1], segment[i + wMax - 1], wMax);
                        }
                        else
                        {
                            // The short window; the real tool recalculates at each of these positions. Where rotation is
                            // exact, rotating from the previous short window gives the same value for less work.
                            w = wMin;
                            checksum = TChecksum.RotationIsExact && !fresh && remaining + 1 < wMax
                                ? TChecksum.Rotate(checksum, segment[i - 1], segment[i + wMin - 1], wMin)
                                : TChecksum.Calculate(segment.AsSpan(i, wMin));
                        }

                        fresh = false;
                        var p = segmentStart + i;
                        if (p < last)
                        {
                            // Inside the previous match. The real tool still rotates through it, and with Adler32V2 its
                            // faulty values depend on that; an exact checksum may jump to the end of the match instead.
                            if (TChecksum.RotationIsExact)
                            {
                                i = (int)Math.Min(last - segmentStart, limit + 1) - 1;
                                fresh = true;
                            }

                            continue;
                        }

                        var k = sig.FindFirst(checksum);
                        if (k < 0)
                        {
                            continue;
                        }

                        SHA1.HashData(segment.AsSpan(i, w), windowHash);
                        for (; k < sig.Count && sig[k].Checksum == checksum; k++)
                        {
                            ref readonly var chunk = ref sig[k];
                            if (chunk.Length != w || !((ReadOnlySpan<byte>)chunk.Hash).SequenceEqual(windowHash))
                            {
                                continue;
                            }

                            // Grown back into the pending data (as far as this segment holds it) and on past the chunk.
                            var back = 0;
                            var forward = 0;
                            if (basis is not null)
                            {
                                var pendingFrom = (int)Math.Max(0, last - segmentStart);
                                back = basis.MatchBackward(chunk.Offset, segment.AsSpan(pendingFrom, i - pendingFrom));
                                forward = basis.MatchForward(chunk.Offset + w, segment.AsSpan(i + w, m - i - w));
                            }

                            if (p - back > last)
                            {
                                WriteData(newFile, start, segment, segmentStart, m, last, p - back, writer);
                            }

                            writer.Copy(chunk.Offset - back, back + w + forward);
                            last = p + w + forward;

                            // Without the basis the inexact checksum must rotate through the match to give the real
                            // tool's values; with it the output is ours anyway, and a fresh calculation finds more.
                            if (TChecksum.RotationIsExact || basis is not null)
                            {
                                i += w + forward - 1;
                                fresh = true;
                            }

                            break;
                        }
                    }
                }

                progress?.Invoke(segmentStart + m, length);
                if (m < SegmentSize)
                {
                    var end = segmentStart + m;
                    if (last < end)
                    {
                        WriteData(newFile, start, segment, segmentStart, m, last, end, writer);
                    }

                    return end;
                }

                // The next segment overlaps this one by wMax − 1 bytes, so every full window is tried once.
                carried = wMax - 1;
                segment.AsSpan(SegmentSize - carried, carried).CopyTo(segment);
                segmentStart += SegmentSize - carried;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(segment);
        }
    }

    /// <summary>
    /// Writes new-file bytes [from, to) as one data command. <paramref name="to"/> lies in the current segment;
    /// <paramref name="from"/> may lie before it, and those bytes are read back from the file.
    /// </summary>
    private static void WriteData(Stream newFile, long start, byte[] segment, long segmentStart, int segmentLength, long from, long to, DeltaWriter writer)
    {
        writer.BeginData(to - from);
        if (from < segmentStart)
        {
            writer.WritePayloadFrom(newFile, start + from, segmentStart - from);
            newFile.Position = start + segmentStart + segmentLength; // where the next segment read continues
            from = segmentStart;
        }

        writer.WritePayload(segment.AsSpan((int)(from - segmentStart), (int)(to - from)));
    }
}
