using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// Brings a database up to the newest schema. Migrations are numbered SQL files per engine
/// (Migrations/&lt;engine&gt;/NNNN_name.sql, embedded in the assembly), applied in order, each
/// in its own transaction together with its row in schema_version. Instances starting together on
/// one PostgreSQL database take turns through an advisory lock.
/// </summary>
public static class Migrator
{
    const long PostgresLockKey = 0x5061726b47616d65; // "ParkGame"

    public sealed record Migration(int Version, string Name, string Sql);

    public static IReadOnlyList<Migration> For(StoreProvider provider)
    {
        var assembly = typeof(Migrator).Assembly;
        var prefix = $"{assembly.GetName().Name}.Storage.Migrations.{provider}.";
        var list = new List<Migration>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
        {
            var name = resource[prefix.Length..^".sql".Length];
            var number = name.Split('_', 2)[0];
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
                throw new InvalidOperationException($"migration '{name}' does not start with its number");
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            list.Add(new Migration(version, name, reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (int i = 0; i < list.Count; i++)
            if (list[i].Version != i + 1) throw new InvalidOperationException($"migrations of {provider} are not numbered 1, 2, 3...: found {list[i].Name}");
        return list;
    }

    /// <summary>Applies what is missing; returns the schema version now in place.</summary>
    public static async Task<int> MigrateAsync(Database database, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        if (connection is SqliteConnection)
        {
            // WAL lets readers go on while one writer works; it stays set in the file.
            await Sql.ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL", ct);
        }
        bool postgres = database.Provider == StoreProvider.Postgres;
        if (postgres) await Sql.ExecuteAsync(connection, null, "SELECT pg_advisory_lock(@k)", ct, ("k", PostgresLockKey));
        try
        {
            return await ApplyAsync(database, connection, ct);
        }
        finally
        {
            if (postgres) await Sql.ExecuteAsync(connection, null, "SELECT pg_advisory_unlock(@k)", CancellationToken.None, ("k", PostgresLockKey));
        }
    }

    static async Task<int> ApplyAsync(Database database, System.Data.Common.DbConnection connection, CancellationToken ct)
    {
        await Sql.ExecuteAsync(connection, null,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);

        int current = 0;
        foreach (var migration in For(database.Provider))
        {
            await using var tx = Database.BeginWrite(connection);
            var applied = await Sql.ScalarInt64Async(connection, tx, "SELECT version FROM schema_version WHERE version = @v", ct, ("v", migration.Version));
            if (applied == null)
            {
                await Sql.ExecuteAsync(connection, tx, migration.Sql, ct);
                await Sql.ExecuteAsync(connection, tx, "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t)", ct,
                    ("v", migration.Version), ("n", migration.Name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }
            await tx.CommitAsync(ct);
            current = migration.Version;
        }
        return current;
    }
}
