/*
 * Gives tests a throw-away database server. StartAsync creates the folder and password, lets
 * initdb build the data folder, then has pg_ctl start the server; CreateDatabaseAsync and
 * ConnectionString then give each test a database to work in. The external programs all go through
 * RunAsync, which switches user when the server may not run as the caller. DisposeAsync stops the
 * server before deleting the folder, and also cleans up after a start that failed halfway.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Npgsql;

namespace Morvane.TestSupport.Servers;

/// <summary>
/// A PostgreSQL server of its own in a temporary folder, on a free loopback port, with
/// password logins only. PostgreSQL refuses to run as root, so under root it runs as the
/// "postgres" user the Debian package makes, owning the folder. Stopped by its data folder
/// (pg_ctl stop), which reaches only the server started here.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    /// <summary>
    /// initdb makes this name the superuser, which is why it may create databases.
    /// </summary>
    public const string User = "morvane";

    private readonly string _binaries;
    /// <summary>
    /// Null means the server programs run as the current user.
    /// </summary>
    private readonly string? _runAs;

    private PostgresServer(string binaries, string? runAs, string folder, int port, string password)
    {
        _binaries = binaries;
        _runAs = runAs;
        Folder = folder;
        Port = port;
        Password = password;
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>The password of <see cref="User"/>, made fresh for this server.</summary>
    public string Password { get; }

    /// <summary>Why no server can be started here, or null when one can.</summary>
    public static string? MissingReason()
    {
        if (FindBinaries() is null)
        {
            return "PostgreSQL (initdb and pg_ctl) is not installed here, so the PostgreSQL store cannot be tested";
        }

        // The postgres account matters only under root; another user runs the server as itself.
        return IsRoot() && !UserExists("postgres")
            ? "PostgreSQL will not run as root and there is no postgres user to run it as"
            : null;
    }

    public static async Task<PostgresServer> StartAsync()
    {
        var binaries = FindBinaries() ?? throw new InvalidOperationException(MissingReason());
        var runAs = IsRoot() ? "postgres" : null;
        var folder = Directory.CreateTempSubdirectory("morvane-postgres-").FullName;
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        // Built before anything runs, so the catch below can dispose it whichever step fails.
        var server = new PostgresServer(binaries, runAs, folder, LoopbackPorts.Free(), password);
        try
        {
            var passwordFile = Path.Combine(folder, "password");
            await File.WriteAllTextAsync(passwordFile, password);
            // Comes after the password file is written, so that the recursive chown hands that
            // over too and initdb can read it. chown itself still runs as root.
            if (runAs is not null)
            {
                await server.RunAsync("/bin/chown", ["-R", runAs, folder]);
            }

            await server.RunAsync(Path.Combine(binaries, "initdb"),
                ["-D", Path.Combine(folder, "data"), "-U", User, "--pwfile", passwordFile, "--auth=scram-sha-256", "-E", "UTF8", "--locale=C", "--no-sync"], asServer: true);
            // Only initdb reads this file; the server keeps its own SCRAM verifier.
            File.Delete(passwordFile);
            // With -w, pg_ctl returns once the server is ready, or fails after 60 seconds. The
            // Unix socket goes into the server's own folder, and durability is switched off for
            // speed because the data is discarded anyway.
            await server.RunAsync(Path.Combine(binaries, "pg_ctl"),
                ["-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
                 "-o", $"-h 127.0.0.1 -p {server.Port} -k {folder} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200", "start"], asServer: true);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>A connection string for a database of this server (the user's password in it).</summary>
    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Password = Password,
        Database = database,
        MaxPoolSize = 100,
    }.ToString();

    /// <summary>A new, empty database; its name is made here, never taken from outside.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // A database name cannot be a command parameter, so it is put into the SQL text. The
        // prefix plus 32 hex digits makes 41 characters, which need no quoting and fit
        // PostgreSQL's 63-byte limit.
        var name = "accounts_" + Guid.NewGuid().ToString("N");
        // Connects to the postgres database, which initdb creates, because the new one does not
        // exist yet.
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return name;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // This folder appears during initdb; before that there is no server to stop, only a
            // folder to delete.
            if (Directory.Exists(Path.Combine(Folder, "data", "global")))
            {
                // Immediate mode skips the orderly shutdown. A failing exit code is ignored, as
                // the server may never have started.
                await RunAsync(Path.Combine(_binaries, "pg_ctl"), ["-D", Path.Combine(Folder, "data"), "-m", "immediate", "-w", "stop"], asServer: true, check: false);
            }
        }
        finally
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs one program to its end. asServer switches to the _runAs user if there is one; check
    /// turns a non-zero exit code into an exception carrying the program's output and the server
    /// log.
    /// </summary>
    private async Task RunAsync(string program, IReadOnlyList<string> arguments, bool asServer = false, bool check = true)
    {
        var info = new ProcessStartInfo(asServer && _runAs is not null ? "/usr/sbin/runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        // Yields "runuser -u postgres -- initdb -D ...": the "--" keeps runuser from taking the
        // program's options as its own.
        if (asServer && _runAs is not null)
        {
            foreach (var a in new[] { "-u", _runAs, "--", program })
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start.");
        // Both pipes are read while the program runs; if one filled up unread, the program would
        // block and the wait would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (check && process.ExitCode != 0)
        {
            var log = Path.Combine(Folder, "server.log");
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await errors}{await output}"
                + (File.Exists(log) ? File.ReadAllText(log) : string.Empty));
        }
    }

    /// <summary>
    /// Needs both programs in the same bin folder. Versions are compared as numbers, so 16 beats 9,
    /// which text order would reverse; a folder name that is no whole number counts as 0.
    /// </summary>
    private static string? FindBinaries()
    {
        var root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }

        // The newest installed major version.
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static bool IsRoot() => Environment.UserName == "root";

    /// <summary>
    /// The colon ends the name field in the passwd file, so "postgres2" does not pass for
    /// "postgres".
    /// </summary>
    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));
}
