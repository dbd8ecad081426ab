namespace Morvane.TestSupport.Servers;

/// <summary>How an account's refusal repeats the password it was sent, as careless servers do.</summary>
public enum PasswordEcho
{
    /// <summary>The account logs in normally.</summary>
    None,

    /// <summary>Every login is refused with the password in the reply as it came.</summary>
    AsSent,

    /// <summary>As a server reading UTF-8 as Latin-1 would repeat it.</summary>
    AsLatin1,

    /// <summary>With every letter beyond ASCII turned into "?".</summary>
    AsAscii,
}

/// <summary>
/// One account of a <see cref="PyFtpServer"/>. Every account's home is the server's root; its
/// password is the run's password followed by <paramref name="PasswordSuffix"/>.
/// </summary>
/// <param name="Permissions">pyftpdlib's permission letters: "elr" reads, "elradfmw" also writes.</param>
/// <param name="LoginFolder">Where the account starts after login, below the root it still sees whole; null for the root.</param>
/// <param name="RefusesRestart">Every REST is refused, as on a server that cannot restart transfers.</param>
public sealed record FtpAccount(
    string Name,
    string Permissions = "elr",
    string PasswordSuffix = "",
    PasswordEcho Echo = PasswordEcho.None,
    string? LoginFolder = null,
    bool RefusesRestart = false);
