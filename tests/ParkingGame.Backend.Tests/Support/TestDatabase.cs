using Npgsql;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Storage;
// By its full name: the game's tests, which share this file, have an AccountOptions of their own.
using DatabaseOptions = ParkingGame.Backend.Hosting.AccountOptions.DatabaseOptions;

namespace ParkingGame.Backend.Tests.Support;

/// <summary>
/// A fresh, empty database for one test: a SQLite file in a temporary folder, or a schema of its
/// own in the PostgreSQL server named by PARKINGGAME_TEST_PG (this fixture starts no server).
/// Without that variable the PostgreSQL cases are skipped, except under CI (CI=true), where they fail.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "PARKINGGAME_TEST_PG";

    /// <summary>
    /// Lists PostgreSQL even where no server is configured; CreateAsync then decides between
    /// skipping and failing.
    /// </summary>
    public static TheoryData<StoreProvider> Providers => new() { StoreProvider.Sqlite, StoreProvider.Postgres };

    public StoreProvider Provider { get; }
    public DatabaseOptions Options { get; }
    public string Folder { get; }
    /// <summary>
    /// Null for SQLite; DisposeAsync chooses its cleanup by it.
    /// </summary>
    readonly string? schema;
    readonly string? adminConnectionString;

    TestDatabase(StoreProvider provider, DatabaseOptions options, string folder, string? schema, string? admin)
    {
        Provider = provider; Options = options; Folder = folder; this.schema = schema; adminConnectionString = admin;
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static async Task<TestDatabase> CreateAsync(StoreProvider provider)
    {
        var folder = Directory.CreateTempSubdirectory("parkinggame-store-").FullName;
        if (provider == StoreProvider.Sqlite)
            return new TestDatabase(provider, new DatabaseOptions { SqlitePath = Path.Combine(folder, "account.db") }, folder, null, null);

        var cs = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(cs))
        {
            if (IsCi) throw new InvalidOperationException($"CI=true but {PostgresVariable} is not set: .ci/run must start PostgreSQL and export it");
            Skip.If(true, $"PostgreSQL store tests need {PostgresVariable} (a connection string); .ci/run sets it");
        }
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {name}", c); // name is made here, never outside input
            await create.ExecuteNonQueryAsync();
        }
        var scoped = new NpgsqlConnectionStringBuilder(cs) { SearchPath = name }.ToString();
        return new TestDatabase(provider, new DatabaseOptions { PostgresConnectionString = scoped }, folder, name, cs);
    }

    public Database Open() => AccountService.OpenDatabase(Options);

    public async ValueTask DisposeAsync()
    {
        if (schema != null)
        {
            // Closes the idle pooled connections, which would otherwise stay open on the server
            // after their schema is gone.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(adminConnectionString);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            await drop.ExecuteNonQueryAsync();
        }
        else Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file that is still held must not turn a passed test into a failure; the folder is then
        // left behind.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
