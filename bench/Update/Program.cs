// A full content update through the runtime's pipeline (8 bundles of 64 MiB by default, served by
// nginx on loopback, checksums and signatures verified) against the command-line tools doing the
// same transfer and digests: `curl -s URL | tee FILE | openssl dgst -sha256` and then
// `openssl dgst -sha1 FILE`, for every bundle. The two sides run in turn, several pairs, and the
// ratio is printed per pair. Each update runs in a child process of its own (a new device), which
// reports its peak resident memory. Then a delta update of the same content with 1 % of every
// bundle changed, against the full update of that new content: bytes nginx sent and time. With
// --in-place DLL (an update-bench.dll built from a revision that updated in place; run.sh
// --in-place-ref REV builds one), that delta update staged against the same update in place, in
// turn: time and the content folder's peak size on disk, sampled while each runs. With
// --entries N (alone), a first install of N bundles of 64 bytes, unsigned: the time each thousand
// bundles took, read from the staging record as it grows, first thousands against the last.

using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Morvane.TestSupport.Servers;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

// The bare name is used in a device's content folder; on the server the file is called
// LinuxPlayer_bundles.json.
const string ManifestName = "bundles.json";
const string Platform = "LinuxPlayer";

// Child mode, tested before any other option because the parent starts this same program again
// with --update, address, key file and home, in that order. The three values are read by position,
// so they must all be there.
if (args.Length > 0 && args[0] == "--update")
{
    return Update(args[1], args[2], args[3]);
}

var entries = ArgValue(args, "--entries", 0);
if (entries > 0)
{
    return await ManyEntries(entries);
}

