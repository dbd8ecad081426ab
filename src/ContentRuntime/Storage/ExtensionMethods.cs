using System.Collections;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.Miscellaneous;

/// <summary>
/// Small helpers every transfer uses: the one copy loop with progress and speed, the tests
/// that decide whether a stream or a collection holds anything, and the MD5 text digest.
/// Partial so that other areas (object pooling) can add their own extensions beside these.
/// </summary>
public static partial class ExtensionMethods
{
    public const int MinimumCopyBufferSize = 1024;

    public const int MaximumCopyBufferSize = 10 * 1024 * 1024;

    // The speed shown is a moving average over this many samples, so one slow read does not
    // make the figure jump.
    private const int SpeedSampleCount = 5;

    private static TimeProvider s_copyClock = TimeProvider.System;

    /// <summary>
    /// While the answered scope lives, the copy's speed figures are timed by <paramref name="clock"/>
    /// instead of the system's; disposing it restores the previous clock.
    /// </summary>
    internal static IDisposable SubstituteCopyClock(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var previous = s_copyClock;
        s_copyClock = clock;
        return new RestoreScope(() => s_copyClock = previous);
    }

    /// <summary>
    /// Copies <paramref name="source"/> from its position to its end into <paramref name="destination"/>,
    /// reporting (bytes of this step, bytes so far, bytes per second) after every write.
    /// Neither stream is closed, nor flushed unless <paramref name="flushInterval"/> is given: then
    /// the destination is flushed after a write once that long has passed since the last flush.
    /// A read or write error ends the copy with that error.
    /// </summary>
    public static async Task CopyToStreamWithProgressReportingAsync(this Stream source, Stream destination, Action<long, long, long>? progress, int bufferSize, TimeSpan? flushInterval = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var clock = s_copyClock;

        var buffer = new byte[Math.Clamp(bufferSize, MinimumCopyBufferSize, MaximumCopyBufferSize)];
        long total = 0;
        long accumulator = 0;
        var samples = new Queue<long>(SpeedSampleCount + 1);
        var started = clock.GetTimestamp();
        var lastFlush = started;

        while (true)
        {
            var read = await source.ReadAsync(buffer.AsMemory(0, buffer.Length));
            if (read <= 0)
            {
                return;
            }

            await destination.WriteAsync(buffer.AsMemory(0, read));
            total += read;
            if (flushInterval is { } interval && clock.GetElapsedTime(lastFlush) >= interval)
            {
                await destination.FlushAsync();
                lastFlush = clock.GetTimestamp();
            }

            // Each sample is the average speed since the copy began; the moving average of the
            // last five of them smooths the figure without hiding a real slowdown for long.
            var elapsedMilliseconds = clock.GetElapsedTime(started).Ticks / TimeSpan.TicksPerMillisecond;
            var sample = total <= 0 || elapsedMilliseconds <= 0 ? 0 : total * 1000 / elapsedMilliseconds;
            accumulator += sample;
            samples.Enqueue(sample);
            if (samples.Count > SpeedSampleCount)
            {
                accumulator -= samples.Dequeue();
            }

            progress?.Invoke(read, total, accumulator / samples.Count);
        }
    }

    /// <summary>
    /// True for no stream and for a seekable empty stream. A live stream that cannot seek (a
    /// download) is taken to have content, since its length cannot be asked.
    /// </summary>
    public static bool IsNullOrHasNoContent(this Stream? stream)
    {
        if (stream is null)
        {
            return true;
        }

        try
        {
            // A closed stream can neither read, write nor seek; asking its length raises, and that
            // report is how a caller learns it was handed a dead stream.
            if (!stream.CanSeek && (stream.CanRead || stream.CanWrite))
            {
                return false;
            }

            return stream.Length == 0;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return false;
        }
    }

    /// <summary>
    /// The stream when it holds at least one byte, or null (closed) when it holds none. A stream
    /// that cannot seek is read until its first bytes arrive and answered as a stream that
    /// still begins with them, so an empty download is told apart from one that has content.
    /// </summary>
    public static async Task<Stream?> WithContentOrNullAsync(this Stream? stream)
    {
        if (stream is null || stream.CanSeek || !stream.CanRead)
        {
            if (stream.IsNullOrHasNoContent())
            {
                stream.CloseIfPossible();
                return null;
            }

            return stream;
        }

        var reader = PipeReader.Create(stream);
        var first = await reader.ReadAsync();
        if (first.Buffer.IsEmpty && first.IsCompleted)
        {
            await reader.CompleteAsync();
            return null;
        }

        // Nothing is consumed: the answered stream reads these bytes again first.
        reader.AdvanceTo(first.Buffer.Start);
        return reader.AsStream();
    }

    public static bool IsNullOrHasNoContent(this ICollection? collection) => collection is null || collection.Count == 0;

    public static bool IsNullOrHasNoContentGeneric<T>(this IEnumerable<T>? collection)
    {
        if (collection is null)
        {
            return true;
        }

        if (collection.TryGetNonEnumeratedCount(out var count))
        {
            return count == 0;
        }

        using var enumerator = collection.GetEnumerator();
        return !enumerator.MoveNext();
    }

    /// <summary>Closes a stream that is still open; a closed stream can neither read nor write, so a second call does nothing.</summary>
    public static void CloseIfPossible(this Stream? stream)
    {
        if (stream is not null && (stream.CanRead || stream.CanWrite))
        {
            stream.Close();
        }
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string? ToMd5Hash(this string? plainText)
    {
        if (string.IsNullOrEmpty(plainText))
        {
            VrtLogger.LogMessage("Invalid param", VrtLogger.LogSeverity.Error);
            return plainText;
        }

        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(plainText)));
    }
}
