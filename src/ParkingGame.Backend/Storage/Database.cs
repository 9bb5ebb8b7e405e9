using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// Opens connections to the configured engine and holds the few places where the engines differ.
/// Everything else of the store is the same parameterised SQL on both.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    readonly string? sqliteConnectionString;
    readonly NpgsqlDataSource? postgres;
    readonly NpgsqlDataSource? postgresRelaxed;

    public StoreProvider Provider { get; }

    Database(StoreProvider provider, string? sqlite, NpgsqlDataSource? pg, NpgsqlDataSource? pgRelaxed)
    {
        Provider = provider;
        sqliteConnectionString = sqlite;
        postgres = pg;
        postgresRelaxed = pgRelaxed;
    }

    /// <summary>A database file, made with its folder when missing.</summary>
    public static Database ForSqliteFile(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30, // seconds a command waits for a busy database
        }.ToString();
        return new Database(StoreProvider.Sqlite, cs, null, null);
    }

    public static Database ForPostgres(string connectionString)
    {
        var strict = Prepared(new NpgsqlConnectionStringBuilder(connectionString));
        var relaxed = Prepared(new NpgsqlConnectionStringBuilder(connectionString));
        relaxed.Options = ((relaxed.Options ?? "") + " -c synchronous_commit=off").Trim();
        return new(StoreProvider.Postgres, null, NpgsqlDataSource.Create(strict.ConnectionString), NpgsqlDataSource.Create(relaxed.ConnectionString));
    }

    /// <summary>
    /// The statements run again and again (the profile's version read, the rate counts) are
    /// prepared on each connection once they recur, so the server parses and plans them once.
    /// A connection string that says otherwise keeps its own choice.
    /// </summary>
    static NpgsqlConnectionStringBuilder Prepared(NpgsqlConnectionStringBuilder builder)
    {
        if (!builder.ContainsKey("Max Auto Prepare")) builder.MaxAutoPrepare = 32;
        return builder;
    }

    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// A connection for writes that may be lost in a crash (request counters): on PostgreSQL its
    /// commits do not wait for the disk. Everything a player or a network is told of uses
    /// <see cref="OpenAsync"/>.
    /// </summary>
    public async ValueTask<DbConnection> OpenRelaxedAsync(CancellationToken ct) =>
        postgresRelaxed != null ? await postgresRelaxed.OpenConnectionAsync(ct) : await OpenAsync(ct);

    /// <summary>
    /// A write transaction. On SQLite it takes the write lock at once (BEGIN IMMEDIATE), so two
    /// writers never meet halfway through and fail on the lock upgrade.
    /// </summary>
    public static DbTransaction BeginWrite(DbConnection connection) =>
        connection is SqliteConnection sqlite ? sqlite.BeginTransaction(deferred: false) : connection.BeginTransaction();

    /// <summary>Row lock for a read that a later write in the same transaction depends on (SQLite's write lock already covers it).</summary>
    public string LockRow => Provider == StoreProvider.Postgres ? " FOR UPDATE" : "";

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync();
        if (postgresRelaxed != null) await postgresRelaxed.DisposeAsync();
        if (sqliteConnectionString != null) SqliteConnection.ClearAllPools();
    }
}
