using Morvane.Accounts.Tests.Support;

// One PostgreSQL server for the run; each test makes its own database in it.
[assembly: AssemblyFixture(typeof(PostgresFixture))]