var bundles = ArgValue(args, "--bundles", 8);
var bundleMib = ArgValue(args, "--bundle-mib", 64);
var pairs = ArgValue(args, "--pairs", 3);
// An --in-place with nothing after it counts as not given, and the in-place comparison is skipped.
var inPlaceIndex = Array.IndexOf(args, "--in-place");
var inPlaceDll = inPlaceIndex >= 0 && inPlaceIndex + 1 < args.Length ? Path.GetFullPath(args[inPlaceIndex + 1]) : null;
Console.WriteLine("processor: " + (File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown")
    + ", load " + File.ReadAllText("/proc/loadavg").Trim());
await using var server = NginxServer.Create("morvane-update-bench-");
var work = server.Folder;
using var rsa = RSA.Create(2048);
var www = Directory.CreateDirectory(Path.Combine(work, "www")).FullName;
var full = Directory.CreateDirectory(Path.Combine(www, "full")).FullName;
var delta = Directory.CreateDirectory(Path.Combine(www, "delta")).FullName;
var newFull = Directory.CreateDirectory(Path.Combine(www, "newfull")).FullName;
Console.WriteLine($"Publishing {bundles} bundles of {bundleMib} MiB, their 1 % changed versions and the deltas in {work} ...");
// Publish has to run first: PublishChanged reads the bundles it wrote and derives its own
// manifests from the one it returns.
var (baseManifest, names) = Publish(full, bundles, bundleMib, rsa);
PublishChanged(full, delta, newFull, baseManifest, rsa);
// The child gets only the public half of the key; signing happens in this process.
var keyFile = Path.Combine(work, "public-key.xml");
File.WriteAllText(keyFile, rsa.ToXmlString(includePrivateParameters: false));

var port = LoopbackPorts.Free();
await server.StartAsync([new(port, $"root {www};\nsendfile on;")]);
var address = "127.0.0.1:" + port;
var totalBytes = names.Sum(n => new FileInfo(Path.Combine(full, Platform + "_" + n)).Length);

Console.WriteLine();
Console.WriteLine($"full update of {totalBytes:N0} bytes, pipeline vs curl | tee | openssl dgst -sha256 + openssl dgst -sha1, in turn");
var ratios = new List<double>();
for (var i = 0; i < pairs; i++)
{
    // With no home given, the child starts from an empty device and has to fetch all bundles. The
    // baseline follows at once, so both halves of a pair meet much the same machine load.
    var (pipeline, peak) = RunUpdate(work, address + "/full", keyFile, home: null);
    var baseline = Baseline(work, "http://" + address + "/full/", names);
    ratios.Add(pipeline / baseline);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pair {i + 1}: pipeline {pipeline:0.000} s (peak RSS {peak / 1048576.0:0} MiB) / baseline {baseline:0.000} s = {pipeline / baseline:0.00}"));
}

// Takes the middle of the sorted ratios: index 1 of 3, or the upper of the two middle ones for an
// even count (index 2 of 4). At least one pair is needed.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median ratio {ratios.Order().ElementAt(ratios.Count / 2):0.00} (goal <= 1.25)"));

Console.WriteLine();
Console.WriteLine("update of a device holding the old content to the 1 % changed content: delta chain vs whole bundles, in turn");
for (var i = 0; i < pairs; i++)
{
    // RunUpdate deletes the home it was given, so a new device with the old content is built
    // before each run.
    var deltaHome = Device(work, full, baseManifest, names);
    // The server's request list keeps growing over the pairs, so the bytes of one run are the
    // difference between the sums after and before it.
    var sentBefore = Sent(server, "/delta/");
    var (deltaTime, deltaPeak) = RunUpdate(work, address + "/delta", keyFile, deltaHome);
    var deltaSent = Sent(server, "/delta/") - sentBefore;

    var fullHome = Device(work, full, baseManifest, names);
    sentBefore = Sent(server, "/newfull/");
    var (fullTime, fullPeak) = RunUpdate(work, address + "/newfull", keyFile, fullHome);
    var fullSent = Sent(server, "/newfull/") - sentBefore;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  pair {i + 1}: delta {deltaTime:0.000} s, {deltaSent:N0} B sent, peak {deltaPeak / 1048576.0:0} MiB | whole {fullTime:0.000} s, {fullSent:N0} B sent, peak {fullPeak / 1048576.0:0} MiB | time {deltaTime / fullTime:0.00}, bytes {(double)deltaSent / fullSent:0.000}"));
}

if (inPlaceDll is not null)
{
    var installed = names.Sum(n => new FileInfo(Path.Combine(full, Platform + "_" + n)).Length);
    // The old sizes serve for the changed bundles too, because PublishChanged overwrites bytes
    // without changing a file's length. All bundles change, so installed plus changed is twice the
    // release: 512 + 512 MiB with the default options.
    var changedBytes = baseManifest.Bundles!.Sum(b => b.Size);
    Console.WriteLine();
    Console.WriteLine($"the delta update, staged (this build) vs in place ({inPlaceDll}), in turn; installed release {installed:N0} B, changed bundles {changedBytes:N0} B");
    var timeRatios = new List<double>();
    for (var i = 0; i < pairs; i++)
    {
        var stagedHome = Device(work, full, baseManifest, names);
        var (stagedTime, _, stagedDisk) = RunUpdateMeasuringDisk(work, address + "/delta", keyFile, stagedHome, dll: null);
        var inPlaceHome = Device(work, full, baseManifest, names);
        var (inPlaceTime, _, inPlaceDisk) = RunUpdateMeasuringDisk(work, address + "/delta", keyFile, inPlaceHome, inPlaceDll);
        timeRatios.Add(stagedTime / inPlaceTime);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  pair {i + 1}: staged {stagedTime:0.000} s, peak disk {stagedDisk / 1048576.0:0} MiB | in place {inPlaceTime:0.000} s, peak disk {inPlaceDisk / 1048576.0:0} MiB | time {stagedTime / inPlaceTime:0.00}, staged disk over installed + changed {(double)stagedDisk / (installed + changedBytes):0.000}"));
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median time ratio {timeRatios.Order().ElementAt(timeRatios.Count / 2):0.00} (goal <= 1.05)"));
}

return 0;

// One update on a device of its own, in a child process; answers its time and peak memory.
static (double Seconds, long PeakBytes) RunUpdate(string work, string address, string keyFile, string? home)
{
    var (seconds, peak, _) = RunUpdateMeasuringDisk(work, address, keyFile, home, dll: null);
    return (seconds, peak);
}

// The same, by the given build of this benchmark (this one when null), sampling the size of the
// device's content folder on disk every few milliseconds: answers its peak too.
static (double Seconds, long PeakBytes, long PeakDiskBytes) RunUpdateMeasuringDisk(string work, string address, string keyFile, string? home, string? dll)
{
    // A home made here or passed in is deleted further down in either case, so a caller cannot use
    // it again afterwards.
    home ??= Directory.CreateDirectory(Path.Combine(work, "device-" + Guid.NewGuid().ToString("N"))).FullName;
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
    // The path of this benchmark's own DLL is found by swapping the file name in the runtime
    // library's path, which relies on both lying in the same folder. The arguments after it must
    // keep the order the --update branch reads.
    foreach (var a in new[] { dll ?? typeof(QelRuntimeAPI).Assembly.Location.Replace("Vrt.Halvesta.dll", "update-bench.dll", StringComparison.Ordinal), "--update", address, keyFile, home })
    {
        start.ArgumentList.Add(a);
    }

    using var child = Process.Start(start)!;
    // Reading starts before the wait, so a child that prints a lot cannot stall on a full pipe
    // while the parent waits for it to exit.
    var reading = child.StandardOutput.ReadToEndAsync();
    var content = Path.Combine(home, "content");
    long peakDisk = 0;
    // The wait doubles as the sampling clock: it returns false after 5 ms if the child still runs,
    // and one sample is taken. The result is the largest sample, so a peak shorter than the gap
    // between two samples can be missed.
    while (!child.WaitForExit(5))
    {
        peakDisk = Math.Max(peakDisk, DiskBytes(content));
    }

    var output = reading.GetAwaiter().GetResult();
    // The child has exited by now, so nothing writes here any more. This comes before the failure
    // check, so a failed run leaves no device behind, only its output in the exception.
    if (Directory.Exists(home))
    {
        Directory.Delete(home, recursive: true);
    }

    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("update ", StringComparison.Ordinal));
    if (child.ExitCode != 0 || line is null)
    {
        throw new InvalidOperationException("The update failed:\n" + output);
    }

    // The line reads, for example, "update 3.214 187654144": parts[1] is the seconds and parts[2]
    // the peak memory in bytes.
    var parts = line.Split(' ');
    return (double.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture), peakDisk);
}

