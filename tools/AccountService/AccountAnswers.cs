namespace Morvane.Tools.AccountService;

/// <summary>The texts the service answers; the game shows a registration's answer as it is.</summary>
public static class AccountAnswers
{
    public const string LoggedIn = "1";
    public const string Registered = "Account created.";
    public const string NameTaken = "That user name is taken.";
    public const string NameEmpty = "The user name is empty.";
    public const string NameHidden = "The user name holds characters that do not show.";
    public const string PasswordEmpty = "The password is empty.";

    /// <summary>One text for a wrong password and an unknown name, so a login does not tell which names exist.</summary>
    public const string LoginFailed = "Wrong user name or password.";

    public const string UnknownRequest = "Unknown request: send newAccountUsername and newAccountPassword, or loginUsername and loginPassword, as a URL-encoded form.";
    public const string FormTooLarge = "The form is too large.";
    public const string NulCharacter = "The user name or password holds a NUL character.";

    public static string NameTooLong(int maximum) => $"The user name is longer than {maximum} characters.";

    public static string PasswordTooLong(int maximum) => $"The password is longer than {maximum} characters.";

    public static string Locked(long seconds) => $"Too many failed logins for this name. Try again in {seconds} s.";

    public static string ClientThrottled(long seconds) => $"Too many failed logins from this address. Try again in {seconds} s.";
}
