using System.Data.Common;
using Morvane.Tools.AccountService;

// The account service the game's account screens talk to. Starts on http://127.0.0.1:5080
// with an SQLite file in the user's data folder:
//   dotnet run --project tools/AccountService -- --urls http://127.0.0.1:5080
// PostgreSQL instead: Accounts__PostgreSql="Host=…;Database=…;Username=…" in the environment.
WebApplication app;
try
{
    app = await AccountServiceHost.CreateAsync(args);
}
catch (Exception e) when (e is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    // One line: the database's and the settings' messages name no password.
    Console.Error.WriteLine("account service: cannot start: " + e.Message);
    return 1;
}

await app.RunAsync();
return 0;
