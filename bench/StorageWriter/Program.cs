// Throughput of the verifying writer on one large file read from local disk, against the
// command-line tools that do the same work: `openssl dgst -sha1` plus `openssl dgst -sha256`
// for a write that verifies checksum and signature, `cat FILE > OUT` for a plain write.
// Everything lives in one temporary folder that is deleted at the end. Run through run.sh.

using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Morvane.Platform;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

var sizeMib = ArgValue(args, "--size-mib", 512);
var runs = ArgValue(args, "--runs", 5);
var work = Directory.CreateTempSubdirectory("morvane-bench-").FullName;
try
{
    var input = Path.Combine(work, "input.bin");
    var catOutput = Path.Combine(work, "cat-out.bin");
    Console.WriteLine($"Making a {sizeMib} MiB random file in {work} ...");
    var (checksum, signature, publicKey) = MakeInput(input, sizeMib);
    var bytes = new FileInfo(input).Length;
    Run("cat", "\"$1\" > /dev/null", input);

    var sha1 = new Scenario("openssl dgst -sha1", () => Run("openssl", "dgst -sha1 \"$1\" > /dev/null", input));
    var sha256 = new Scenario("openssl dgst -sha256", () => Run("openssl", "dgst -sha256 \"$1\" > /dev/null", input));

    // This machine is a virtual one whose host takes back guest memory left free for about two
    // seconds: the first large write after a pause faults every page back in (a 512 MiB dd takes
    // about 1 s then, 0.13 s right after another write). openssl writes nothing, so without this
    // the first writer of a round would pay for the machine, not for its own work; the row shows
    // that cost, and it is kept out of the ratios. A player's device has no such host.
    var warmUp = new Scenario("dd, wakes the page cache (not compared)", () => Run("dd", "if=\"$1\" of=\"$2\" bs=1M status=none", input, catOutput));
    var signed = new Scenario("writer, verify on, 15360 B buffer", () => Write(work, input, bytes, 15360, checksum, signature, publicKey));
    var signed80 = new Scenario("writer, verify on, 81920 B buffer", () => Write(work, input, bytes, 81920, checksum, signature, publicKey));
    var signed1m = new Scenario("writer, verify on, 1 MiB buffer", () => Write(work, input, bytes, 1 << 20, checksum, signature, publicKey));
    var cat = new Scenario("cat FILE > OUT", () => Run("cat", "\"$1\" > \"$2\"", input, catOutput));
    var plain = new Scenario("writer, verify off, 81920 B buffer", () => Write(work, input, bytes, 81920, null, null, null));

    // cat copies inside the kernel (copy_file_range); dd shows what a read/write loop costs.
    var dd = new Scenario("dd bs=128k (read/write loop)", () => Run("dd", "if=\"$1\" of=\"$2\" bs=128k status=none", input, catOutput));
    var scenarios = new List<Scenario> { sha1, sha256, warmUp, signed, signed80, signed1m, cat, plain, dd };

    // Interleaved, so a change in the machine's load touches every row alike; each round is one
    // pair of the openssl digests and the writers, compared within the round below.
    for (var i = 0; i < runs; i++)
    {
        foreach (var s in scenarios)
        {
            s.Times.Add(s.Measure());
            File.Delete(catOutput);
        }
    }

    Console.WriteLine();
    Console.WriteLine($"{bytes:N0} bytes, median of {runs} runs (all runs in seconds)");
    Console.WriteLine($"| {"scenario",-36} | {"median s",8} | {"MB/s",6} | runs |");
    Console.WriteLine($"|{new string('-', 38)}|{new string('-', 10)}|{new string('-', 8)}|------|");
    foreach (var s in scenarios)
    {
        var all = string.Join(" ", s.Times.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)));
        Console.WriteLine($"| {s.Name,-36} | {s.Median,8:0.000} | {bytes / 1e6 / s.Median,6:0} | {all} |");
    }

    // The machine may be shared: a ratio within one round is worth more than one of medians.
    Console.WriteLine();
    Console.WriteLine("per pair, verify on, 15360 B: writer / (openssl dgst -sha1 + openssl dgst -sha256), goal <= 0.80");
    for (var i = 0; i < runs; i++)
    {
        var pair = sha1.Times[i] + sha256.Times[i];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pair {i + 1}: {signed.Times[i]:0.000} / ({sha1.Times[i]:0.000} + {sha256.Times[i]:0.000}) = {signed.Times[i] / pair:0.00}   (wake-up dd before it: {warmUp.Times[i]:0.000} s)"));
    }

    var dgst = sha1.Median + sha256.Median;
    Console.WriteLine();
    Console.WriteLine($"verify on, 15360 B : writer / (sha1 + sha256 dgst) = {signed.Median:0.000} / {dgst:0.000} = {signed.Median / dgst:0.00} (goal <= 0.80)");
    Console.WriteLine($"verify on, 81920 B : writer / (sha1 + sha256 dgst) = {signed80.Median / dgst:0.00}");
    Console.WriteLine($"verify on, 1 MiB   : writer / (sha1 + sha256 dgst) = {signed1m.Median / dgst:0.00}");
    Console.WriteLine($"verify off, 81920 B: writer / cat                 = {plain.Median:0.000} / {cat.Median:0.000} = {plain.Median / cat.Median:0.00}");
    Console.WriteLine($"verify off, 81920 B: writer / dd bs=128k          = {plain.Median / dd.Median:0.00}");
}
finally
{
    Directory.Delete(work, recursive: true);
}

