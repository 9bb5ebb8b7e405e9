using System.Data.Common;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Runs;

/// <summary>
/// Uploaded runs and the boards made of the accepted ones. The pending runs are a queue that any
/// number of verifiers share: each claims a few runs of its own build and content for a while
/// (on PostgreSQL skipping the rows another verifier is claiming, on SQLite inside the write
/// lock), and a claim that ran out (a verifier that stopped) goes back to the queue.
/// </summary>
public sealed class RunStore(Database database)
{
    const string RunColumns = "id, user_id, status, reason, vehicle_class, level, vehicle, claim_finished, claim_hits, claim_seconds";

    public Database Database => database;

    static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    /// <summary>
    /// Keeps an upload as pending. The same file again from the same player is the same entry;
    /// from another player it is refused (<see cref="SubmitOutcome.Run"/> null).
    /// </summary>
    public async Task<SubmitOutcome> SubmitAsync(RunSubmission s, DateTimeOffset now, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var tx = Database.BeginWrite(c);
        var id = await Sql.ScalarInt64Async(c, tx,
            "INSERT INTO runs (user_id, file_hash, file, build, content, vehicle_class, level, vehicle, claim_finished, claim_hits, claim_seconds, status, submitted_at) " +
            "VALUES (@u, @h, @f, @b, @c, @vc, @l, @v, @cf, @ch, @cs, @st, @t) ON CONFLICT (file_hash) DO NOTHING RETURNING id", ct,
            ("u", s.UserId), ("h", s.FileHash), ("f", s.File), ("b", s.Build), ("c", s.Content), ("vc", (long)s.VehicleClass), ("l", (long)s.Level),
            ("v", (long)s.Vehicle), ("cf", s.Claim.Finished ? 1L : 0L), ("ch", (long)s.Claim.Hits), ("cs", s.Claim.Seconds), ("st", RunStatus.Pending), ("t", Ms(now)));
        var run = id is { } created
            ? await FindAsync(c, tx, "id = @k", created, ct)
            : await FindAsync(c, tx, "file_hash = @k", s.FileHash, ct);
        await tx.CommitAsync(ct);
        if (run == null) throw new InvalidOperationException("an uploaded run is not in the store");
        return run.UserId == s.UserId ? new SubmitOutcome(run, id != null) : new SubmitOutcome(null, false);
    }

    public async Task<StoredRun?> FindAsync(long id, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        return await FindAsync(c, null, "id = @k", id, ct);
    }