// Bytes of every file under a folder; files that vanish while they are counted count as nothing.
static long DiskBytes(string folder)
{
    // A folder that does not exist yet gives 0, and a walk cut short gives what was added so far.
    // Either is only a low sample, which cannot raise the caller's maximum.
    long total = 0;
    try
    {
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            try
            {
                total += file.Length;
            }
            catch (IOException)
            {
                // Renamed or deleted meanwhile.
            }
        }
    }
    catch (IOException)
    {
        // The folder itself changed meanwhile; the next sample counts it.
    }

    return total;
}

// The child: a headless engine on the real clock, the runtime, one update, then its figures.
static int Update(string address, string keyFile, string home)
{
    // Log entries are collected, not printed, and are written out only when the update fails, so
    // that a successful run's output carries the line the parent looks for.
    var log = new CapturingLogSink();
    using var engine = new Engine(new EngineOptions { Paths = PlatformPaths.UnderHome(home), Log = new EngineLog(log), Platform = RuntimePlatform.LinuxPlayer });
    // A key file of "-" means an unsigned release: signature checking is turned off and no key is
    // loaded. ManyEntries passes it.
    var runtime = QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters
    {
        BackendServer = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler",
        HttpServerAddress = address,
        HttpConnectionTimeout = 30_000,
        BundlesManifestFileName = ManifestName,
        OctoDeltasFolderName = QelConfigAPI.OCTO_DELTAS_FOLDER_NAME,
        HeadlessLibraryMode = true,
        UseDigitalSignedBundles = keyFile != "-",
        PublicKeyDataFile = keyFile == "-" ? null : TextAsset.FromText("public-key", File.ReadAllText(keyFile)),
        InMemoryPatchingBundleSizeThreshold = 0f,
    });
    // Timing starts once the engine and runtime exist, so process start and set-up are not in the
    // figure.
    var stopwatch = Stopwatch.StartNew();
    var task = engine.Start(async () =>
    {
        try
        {
            return await runtime.CheckForAndApplyUpdatesAsync();
        }
        finally
        {
            // Quit stands in the finally block so that engine.Run below also ends when the update
            // throws.
            engine.Application.Quit();
        }
    });
    engine.Run();
    stopwatch.Stop();
    // GetResult rethrows an exception from the update, which ends the child with a non-zero exit
    // code; the parent treats that as a failed update, just like the return of 1 below.
    if (!task.GetAwaiter().GetResult().PatchedSuccessfully)
    {
        Console.WriteLine(string.Join(Environment.NewLine, log.Entries.Select(e => e.Level + " " + e.Message + " " + e.Exception?.Message)));
        return 1;
    }

    // The parent splits this line at spaces and reads it by position, so the word, the order and
    // the invariant number format must match RunUpdateMeasuringDisk.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update {stopwatch.Elapsed.TotalSeconds:0.000} {PeakResidentBytes()}"));
    return 0;
}

