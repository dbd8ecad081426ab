using Morvane.PhpLoginSystem;
using Morvane.Platform;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Timing;
using Morvane.Platform.Ui;
using Morvane.TestSupport.Hosting;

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

    private readonly HeadlessHost _host;

    public GameHost(string home, string baseUrl, DateTime? localTime = null)
    {
        var overrides = new FieldOverrides();
        overrides.SetText(typeof(WebLoginRegister).FullName!, nameof(WebLoginRegister.baseUrl), baseUrl);
        _host = new HeadlessHost(home: home, builtInScenes: BuiltInContent.Scenes(), assetSources: [BuiltInContent.AssetSource], overrides: overrides, localTime: localTime);
        Engine.LoadScene("Accounts");
        Frames(1);
    }

    public Engine Engine => _host.Engine;

    public ManualClock Clock => _host.Clock;

    public CapturingLogSink Log => _host.Log;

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

    public void Frames(int count) => _host.Frames(count, 1.0 / 60);

    /// <summary>
    /// Steps frames until the condition holds. An answer over the network is not sped up by
    /// frames, so between frames the loop waits a little for work posted to the main thread.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        if (!_host.StepUntil(condition, steppedFrames: 0, 1.0 / 60, TimeSpan.FromMilliseconds(2)))
        {
            throw new TimeoutException($"The condition did not hold within 60 s; the info line reads \"{Info}\".");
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

    public void Dispose() => _host.Dispose();

    private GameObject Find(string name) => Engine.FindObject(name) ?? throw new InvalidOperationException("No object " + name + " in the loaded scenes.");
}
