using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Morvane.Tools.AccountService.Storage;

/// <summary>
/// The embedded store: one SQLite file in the service's data folder, made on first start.
/// Write-ahead logging lets logins read while another request writes; writers wait for each
/// other up to the command time-out instead of failing at once.
/// </summary>
public sealed class SqliteAccountStore : SqlAccountStore
{
    public const string FileName = "accounts.db";

    private readonly string _connectionString;

    public SqliteAccountStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; a test or a restart wants it closed.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override Task PrepareAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL", cancellationToken);

    // Microsoft.Data.Sqlite begins transactions IMMEDIATE: the write lock is taken at once.
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    protected override bool IsDuplicateKey(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 1555 or 2067 };
}
