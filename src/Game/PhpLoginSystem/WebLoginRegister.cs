using Morvane.Platform;
using Morvane.Platform.Networking;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.PhpLoginSystem;

/// <summary>
/// Registers and logs in an account against the account service by posting a form to
/// <see cref="baseUrl"/>, keeps the logged-in user name in the saved keys, shows the state in
/// <see cref="info"/> and opens the public scene after a login the service answered with "1".
/// Each button press runs its own request across frames; a second press while one runs
/// starts a second, independent request, and whichever completes last leaves its outcome.
/// </summary>
#pragma warning disable IDE1006 // The scenes know the component and its members by these names.
public sealed class WebLoginRegister : Component
{
    public const string SuccessAnswer = "1";
    public const string PublicScene = "Public";
    public const string NotLoggedInText = "You are not loged in.";
    public const string LoggedInText = "You are loged in = ";
    public const string LoginFailedText = "Login Failed.";
    public const string ResponseText = "Response = ";
    public const string LoggedOutText = "You are just loged out.";

    /// <summary>Shown when no answer came at all, so the screen does not look as if it still waited.</summary>
    public const string UnreachableText = "The account service cannot be reached. Check the connection and try again.";

    /// <summary>The account service's address; both forms are posted to it as it is. Deployments set it through <see cref="AccountSettings"/>.</summary>
    public string baseUrl = AccountSettings.DefaultBaseUrl;

    public UiInputField? accountUserName;
    public UiInputField? accountPassword;
    public UiText? info;

    private string currentUsername = string.Empty;
    private readonly string ukey = "accountusername";

    /// <summary>The logged-in user name as this screen knows it; empty when logged out.</summary>
    public string CurrentUsername => currentUsername;

    /// <summary>The register button.</summary>
    public void AccountRegister() => Engine.Start(() => RegisterNewAccount(FieldText(accountUserName), FieldText(accountPassword)));

    /// <summary>The login button.</summary>
    public void AccountLogin() => Engine.Start(() => LogInAccount(FieldText(accountUserName), FieldText(accountPassword)));

    /// <summary>The logout button: forgets the name here only; the service keeps no session to end.</summary>
    public void AccountLogout()
    {
        currentUsername = string.Empty;
        Engine.KeyValues.SetString(ukey, string.Empty);
        Engine.KeyValues.Save();
        SetInfo(LoggedOutText);
    }

    /// <summary>Buttons that switch between the login and registration scenes.</summary>
    public void LoadForm(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        Engine.LoadScene(sceneName);
    }

    protected override void Start()
    {
        if (accountPassword.IsLive())
        {
            // Whatever the scene says, a password never shows on screen.
            accountPassword.Password = true;
        }

        currentUsername = string.Empty;
        var stored = Engine.KeyValues.GetString(ukey);
        if (stored.Length == 0)
        {
            SetInfo(NotLoggedInText);
            return;
        }

        currentUsername = stored;
        SetInfo(LoggedInText + stored);
    }

    private async Task RegisterNewAccount(string uName, string pWord)
    {
        var engine = Engine;
        var request = await WebRequest.PostForm(baseUrl, [new("newAccountUsername", uName), new("newAccountPassword", pWord)]).SendAsync(GameObject.DestroyCancellationToken);
        if (request.IsNetworkError)
        {
            ReportUnreachable(engine, request.Error);
            return;
        }

        engine.Log.Info(ResponseText + request.Text);
        SetInfo(ResponseText + request.Text);
    }

    private async Task LogInAccount(string uName, string pWord)
    {
        var engine = Engine;
        var request = await WebRequest.PostForm(baseUrl, [new("loginUsername", uName), new("loginPassword", pWord)]).SendAsync(GameObject.DestroyCancellationToken);
        if (request.IsNetworkError)
        {
            ReportUnreachable(engine, request.Error);
            return;
        }

        if (!string.Equals(request.Text, SuccessAnswer, StringComparison.Ordinal))
        {
            SetInfo(LoginFailedText);
            return;
        }

        engine.KeyValues.SetString(ukey, uName);
        engine.KeyValues.Save();
        await engine.Scheduler.NextFrame();
        engine.LoadScene(PublicScene);
    }

    private void ReportUnreachable(Engine engine, string error)
    {
        engine.Log.Error(error);
        SetInfo(UnreachableText);
    }

    private void SetInfo(string text)
    {
        if (IsAlive && info.IsLive())
        {
            info.Text = text;
        }
    }

    private static string FieldText(UiInputField? field) => field.IsLive() ? field.Text : string.Empty;
}
