using Morvane.Tools.AccountService;

// The account service the game's account screens talk to. Starts on http://127.0.0.1:5080
// with an SQLite file in the user's data folder:
//   dotnet run --project tools/AccountService -- --urls http://127.0.0.1:5080
// PostgreSQL instead: Accounts__PostgreSql="Host=…;Database=…;Username=…" in the environment.
var app = await AccountServiceHost.CreateAsync(args);
await app.RunAsync();
