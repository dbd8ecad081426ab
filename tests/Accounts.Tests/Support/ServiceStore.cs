using Microsoft.Data.Sqlite;
using Npgsql;

namespace Morvane.Accounts.Tests.Support;

/// <summary>
/// Where one test's accounts live: a fresh SQLite folder or a fresh PostgreSQL database. It
/// outlives the services started on it, so a test can stop a service and start another on the
/// same accounts, or run two at once. Reads the tables directly for tests that look inside.
/// </summary>
public sealed class ServiceStore : IAsyncDisposable
{
    private ServiceStore(StoreKind kind, string location, PostgresServer? server)
    {
        Kind = kind;
        Location = location;
        _server = server;
    }

    private readonly PostgresServer? _server;

    public StoreKind Kind { get; }

    /// <summary>The SQLite data folder, or the PostgreSQL database name.</summary>
    public string Location { get; }

    /// <summary>The service's command-line setting that points it here.</summary>
    public string Setting => Kind == StoreKind.Sqlite ? "--Accounts:DataFolder=" + Location : "--Accounts:PostgreSql=" + _server!.ConnectionString(Location);

    public static async Task<ServiceStore> CreateAsync(StoreKind kind, PostgresFixture postgres)
    {
        if (kind == StoreKind.Sqlite)
        {
            return new ServiceStore(kind, Directory.CreateTempSubdirectory("morvane-accounts-").FullName, null);
        }

        ServerAvailability.Require(postgres.MissingReason, ServerAvailability.DatabaseInstaller);
        return new ServiceStore(kind, await postgres.Server.CreateDatabaseAsync(), postgres.Server);
    }

    /// <summary>Every text value of every column of every table, for a look at what is stored.</summary>
    public async Task<IReadOnlyList<string>> AllStoredTextAsync()
    {
        var texts = new List<string>();
        if (Kind == StoreKind.Sqlite)
        {
            await using var connection = new SqliteConnection("Data Source=" + Path.Combine(Location, "accounts.db"));
            await connection.OpenAsync();
            foreach (var table in await CellsAsync(connection, "SELECT name FROM sqlite_master WHERE type = 'table'"))
            {
                texts.AddRange(await CellsAsync(connection, $"SELECT * FROM \"{table}\""));
            }

            // The write-ahead log holds pages not yet copied back; what is in it is stored too.
            texts.AddRange(Directory.GetFiles(Location).Select(File.ReadAllBytes).Select(System.Text.Encoding.Latin1.GetString));
        }
        else
        {
            await using var connection = new NpgsqlConnection(_server!.ConnectionString(Location));
            await connection.OpenAsync();
            foreach (var table in await CellsAsync(connection, "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public'"))
            {
                texts.AddRange(await CellsAsync(connection, $"SELECT * FROM \"{table}\""));
            }
        }

        return texts;
    }

    /// <summary>The rows of the schema's version table.</summary>
    public async Task<IReadOnlyList<string>> SchemaVersionsAsync()
    {
        System.Data.Common.DbConnection connection = Kind == StoreKind.Sqlite
            ? new SqliteConnection("Data Source=" + Path.Combine(Location, "accounts.db"))
            : new NpgsqlConnection(_server!.ConnectionString(Location));
        await using (connection)
        {
            await connection.OpenAsync();
            return await CellsAsync(connection, "SELECT version FROM schema_version");
        }
    }

    public async Task<string> PasswordHashOfAsync(string nameKey) =>
        (string)(await ScalarAsync("SELECT password_hash FROM accounts WHERE name_key = @key", nameKey) ?? throw new InvalidOperationException("No account " + nameKey));

    /// <summary>The failed logins counted for a name since its last success.</summary>
    public async Task<int> FailuresOfAsync(string nameKey) =>
        Convert.ToInt32(await ScalarAsync("SELECT failures FROM login_failures WHERE name_key = @key", nameKey) ?? 0, System.Globalization.CultureInfo.InvariantCulture);

    private async Task<object?> ScalarAsync(string sql, string key)
    {
        System.Data.Common.DbConnection connection = Kind == StoreKind.Sqlite
            ? new SqliteConnection("Data Source=" + Path.Combine(Location, "accounts.db"))
            : new NpgsqlConnection(_server!.ConnectionString(Location));
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@key";
            parameter.Value = key;
            command.Parameters.Add(parameter);
            return await command.ExecuteScalarAsync();
        }
    }

    public ValueTask DisposeAsync()
    {
        if (Kind == StoreKind.Sqlite)
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(Location, recursive: true);
        }

        return ValueTask.CompletedTask;
    }

    private static async Task<List<string>> CellsAsync(System.Data.Common.DbConnection connection, string sql)
    {
        var values = new List<string>();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            for (var i = 0; i < reader.FieldCount; i++)
            {
                values.Add(Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
            }
        }

        return values;
    }
}
