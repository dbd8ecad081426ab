/*
 * Tests the stream, collection and hash helpers in ExtensionMethods. The copy tests read from a
 * ProbeStream, which records the requested read sizes and can fail part-way or run a callback on
 * reading. Two of them replace the copy clock with a SteppedTimeProvider that this callback
 * advances, so the speeds are exact numbers and do not depend on the machine. Tests that check
 * logging open a TestEngine first and read its captured log.
 */
using System.Collections;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Storage;

public sealed class ExtensionMethodsTests
{
    /// <summary>
    /// The buffer is held between 1,024 bytes and 10 MiB (10,485,760): 500 is raised, 20,000,000 is
    /// lowered, and 1,025 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(500, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 1025)]
    [InlineData(20_000_000, 10_485_760)]
    public async Task Copy_clamps_the_buffer_it_reads_with(int bufferSize, int expectedReadSize)
    {
        var source = new ProbeStream(new byte[3000]);
        var destination = new MemoryStream();

        await source.CopyToStreamWithProgressReportingAsync(destination, null, bufferSize);

        // Compares the sizes asked for, not the bytes returned, so a 3,000-byte source is enough
        // even for the 10 MiB case. Assert.All also passes on an empty list; the length check
        // below proves that reads took place.
        Assert.All(source.RequestedSizes, size => Assert.Equal(expectedReadSize, size));
        Assert.Equal(3000, destination.Length);
    }

    [Fact]
    public async Task Copy_of_an_empty_source_writes_nothing_and_reports_nothing()
    {
        var reports = new List<(long, long, long)>();
        var destination = new MemoryStream();

        await new ProbeStream([]).CopyToStreamWithProgressReportingAsync(destination, (a, b, c) => reports.Add((a, b, c)), 4096);

        Assert.Equal(0, destination.Length);
        // The read that finds the end of the source must not produce a report with a zero step.
        Assert.Empty(reports);
    }

    [Fact]
    public async Task Copy_reports_step_total_and_the_mean_of_the_speed_samples()
    {
        var clock = new SteppedTimeProvider();
        // Milliseconds added by successive reads, so the samples are taken at 10, 40 and 100 ms.
        // Reads beyond the list add no time.
        long[] advances = [10, 30, 60];
        var reads = 0;
        var data = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        var source = new ProbeStream(data, onRead: () => clock.AdvanceMilliseconds(reads < advances.Length ? advances[reads++] : 0));
        var destination = new MemoryStream();
        var reports = new List<(long, long, long)>();

        // The clock must be replaced before the copy starts, and the scope ends with the copy.
        using (ExtensionMethods.SubstituteCopyClock(clock))
        {
            await source.CopyToStreamWithProgressReportingAsync(destination, (a, b, c) => reports.Add((a, b, c)), 1024);
        }

        // Samples: 1024 B in 10 ms, 2048 B in 40 ms, 3000 B in 100 ms.
        Assert.Equal([(1024L, 1024L, 102_400L), (1024L, 2048L, 76_800L), (952L, 3000L, 61_200L)], reports);
        // Each speed sample is the total so far over the total time: 102,400, 51,200 and 30,000
        // B/s. The reported figure is their mean, so the third is 183,600 / 3 = 61,200.
        Assert.Equal(data, destination.ToArray());
    }

    [Fact]
    public async Task Speed_is_a_moving_average_of_five_samples_and_a_zero_millisecond_sample_counts_as_zero()
    {
        var clock = new SteppedTimeProvider();
        // The samples fall at 0, 1, 2, 3, 4 and 5 ms. The first would divide by zero and counts as
        // 0, so the second report is (0 + 2,048,000) / 2 = 1,024,000. The sixth averages samples
        // two to six, 7,458,133 / 5, and drops the fraction.
        long[] advances = [0, 1, 1, 1, 1, 1];
        var reads = 0;
        var source = new ProbeStream(new byte[6 * 1024], onRead: () => clock.AdvanceMilliseconds(reads < advances.Length ? advances[reads++] : 0));
        var speeds = new List<long>();

        using (ExtensionMethods.SubstituteCopyClock(clock))
        {
            await source.CopyToStreamWithProgressReportingAsync(new MemoryStream(), (_, _, speed) => speeds.Add(speed), 1024);
        }

        // The first sample is taken at 0 ms and is 0; by the sixth report it has left the window.
        Assert.Equal([0L, 1_024_000L, 1_194_666L, 1_237_333L, 1_245_866L, 1_491_626L], speeds);
    }

