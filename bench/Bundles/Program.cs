// Two measurements of the engine's content bundles, everything in one temporary folder that
// is deleted at the end. Run through run.sh.
//
// 1. Take-out: a bundle of --size-mib MiB made of 1 MiB entries; in turn, for --pairs pairs,
//    (a) open it, take one 1 MiB asset out and unload it, in this process, and (b) read the
//    whole file once with `cat FILE > /dev/null`. Time per side and the ratio per pair; memory
//    as the bytes this process allocated and its peak resident growth during (a), against
//    cat's peak resident size. The file is in the page cache for both sides.
// 2. Cycles: a level's bundles (a route with a scene, objects and pictures, and the bundle of
//    shared pictures it refers to) opened, taken out, placed, unloaded, --cycles times; managed
//    memory after a full collection following the first and the last cycle.
// 3. Formats: synthetic content of --format-mib MiB like the game's (scene and object JSON,
//    16-bit PCM sound, float meshes, 1 MiB entries) written as format 1, format 2 plain and
//    format 2 deflated: release size (a first install downloads it whole), the delta patch of
//    a small change (one number in one JSON entry, by the project's delta engine), and, in turn
//    for --pairs pairs, the time to open the bundle and take one 1 MiB asset out.

using System.Diagnostics;
using System.Globalization;
using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;

var sizeMib = ArgValue(args, "--size-mib", 200);
var pairs = ArgValue(args, "--pairs", 9);
var cycles = ArgValue(args, "--cycles", 100);
var formatMib = ArgValue(args, "--format-mib", 64);
var work = Directory.CreateTempSubdirectory("morvane-bundles-bench-").FullName;
try
{
    using var engine = new Engine(new EngineOptions { Paths = PlatformPaths.UnderHome(work), Log = new EngineLog(new CapturingLogSink()) });
    var big = Path.Combine(work, "big");
    Console.WriteLine($"Making a {sizeMib} MiB bundle in {work} ...");
    MakeBigBundle(big, sizeMib);
    Console.WriteLine($"{new FileInfo(big).Length:N0} bytes");
    // Both sides once before measuring: the file into the page cache, the take-out's code compiled.
    Cat(big);
    TakeOut(engine, big, "entry-0000");

    Console.WriteLine();
    Console.WriteLine("| pair | take-out ms | cat ms | ratio | take-out allocated MiB | take-out peak RSS growth MiB | cat peak RSS MiB |");
    Console.WriteLine("|------|-------------|--------|-------|------------------------|------------------------------|------------------|");
    for (var pair = 1; pair <= pairs; pair++)
    {
        var (takeSeconds, allocated, rssGrowth) = TakeOut(engine, big, $"entry-{sizeMib / 2:D4}");
        var (catSeconds, catPeakKib) = Cat(big);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {pair,4} | {takeSeconds * 1000,11:0.00} | {catSeconds * 1000,6:0.0} | {takeSeconds / catSeconds,5:0.000} | {allocated / 1048576.0,22:0.00} | {rssGrowth / 1048576.0,28:0.00} | {catPeakKib / 1024.0,16:0.0} |"));
    }

    Console.WriteLine();
    Cycles(engine, work, cycles);
    Console.WriteLine();
    Formats(engine, work, formatMib, pairs);
}
finally
{
    Directory.Delete(work, recursive: true);
}

static void MakeBigBundle(string path, int sizeMib)
{
    var writer = new BundleWriter();
    var random = new Random(7);
    var entry = new byte[1 << 20];
    for (var i = 0; i < sizeMib; i++)
    {
        random.NextBytes(entry);
        writer.Add(BundleEntryKind.Text, $"entry-{i:D4}", entry);
    }

    writer.WriteToFile(path);
}

static (double Seconds, long Allocated, long RssGrowth) TakeOut(Engine engine, string path, string name)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    ResetPeakRss();
    var rssBefore = ProcStatus("VmRSS");
    var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
    var clock = Stopwatch.StartNew();

    var bundle = Finish(engine, engine.Bundles.OpenAsync(path)) ?? throw new InvalidOperationException("The bundle did not open.");
    var asset = (TextAsset?)Finish(engine, engine.Bundles.LoadAssetAsync(bundle, name, typeof(TextAsset))) ?? throw new InvalidOperationException("No asset.");
    if (asset.Bytes.Length != 1 << 20)
    {
        throw new InvalidOperationException("The asset has the wrong size.");
    }

    engine.Bundles.Unload(bundle, destroyObjects: true);
    clock.Stop();
    var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
    return (clock.Elapsed.TotalSeconds, allocated, ProcStatus("VmHWM") - rssBefore);
}

