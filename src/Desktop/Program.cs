using System.CommandLine;
using Morvane.Desktop.EmbeddedContent;
using Morvane.Desktop.Raylib;
using Morvane.Desktop.Scripting;
using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Desktop;

/// <summary>The game's executable: parses the options, opens the window (or not) and runs the frame loop.</summary>
public static class Program
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <summary>The built-in scene whose configuration component holds the game's own loader settings.</summary>
    public const string BuiltInLoaderScene = "Loader";

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing, no sound)." };
        var frames = new Option<long?>("--frames") { Description = "Run this many frames, then quit." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write a PNG of the last frame to this file (needs a window)." };
        var home = new Option<DirectoryInfo?>("--home") { Description = "Keep content, saved keys and logs in this folder (default: the platform's user folders)." };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Keep downloaded content in this folder." };
        var config = new Option<FileInfo?>("--config") { Description = "A JSON file of loader settings keyed by their field names, overriding the built-in ones." };
        var scene = new Option<string?>("--scene") { Description = "Start in the built-in scene with this name instead of the first one." };
        var maxFps = new Option<int>("--max-fps")
        {
            Description = "Frames a second at most; 0 runs uncapped and prints frame times at the end (for measuring).",
            DefaultValueFactory = _ => 60,
        };
        var quality = new Option<int?>("--quality") { Description = "Start at this graphics quality level (0 low, the default; 1 medium; 2 high, with smoothed edges)." };
        var timeOfDay = new Option<string?>("--time-of-day") { Description = "Drive every route at this time of day, \"HH:MM\" (for example 21:30 for night), whatever its route file says." };
        var weather = new Option<string?>("--weather") { Description = "Drive every route in this weather: clear, rain or fog, whatever its route file says." };
        var contentRelease = new Option<DirectoryInfo?>("--content-release")
        {
            Description = "Serve this published content folder to the loader from inside the game, in place of any configured server (" + EmbeddedContentSetup.ReleaseVariable + " does the same when no server is configured).",
        };
        var inputScript = new Option<FileInfo?>("--input-script")
        {
            Description = "Play the steps in this file as the player's input, frame by frame (" + InputScript.Summary + ").",
        };
        var listSettings = new Option<bool>("--list-settings")
        {
            Description = "Print every loader setting (for --config and " + LoaderSettings.EnvironmentPrefix + "<name>) with its kind and default, then quit.",
        };

        var root = new RootCommand("Morvane Rail: drive Indian trains along routes, with content that updates itself.")
        {
            headless, frames, screenshot, home, dataDir, config, scene, maxFps, quality, timeOfDay, weather, contentRelease, inputScript, listSettings,
        };

        root.SetAction(parse => parse.GetValue(listSettings) ? PrintSettings() : Run(new LaunchOptions(
            parse.GetValue(headless),
            parse.GetValue(frames),
            parse.GetValue(screenshot)?.FullName,
            parse.GetValue(home)?.FullName,
            parse.GetValue(dataDir)?.FullName,
            parse.GetValue(config)?.FullName,
            parse.GetValue(scene),
            parse.GetValue(maxFps),
            parse.GetValue(quality),
            parse.GetValue(timeOfDay),
            parse.GetValue(weather),
            parse.GetValue(contentRelease)?.FullName,
            parse.GetValue(inputScript)?.FullName)));

        return root.Parse(args).Invoke();
    }

    /// <summary>Names, kinds and built-in defaults only: nothing configured is read, so nothing configured can show.</summary>
    private static int PrintSettings()
    {
        var loaderScene = BuiltInContent.Scenes().FirstOrDefault(s => s.Name == BuiltInLoaderScene);
        var settings = LoaderSettings.List(loaderScene?.Load() ?? new Morvane.Platform.Data.SceneData([]));
        var width = settings.Max(s => s.Name.Length);
        Console.Out.WriteLine("Loader settings: JSON keys of the --config file, or environment variables " + LoaderSettings.EnvironmentPrefix + "<name>.");
        foreach (var (name, kind, defaultText) in settings)
        {
            Console.Out.WriteLine($"{name.PadRight(width)}  {kind}; default: {defaultText}");
        }

        return 0;
    }

    private static int Run(LaunchOptions options)
    {
        if (options.Frames is < 1)
        {
            Console.Error.WriteLine("morvane-rail: --frames must be at least 1.");
            return 2;
        }

        if (options.MaxFps < 0)
        {
            Console.Error.WriteLine("morvane-rail: --max-fps must be 0 (uncapped) or more.");
            return 2;
        }

        if (options.Quality is < 0 or > 2)
        {
            Console.Error.WriteLine("morvane-rail: --quality must be 0, 1 or 2.");
            return 2;
        }

        if (options.TimeOfDay is { } time && !Morvane.Weather.RouteConditions.TryParseHours(time, out _))
        {
            Console.Error.WriteLine("morvane-rail: --time-of-day must be HH:MM, for example 21:30.");
            return 2;
        }

        if (options.Weather is { } kind && !Enum.TryParse<Morvane.Weather.WeatherKind>(kind, ignoreCase: true, out _))
        {
            Console.Error.WriteLine("morvane-rail: --weather must be clear, rain or fog.");
            return 2;
        }

        if (options.Screenshot is not null && options.Headless)
        {
            Console.Error.WriteLine("morvane-rail: --screenshot needs a window; it cannot be combined with --headless.");
            return 2;
        }

        InputScript? script = null;
        if (options.InputScript is { } scriptFile)
        {
            try
            {
                script = InputScript.Load(scriptFile);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("morvane-rail: " + e.Message);
                return 2;
            }

            if (options.Headless && script.Steps.Any(s => s.Kind == StepKind.Screenshot))
            {
                Console.Error.WriteLine("morvane-rail: the input script takes screenshots, which need a window; it cannot be combined with --headless.");
                return 2;
            }
        }

        var paths = PlatformPaths.Resolve(home: options.Home, dataDir: options.DataDir);
        Directory.CreateDirectory(paths.PersistentDataPath);
        using var fileSink = TextWriterLogSink.ForFile(paths.LogFile);
        var log = new EngineLog(new TextWriterLogSink(Console.Out, ownsWriter: false), fileSink);

        // A sink from here on, so the script can wait for the lines of the content setup too.
        var runner = script is null ? null : new InputScriptRunner(script, log);

        Morvane.Platform.Data.FieldOverrides overrides;
        string? chosenBackend;
        EmbeddedContentServer? embeddedContent;
        try
        {
            var environment = Environment.GetEnvironmentVariables();
            overrides = LoaderSettings.Read(options.ConfigFile, environment, out chosenBackend);
            var published = options.ConfigFile is null && options.ContentRelease is null ? DefaultContent(overrides, environment, log) : null;
            if (published is { } found)
            {
                options = options with { ConfigFile = found.SettingsFile };
                overrides = LoaderSettings.Read(options.ConfigFile, environment, out chosenBackend);
            }

            Morvane.PhpLoginSystem.AccountSettings.Apply(overrides, environment);
            Server_Load.Apply(overrides, environment);
            if (published is { } served)
            {
                // The content build's settings name 127.0.0.1:8080, where its own serve command
                // listens; the embedded server stands in for that one without the warning a
                // player's --content-release earns, since the player named no server at all.
                embeddedContent = EmbeddedContentServer.Start(served.Release, log);
                EmbeddedContentSetup.PointLoaderAt(overrides, embeddedContent.HostAndPort);
                log.Info("Content: no content server is configured; serving the content published in " + embeddedContent.Folder + " on http://" + embeddedContent.HostAndPort + "/ for the loader.");
            }
            else
            {
                embeddedContent = EmbeddedContentSetup.StartIfNeeded(overrides, options.ContentRelease, environment, log);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("morvane-rail: " + e.Message);
            return 2;
        }

        // Stopped after the engine, which is disposed first: the loader may still be reading from it.
        using var servedContent = embeddedContent;

        IGraphicsDevice graphics;
        RaylibGraphics? window = null;
        if (options.Headless)
        {
            graphics = new HeadlessGraphics(WindowWidth, WindowHeight);
        }
        else
        {
            try
            {
                // Smoothed edges cost the software renderer more than twice the frame: only the high
                // level asks for them, and the window can take them only when it opens.
                graphics = window = new RaylibGraphics(WindowWidth, WindowHeight, "Morvane Rail", msaa: options.Quality >= 2);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine("morvane-rail: " + e.Message);
                return 2;
            }
        }

        IInputSource input = window is null ? new HeadlessInput() : new RaylibInput();
        if (runner is not null)
        {
            input = new ScriptedInput(input, runner);
        }

        using var engine = new Engine(new EngineOptions
        {
            Paths = paths,
            Log = log,
            Graphics = graphics,
            Input = input,
            Audio = window is null ? null : new RaylibAudio(),
            AssetSources = AssetSourcesFor(options.ConfigFile),
            BuiltInScenes = BuiltInContent.Scenes(),
            FieldOverrides = overrides,
            Version = ApplicationServices.VersionOf(typeof(Program).Assembly),
        });

        using var signals = new QuitOnSignal(engine);
        Morvane.Menu.ContentSources.ChooseInitial(engine.KeyValues, overrides, chosenBackend);
        if (options.Quality is { } level)
        {
            engine.Application.QualityLevel = level;
        }

        // For this run only: a forced light or weather left from an earlier run must not stay.
        ForceForThisRun(engine.KeyValues, Morvane.Weather.RouteConditions.TimeOfDayKey, options.TimeOfDay);
        ForceForThisRun(engine.KeyValues, Morvane.Weather.RouteConditions.WeatherKey, options.Weather);

        log.Info($"Morvane Rail {engine.Application.Version} on {engine.Application.Platform}; content in {paths.PersistentDataPath}, saved keys in {paths.PreferencesFile}, log in {paths.LogFile}");
        try
        {
            if (options.Scene is { } name)
            {
                engine.LoadScene(name);
            }
            else
            {
                engine.LoadScene(0);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            log.Error("The first scene could not be loaded: " + e.Message);
            return 1;
        }

        if (options.Screenshot is { } file && options.Frames is { } count)
        {
            window!.RequestScreenshot(file, count);
        }

        // Every frame is presented, so the frame being run is the one the window presents next.
        runner?.Attach(engine, window is null ? null : path => window.RequestScreenshot(path, engine.Time.FrameCount));

        engine.Run(maxFrames: options.Frames, targetFrameSeconds: options.MaxFps == 0 ? 0 : 1.0 / options.MaxFps);
        if (signals.Received is { } signal)
        {
            log.Info(StoppedBy(signal, paths.PersistentDataPath));
        }

        if (window is not null && options.MaxFps == 0)
        {
            log.Info(window.Frames.Summary());
        }
        if (options.Screenshot is { } shot)
        {
            if (options.Frames is null)
            {
                // The player closed the window: the last frame is still on screen.
                window!.SaveScreenshot(shot);
            }

            log.Info($"Screenshot written to {shot}");
        }

        return engine.Application.ExitCode;
    }

    /// <summary>What a stop by a signal left undone: the files an update had begun and not finished.</summary>
    private static string StoppedBy(string signal, string contentFolder)
    {
        var unfinished = Directory.Exists(contentFolder)
            ? Directory.EnumerateFiles(contentFolder).Count(f => f.EndsWith(LocalStoragePaths.TemporaryFileSuffix, StringComparison.Ordinal)
                || f.EndsWith(LocalStoragePaths.DownloadedPatchSuffix, StringComparison.Ordinal)
                || f.EndsWith(LocalStoragePaths.PatchingIntermediateSuffix, StringComparison.Ordinal))
            : 0;
        return "Stopped by " + signal + ": saved keys written; " + (unfinished == 0
            ? "no file was left half-written."
            : $"{unfinished} half-written content file(s) are kept, and the update goes on from them at the next start.");
    }

    /// <summary>
    /// A start that names no content at all (no settings file, no published folder, no server in
    /// the environment) plays the content built in the game's own work tree, so a fresh clone
    /// plays with one command. Null, with a line saying what to run, when it has not been built.
    /// </summary>
    private static (string SettingsFile, string Release)? DefaultContent(Morvane.Platform.Data.FieldOverrides overrides, System.Collections.IDictionary environment, EngineLog log)
    {
        if (EmbeddedContentSetup.NamesServer(overrides) || environment[EmbeddedContentSetup.ReleaseVariable] is string { Length: > 0 }
            || PublishedContent.FindWorkTree(AppContext.BaseDirectory) is not { } workTree)
        {
            return null;
        }

        if (PublishedContent.In(workTree) is not { } published)
        {
            log.Warning("Content: no published content in " + Path.Combine(workTree, PublishedContent.DefaultFolder) + "; " + PublishedContent.BuildCommand + " builds it.");
            return null;
        }

        return published;
    }

    /// <summary>
    /// The game's own content, then the settings file's folder: a deployment hands over its
    /// public key and pictures as {"$asset": "path"} relative to its settings file. The game's
    /// content is asked first so that a stray file beside the settings cannot replace a built-in
    /// picture; the folder source lets no path out of that folder.
    /// </summary>
    private static IAssetSource[] AssetSourcesFor(string? configFile) => configFile is null
        ? [BuiltInContent.AssetSource]
        : [BuiltInContent.AssetSource, new FolderAssetSource(Path.GetDirectoryName(Path.GetFullPath(configFile))!)];

    private static void ForceForThisRun(Morvane.Platform.Services.KeyValueStore keys, string key, string? value)
    {
        if (value is null)
        {
            keys.DeleteKey(key);
        }
        else
        {
            keys.SetString(key, value);
        }
    }

    private sealed record LaunchOptions(
        bool Headless,
        long? Frames,
        string? Screenshot,
        string? Home,
        string? DataDir,
        string? ConfigFile,
        string? Scene,
        int MaxFps,
        int? Quality,
        string? TimeOfDay,
        string? Weather,
        string? ContentRelease,
        string? InputScript);
}
