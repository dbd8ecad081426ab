/*
 * Keeps accounts and failed-login counts in three tables, with a fourth holding the schema
 * version. MigrateAsync has to finish before any other call, since it creates the tables they use.
 * Each operation opens its own connection through the provider's OpenAsync, runs its SQL through
 * Command, ExecuteAsync or ScalarAsync, and disposes the connection at the end. No state is kept
 * between calls, so races are settled inside single SQL statements or by a primary key; only the
 * migration uses an explicit transaction.
 */
using System.Data.Common;

namespace Morvane.Tools.AccountService.Storage;

/// <summary>
/// The store's SQL, shared by both databases: the statements are written in the common part of
/// SQLite's and PostgreSQL's dialects, and every value travels as a parameter. A provider
/// supplies connections, the lock that makes a migration run alone, and how it reports a
/// duplicate key.
/// </summary>
public abstract class SqlAccountStore : IAccountStore
{
    /// <summary>Each entry brings the schema from the version before it to its own number (index + 1).</summary>
    private static readonly string[][] s_migrations =
    [
        [
            """
            CREATE TABLE IF NOT EXISTS accounts (
                name_key TEXT PRIMARY KEY,
                display_name TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS login_failures (
                name_key TEXT PRIMARY KEY,
                failures INTEGER NOT NULL,
                locked_until BIGINT NOT NULL)
            """,
        ],
        [
            """
            CREATE TABLE IF NOT EXISTS client_failures (
                client_key TEXT PRIMARY KEY,
                failures INTEGER NOT NULL,
                window_started BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS client_failures_window ON client_failures (window_started)",
        ],
    ];

    /// <summary>
    /// The highest version this code can bring a database to, 2 with the present entries. Appending
    /// an entry raises it by one; editing an entry has no effect on databases already at or past
    /// its number, because MigrateAsync skips it there.
    /// </summary>
    public static int SchemaVersion => s_migrations.Length;

    /// <summary>
    /// Brings the database from its recorded version to SchemaVersion in one transaction, so an
    /// exception or cancellation before the commit leaves the old schema and the old version number
    /// together.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Must come before BeginTransactionAsync: SQLite cannot switch its journal mode to WAL
        // inside a transaction.
        await PrepareAsync(connection, cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The lock comes before the version is read. An instance that waited here then reads the
        // version its predecessor committed and finds nothing left to do, instead of acting on a
        // stale number.
        await LockForMigrationAsync(connection, transaction, cancellationToken);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken);
        // A new database has an empty table, which COALESCE turns into 0, so every migration runs.
        // Convert accepts whichever integer type the provider returns.
        var current = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellationToken) ?? 0);
        // A database written by a newer service is refused before any migration statement runs,
        // because this code cannot know what the later versions changed.
        if (current > SchemaVersion)
        {
            throw new InvalidOperationException($"The account database has schema version {current}; this service knows versions up to {SchemaVersion}.");
        }

        // Entry version - 1 leads to version. From current = 1 with SchemaVersion = 2 only
        // s_migrations[1] runs, which adds client_failures; from current = 2 the loop body is
        // never entered.
        for (var version = current + 1; version <= SchemaVersion; version++)
        {
            foreach (var statement in s_migrations[version - 1])
            {
                await ExecuteAsync(connection, transaction, statement, cancellationToken);
            }
        }

        if (current < SchemaVersion)
        {
            // Delete and insert leave exactly one version row. Other connections do not see the
            // gap between them, as both belong to the migration's transaction.
            await ExecuteAsync(connection, transaction, "DELETE FROM schema_version", cancellationToken);
            await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", cancellationToken, ("@version", SchemaVersion));
        }

        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Inserts without looking first and reads the outcome from the primary key on name_key. Only a
    /// duplicate key becomes false; any other database error reaches the caller.
    /// </summary>
    public async Task<bool> TryCreateAsync(AccountRecord account, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(account);
        await using var connection = await OpenAsync(cancellationToken);
        try
        {
            await ExecuteAsync(connection, null,
                "INSERT INTO accounts (name_key, display_name, password_hash, created_at) VALUES (@key, @name, @hash, @created)",
                cancellationToken, ("@key", account.NameKey), ("@name", account.DisplayName), ("@hash", account.PasswordHash), ("@created", account.CreatedAtUnixMs));
            return true;
        }
        catch (DbException e) when (IsDuplicateKey(e))
        {
            // Two registrations of one name at once: the database's key decides, not a read before.
            return false;
        }
    }

    /// <summary>
    /// Matches the key exactly as given, so the caller must pass the normalised form that was
    /// stored in NameKey. The primary key allows at most one row, hence the single read.
    /// </summary>
    public async Task<AccountRecord?> FindAsync(string nameKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT name_key, display_name, password_hash, created_at FROM accounts WHERE name_key = @key", ("@key", nameKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        // Columns are read by position: the SELECT list, these indexes and the record's
        // constructor must keep the same order.
        return new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
    }

    /// <summary>
    /// A name without an account changes no row, and the caller is not told.
    /// </summary>
    public async Task UpdatePasswordHashAsync(string nameKey, string passwordHash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "UPDATE accounts SET password_hash = @hash WHERE name_key = @key",
            cancellationToken, ("@hash", passwordHash), ("@key", nameKey));
    }

    /// <summary>
    /// A name without a row reads as (0, 0), the same as never failed. The lock time is returned as
    /// stored, even when it has already passed, so the caller compares it with the present time.
    /// </summary>
    public async Task<(int Failures, long LockedUntil)> FailuresAsync(string nameKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT failures, locked_until FROM login_failures WHERE name_key = @key", ("@key", nameKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? (reader.GetInt32(0), reader.GetInt64(1)) : (0, 0);
    }

    /// <summary>
    /// The first failure inserts a row with count 1 and no lock; the next one makes it 2 and leaves
    /// locked_until as it was. Locking is a separate step, through LockUntilAsync.
    /// </summary>
    public async Task<int> RecordFailureAsync(string nameKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);

        // One statement, so failures counted by several instances at once are all counted.
        var value = await ScalarAsync(connection, null,
            """
            INSERT INTO login_failures (name_key, failures, locked_until) VALUES (@key, 1, 0)
            ON CONFLICT (name_key) DO UPDATE SET failures = login_failures.failures + 1
            RETURNING failures
            """,
            cancellationToken, ("@key", nameKey));
        return Convert.ToInt32(value);
    }

    /// <summary>
    /// The comparison and the new lock are one UPDATE. With locked_until = 1000, now = 1000 and
    /// until = 6000, the first attempt matches and stores 6000; a second one then tests 6000 &lt;=
    /// 1000 and gets false. The new time must lie after now, or the second would match too. A name
    /// without a failure row also gets false.
    /// </summary>
    public async Task<bool> TryClaimAttemptAsync(string nameKey, long nowUnixMs, long lockUntilUnixMs, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);

        // The row decides: of attempts side by side, on any instance, one changes it and the rest find it locked.
        await using var command = Command(connection, null, "UPDATE login_failures SET locked_until = @until WHERE name_key = @key AND locked_until <= @now",
            ("@until", lockUntilUnixMs), ("@key", nameKey), ("@now", nowUnixMs));
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    /// <summary>
    /// Only an existing row can be locked, so the failure has to be recorded first. With 5000
    /// stored, a call with 3000 changes nothing and one with 8000 stores 8000.
    /// </summary>
    public async Task LockUntilAsync(string nameKey, long untilUnixMs, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "UPDATE login_failures SET locked_until = @until WHERE name_key = @key AND locked_until < @until",
            cancellationToken, ("@until", untilUnixMs), ("@key", nameKey));
    }

    /// <summary>
    /// Deleting the row drops the count and the lock together; the next failure starts again at 1.
    /// </summary>
    public async Task ClearFailuresAsync(string nameKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "DELETE FROM login_failures WHERE name_key = @key", cancellationToken, ("@key", nameKey));
    }

    /// <summary>
    /// Returns the stored window even if it has run out, because expired rows stay until some
    /// RecordClientFailureAsync call removes them. The caller has to judge the start time itself.
    /// </summary>
    public async Task<(int Failures, long WindowStarted)> ClientFailuresAsync(string clientKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT failures, window_started FROM client_failures WHERE client_key = @key", ("@key", clientKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? (reader.GetInt32(0), reader.GetInt64(1)) : (0, 0);
    }

    /// <summary>
    /// Both CASE expressions see the row as it was before the update, so count and start change
    /// together. With now = 10000 and a limit of 4000, a row of 7 failures begun at 4000 becomes 1
    /// begun at 10000, while one begun at 4001 becomes 8 and keeps its start. The limit must lie
    /// before now, otherwise the clean-up would delete the row just written.
    /// </summary>
    public async Task<int> RecordClientFailureAsync(string clientKey, long nowUnixMs, long windowStartedBeforeUnixMs, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);

        // One statement, so failures counted by several instances at once are all counted; a
        // window that ran out starts again with this failure.
        var count = await ScalarAsync(connection, null,
            """
            INSERT INTO client_failures (client_key, failures, window_started) VALUES (@key, 1, @now)
            ON CONFLICT (client_key) DO UPDATE SET
                failures = CASE WHEN client_failures.window_started <= @expired THEN 1 ELSE client_failures.failures + 1 END,
                window_started = CASE WHEN client_failures.window_started <= @expiredAgain THEN @nowAgain ELSE client_failures.window_started END
            RETURNING failures
            """,
            cancellationToken, ("@key", clientKey), ("@now", nowUnixMs), ("@expired", windowStartedBeforeUnixMs), ("@expiredAgain", windowStartedBeforeUnixMs), ("@nowAgain", nowUnixMs));

        // Addresses that stopped failing are forgotten, so many of them cannot grow the table for good.
        await ExecuteAsync(connection, null, "DELETE FROM client_failures WHERE window_started <= @expired", cancellationToken, ("@expired", windowStartedBeforeUnixMs));
        return Convert.ToInt32(count, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Lowers the count but keeps the window's start. The failures &gt; 0 condition stops it at
    /// zero, and a row already cleaned away is not created again.
    /// </summary>
    public async Task ForgiveClientFailureAsync(string clientKey, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "UPDATE client_failures SET failures = failures - 1 WHERE client_key = @key AND failures > 0", cancellationToken, ("@key", clientKey));
    }

    /// <summary>
    /// Left to the provider, which owns whatever pool lies behind OpenAsync.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Hands over an open connection that the caller owns and disposes.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Settings of the database file or session made once, outside the migration's transaction.</summary>
    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Makes instances that start together migrate one after the other.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    /// <summary>
    /// Used as the filter in TryCreateAsync, so it must be true for a primary key violation and
    /// false for other errors, which would otherwise be reported as a name already taken.
    /// </summary>
    protected abstract bool IsDuplicateKey(DbException exception);

    /// <summary>
    /// Without a transaction the statement commits by itself. The affected row count is dropped;
    /// TryClaimAttemptAsync needs it and therefore runs its command directly.
    /// </summary>
    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Gives the first column of the first row; no row and a database NULL both come back as null.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellationToken);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The caller disposes the command. A transaction passed in must belong to the same connection,
    /// and parameter names carry the @ just as the SQL text writes them.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
