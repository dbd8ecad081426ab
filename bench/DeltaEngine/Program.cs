// Benchmark of the delta engine against Debian's xdelta3 and bsdiff, on two cases: a 64 MiB pseudo-random basis
// whose new file has 655 scattered 1 KiB overwrites (about 1 %) plus a 1 MiB appended tail, and a 256 MiB basis with
// 2,621 scattered 1 KiB overwrites and no tail, where what an edit costs is all there is to measure.
//
//   run <work folder> [--runs N] [--bsdiff-runs N] [--pairs N]
//                                                    generate the data there, time every tool, print a table per
//                                                    case, then create and apply pairs of xdelta3 and ours
//   signature <basis> <signature> <chunk size>       our engine as a command, timed by "run" like the other tools
//   delta <signature> <new> <delta> [<basis>]        with the basis, matches grow into the bytes around them
//   patch <basis> <delta> <output>
//
// Times are medians of N runs (3 by default; bsdiff once, it takes about 40 s). "process" rows time a whole
// process, like the other tools (so they include .NET start-up); "in-process" rows time the engine calls alone,
// after a warm-up, which is how the runtime and the publishing tool use it.
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Vrt.Halvesta.DeltaEngine;

return args.Length > 0 ? args[0] switch
{
    "signature" when args.Length == 4 => Commands.Signature(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture)),
    "delta" when args.Length is 4 or 5 => Commands.Delta(args[1], args[2], args[3], args.Length == 5 ? args[4] : null),
    "patch" when args.Length == 4 => Commands.Patch(args[1], args[2], args[3]),
    "run" when args.Length >= 2 => Bench.Run(args[1], Option(args, "--runs", 3), Option(args, "--bsdiff-runs", 1), Option(args, "--pairs", 5)),
    _ => Usage(),
} : Usage();

static int Option(string[] args, string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

static int Usage()
{
    Console.Error.WriteLine("usage: run <work folder> [--runs N] [--bsdiff-runs N] [--pairs N] | signature <basis> <sig> <chunk> | delta <sig> <new> <delta> [<basis>] | patch <basis> <delta> <out>");
    return 2;
}

internal static class Commands
{
    public static int Signature(string basis, string signature, int chunkSize)
    {
        using var input = OpenRead(basis);
        using var output = File.Create(signature);
        SignatureBuilder.Build(input, output, chunkSize);
        return 0;
    }

    public static int Delta(string signature, string newFile, string delta, string? basis = null)
    {
        using var sig = OpenRead(signature);
        using var input = OpenRead(newFile);
        using var basisStream = basis is null ? null : OpenRead(basis);
        using var output = File.Create(delta);
        DeltaBuilder.Build(input, sig, output, basis: basisStream);
        return 0;
    }

    public static int Patch(string basis, string delta, string outputPath)
    {
        using var input = OpenRead(basis);
        using var patch = OpenRead(delta);
        using var output = CreateNew(outputPath);
        var result = DeltaApplier.Apply(input, patch, output);
        if (!result.Success)
        {
            Console.Error.WriteLine(result.FailureReason);
            return 1;
        }

        return 0;
    }

    // Large reads pass FileStream's own buffer by anyway; a small one keeps the header reads cheap.
    public static FileStream OpenRead(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);

    // A new file as the runtime makes one: an old file cut to nothing would be flushed to disk on
    // closing (ext4), a cost no tool pays when it writes a file that did not exist.
    public static FileStream CreateNew(string path)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
    }
}

internal static class Bench
{
    private static readonly int[] ChunkSizes = [512, 1024, 2048];

    private static readonly Case[] Cases =
    [
        new("tail", 64L << 20, 655, 1024, 1 << 20),
        new("scattered", 256L << 20, 2621, 1024, 0),
    ];

    public static int Run(string work, int runs, int bsdiffRuns, int pairs)
    {
        Directory.CreateDirectory(work);
        Console.WriteLine($"cpu: {Processor()}, {Environment.ProcessorCount} logical processors; load {Load()}; {RuntimeVersion()}; medians of {runs} runs (bsdiff: {bsdiffRuns})");
        var self = SelfCommand();
        foreach (var @case in Cases)
        {
            RunCase(work, @case, runs, @case.Tail > 0 ? bsdiffRuns : 0, pairs, self);
        }

        return 0;
    }