    [Fact]
    public async Task Copy_passes_a_read_error_on_without_logging_it()
    {
        using var t = new TestEngine();
        // Fails after 2,048 of 5,000 bytes, so the error comes in the middle of a copy that has
        // already written data.
        var source = new ProbeStream(new byte[5000], failAfter: 2048);

        await Assert.ThrowsAsync<IOException>(() => source.CopyToStreamWithProgressReportingAsync(new MemoryStream(), null, 1024));

        // Logging is left to the caller; the writer's test for a failing read expects exactly one
        // exception line.
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Stream_content_test_tells_absent_empty_unknown_and_dead_streams_apart()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Home, "closed.bin");
        var closed = new FileStream(path, FileMode.Create);
        // Disposed at once, so the stream object exists but can no longer be queried.
        closed.Dispose();

        Assert.True(((Stream?)null).IsNullOrHasNoContent());
        Assert.True(new MemoryStream().IsNullOrHasNoContent());
        Assert.False(new MemoryStream([1]).IsNullOrHasNoContent());
        // A ProbeStream does not reveal its length, so an empty one counts as possibly having
        // content. The writer relies on this to accept sources of unknown length.
        Assert.False(new ProbeStream([]).IsNullOrHasNoContent());
        Assert.Empty(t.Lines(LogLevel.Exception));

        // A closed stream also answers false, but leaves one exception line. The check above comes
        // first so that this line can only stem from this call.
        Assert.False(closed.IsNullOrHasNoContent());
        Assert.Single(t.Lines(LogLevel.Exception));
    }

    [Fact]
    public void Collection_content_tests_treat_null_and_empty_alike()
    {
        Assert.True(((ICollection?)null).IsNullOrHasNoContent());
        Assert.True(new ArrayList().IsNullOrHasNoContent());
        Assert.False(new ArrayList { 1 }.IsNullOrHasNoContent());
        Assert.True(((IEnumerable<int>?)null).IsNullOrHasNoContentGeneric());
        Assert.True(new List<string>().IsNullOrHasNoContentGeneric());
        // A filtered sequence carries no count, so the answer has to come from enumerating it.
        Assert.True(Enumerable.Range(0, 3).Where(i => i > 5).IsNullOrHasNoContentGeneric());
        Assert.False(Enumerable.Range(0, 3).Where(i => i > 1).IsNullOrHasNoContentGeneric());
    }

    [Fact]
    public void CloseIfPossible_closes_once_and_ignores_null()
    {
        var stream = new ProbeStream([1, 2]);

        stream.CloseIfPossible();
        // The repeated call and the null call below pass by not throwing.
        stream.CloseIfPossible();
        ((Stream?)null).CloseIfPossible();

        Assert.True(stream.Closed);
    }

    /// <summary>
    /// The letter ü takes two bytes in UTF-8, so hashing in another encoding such as Latin-1 would
    /// give a different result.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("Müller", "e35bc0a78f1c870124dfc1bbbd23721f")]
    public void ToMd5Hash_is_lower_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, text.ToMd5Hash());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void ToMd5Hash_of_nothing_answers_its_input_after_one_line(string? text)
    {
        using var t = new TestEngine();

        // Null stays null and empty stays empty; the MD5 of zero bytes is not returned.
        Assert.Equal(text, text.ToMd5Hash());
        Assert.Equal(["Invalid param"], t.Lines(LogLevel.Error));
    }
}