// A first install of many tiny bundles: the staging record gains one line per bundle, so the
// parent reads the pace of the update from its length, a sample every few milliseconds.
static async Task<int> ManyEntries(int count)
{
    await using var server = NginxServer.Create("morvane-update-entries-");
    var www = Directory.CreateDirectory(Path.Combine(server.Folder, "www")).FullName;
    var site = Directory.CreateDirectory(Path.Combine(www, "many")).FullName;
    Console.WriteLine($"Publishing {count:N0} bundles of 64 bytes in {site} ...");
    var manifest = new AssetBundlesInfo { BundleBuildVersion = "1", LastModifiedTime = "01/01/2026 10:00:00", VerifyIntegrityChecksum = true, Bundles = [] };
    var bytes = new byte[64];
    for (var i = 0; i < count; i++)
    {
        RandomNumberGenerator.Fill(bytes);
        var name = "b" + i.ToString(CultureInfo.InvariantCulture) + ".bundle";
        File.WriteAllBytes(Path.Combine(site, Platform + "_" + name), bytes);
        // The one SHA-1 digest fills two fields, as hex in ContentHash and as Base64 in
        // ErrorDetectionChecksum.
        var checksum = SHA1.HashData(bytes);
        manifest.Bundles.Add(new BundleInfo { DiskName = name, HumanReadableName = name, ContentHash = Convert.ToHexString(checksum), ErrorDetectionChecksum = Convert.ToBase64String(checksum), Size = bytes.Length, DependentBundles = [] });
    }

    // No .drsig file is written beside the manifest, which is why the child is started with "-" as
    // its key file.
    File.WriteAllBytes(Path.Combine(site, Platform + "_" + ManifestName), ManifestJson.ToUtf8(manifest));
    var port = LoopbackPorts.Free();
    await server.StartAsync([new(port, $"root {www};")]);

    var home = Directory.CreateDirectory(Path.Combine(server.Folder, "device")).FullName;
    // This must be the path where the runtime writes its staging record. With a wrong one,
    // CountNewLines finds no file, no thousand is ever marked, and the run ends with the "too few"
    // message.
    var record = Path.Combine(home, "content", ".staging", "record");
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { typeof(QelRuntimeAPI).Assembly.Location.Replace("Vrt.Halvesta.dll", "update-bench.dll", StringComparison.Ordinal), "--update", "127.0.0.1:" + port + "/many", "-", home })
    {
        start.ArgumentList.Add(a);
    }

    var watch = Stopwatch.StartNew();
    var reached = new List<double>();
    long position = 0, lines = 0;
    using (var child = Process.Start(start)!)
    {
        var reading = child.StandardOutput.ReadToEndAsync();
        while (!child.WaitForExit(2))
        {
            (position, lines) = CountNewLines(record, position, lines);
            // A loop, since one sample can pass several marks: going from 900 to 3,100 lines adds
            // three entries with the same time.
            while (reached.Count < lines / 1000)
            {
                reached.Add(watch.Elapsed.TotalSeconds);
            }
        }

        var output = await reading;
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException("The update failed:\n" + output);
        }

        Console.WriteLine(output.Trim());
    }

    // Subtracts each mark from the next: marks at 1.0, 1.4 and 1.9 s give 0.4 and 0.5. The first
    // thousand has no mark before it and drops out, and the child's start-up time with it.
    var perThousand = reached.Zip(reached.Skip(1), (a, b) => b - a).ToList();
    // Four gaps need five marks, so at least 5,000 bundles. With exactly four, the first three and
    // last three still share two values.
    if (perThousand.Count < 4)
    {
        Console.WriteLine("too few thousands sampled to compare");
        return 0;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // A ratio near 1 means the pace held as the record grew; above 1, later bundles took longer
    // than early ones.
    var first = Median(perThousand.Take(3));
    var last = Median(perThousand.TakeLast(3));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"seconds per thousand bundles: 2nd to 4th thousand {string.Join(", ", perThousand.Take(3).Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))} | last three {string.Join(", ", perThousand.TakeLast(3).Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))} | last over first (medians) {last / first:0.00}"));
    return 0;
}