    static async Task<StoredRun?> FindAsync(DbConnection c, DbTransaction? tx, string where, object key, CancellationToken ct)
    {
        await using var command = Sql.Command(c, tx, $"SELECT {RunColumns} FROM runs WHERE {where}", ("k", key));
        await using var r = await command.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new StoredRun(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), (int)r.GetInt64(4), (int)r.GetInt64(5),
            (int)r.GetInt64(6), new RunClaim(r.GetInt64(7) != 0, (int)r.GetInt64(8), r.GetDouble(9)));
    }

    /// <summary>The file of an accepted run, or null.</summary>
    public async Task<byte[]?> AcceptedFileAsync(long id, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null, "SELECT file FROM runs WHERE id = @id AND status = @s", ("id", id), ("s", RunStatus.Accepted));
        await using var r = await command.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? r.GetFieldValue<byte[]>(0) : null;
    }

    /// <summary>The best <paramref name="count"/> entries of a board: fewest collisions first, then the quickest, then the earliest run.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int vehicleClass, int level, int count, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null,
            "SELECT b.user_id, u.name, b.hits, b.seconds, b.run_id FROM board_entries b JOIN users u ON u.id = b.user_id " +
            "WHERE b.vehicle_class = @c AND b.level = @l ORDER BY b.hits, b.seconds, b.run_id LIMIT @n",
            ("c", (long)vehicleClass), ("l", (long)level), ("n", (long)count));
        await using var r = await command.ExecuteReaderAsync(ct);
        var list = new List<BoardEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(list.Count + 1, r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2), r.GetDouble(3), r.GetInt64(4)));
        return list;
    }

    /// <summary>A player's entry on a board with its rank, or null when the player has none.</summary>
    public async Task<BoardEntry?> EntryOfAsync(int vehicleClass, int level, long userId, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null,
            "SELECT u.name, b.hits, b.seconds, b.run_id, " +
            "(SELECT COUNT(*) FROM board_entries o WHERE o.vehicle_class = b.vehicle_class AND o.level = b.level AND " +
            "(o.hits < b.hits OR (o.hits = b.hits AND (o.seconds < b.seconds OR (o.seconds = b.seconds AND o.run_id < b.run_id))))) " +
            "FROM board_entries b JOIN users u ON u.id = b.user_id WHERE b.vehicle_class = @c AND b.level = @l AND b.user_id = @u",
            ("c", (long)vehicleClass), ("l", (long)level), ("u", userId));
        await using var r = await command.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new BoardEntry(r.GetInt64(4) + 1, userId, r.GetString(0), (int)r.GetInt64(1), r.GetDouble(2), r.GetInt64(3));
    }

    /// <summary>
    /// Claims up to <paramref name="count"/> pending runs of one build and content for
    /// <paramref name="worker"/> until <paramref name="until"/>: runs nobody holds, or whose
    /// claim ran out.
    /// </summary>
    public async Task<IReadOnlyList<PendingRun>> ClaimAsync(byte[] build, byte[] content, string worker, int count, DateTimeOffset now, DateTimeOffset until, CancellationToken ct)
    {
        var skipLocked = database.Provider == StoreProvider.Postgres ? " FOR UPDATE SKIP LOCKED" : "";
        await using var c = await database.OpenAsync(ct);
        await using var tx = Database.BeginWrite(c);
        await using var command = Sql.Command(c, tx,
            "UPDATE runs SET claimed_by = @w, claimed_until = @until WHERE id IN (" +
            "SELECT id FROM runs WHERE status = @pending AND build = @b AND content = @c AND (claimed_until IS NULL OR claimed_until < @now) " +
            "ORDER BY id LIMIT @n" + skipLocked + ") " +
            "RETURNING id, user_id, file, vehicle_class, level, vehicle, claim_finished, claim_hits, claim_seconds",
            ("w", worker), ("until", Ms(until)), ("pending", RunStatus.Pending), ("b", build), ("c", content), ("now", Ms(now)), ("n", (long)count));
        var list = new List<PendingRun>();
        await using (var r = await command.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                list.Add(new PendingRun(r.GetInt64(0), r.GetInt64(1), r.GetFieldValue<byte[]>(2), (int)r.GetInt64(3), (int)r.GetInt64(4), (int)r.GetInt64(5),
                    new RunClaim(r.GetInt64(6) != 0, (int)r.GetInt64(7), r.GetDouble(8))));
        }
        await tx.CommitAsync(ct);
        list.Sort((a, b) => a.Id.CompareTo(b.Id));
        return list;
    }

    /// <summary>
    /// Writes a verifier's verdict on a run it holds; an accepted run takes the player's place on
    /// its board when it is better than the one there (fewer collisions, or as many and quicker).
    /// False when the claim was lost meanwhile (it ran out and another verifier took the run).
    /// </summary>
    public async Task<bool> CompleteAsync(PendingRun run, RunVerdict verdict, string worker, DateTimeOffset now, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var tx = Database.BeginWrite(c);
        var changed = await Sql.ExecuteAsync(c, tx,
            "UPDATE runs SET status = @s, reason = @r, verified_at = @t, claimed_by = NULL, claimed_until = NULL WHERE id = @id AND status = @pending AND claimed_by = @w", ct,
            ("s", verdict.Accepted ? RunStatus.Accepted : RunStatus.Rejected), ("r", verdict.Reason), ("t", Ms(now)), ("id", run.Id),
            ("pending", RunStatus.Pending), ("w", worker));
        if (changed == 0)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        if (verdict.Accepted)
        {
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO board_entries (vehicle_class, level, user_id, run_id, hits, seconds) VALUES (@c, @l, @u, @id, @h, @sec) " +
                "ON CONFLICT (vehicle_class, level, user_id) DO UPDATE SET run_id = excluded.run_id, hits = excluded.hits, seconds = excluded.seconds " +
                "WHERE excluded.hits < board_entries.hits OR (excluded.hits = board_entries.hits AND excluded.seconds < board_entries.seconds)", ct,
                ("c", (long)run.VehicleClass), ("l", (long)run.Level), ("u", run.UserId), ("id", run.Id), ("h", (long)verdict.Hits), ("sec", verdict.Seconds));
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>How many runs stand at <paramref name="status"/>.</summary>
    public async Task<long> CountAsync(string status, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        return await Sql.ScalarInt64Async(c, null, "SELECT COUNT(*) FROM runs WHERE status = @s", ct, ("s", status)) ?? 0;
    }
}
