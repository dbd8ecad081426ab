using System.Data.Common;
using Npgsql;

namespace Morvane.Tools.AccountService.Storage;

/// <summary>
/// The store for a deployment of several instances: one PostgreSQL database that all of them
/// share, reached through a pooled data source made from the connection string.
/// </summary>
public sealed class PostgresAccountStore : SqlAccountStore
{
    /// <summary>Any fixed number: instances that start together take this advisory lock in turn.</summary>
    private const long MigrationLockKey = 0x4D6F7276616E65;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresAccountStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _dataSource = NpgsqlDataSource.Create(connectionString);
        var parts = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL database {parts.Database} on {parts.Host}:{parts.Port}";
    }

    /// <summary>Where the accounts are, without the user's password.</summary>
    public string Description { get; }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", cancellationToken, ("@key", MigrationLockKey));

    protected override bool IsDuplicateKey(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
}