// Lines of a file another process appends to, read on from where the last look stopped; before
// it exists and after it is gone, the last count stands.
static (long Position, long Lines) CountNewLines(string path, long position, long lines)
{
    try
    {
        // The share flags let the other process keep appending to the file, or rename or delete
        // it, while it is open here.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        file.Position = position;
        var buffer = new byte[1 << 16];
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            // Counting newline bytes rather than lines means a half-written line counts only once
            // its newline arrives, and a line split between two looks is not counted twice.
            lines += buffer.AsSpan(0, read).Count((byte)'\n');
            position += read;
        }
    }
    catch (FileNotFoundException)
    {
        // Not there yet: looked at again next time.
    }
    catch (DirectoryNotFoundException)
    {
        // Not there yet, or already gone with the staging folder after the switch.
    }

    return (position, lines);
}

static long PeakResidentBytes()
{
    // VmHWM is the kernel's high-water mark of resident memory over the whole life of the process,
    // start-up included. It is given in kB: 183256 becomes 187,654,144 bytes.
    var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
}

static double Baseline(string work, string baseUrl, List<string> names)
{
    var output = Path.Combine(work, "baseline.bin");
    var stopwatch = Stopwatch.StartNew();
    // Bundles are taken one after another, with a new shell and new tools for each; starting them
    // and deleting the file are part of the measured time.
    foreach (var name in names)
    {
        Shell($"curl -s \"$1\" | tee \"$2\" | openssl dgst -sha256 > /dev/null && openssl dgst -sha1 \"$2\" > /dev/null", baseUrl + Platform + "_" + name, output);
        File.Delete(output);
    }

    return stopwatch.Elapsed.TotalSeconds;
}