static (double Seconds, long PeakKib) Cat(string path)
{
    var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-f", "%M", "sh", "-c", "cat \"$1\" > /dev/null", "sh", path })
    {
        info.ArgumentList.Add(a);
    }

    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    var report = process.StandardError.ReadToEnd();
    process.WaitForExit();
    clock.Stop();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException("cat failed: " + report);
    }

    return (clock.Elapsed.TotalSeconds, long.Parse(report.Trim().Split('\n')[^1], CultureInfo.InvariantCulture));
}

static void Cycles(Engine engine, string work, int cycles)
{
    var png = new byte[33];
    new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 1, 0 }.CopyTo(png, 0);
    var shared = Path.Combine(work, "shared");
    var route = Path.Combine(work, "route");
    var sharedWriter = new BundleWriter();
    for (var i = 0; i < 20; i++)
    {
        sharedWriter.AddPicture($"picture-{i}", png);
    }

    sharedWriter.WriteToFile(shared);
    var routeWriter = new BundleWriter().AddDependency("shared")
        .AddScene("Scenes/Route.scene.json", """{ "objects": [ { "name": "Track", "children": [ { "name": "Rail" }, { "name": "Sleeper" } ] }, { "name": "Station" } ] }""");
    for (var i = 0; i < 20; i++)
    {
        routeWriter.AddObject($"object-{i}", $$"""{ "name": "object-{{i}}", "position": [{{i}}, 0, 0], "children": [ { "name": "part" } ] }""");
    }

    routeWriter.WriteToFile(route);
    var counts = new List<string>();
    long first = 0;
    long last = 0;
    for (var cycle = 1; cycle <= cycles; cycle++)
    {
        var sharedBundle = Finish(engine, engine.Bundles.OpenAsync(shared))!;
        var routeBundle = Finish(engine, engine.Bundles.OpenAsync(route))!;
        var scene = Finish(engine, engine.Bundles.LoadSceneAsync(routeBundle, "Scenes/Route.scene.json"))!;
        for (var i = 0; i < 20; i++)
        {
            var template = (GameObject)Finish(engine, engine.Bundles.LoadAssetAsync(routeBundle, $"object-{i}", typeof(GameObject)))!;
            engine.Instantiate(template, scene.GetRootObjects()[0].Transform);
            Finish(engine, engine.Bundles.LoadAssetAsync(sharedBundle, $"picture-{i}", typeof(Texture2D)));
        }

        engine.UnloadScene(scene);
        engine.Bundles.Unload(routeBundle, destroyObjects: true);
        engine.Bundles.Unload(sharedBundle, destroyObjects: true);
        engine.Step();
        var task = engine.Assets.ReleaseUnusedAsync();
        engine.Step();
        task.GetAwaiter().GetResult();
        if (cycle == 1 || cycle == cycles)
        {
            var memory = GC.GetTotalMemory(forceFullCollection: true);
            if (cycle == 1)
            {
                first = memory;
            }

            last = memory;
            counts.Add($"after cycle {cycle}: {memory:N0} bytes managed, {engine.Bundles.LoadedBundles.Count} bundles, {engine.Assets.Count} cached assets, {engine.Bundles.TemplateCount} templates, {engine.LoadedScenes.Count} scenes, {engine.FindAllActiveObjects().Count} objects");
        }
    }

    Console.WriteLine($"{cycles} load/unload cycles of a level's bundles (route: 1 scene, 20 objects; shared: 20 pictures)");
    counts.ForEach(Console.WriteLine);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"last/first: {(double)last / first:0.0000} (goal: within 5 %, 0.95 to 1.05)"));
}

