using Morvane.Platform;
using Morvane.Platform.Audio;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Timing;
using Morvane.TestSupport.Hosting;

namespace Morvane.Game.Tests.Support;

/// <summary>
/// The game on a headless engine with a stepped clock: its built-in scenes and content, input
/// set by hand, silent audio that keeps its voices, and a private home folder. A second host
/// on the same home is a restart of the game.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly HeadlessHost _host;

    public GameHost(string? home = null)
    {
        // The loader scene's components are the content runtime's: its code must be loaded for
        // the scene's types to be found, as the executable has it loaded for its settings.
        _ = typeof(Vrt.Halvesta.Core.QelConfigAPI).Assembly;
        _host = new HeadlessHost("morvane-game-test-", home, "1.0.0", builtInScenes: BuiltInContent.Scenes(), assetSources: [BuiltInContent.AssetSource]);
    }

    public string Home => _host.Home;

    public ManualClock Clock => _host.Clock;

    public CapturingLogSink Log => _host.Log;

    public HeadlessGraphics Graphics => _host.Graphics;

    public HeadlessInput Input => _host.Input;

    public SilentAudio Audio => _host.Audio;

    public Engine Engine => _host.Engine;

    public IReadOnlyList<string> Lines(LogLevel level) => _host.Lines(level);

    public IReadOnlyList<string> Problems => Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToArray();

    /// <summary>Runs frames of the given length (the default is exactly one fixed step).</summary>
    public void Frames(int count = 1, double seconds = 0.02) => _host.Frames(count, seconds);

    /// <summary>Runs one-step frames while the condition holds (at most ten minutes of game time).</summary>
    public void StepWhile(Func<bool> condition, Action? afterEachFrame = null)
    {
        for (var i = 0; i < 30_000 && condition(); i++)
        {
            Frames();
            afterEachFrame?.Invoke();
        }

        if (condition())
        {
            throw new TimeoutException("The condition still held after ten minutes of game time.");
        }
    }

    public Scene Load(string scene)
    {
        var loaded = Engine.LoadScene(scene);
        Frames();
        return loaded;
    }

    public GameObject Object(string name) =>
        Engine.LoadedScenes.SelectMany(s => s.GetRootObjects()).SelectMany(All)
            .FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object named {name}.");

    public T Component<T>(string objectName)
        where T : Component => Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}.");

    public GameObject Create(string name, params Type[] components)
    {
        var obj = Engine.CreateObject(name);
        foreach (var type in components)
        {
            obj.AddComponent(type);
        }

        return obj;
    }

    public void Dispose() => _host.Dispose();

    private static IEnumerable<GameObject> All(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var o in All(child.GameObject))
            {
                yield return o;
            }
        }
    }
}
