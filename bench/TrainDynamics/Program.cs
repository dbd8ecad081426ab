using System.Globalization;
using System.Runtime.InteropServices;
using Morvane.Platform.Railway;

namespace Morvane.Bench.TrainDynamics;

/// <summary>
/// For each locomotive and rake that runs together on the railway, the model's figures beside
/// the real-world ones and their ratio: 0–100 km/h on the level, the balancing speed on the level
/// and up 1 in 100, and the braking distance from 100 km/h at full service and in emergency.
/// The goal is every ratio within 0.8 to 1.2. Pure arithmetic on the fixed step, so the figures
/// are the same on every machine; the processor and the time taken are printed beside them.
/// </summary>
public static class Program
{
    private const double UpOneIn100 = 0.01;

    public static int Main()
    {
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

        Console.WriteLine($"processor: {Processor()}; fixed step {TrainTrial.Step * 1000:0} ms");
        Console.WriteLine("| train | figure | model | real | ratio | within ±20 % |");
        Console.WriteLine("|---|---|---:|---:|---:|---|");
        var started = System.Diagnostics.Stopwatch.StartNew();
        var outside = 0;
        var rows = 0;
        var trains = RealFigures.Trains;
        for (var i = 0; i < trains.Count; i++)
        {
            if (stop.IsCancellationRequested)
            {
                Console.WriteLine($"Stopped by a signal: {trains.Count - i} of {trains.Count} trains left unmeasured.");
                return 130;
            }

            var real = trains[i];
            foreach (var (figure, model, reference) in Measure(real))
            {
                rows++;
                var ratio = model / reference;
                var inside = ratio is >= 0.8 and <= 1.2;
                outside += inside ? 0 : 1;
                Console.WriteLine($"| {real.Name} | {figure} | {Format(model)} | {Format(reference)} | {ratio.ToString("0.00", CultureInfo.InvariantCulture)} | {(inside ? "yes" : "NO")} |");
            }
        }

        Console.WriteLine($"{rows - outside} of {rows} figures within ±20 % of the real ones; {started.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    private static IEnumerable<(string Figure, double Model, double Real)> Measure(RealFigures.Train real)
    {
        var level = TrainTrial.Train(real.Locomotive, real.Coach, real.Coaches);
        var up = TrainTrial.Train(real.Locomotive, real.Coach, real.Coaches, UpOneIn100);
        yield return ("0–100 km/h on the level, s", TrainTrial.Acceleration(level, 100)?.Seconds ?? double.NaN, real.ZeroToHundredSeconds);
        yield return ("balancing speed on the level, km/h", TrainTrial.BalancingSpeed(level), real.BalancingLevelKmh);
        yield return ("balancing speed up 1 in 100, km/h", TrainTrial.BalancingSpeed(up), real.BalancingUpKmh);
        yield return ("full service from 100 km/h, m", TrainTrial.BrakingDistance(level, 100, emergency: false), real.FullServiceMetres);
        yield return ("emergency from 100 km/h, m", TrainTrial.BrakingDistance(level, 100, emergency: true), real.EmergencyMetres);
    }

    private static string Format(double value) => double.IsNaN(value) ? "not reached" : value.ToString("#,0", CultureInfo.InvariantCulture);

    private static string Processor()
    {
        try
        {
            return File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown";
        }
        catch (IOException)
        {
            return "unknown (no /proc/cpuinfo)";
        }
    }
}
