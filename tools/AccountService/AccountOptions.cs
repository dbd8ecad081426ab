using Morvane.LoginSystem;

namespace Morvane.Tools.AccountService;

/// <summary>
/// The service's settings, the "Accounts" section of its configuration (command line
/// "--Accounts:Name=value" or environment "Accounts__Name"). Only the PostgreSQL connection
/// string may hold a secret; it is never logged.
/// </summary>
public sealed class AccountOptions
{
    public const string Section = "Accounts";

    /// <summary>When set, accounts live in this PostgreSQL database; otherwise in SQLite in <see cref="DataFolder"/>.</summary>
    public string? PostgreSql { get; set; }

    /// <summary>Folder of the SQLite file; the user's data folder when empty.</summary>
    public string? DataFolder { get; set; }

    public int MaximumNameLength { get; set; } = 64;

    public int MaximumPasswordLength { get; set; } = 256;

    public int HashIterations { get; set; } = PasswordHash.DefaultIterations;

    /// <summary>After this many failed logins in a row the name is locked for a while; every further failure doubles the lock.</summary>
    public int LockAfterFailures { get; set; } = 5;

    /// <summary>The first lock; each failure after it doubles the lock, up to <see cref="MaximumLockSeconds"/>.</summary>
    public int FirstLockSeconds { get; set; } = 2;

    public int MaximumLockSeconds { get; set; } = 900;

    /// <summary>Failed logins one client address may make in <see cref="ClientWindowSeconds"/>; past them its logins are refused unchecked until the window ends.</summary>
    public int ClientFailuresAllowed { get; set; } = 20;

    /// <summary>How long a client address's failed logins count, from its first failure.</summary>
    public int ClientWindowSeconds { get; set; } = 600;

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "morvane-rail", "accounts");

    /// <summary>Refuses settings that would make the service unsafe or useless, naming the setting only.</summary>
    public void Validate()
    {
        Require(MaximumNameLength is >= 1 and <= 1024, nameof(MaximumNameLength), "from 1 to 1024");
        Require(MaximumPasswordLength is >= 8 and <= 4096, nameof(MaximumPasswordLength), "from 8 to 4096");
        Require(HashIterations is >= PasswordHash.MinimumIterations and <= PasswordHash.MaximumIterations, nameof(HashIterations),
            $"from {PasswordHash.MinimumIterations} to {PasswordHash.MaximumIterations}");
        Require(LockAfterFailures >= 1, nameof(LockAfterFailures), "at least 1");
        Require(FirstLockSeconds >= 1, nameof(FirstLockSeconds), "at least 1");
        Require(MaximumLockSeconds >= FirstLockSeconds, nameof(MaximumLockSeconds), "at least " + nameof(FirstLockSeconds));
        Require(ClientFailuresAllowed >= 1, nameof(ClientFailuresAllowed), "at least 1");
        Require(ClientWindowSeconds >= 1, nameof(ClientWindowSeconds), "at least 1");
    }

    private static void Require(bool holds, string name, string range)
    {
        if (!holds)
        {
            throw new InvalidOperationException($"The setting {Section}:{name} must be {range}.");
        }
    }
}
