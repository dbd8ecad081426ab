/*
 * Names the two database kinds, SQLite and PostgreSQL, for tests.
 */
namespace Morvane.Accounts.Tests.Support;

public enum StoreKind
{
    Sqlite,
    Postgres,
}
