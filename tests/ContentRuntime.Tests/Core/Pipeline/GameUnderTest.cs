using System.Diagnostics;
using System.Text.Json;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>
/// The real game executable, built alongside these tests, run headless in its loader scene, in a home folder of its
/// own with a settings file; it is ended only by this object, by its process id.
/// </summary>
public sealed class GameUnderTest : IDisposable
{
    private readonly Process _process;

    private GameUnderTest(Process process) => _process = process;

    /// <summary>The game's entry assembly in the build configuration these tests were built in.</summary>
    public static string GameDll
    {
        get
        {
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
            return Path.Combine(RepoPaths.Root, "src", "Desktop", "bin", configuration, "net10.0", "morvane-rail.dll");
        }
    }

    public static GameUnderTest Start(string home, string configFile)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { GameDll, "--headless", "--scene", "Loader", "--home", home, "--config", configFile })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MORVANE_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(key);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The game could not be started.");

        // Nobody reads the output while it runs; draining it keeps the game from blocking on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new GameUnderTest(process);
    }

    /// <summary>Polls until the condition holds, the game exits, or the limit passes; the game runs on real time, so this wait cannot be stepped.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan limit, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The game exited with {_process.ExitCode} before {what}.");
            }

            if (watch.Elapsed > limit)
            {
                throw new TimeoutException($"Not {what} within {limit.TotalSeconds} s.");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>SIGKILL: no cleanup of any kind runs in the game.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    /// <summary>The manifest the game has written so far, or null while there is none or the game is replacing it.</summary>
    internal static AssetBundlesInfo? ReadManifest(string path)
    {
        try
        {
            return File.Exists(path) ? ManifestJson.FromUtf8(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Read while the game replaces it: asked again on the next poll.
            return null;
        }
    }

    /// <summary>A settings file for the game in <paramref name="home"/>, pointing its HTTP loader at <paramref name="address"/>, with signatures on.</summary>
    internal static string WriteSettings(string home, string name, string address)
    {
        // Signatures on: the resumed download's check must cover the bytes kept from the killed run.
        File.WriteAllText(Path.Combine(home, "public-key.xml"), Storage.TestKeys.PublicKeyXml);
        var path = Path.Combine(home, name + ".json");
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["BackendServer"] = Device.HttpBackend,
            ["HttpServerAddress"] = address,
            ["HttpConnectionTimeout"] = 10_000,
            ["BundlesManifestFileName"] = PublishedContent.ManifestName,
            ["ShowCompanySplashScreen"] = false,
            ["UseDigitalSignedBundles"] = true,
            ["PublicKeyDataFile"] = new Dictionary<string, string> { ["$asset"] = "public-key.xml" },
            ["InMemoryPatchingBundleSizeThreshold"] = 0,
        }));
        return path;
    }
}
