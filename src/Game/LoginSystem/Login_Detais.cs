using System.Globalization;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.LoginSystem;

/// <summary>
/// The local profile screen: keeps an e-mail address, a user name and a salted hash of a
/// password in the saved keys, shows them again when the screen starts, and shows the local
/// time and date every frame (from the engine's clock, so a test sets the time it wants).
/// The player row names the account logged in, or the saved user name while nobody is; it
/// follows a login, a logout or a save in the frame they happen, without a restart.
/// </summary>
#pragma warning disable IDE1006 // The scenes know the component and its members by these names.
public sealed class Login_Detais : Component
{
    public const string MailKey = "mail_id";
    public const string UserKey = "user_id";
    public const string PasswordKey = "pass_id";

    /// <summary>The saved key the account screen keeps the logged-in name under; read here, written only there.</summary>
    public const string AccountKey = "accountusername";

    /// <summary>Shown instead of anything about the password: the hash is not for display either.</summary>
    public const string PasswordMask = "********";

    /// <summary>Hours of the 12-hour clock (01 to 12) without a morning or afternoon marker.</summary>
    public const string TimePattern = "hh-mm-ss";

    public const string DatePattern = "dd-MM-yyyy";

    private string time = string.Empty;
    private string date = string.Empty;

    public UiText? mail_Text;
    public UiText? pass_Text;
    public UiText? username_Text;
    public UiText? id_Text;
    public UiText? time_Text;
    public UiText? date_Text;
    public UiInputField? mail_Field;
    public UiInputField? pass_Field;
    public UiInputField? username_Field;

    /// <summary>Sets the clock labels from the texts formatted this frame.</summary>
    public void TimeDate()
    {
        SetLabel(time_Text, time);
        SetLabel(date_Text, date);
    }

    /// <summary>
    /// The save button: keeps the entered profile, with the password only as a salted hash. The
    /// hash takes many frames' time, so it is made on the pool while frames go on; the profile
    /// is kept and shown at the frame after it is done, all of it at once.
    /// </summary>
    public void Register_Now()
    {
        var mail = FieldText(mail_Field);
        var user = FieldText(username_Field);
        var password = FieldText(pass_Field);
        Engine.Start(() => SaveProfileAsync(mail, user, password));
    }

    protected override void Start()
    {
        if (pass_Field.IsLive())
        {
            // Whatever the scene says, what is typed here never shows on screen.
            pass_Field.Password = true;
        }

        var store = Engine.KeyValues;
        SetLabel(mail_Text, store.GetString(MailKey));
        SetLabel(username_Text, store.GetString(UserKey));
        ShowPlayer();
        SetLabel(pass_Text, store.GetString(PasswordKey).Length > 0 ? PasswordMask : string.Empty);
    }

    protected override void Update()
    {
        var now = Engine.Clock.LocalNow;
        time = now.ToString(TimePattern, CultureInfo.InvariantCulture);
        date = now.ToString(DatePattern, CultureInfo.InvariantCulture);
        TimeDate();
        ShowPlayer();
    }

    /// <summary>Two key reads a frame: the login and this screen share a scene and no change event.</summary>
    private void ShowPlayer()
    {
        var store = Engine.KeyValues;
        var account = store.GetString(AccountKey);
        SetLabel(id_Text, account.Length > 0 ? account : store.GetString(UserKey));
    }

    private async Task SaveProfileAsync(string mail, string user, string password)
    {
        var store = Engine.KeyValues;

        // Resumes on the main thread: the engine's context posts the continuation to the frame loop.
        var hash = await Task.Run(() => PasswordHash.Hash(password));
        store.SetString(MailKey, mail);
        store.SetString(PasswordKey, hash);
        store.SetString(UserKey, user);
        store.Save();
        SetLabel(mail_Text, mail);
        SetLabel(pass_Text, PasswordMask);
        SetLabel(username_Text, user);
    }

    private static string FieldText(UiInputField? field) => field.IsLive() ? field.Text : string.Empty;

    private static void SetLabel(UiText? label, string text)
    {
        if (label.IsLive())
        {
            label.Text = text;
        }
    }
}