static (AssetBundlesInfo Manifest, List<string> Names) Publish(string folder, int count, int mib, RSA rsa)
{
    var manifest = new AssetBundlesInfo { BundleBuildVersion = "1", LastModifiedTime = "01/01/2026 10:00:00", VerifyIntegrityChecksum = true, UseDeltaPatching = true, Bundles = [] };
    var names = new List<string>();
    var chunk = new byte[1 << 20];
    for (var b = 0; b < count; b++)
    {
        var name = "bundle" + b + ".bundle";
        names.Add(name);
        var path = Path.Combine(folder, Platform + "_" + name);
        // The inner block closes the file before Entry opens it to compute the digests. CreateNew
        // throws if the name is already taken.
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            for (var i = 0; i < mib; i++)
            {
                // Refilled for each MiB, so no block repeats within or between bundles.
                RandomNumberGenerator.Fill(chunk);
                file.Write(chunk);
            }
        }

        var entry = Entry(name, path, rsa);
        // Records the bundle as the base of a chain that has no patches yet. PublishChanged later
        // moves the entry's own hashes to the new content and leaves these base values alone.
        entry.PatchData = new PatchData { BaseBundleContentHash = entry.ContentHash, BaseBundleDigitalSignatureBase64 = entry.DigitalSignatureBase64, BaseBundleErrorDetectionChecksum = entry.ErrorDetectionChecksum, DeltaPatches = [] };
        manifest.Bundles.Add(entry);
    }

    WriteManifest(folder, manifest, rsa);
    return (manifest, names);
}

// 1 % of every bundle changed, in 1 KiB pieces scattered through it: served as delta chains from
// one folder and as whole bundles from another.
static void PublishChanged(string full, string delta, string newFull, AssetBundlesInfo baseManifest, RSA rsa)
{
    // Works on copies because baseManifest must go on describing the old content: Device writes it
    // into the homes afterwards.
    var deltaManifest = baseManifest.DeepCopy();
    deltaManifest.LastModifiedTime = "02/01/2026 10:00:00";
    // Copied after the new time is set, so both new releases carry it.
    var fullManifest = deltaManifest.DeepCopy();
    fullManifest.UseDeltaPatching = false;
    var random = new Random(7);
    var piece = new byte[1024];
    for (var b = 0; b < deltaManifest.Bundles!.Count; b++)
    {
        var entry = deltaManifest.Bundles[b];
        var basePath = Path.Combine(full, Platform + "_" + entry.DiskName);
        var newPath = Path.Combine(newFull, Platform + "_" + entry.DiskName);
        File.Copy(basePath, newPath);
        using (var file = new FileStream(newPath, FileMode.Open, FileAccess.Write))
        {
            // Whole divisions: 64 MiB is 67,108,864 bytes, a hundredth is 671,088, and that makes
            // 655 pieces. Pieces may overlap, and a file under 102,400 bytes gets none.
            var pieces = file.Length / 100 / piece.Length;
            for (var i = 0; i < pieces; i++)
            {
                random.NextBytes(piece);
                // The upper limit keeps the whole piece inside the file, so its length stays the
                // same.
                file.Position = random.NextInt64(file.Length - piece.Length);
                file.Write(piece);
            }
        }

        // The delta site also serves the unchanged base bundle, under the name the manifest entry
        // uses.
        File.Copy(basePath, Path.Combine(delta, Platform + "_" + entry.DiskName));
        var signature = basePath + ".sig";
        // The delta is computed from this signature of the old file and the new file, so the
        // signature comes first; it is deleted once the delta exists.
        DeltaPatchingHandler.GenerateSignatureForFile(basePath, signature);
        var patchName = entry.DiskName + ".p1";
        var patchPath = Path.Combine(delta, Platform + "_DeltaPatches_" + patchName);
        DeltaPatchingHandler.CreateDeltaFile(newPath, signature, patchPath);
        File.Delete(signature);

        var changed = Entry(entry.DiskName!, newPath, rsa);
        entry.ContentHash = changed.ContentHash;
        entry.DigitalSignatureBase64 = changed.DigitalSignatureBase64;
        entry.ErrorDetectionChecksum = changed.ErrorDetectionChecksum;
        // A chain of one patch. Size is the length of the patch file, while BundleSize and
        // BundleContentHash describe the bundle that results from applying it.
        entry.PatchData!.DeltaPatches = [new BundleDeltaPatch { FileName = patchName, Size = new FileInfo(patchPath).Length, DateTimeStamp = 1000, BundleContentHash = changed.ContentHash, BundleSize = changed.Size }];
        // Index b matches because fullManifest was copied from the same list.
        fullManifest.Bundles![b] = changed;
    }

    // Written last, since the signature covers the serialized bytes and the loop was still editing
    // the entries.
    WriteManifest(delta, deltaManifest, rsa);
    WriteManifest(newFull, fullManifest, rsa);
}

