using System.Security.Cryptography;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Tests.Storage;

public sealed class HashingReadStreamTests
{
    // Three times as many blocks as may be in flight, so that reading outruns the engines and
    // has to wait for room, which is where blocks could be lost, repeated or reordered.
    private static readonly byte[] s_data = RandomNumberGenerator.GetBytes((HashingReadStream.BlockSize * HashingReadStream.BlocksInFlight * 3) + 12_345);

    [Theory]
    [InlineData(15360, false)]
    [InlineData(1024, false)]
    [InlineData(10 * 1024 * 1024, false)]
    [InlineData(HashingReadStream.BlockSize, false)]
    [InlineData(15360, true)]
    public async Task Digests_cover_exactly_the_bytes_read_whatever_the_read_sizes(int readSize, bool mixSynchronousReads)
    {
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        var source = new ProbeStream(s_data);
        var stream = new HashingReadStream(source, sha256, sha1);
        var buffer = new byte[readSize];
        var copy = new MemoryStream();
        var reads = 0;

        while (true)
        {
            var read = mixSynchronousReads && reads++ % 7 == 3 ? stream.Read(buffer) : await stream.ReadAsync(buffer);
            if (read == 0)
            {
                break;
            }

            copy.Write(buffer, 0, read);
        }

        Assert.Equal(s_data, copy.ToArray());
        Assert.Equal(s_data.Length, source.BytesRead);
        Assert.Equal(SHA256.HashData(s_data), sha256.GetHashAndReset());
        Assert.Equal(SHA1.HashData(s_data), sha1.GetHashAndReset());
    }

    // A block an engine could not hash must still free its place, or the reader would wait for
    // room that never comes; the failure is raised once the reading completes.
    [Fact]
    public async Task An_engine_that_fails_ends_the_read_with_its_error_instead_of_a_wait()
    {
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var broken = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        broken.Dispose();
        var stream = new HashingReadStream(new ProbeStream(s_data), sha256, broken);

        var copy = stream.CopyToAsync(Stream.Null, 15360).WaitAsync(TimeSpan.FromMinutes(1));

        var error = await Assert.ThrowsAsync<CryptographicException>(() => copy);
        Assert.IsType<ObjectDisposedException>(error.InnerException);
        await stream.WhenIdleAsync();
    }

    [Fact]
    public async Task Completing_early_hashes_what_was_read_so_far_and_closing_closes_the_source()
    {
        using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        var source = new ProbeStream(s_data);
        var stream = new HashingReadStream(source, sha1);
        var buffer = new byte[HashingReadStream.BlockSize + 100];

        var read = await stream.ReadAsync(buffer);
        await stream.CompleteAsync();
        stream.Close();

        Assert.Equal(SHA1.HashData(s_data.AsSpan(0, read)), sha1.GetHashAndReset());
        Assert.True(source.Closed);
        Assert.False(stream.CanRead);
    }

    // A synchronous reader may be the game's main thread, which runs nothing posted to it while
    // it waits in the read: the end of the reading must not need that thread.
    [Fact]
    public void A_synchronous_reader_on_a_thread_that_runs_no_posted_work_still_reaches_the_end()
    {
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var stream = new HashingReadStream(new ProbeStream(s_data), sha256);
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(new BusyThreadContext());
            try
            {
                stream.CopyTo(Stream.Null, HashingReadStream.BlockSize * HashingReadStream.BlocksInFlight);
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true };

        reader.Start();

        Assert.True(reader.Join(TimeSpan.FromMinutes(1)), "The synchronous read never reached the end.");
        Assert.Null(failure);
        Assert.Equal(SHA256.HashData(s_data), sha256.GetHashAndReset());
    }

    /// <summary>The context of a thread that is busy: work posted to it never runs.</summary>
    private sealed class BusyThreadContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
        }
    }
}
