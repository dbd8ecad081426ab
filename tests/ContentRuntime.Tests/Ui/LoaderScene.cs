using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Ui;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Ui;

/// <summary>
/// The built-in loader scene on a headless engine, with its configuration component switched
/// off so no update starts: the screens alone, driven by the tests.
/// </summary>
internal sealed class LoaderScene : IDisposable
{
    public LoaderScene(string scene = "Loader", string version = "1.2.3")
    {
        QelUi.Reset();
        SplashUi.Reset();
        T = new TestEngine(version);
        var builtIn = Path.Combine(RepoPaths.Root, "content", "builtin");
        T.Engine.Assets.AddSource(new FolderAssetSource(builtIn));
        var data = Data(scene);
        T.Engine.LoadSceneFromData(WithoutConfiguration(data), scene, scene, 0, LoadSceneMode.Single);
        Ui = QelUi.Instance ?? throw new InvalidOperationException("The loader scene has no QelUi.");
        T.Frames(1);
    }

    public TestEngine T { get; }

    public QelUi Ui { get; }

    public IReadOnlyList<string> Errors => T.Lines(LogLevel.Error);

    public static SceneData Data(string scene) =>
        DataReader.ReadScene(File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "builtin", "scenes", scene + ".scene.json")), scene);

    /// <summary>Steps one frame of the given length.</summary>
    public void Frame(double seconds = 1.0 / 60) => T.Frames(1, seconds);

    /// <summary>Presses and releases the pointer on the middle of a button, as a player's click.</summary>
    public void Press(UiButton button)
    {
        var image = button.GameObject.GetComponent<UiImage>()!;
        var at = image.GetRect(T.Graphics).Center;
        T.Input.PointerDown(at);
        Frame();
        T.Input.PointerUp();
        Frame();
    }

    public void Dispose()
    {
        T.Dispose();
        QelUi.Reset();
        SplashUi.Reset();
    }

    private static SceneData WithoutConfiguration(SceneData data) => new(data.Objects.Select(Strip).ToArray());

    // The game's downloader choice is left out too: it belongs to the game, whose code these
    // tests do not load, and it would only switch on a configuration that is off here anyway.
    private const string GameDownloaderChoice = "Morvane.Essentials.QEL_Button_Loader";

    private static ObjectData Strip(ObjectData o) => o with
    {
        Components = o.Components.Where(c => c.Type != GameDownloaderChoice)
            .Select(c => c.Type == typeof(QelConfigAPI).FullName ? c with { Enabled = false } : c).ToArray(),
        Children = o.Children.Select(Strip).ToArray(),
    };
}
