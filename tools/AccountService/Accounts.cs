using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Morvane.LoginSystem;
using Morvane.Tools.AccountService.Storage;

namespace Morvane.Tools.AccountService;

/// <summary>
/// Registration and login: the rules for names and passwords, the hashing, the slowing of
/// repeated failed logins for one name, and a budget of failed logins for each client address.
/// All state is in the store.
/// </summary>
public sealed class Accounts
{
    private readonly IAccountStore _store;
    private readonly AccountOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<Accounts> _log;

    // Checked against when a name is unknown, so such a login costs as long as a wrong password.
    private readonly string _decoyHash;

    public Accounts(IAccountStore store, AccountOptions options, TimeProvider time, ILogger<Accounts> log)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _decoyHash = PasswordHash.Hash(Guid.NewGuid().ToString("N"), options.HashIterations);
    }

    public async Task<string> RegisterAsync(string name, string password, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(password);
        if (Refusal(name, password) is { } refusal)
        {
            return refusal;
        }

        var record = new AccountRecord(AccountNames.Key(name), name, PasswordHash.Hash(password, _options.HashIterations), _time.GetUtcNow().ToUnixTimeMilliseconds());
        if (!await _store.TryCreateAsync(record, cancellationToken))
        {
            return AccountAnswers.NameTaken;
        }

        _log.LogInformation("Accounts: registered a new account.");
        return AccountAnswers.Registered;
    }

    /// <param name="clientKey">Who sends the login, as <see cref="ClientKey"/> makes it; failures are counted for it as well as for the name.</param>
    public async Task<string> LoginAsync(string name, string password, string clientKey, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentException.ThrowIfNullOrEmpty(clientKey);
        if (name.Length == 0 || password.Length == 0 || name.Length > _options.MaximumNameLength || password.Length > _options.MaximumPasswordLength)
        {
            return AccountAnswers.LoginFailed;
        }

        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var window = _options.ClientWindowSeconds * 1000L;
        var (clientFailures, windowStarted) = await _store.ClientFailuresAsync(clientKey, cancellationToken);
        var recentFailures = windowStarted > now - window ? clientFailures : 0;
        if (recentFailures >= _options.ClientFailuresAllowed)
        {
            // Before any hash: a client guessing at many names costs the service a read each.
            return AccountAnswers.ClientThrottled((windowStarted + window - now + 999) / 1000);
        }

        var key = AccountNames.Key(name);
        var (failures, lockedUntil) = await _store.FailuresAsync(key, cancellationToken);

        // A name's lock is there against guessing, and a client with no failures of late is not
        // the one guessing: its login is checked, so that guesses from elsewhere cannot lock the
        // owner out. The pass is charged as a failure before the check and forgiven when the
        // password is right, so a burst sent side by side from a new address gets one check
        // through the lock, not one per request.
        var passesLock = false;
        if (recentFailures == 0 && (lockedUntil > now || failures >= _options.LockAfterFailures))
        {
            passesLock = await _store.RecordClientFailureAsync(clientKey, now, now - window, cancellationToken) == 1;
        }

        if (!passesLock)
        {
            if (lockedUntil > now)
            {
                // Not even checked: while locked, guessing learns nothing.
                return AccountAnswers.Locked((lockedUntil - now + 999) / 1000);
            }

            if (failures >= _options.LockAfterFailures)
            {
                // A name under attack gets one check per lock window: the attempt that claims the
                // window locks it at once for as long as its own failure would, so guesses sent side
                // by side all wait instead of all being checked.
                var seconds = LockSeconds(failures + 1);
                if (!await _store.TryClaimAttemptAsync(key, now, now + (seconds * 1000), cancellationToken))
                {
                    return AccountAnswers.Locked(seconds);
                }
            }
        }

        var account = await _store.FindAsync(key, cancellationToken);
        if (!PasswordHash.Verify(password, account?.PasswordHash ?? _decoyHash) || account is null)
        {
            if (!passesLock)
            {
                await _store.RecordClientFailureAsync(clientKey, now, now - window, cancellationToken);
            }

            await CountFailureAsync(key, now, cancellationToken);
            return AccountAnswers.LoginFailed;
        }

        if (passesLock)
        {
            await _store.ForgiveClientFailureAsync(clientKey, cancellationToken);
        }

        if (failures > 0)
        {
            // Only then: a login that succeeds at once writes nothing, so logins do not queue for the database's write lock.
            await _store.ClearFailuresAsync(key, cancellationToken);
        }

        if (PasswordHash.NeedsRehash(account.PasswordHash, _options.HashIterations))
        {
            // The work factor was raised since this hash was made: the password is at hand now.
            await _store.UpdatePasswordHashAsync(key, PasswordHash.Hash(password, _options.HashIterations), cancellationToken);
        }

        return AccountAnswers.LoggedIn;
    }

    /// <summary>
    /// The key a client's failed logins are counted under: its IPv4 address, or the /64 network
    /// of an IPv6 one, since one IPv6 client is given a whole /64 to pick addresses from.
    /// </summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address is null)
        {
            // No address (an in-process connection): all such clients share one budget.
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        bytes.AsSpan(8).Clear();
        return new IPAddress(bytes) + "/64";
    }

    private string? Refusal(string name, string password) =>
        AccountNames.Key(name).Length == 0 ? AccountAnswers.NameEmpty
        : AccountNames.HasHiddenCharacters(name) ? AccountAnswers.NameHidden
        : password.Length == 0 ? AccountAnswers.PasswordEmpty
        : name.Length > _options.MaximumNameLength ? AccountAnswers.NameTooLong(_options.MaximumNameLength)
        : password.Length > _options.MaximumPasswordLength ? AccountAnswers.PasswordTooLong(_options.MaximumPasswordLength)
        : null;

    private async Task CountFailureAsync(string key, long now, CancellationToken cancellationToken)
    {
        var failures = await _store.RecordFailureAsync(key, cancellationToken);
        if (failures < _options.LockAfterFailures)
        {
            return;
        }

        var seconds = LockSeconds(failures);
        await _store.LockUntilAsync(key, now + (seconds * 1000), cancellationToken);
        _log.LogWarning("Accounts: {Failures} failed logins in a row for one name; logins for it wait {Seconds} s.", failures, seconds);
    }

    /// <summary>How long the given failure in a row locks the name: doubling from the first lock, up to the longest.</summary>
    private long LockSeconds(int failures) =>
        Math.Min((long)_options.FirstLockSeconds << Math.Clamp(failures - _options.LockAfterFailures, 0, 30), _options.MaximumLockSeconds);
}
