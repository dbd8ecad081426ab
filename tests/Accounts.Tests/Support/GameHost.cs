using System.Diagnostics;
using Morvane.PhpLoginSystem;
using Morvane.Platform;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Morvane.Platform.Ui;

namespace Morvane.Accounts.Tests.Support;

/// <summary>
/// The game, headless on a stepped clock, opened at its built-in Accounts scene with the
/// account screens pointed at <paramref name="baseUrl"/>. Two hosts made one after the other on
/// the same home folder are a restart.
/// Create and use it inside the test method, so its engine is the current one of that flow.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string PublicSceneName = WebLoginRegister.PublicScene;

    private static readonly TimeSpan s_wallClockLimit = TimeSpan.FromSeconds(60);

    public GameHost(string home, string baseUrl, DateTime? localTime = null)
    {
        Clock = new ManualClock(localTime);
        var overrides = new FieldOverrides();
        overrides.SetText(typeof(WebLoginRegister).FullName!, nameof(WebLoginRegister.baseUrl), baseUrl);
        Engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(home),
            Clock = Clock,
            Log = new EngineLog(Log),
            AssetSources = [BuiltInContent.AssetSource],
            BuiltInScenes = BuiltInContent.Scenes(),
            FieldOverrides = overrides,
        });
        Engine.LoadScene("Accounts");
        Frames(1);
    }

    public Engine Engine { get; }

    public ManualClock Clock { get; }

    public CapturingLogSink Log { get; } = new();

    public WebLoginRegister Accounts => Engine.FindObjectOfType<WebLoginRegister>() ?? throw new InvalidOperationException("The account screen is not loaded.");

    public string Info => Accounts.info!.Text;

    public string ActiveScene => Engine.ActiveScene.Name;

    public IEnumerable<string> AllLogText => Log.Entries.Select(e => e.Message + " " + e.Exception);

    public UiInputField Field(string objectName) => Find(objectName).GetComponent<UiInputField>()!;

    public UiText Label(string objectName) => Find(objectName).GetComponent<UiText>()!;

    /// <summary>Fills the account screen's two fields.</summary>
    public void Enter(string name, string password)
    {
        Field("UserNameField").Text = name;
        Field("PasswordField").Text = password;
    }

    public void Click(string buttonObjectName) => Find(buttonObjectName).GetComponent<UiButton>()!.Click();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            Engine.Step();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds. An answer over the network is not sped up by
    /// frames, so between frames the loop waits a little for work posted to the main thread.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > s_wallClockLimit)
            {
                throw new TimeoutException($"The condition did not hold within {s_wallClockLimit.TotalSeconds} s; the info line reads \"{Info}\".");
            }

            Engine.RunPostedWork(TimeSpan.FromMilliseconds(2));
            Frames(1);
        }
    }

    /// <summary>Clicks and steps until the info line changes from what it read before (or the scene changes).</summary>
    public void ClickAndWait(string buttonObjectName)
    {
        var before = Info;
        var scene = ActiveScene;
        Click(buttonObjectName);
        StepUntil(() => ActiveScene != scene || Info != before);
    }

    public void Dispose() => Engine.Dispose();

    private GameObject Find(string name) => Engine.FindObject(name) ?? throw new InvalidOperationException("No object " + name + " in the loaded scenes.");
}
