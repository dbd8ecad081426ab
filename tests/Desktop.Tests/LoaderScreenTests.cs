using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Morvane.Desktop.Tests;

/// <summary>
/// Starts the game in a window under a virtual X server on the loader's demo state (progress
/// 0.42, texts, a warning alert) and checks the picture it saves: the bar filled to its share
/// and the alert panel over the loading screen. Skips with one line where the executable's
/// window backend or the X server is not here, except under CI, where that is a failure.
/// </summary>
public sealed class LoaderScreenTests
{
    private const float Progress = 0.42f;

    [Fact]
    public void The_loader_demo_shows_the_filled_bar_and_the_alert_panel_in_a_window()
    {
        var executable = Path.Combine(AppContext.BaseDirectory, "morvane-rail.dll");
        var xvfb = FindOnPath("xvfb-run");
        if (!File.Exists(executable) || xvfb is null || !Help(executable).Contains("--screenshot", StringComparison.Ordinal))
        {
            var why = xvfb is null ? "xvfb-run is not installed" : "the executable has no window backend with --screenshot yet";
            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                Assert.Fail($"Window test cannot run: {why}.");
            }

            Assert.Skip($"Window test skipped: {why}.");
        }

        var work = Directory.CreateTempSubdirectory("morvane-window-").FullName;
        try
        {
            var shot = Path.Combine(work, "loader.png");
            var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", executable,
                "--scene", "LoaderDemo", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(work, "data")]);
            Assert.True(code == 0, $"The game ended with {code}:\n{output}");
            Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");

            var picture = Png.Read(File.ReadAllBytes(shot));
            var scale = Math.Min(picture.Width / 1280f, picture.Height / 720f);
            float X(float design) => (picture.Width / 2f) + (design * scale);
            float Y(float design) => (picture.Height / 2f) + (design * scale);

            // The bar spans 1000 design pixels, 108 above the bottom at its middle; the alert's dim lies over it.
            var barY = picture.Height - (108 * scale);
            var filled = picture.At(X(-500 + (Progress * 1000) - 20), barY);
            var empty = picture.At(X(-500 + (Progress * 1000) + 20), barY);
            Assert.True(filled.R > 60 && filled.R > filled.B + 40, $"The bar is not filled where 42 % reaches: {filled}");
            Assert.True(empty.R < 40 && empty.R < filled.R / 2, $"The bar is filled beyond 42 %: {empty}");
            var start = picture.At(X(-500 + 20), barY);
            Assert.True(start.R > 60 && start.R > start.B + 40, $"The bar's start is not filled: {start}");

            // The alert window: its amber top edge, its body and the blue dismiss button.
            AssertNear((0xF2, 0xA8, 0x1D), picture.At(X(0), Y(-167)), "alert accent");
            AssertNear((0x1C, 0x26, 0x31), picture.At(X(310), Y(60)), "alert window");
            AssertNear((0x2F, 0x80, 0xED), picture.At(X(-100), Y(114)), "dismiss button");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 18 && Math.Abs(expected.G - actual.G) <= 18 && Math.Abs(expected.B - actual.B) <= 18,
            $"The {what} should be near {expected} but is {actual}.");

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    private static string Help(string executable) => File.Exists(executable) ? Run("dotnet", [executable, "--help"]).Output : string.Empty;

    private static (int Code, string Output) Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Only the process this test started, and what it started.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Just enough PNG reading for a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
    private sealed class Png
    {
        private readonly byte[] _pixels;
        private readonly int _channels;

        private Png(int width, int height, int channels, byte[] pixels)
        {
            Width = width;
            Height = height;
            _channels = channels;
            _pixels = pixels;
        }

        public int Width { get; }

        public int Height { get; }

        public (int R, int G, int B) At(float x, float y)
        {
            var px = Math.Clamp((int)x, 0, Width - 1);
            var py = Math.Clamp((int)y, 0, Height - 1);
            var i = ((py * Width) + px) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }

        public static Png Read(byte[] file)
        {
            var offset = 8;
            int width = 0, height = 0, channels = 0;
            using var data = new MemoryStream();
            while (offset + 8 <= file.Length)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset));
                var type = System.Text.Encoding.ASCII.GetString(file, offset + 4, 4);
                var body = file.AsSpan(offset + 8, length);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal(8, body[8]);
                    Assert.Equal(0, body[12]);
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {body[9]} is not read here.") };
                }
                else if (type == "IDAT")
                {
                    data.Write(body);
                }

                offset += 12 + length;
            }

            data.Position = 0;
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            return new Png(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
        }

        private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
        {
            var stride = width * channels;
            var pixels = new byte[stride * height];
            for (var y = 0; y < height; y++)
            {
                var filter = raw[y * (stride + 1)];
                for (var i = 0; i < stride; i++)
                {
                    var value = raw[(y * (stride + 1)) + 1 + i];
                    var a = i >= channels ? pixels[(y * stride) + i - channels] : 0;
                    var b = y > 0 ? pixels[((y - 1) * stride) + i] : 0;
                    var c = i >= channels && y > 0 ? pixels[((y - 1) * stride) + i - channels] : 0;
                    var predicted = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    pixels[(y * stride) + i] = (byte)(value + predicted);
                }
            }

            return pixels;
        }

        private static int Paeth(int a, int b, int c)
        {
            var p = a + b - c;
            var pa = Math.Abs(p - a);
            var pb = Math.Abs(p - b);
            var pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
