namespace Morvane.Accounts.Tests.Support;

/// <summary>One PostgreSQL server for the whole test run (each test makes its own database in it).</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    private PostgresServer? _server;

    public string? MissingReason { get; private set; }

    public PostgresServer Server => _server ?? throw new InvalidOperationException(MissingReason ?? "The PostgreSQL server has not started.");

    public async ValueTask InitializeAsync()
    {
        MissingReason = PostgresServer.MissingReason();
        if (MissingReason is null)
        {
            _server = await PostgresServer.StartAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