static void Formats(Engine engine, string work, int mib, int pairs)
{
    (string Name, Func<BundleWriter> Writer)[] variants =
    [
        ("format 1", () => new BundleWriter()),
        ("format 2 plain", () => new BundleWriter { FormatVersion = BundleFormat.Version2 }),
        ("format 2 deflate", () => new BundleWriter { FormatVersion = BundleFormat.Version2, Compression = BundleCompression.Deflate }),
    ];
    var entries = GameLikeEntries(mib);
    Console.WriteLine($"Formats: {mib} entries of 1 MiB (JSON, PCM sound, float meshes in turn); a small change is one number in entry-0000");
    Console.WriteLine("| variant | release bytes | patch bytes of the small change |");
    Console.WriteLine("|---------|---------------|---------------------------------|");
    var paths = new List<string>();
    foreach (var (name, writer) in variants)
    {
        var before = Path.Combine(work, name.Replace(' ', '-') + "-1");
        var after = Path.Combine(work, name.Replace(' ', '-') + "-2");
        Write(writer(), entries, before, change: false);
        Write(writer(), entries, after, change: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {new FileInfo(before).Length:N0} | {PatchBytes(before, after, work):N0} |"));
        paths.Add(before);
    }

    // A PCM sound from the middle of the bundle: of the three kinds, the one that compresses least.
    var asset = $"entry-{(mib / 2 / 3 * 3) + 1:D4}";
    foreach (var path in paths)
    {
        TakeOut(engine, path, asset);
    }

    Console.WriteLine();
    Console.WriteLine($"Open, take {asset} (1 MiB) out and unload, the three in turn:");
    Console.WriteLine("| pair | format 1 ms | format 2 plain ms | format 2 deflate ms | deflate / format 1 | deflate / 2 plain |");
    Console.WriteLine("|------|-------------|-------------------|---------------------|--------------------|-------------------|");
    for (var pair = 1; pair <= pairs; pair++)
    {
        var times = paths.Select(p => TakeOut(engine, p, asset).Seconds * 1000).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {pair,4} | {times[0],11:0.00} | {times[1],17:0.00} | {times[2],19:0.00} | {times[2] / times[0],18:0.00} | {times[2] / times[1],17:0.00} |"));
    }
}

static List<byte[]> GameLikeEntries(int count)
{
    var random = new Random(11);
    var entries = new List<byte[]>();
    for (var i = 0; i < count; i++)
    {
        var bytes = new byte[1 << 20];
        switch (i % 3)
        {
            case 0:
                var json = new System.Text.StringBuilder();
                for (var n = 0; json.Length < bytes.Length; n++)
                {
                    json.Append(CultureInfo.InvariantCulture, $$"""{ "name": "Sleeper {{n}}", "position": [{{random.Next(-5000, 5000) / 10.0}}, 0, {{n * 0.6:0.0}}], "components": [ { "type": "Morvane.Scenery.Sleeper", "fields": { "Wear": {{random.NextDouble():0.000}} } } ] },""");
                }

                System.Text.Encoding.UTF8.GetBytes(json.ToString(0, bytes.Length)).CopyTo(bytes, 0);
                break;
            case 1:
                for (var n = 0; n < bytes.Length / 2; n++)
                {
                    var sample = (short)((Math.Sin(n * 2 * Math.PI * 220 / 44_100) * 12_000) + random.Next(-600, 600));
                    System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(n * 2), sample);
                }

                break;
            default:
                for (var n = 0; n < bytes.Length / 4; n++)
                {
                    var value = (float)((n % 3 == 1 ? 0 : (n / 3 % 256) * 0.5) + (random.NextDouble() * 0.01));
                    System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(n * 4), value);
                }

                break;
        }

        entries.Add(bytes);
    }

    return entries;
}

static void Write(BundleWriter writer, List<byte[]> entries, string path, bool change)
{
    for (var i = 0; i < entries.Count; i++)
    {
        var bytes = entries[i];
        if (change && i == 0)
        {
            bytes = (byte[])bytes.Clone();
            bytes[100] = bytes[100] == (byte)'7' ? (byte)'8' : (byte)'7';
        }

        writer.Add(BundleEntryKind.Text, $"entry-{i:D4}", bytes);
    }

    writer.WriteToFile(path);
}

static long PatchBytes(string before, string after, string work)
{
    var signature = Path.Combine(work, "signature");
    using (var basis = File.OpenRead(before))
    using (var output = File.Create(signature))
    {
        Vrt.Halvesta.DeltaEngine.SignatureBuilder.Build(basis, output);
    }

    var delta = Path.Combine(work, "delta");
    using (var newFile = File.OpenRead(after))
    using (var signatureIn = File.OpenRead(signature))
    using (var basis = File.OpenRead(before))
    using (var output = File.Create(delta))
    {
        Vrt.Halvesta.DeltaEngine.DeltaBuilder.Build(newFile, signatureIn, output, basis: basis);
    }

    return new FileInfo(delta).Length;
}

/// <summary>
/// Steps frames until the request is done. File reads finish on the pool and post their
/// continuation to the main thread, so between frames posted work is run in short slices (a
/// game runs it in the time left of each frame; a fixed frame length here would measure the
/// frame, not the read).
/// </summary>
static T? Finish<T>(Engine engine, BundleRequest<T> request)
    where T : class
{
    engine.Step();
    while (!request.IsDone)
    {
        engine.RunPostedWork(TimeSpan.FromTicks(200));
    }

    return request.Result;
}

static void ResetPeakRss()
{
    // Writing 5 to clear_refs resets the process's peak resident size to its current size.
    // Where the kernel refuses, the peak covers the run so far and the figure is an upper bound.
    try
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.WriteLine("(peak resident size not reset: " + e.Message + ")");
    }
}

static long ProcStatus(string field)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith(field + ":", StringComparison.Ordinal))
        {
            return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
    }

    return 0;
}

static int ArgValue(string[] args, string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