static (string Checksum, string Signature, string PublicKey) MakeInput(string path, int sizeMib)
{
    using var rsa = RSA.Create(2048);
    using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
    using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    var chunk = new byte[1 << 20];
    using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
    {
        for (var i = 0; i < sizeMib; i++)
        {
            RandomNumberGenerator.Fill(chunk);
            sha1.AppendData(chunk);
            sha256.AppendData(chunk);
            file.Write(chunk);
        }
    }

    var signature = rsa.SignHash(sha256.GetHashAndReset(), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    return (Convert.ToBase64String(sha1.GetHashAndReset()), Convert.ToBase64String(signature), rsa.ToXmlString(includePrivateParameters: false));
}

// The writer as the runtime runs it: inside the engine's frame loop on its main thread, every
// await resuming there; the loop idles in its pump between frames.
static double Write(string work, string input, long bytes, int bufferSize, string? checksum, string? signature, string? publicKey)
{
    var log = new CapturingLogSink();
    using var engine = new Engine(new EngineOptions { Paths = PlatformPaths.UnderHome(Path.Combine(work, "home")), Log = new EngineLog(log) });
    var verify = checksum is not null;
    var stopwatch = Stopwatch.StartNew();
    var task = engine.Start(async () =>
    {
        try
        {
            var payload = new FileSystemWriterPayload
            {
                HeadlessLibraryMode = true,
                SourceStream = File.OpenRead(input),
                LocalStoragePath = FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile("bench.bundle"),
                HumanReadableFileName = "bench",
                VerifyIntegrityChecksum = verify,
                ExpectedIntegrityChecksum = checksum,
                VerifyDigitalSignature = verify,
                ExpectedDigitalSignature = signature,
                PublicKey = publicKey,
                WorkingBufferSize = bufferSize,
                UseTemporaryFile = true,
            };
            return await FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload);
        }
        finally
        {
            engine.Application.Quit();
        }
    });
    engine.Run();
    stopwatch.Stop();
    var response = task.GetAwaiter().GetResult();
    var output = Path.Combine(engine.Application.PersistentDataPath, "bench.bundle");
    if (!response.IsSuccessful || new FileInfo(output).Length != bytes || (verify && (response.ChecksumValidationFailure != false || response.DigitalSignatureValidationFailure != false)))
    {
        throw new InvalidOperationException("The write did not succeed: " + string.Join(Environment.NewLine, log.Entries));
    }

    File.Delete(output);
    return stopwatch.Elapsed.TotalSeconds;
}

static double Run(string tool, string shellCommand, params string[] arguments)
{
    var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
    start.ArgumentList.Add("-c");
    start.ArgumentList.Add(tool + " " + shellCommand);
    start.ArgumentList.Add("sh");
    foreach (var a in arguments)
    {
        start.ArgumentList.Add(a);
    }

    var stopwatch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    process.WaitForExit();
    stopwatch.Stop();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"{tool} failed with exit code {process.ExitCode}.");
    }

    return stopwatch.Elapsed.TotalSeconds;
}

static int ArgValue(string[] args, string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

internal sealed record Scenario(string Name, Func<double> Measure)
{
    public List<double> Times { get; } = new();

    public double Median => Times.Order().ElementAt(Times.Count / 2);
}