static BundleInfo Entry(string name, string path, RSA rsa)
{
    // Both digests are fed from one pass over the file, a buffer at a time, so a large bundle is
    // neither read twice nor held in memory whole.
    using var sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
    using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    using (var file = File.OpenRead(path))
    {
        var buffer = new byte[1 << 20];
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            sha1.AppendData(buffer, 0, read);
            sha256.AppendData(buffer, 0, read);
        }
    }

    var checksum = sha1.GetHashAndReset();
    return new BundleInfo
    {
        DiskName = name,
        HumanReadableName = name,
        ContentHash = Convert.ToHexString(checksum),
        DigitalSignatureBase64 = Convert.ToBase64String(rsa.SignHash(sha256.GetHashAndReset(), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)),
        ErrorDetectionChecksum = Convert.ToBase64String(checksum),
        Type = BundleType.GameData,
        Size = new FileInfo(path).Length,
        DependentBundles = [],
    };
}

static void WriteManifest(string folder, AssetBundlesInfo manifest, RSA rsa)
{
    // The same byte array is written and signed; serializing a second time for the signature would
    // depend on getting identical bytes.
    var bytes = ManifestJson.ToUtf8(manifest);
    File.WriteAllBytes(Path.Combine(folder, Platform + "_" + ManifestName), bytes);
    File.WriteAllText(Path.Combine(folder, Platform + "_" + ManifestName + ".drsig"), Convert.ToBase64String(rsa.SignData(bytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)));
}

// A device that completed the old release: its bundles and manifest in a home folder of its own.
static string Device(string work, string full, AssetBundlesInfo manifest, List<string> names)
{
    var home = Directory.CreateDirectory(Path.Combine(work, "device-" + Guid.NewGuid().ToString("N"))).FullName;
    var content = Directory.CreateDirectory(Path.Combine(home, "content")).FullName;
    foreach (var name in names)
    {
        // The platform prefix is dropped here: names on the device are the bare DiskName values
        // from the manifest.
        File.Copy(Path.Combine(full, Platform + "_" + name), Path.Combine(content, name));
    }

    File.WriteAllBytes(Path.Combine(content, ManifestName), ManifestJson.ToUtf8(manifest));
    return home;
}

// Counts whatever was served under the prefix, manifest and signature included, not just bundles.
static long Sent(NginxServer server, string prefix) =>
    server.Requests().Where(r => r.Path.StartsWith(prefix, StringComparison.Ordinal)).Sum(r => r.Bytes);

static void Shell(string command, params string[] arguments)
{
    var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
    start.ArgumentList.Add("-c");
    start.ArgumentList.Add(command);
    // With sh -c, the first argument after the command becomes $0. This one fills that place, so
    // the caller's arguments start at $1.
    start.ArgumentList.Add("sh");
    foreach (var a in arguments)
    {
        start.ArgumentList.Add(a);
    }

    using var process = Process.Start(start)!;
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"'{command}' failed with exit code {process.ExitCode}.");
    }
}

static int ArgValue(string[] args, string name, int fallback)
{
    // A name that is missing or stands last gives the fallback; a value that is not a whole number
    // throws.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