    private static void RunCase(string work, Case @case, int runs, int bsdiffRuns, int pairs, string[] self)
    {
        string Path(string name) => System.IO.Path.Combine(work, $"{@case.Name}-{name}");
        var basis = Path("base.bin");
        var newFile = Path("new.bin");
        Generate(@case, basis, newFile);
        var expected = Sha1(newFile);
        Console.WriteLine();
        Console.WriteLine($"case {@case.Name}: {@case.BasisLength} B basis, {@case.Edits} x {@case.EditLength} B scattered overwrites, {@case.Tail} B tail; new file {new FileInfo(newFile).Length} B; literal bytes {((long)@case.Edits * @case.EditLength) + @case.Tail} B");
        Console.WriteLine();

        var rows = new List<Row>();

        // xdelta3 with its defaults, as a delta tool is normally run.
        var xdCreate = Median(runs, () => Exec("xdelta3", "-e", "-f", "-s", basis, newFile, Path("xd.delta")));
        var xdApply = Median(runs, () => Exec("xdelta3", "-d", "-f", "-s", basis, Path("xd.delta"), Path("xd.out")));
        Verify("xdelta3", Path("xd.out"), expected);
        var xdelta = new Row("xdelta3 -e / -d", xdCreate, xdApply, Size(Path("xd.delta")), null);
        rows.Add(xdelta);

        if (bsdiffRuns > 0)
        {
            var bsCreate = Median(bsdiffRuns, () => Exec("bsdiff", basis, newFile, Path("bs.delta")));
            var bsApply = Median(runs, () => Exec("bspatch", basis, Path("bs.out"), Path("bs.delta")));
            Verify("bsdiff", Path("bs.out"), expected);
            rows.Add(new Row("bsdiff / bspatch", bsCreate, bsApply, Size(Path("bs.delta")), null));
        }

        foreach (var chunk in ChunkSizes)
        {
            foreach (var grown in new[] { false, true })
            {
                // Grown matches need the basis beside the signature, as the publishing tool has it; the plain form
                // is the real tool's, byte for byte. Grown is measured at the publishing chunk size only.
                if (grown && chunk != ChunkSizes[0])
                {
                    continue;
                }

                var tag = grown ? $"{chunk}g" : $"{chunk}";
                var label = grown ? $"ours, chunk {chunk}, grown" : $"ours, chunk {chunk}";
                var sig = Path($"ours{chunk}.octosig");
                var delta = Path($"ours{tag}.octodelta");
                var output = Path($"ours{tag}.out");
                string[] deltaArgs = grown ? ["delta", sig, newFile, delta, basis] : ["delta", sig, newFile, delta];

                // Whole processes, like the tools above: signature + delta is what creating a patch costs.
                var sigTime = Median(runs, () => Exec(self[0], [.. self[1..], "signature", basis, sig, chunk.ToString(CultureInfo.InvariantCulture)]));
                var deltaTime = Median(runs, () => Exec(self[0], [.. self[1..], .. deltaArgs]));
                var applyTime = Median(runs, () => Exec(self[0], [.. self[1..], "patch", basis, delta, output]));
                Verify(label, output, expected);
                rows.Add(new Row($"{label}, process", sigTime + deltaTime, applyTime, Size(delta), Size(sig)));

                // The engine calls alone, in this process, after one warm-up.
                var inSig = MedianInProcess(runs, () => Commands.Signature(basis, sig, chunk));
                var inDelta = MedianInProcess(runs, () => Commands.Delta(sig, newFile, delta, grown ? basis : null));
                var inApply = MedianInProcess(runs, () => Commands.Patch(basis, delta, output));
                Verify($"{label} in-process", output, expected);
                rows.Add(new Row($"{label}, in-process", inSig + inDelta, inApply, Size(delta), Size(sig))
                {
                    Note = $"signature {inSig:F3} s + delta {inDelta:F3} s",
                });
            }
        }

        Print(rows, xdelta);
        CreatePairs(pairs, basis, newFile, Path("xd.delta"), Path("ours512.octosig"), Path("ours512g.octodelta"), self);
        ApplyPairs(pairs, basis, Path("xd.delta"), Path("ours512g.octodelta"), Path("xd.out"), Path("ours.out"), self, expected);
        foreach (var file in Directory.GetFiles(work, $"{@case.Name}-*"))
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Creating the patch, xdelta3 -e and ours (signature + grown delta, whole processes) in turn, with the ratio per
    /// pair: on a shared machine a ratio within one pair says more than a ratio of medians.
    /// </summary>
    private static void CreatePairs(int pairs, string basis, string newFile, string xdDelta, string ourSignature, string ourDelta, string[] self)
    {
        Console.WriteLine();
        Console.WriteLine($"per pair, create: ours (signature + delta with the basis, chunk {ChunkSizes[0]}, processes) / xdelta3 -e (goal <= 1.00)");
        Console.WriteLine("| pair | xdelta3 -e (s) | ours (s) | ours / xdelta3 | patch ours / xdelta3 |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        for (var i = 1; i <= pairs; i++)
        {
            var xd = Exec("xdelta3", "-e", "-f", "-s", basis, newFile, xdDelta);
            var ours = Exec(self[0], [.. self[1..], "signature", basis, ourSignature, ChunkSizes[0].ToString(CultureInfo.InvariantCulture)])
                + Exec(self[0], [.. self[1..], "delta", ourSignature, newFile, ourDelta, basis]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {i} | {xd:F3} | {ours:F3} | {ours / xd:F2} | {(double)Size(ourDelta) / Size(xdDelta):F3} |"));
        }
    }

    private sealed record Case(string Name, long BasisLength, int Edits, int EditLength, int Tail);

    /// <summary>
    /// Applying to a new file on disk, xdelta3 and ours in turn, so that a change of the machine's load touches both
    /// sides of a pair alike; every output is deleted before it is written again, so each side writes a new file.
    /// </summary>
    private static void ApplyPairs(int pairs, string basis, string xdDelta, string ourDelta, string xdOut, string ourOut, string[] self, string expected)
    {
        Console.WriteLine();
        Console.WriteLine($"per pair, apply to a new file in {System.IO.Path.GetDirectoryName(ourOut)}: ours / xdelta3 -d (goal <= 1.00); ours with chunk {ChunkSizes[0]}");
        Console.WriteLine("| pair | xdelta3 -d (s) | ours, process (s) | ours, in-process (s) | process / xdelta3 | in-process / xdelta3 |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        Commands.Patch(basis, ourDelta, ourOut); // warm-up of the in-process side
        for (var i = 1; i <= pairs; i++)
        {
            File.Delete(xdOut);
            var xd = Exec("xdelta3", "-d", "-s", basis, xdDelta, xdOut);
            File.Delete(ourOut);
            var process = Exec(self[0], [.. self[1..], "patch", basis, ourDelta, ourOut]);
            File.Delete(ourOut);
            var clock = Stopwatch.StartNew();
            if (Commands.Patch(basis, ourDelta, ourOut) != 0)
            {
                throw new InvalidOperationException("engine call failed");
            }

            var inProcess = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {i} | {xd:F3} | {process:F3} | {inProcess:F3} | {process / xd:F2} | {inProcess / xd:F2} |"));
        }

        Verify("xdelta3 (pairs)", xdOut, expected);
        Verify("ours (pairs)", ourOut, expected);
    }

    private sealed record Row(string Name, double Create, double Apply, long PatchSize, long? SignatureSize)
    {
        public string? Note { get; init; }
    }

    private static void Print(List<Row> rows, Row xdelta)
    {
        Console.WriteLine("| tool | create (s) | apply (s) | patch (B) | signature (B) | create / xdelta3 | apply / xdelta3 | patch / xdelta3 |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var row in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Name} | {row.Create:F3} | {row.Apply:F3} | {row.PatchSize:N0} | {(row.SignatureSize is { } s ? s.ToString("N0", CultureInfo.InvariantCulture) : "-")} | {row.Create / xdelta.Create:F2} | {row.Apply / xdelta.Apply:F2} | {(double)row.PatchSize / xdelta.PatchSize:F2} |"));
        }

        Console.WriteLine();
        foreach (var row in rows.Where(r => r.Note is not null))
        {
            Console.WriteLine($"{row.Name}: {row.Note}");
        }
    }

    /// <summary>Writes the basis and the new file from fixed seeds, so every run measures the same case.</summary>
    private static void Generate(Case @case, string basisPath, string newPath)
    {
        var random = new Random(20240601);
        var basis = new byte[@case.BasisLength];
        random.NextBytes(basis);
        File.WriteAllBytes(basisPath, basis);

        // One overwrite at a random place in each of the equal stretches: scattered, never overlapping.
        var stretch = @case.BasisLength / @case.Edits;
        var patch = new byte[@case.EditLength];
        for (var e = 0; e < @case.Edits; e++)
        {
            var at = (e * stretch) + random.NextInt64(stretch - @case.EditLength);
            random.NextBytes(patch);
            patch.CopyTo(basis, at);
        }

        var tail = new byte[@case.Tail];
        random.NextBytes(tail);
        using var output = File.Create(newPath);
        output.Write(basis);
        output.Write(tail);
    }

    private static double Median(int runs, Func<double> measure)
    {
        var times = Enumerable.Range(0, runs).Select(_ => measure()).Order().ToArray();
        return times[times.Length / 2];
    }

    private static double MedianInProcess(int runs, Func<int> action)
    {
        action(); // warm-up: JIT and buffer pools
        return Median(runs, () =>
        {
            var clock = Stopwatch.StartNew();
            if (action() != 0)
            {
                throw new InvalidOperationException("engine call failed");
            }

            return clock.Elapsed.TotalSeconds;
        });
    }

    private static double Exec(string file, params string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var elapsed = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} exited with {process.ExitCode}: {stderr.Result}");
        }

        return elapsed;
    }

    private static string[] SelfCommand()
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var assembly = typeof(Bench).Assembly.Location;
        return System.IO.Path.GetFileNameWithoutExtension(host) == "dotnet" ? [host, assembly] : [host];
    }

    private static void Verify(string tool, string output, string expected)
    {
        if (Sha1(output) != expected)
        {
            throw new InvalidOperationException($"{tool} did not rebuild the new file");
        }
    }

    private static string Sha1(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA1.HashData(stream));
    }

    private static long Size(string path) => new FileInfo(path).Length;

    private static string RuntimeVersion() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    private static string Processor() =>
        File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown processor";

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
