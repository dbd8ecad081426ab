namespace Morvane.Tools.AccountService.Storage;

/// <summary>
/// Where accounts and failed-login counts live. Everything the service knows is here, never in
/// the service's memory, so several instances on one database behave as one. Times are Unix
/// milliseconds.
/// </summary>
public interface IAccountStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the tables; safe to run at every start, by several instances at once.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>Adds the account; false when an account with the same name key exists.</summary>
    Task<bool> TryCreateAsync(AccountRecord account, CancellationToken cancellationToken);

    Task<AccountRecord?> FindAsync(string nameKey, CancellationToken cancellationToken);

    Task UpdatePasswordHashAsync(string nameKey, string passwordHash, CancellationToken cancellationToken);

    /// <summary>Failed logins for the name since its last success, and until when its logins are refused (0: not locked).</summary>
    Task<(int Failures, long LockedUntil)> FailuresAsync(string nameKey, CancellationToken cancellationToken);

    /// <summary>Counts one more failed login for the name and answers the count since the last success.</summary>
    Task<int> RecordFailureAsync(string nameKey, CancellationToken cancellationToken);

    /// <summary>
    /// Takes the one login check a locked name gets once its lock has run out, by locking it again
    /// until <paramref name="lockUntilUnixMs"/>; false when the name is still locked (another attempt took it first).
    /// </summary>
    Task<bool> TryClaimAttemptAsync(string nameKey, long nowUnixMs, long lockUntilUnixMs, CancellationToken cancellationToken);

    /// <summary>Refuses logins for the name until the given time (never shortens a longer lock).</summary>
    Task LockUntilAsync(string nameKey, long untilUnixMs, CancellationToken cancellationToken);

    Task ClearFailuresAsync(string nameKey, CancellationToken cancellationToken);

    /// <summary>Failed logins from the client in its current window, and when that window started (0, 0: none).</summary>
    Task<(int Failures, long WindowStarted)> ClientFailuresAsync(string clientKey, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one more failed login from the client and answers the count in its window; a window
    /// started at or before <paramref name="windowStartedBeforeUnixMs"/> has run out and starts
    /// again now, with this failure.
    /// </summary>
    Task<int> RecordClientFailureAsync(string clientKey, long nowUnixMs, long windowStartedBeforeUnixMs, CancellationToken cancellationToken);

    /// <summary>Takes back one failure counted for the client, for a login that was charged before its check and then succeeded.</summary>
    Task ForgiveClientFailureAsync(string clientKey, CancellationToken cancellationToken);
}
