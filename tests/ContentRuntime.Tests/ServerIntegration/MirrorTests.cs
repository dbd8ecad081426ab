using System.Security.Cryptography;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// A bundle fetched through a handler with one further server and written by the verifying
/// writer, as the update does, with the configured server failing in each way there is.
/// </summary>
public sealed class MirrorTests(NginxFixture nginx, FaultServerFixture faults, FtpServerFixture ftp)
    : IClassFixture<NginxFixture>, IClassFixture<FaultServerFixture>, IClassFixture<FtpServerFixture>
{
    private const string Bundle = "world.bundle";

    public static TheoryData<string> FirstServerFaults => new()
    {
        // Nothing listens on the port: the connection is refused. Its address carries an account, which no line may show.
        "refusing",
        // The server takes the request and never answers, past the time limit.
        "timing out",
        // Headers, then nothing: the transfer stalls and goes on from the next server.
        "stalling",
        // The server answers at once with bytes that are not the bundle: the checksum fails, and the next server must never be asked.
        "tampered",
    };

    [Theory]
    [MemberData(nameof(FirstServerFaults))]
    public void Only_a_server_that_cannot_serve_passes_the_file_on_to_the_next_one(string fault)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var seams = new TransferSeams();
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var good = "127.0.0.1:" + nginx.HttpPort;
        var (first, next) = fault switch
        {
            "refusing" => ("someone:hunter2@127.0.0.1:" + LoopbackPorts.Free(), good),
            "timing out" => (faults.HostAndPort + "/hang", good),
            "stalling" => (faults.HostAndPort + "/stall", good),
            _ => (good + "/" + TamperedFolder(), faults.HostAndPort + "/ok"),
        };
        var handler = new HttpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            HttpServerAddress = first,
            HttpConnectionTimeout = 300,
            MirrorServerAddresses = [next],
        }));

        var response = t.Run(async () => await FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(new FileSystemWriterPayload
        {
            HeadlessLibraryMode = true,
            SourceStream = await handler.GetFileStreamFromServerAsync(Bundle),
            LocalStoragePath = FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile(Bundle),
            HumanReadableFileName = "World",
            VerifyIntegrityChecksum = true,
            ExpectedIntegrityChecksum = Convert.ToBase64String(SHA1.HashData(NginxFixture.Bundle)),
            WorkingBufferSize = 65536,
            UseTemporaryFile = true,
        }));

        var handlerWarnings = t.Lines(LogLevel.Warning).Where(l => l.StartsWith("HTTPHandler: ", StringComparison.Ordinal));
        var served = t.Log.Entries.Where(e => e.Message.Contains(" comes from ", StringComparison.Ordinal)).Select(e => e.Message);
        if (fault == "tampered")
        {
            Assert.False(response.IsSuccessful);
            Assert.True(response.ChecksumValidationFailure);
            Assert.Empty(faults.Requests);
            Assert.Equal([$"HTTPHandler: world.bundle comes from <http://{first}/Android_world.bundle>."], served);
            Assert.Empty(handlerWarnings);
            Assert.Equal(["FileStreamHandler: Checksum validation failed for file <world>!"], t.Lines(LogLevel.Error));
        }
        else
        {
            Assert.True(response.IsSuccessful);
            Assert.Equal(NginxFixture.Bundle, File.ReadAllBytes(FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile(Bundle)!));
            Assert.Equal($"HTTPHandler: world.bundle comes from <http://{good}/Android_world.bundle>.", served.Last());
            var passedOn = Assert.Single(handlerWarnings);
            Assert.Contains(fault == "stalling" ? "stalled" : "trying the next server", passedOn, StringComparison.Ordinal);
            Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        }

        Assert.DoesNotContain("hunter2", t.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void When_every_server_fails_the_last_ones_failure_is_reported_as_with_one_server()
    {
        using var t = new ServerTestEngine();
        var handler = new HttpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            HttpServerAddress = faults.HostAndPort + "/hang",
            HttpConnectionTimeout = 300,
            MirrorServerAddresses = ["127.0.0.1:" + LoopbackPorts.Free()],
        }));

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync(Bundle)));

        Assert.Contains("did not answer in time; trying the next server.", Assert.Single(t.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData("refusing")]
    [InlineData("timing out")]
    public void An_ftp_server_that_cannot_be_reached_passes_downloads_and_probes_on_without_showing_its_account(string fault)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var port = fault == "refusing" ? LoopbackPorts.Free() : faults.SilentPort;
        var good = $"ftp://127.0.0.1:{ftp.PlainPort}/content";
        var handler = new FtpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            FtpServerAddress = $"ftp://someone:hunter2@127.0.0.1:{port}/content",
            FtpDownloadUsername = FtpServerFixture.User,
            FtpDownloadPassword = ftp.Password,
            FtpConnectionTimeout = 1000,
            MirrorServerAddresses = [good],
        }));

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync(Bundle));
        Assert.NotNull(stream);
        Assert.Equal(FtpServerFixture.Bundle, t.ReadAll(stream));
        Assert.True(t.Run(() => handler.FileExistsOnServerAsync("manifest.json", "Android")));

        Assert.Equal($"FTPHandler: world.bundle comes from <{good}/Android/world.bundle>.", Assert.Single(t.Log.Entries, e => e.Message.Contains(" comes from ", StringComparison.Ordinal)).Message);
        Assert.Equal(2, t.Lines(LogLevel.Warning).Count(l => l.StartsWith($"FTPHandler: <ftp://127.0.0.1:{port}/content/Android/", StringComparison.Ordinal) && l.EndsWith("; trying the next server.", StringComparison.Ordinal)));
        Assert.DoesNotContain("hunter2", t.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(ftp.Password, t.AllText, StringComparison.Ordinal);
    }

    private string TamperedFolder()
    {
        var folder = Directory.CreateDirectory(Path.Combine(nginx.Folder, "www", "tampered")).FullName;
        var tampered = NginxFixture.Bundle.ToArray();
        tampered[tampered.Length / 2] ^= 0x5A;
        File.WriteAllBytes(Path.Combine(folder, "Android_world.bundle"), tampered);
        return "tampered";
    }
}
