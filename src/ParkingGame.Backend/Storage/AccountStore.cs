using System.Data.Common;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Sessions;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// The account data: users and their provider identities, sessions, device tokens, the points
/// ledger with its audit, and waiting push messages. Every method is one short connection; every
/// write that must hold together is one transaction.
/// <para>
/// Signed-in profiles are answered from <paramref name="cache"/> when one is given. Every write
/// that changes what a profile request answers (a balance, a name, a session dropped) raises its
/// user's version in its transaction, which every instance checks before it answers from its
/// cache (<paramref name="versions"/>; not needed where this process alone writes the database),
/// and drops the user from this instance's cache once it is over, committed or not.
/// </para>
/// </summary>
public sealed class AccountStore(Database database, ProfileCache? cache = null, ProfileVersions? versions = null)
{
    public const string OfferWallKind = "offerwall";

    public Database Database => database;

    static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    /// <summary>
    /// The user of a provider identity, made on its first sign-in. The referrer is kept only when
    /// the account is made and names another existing user; later sign-ins refresh name, e-mail
    /// and country when the new values are known.
    /// </summary>
    public async Task<(long UserId, bool Created)> SignInAsync(VerifiedIdentity identity, string? country, long? referrerId, DateTimeOffset now, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        for (int attempt = 0; ; attempt++)
        {
            await using var tx = Database.BeginWrite(c);
            var existing = await Sql.ScalarInt64Async(c, tx, "SELECT user_id FROM identities WHERE provider = @p AND subject = @s", ct,
                ("p", identity.Provider), ("s", identity.Subject));
            if (existing is { } id)
            {
                try
                {
                    await Sql.ExecuteAsync(c, tx,
                        "UPDATE users SET name = COALESCE(@n, name), email = COALESCE(@e, email), country = COALESCE(@c, country), version = version + 1 WHERE id = @id", ct,
                        ("n", identity.Name), ("e", identity.Email), ("c", country), ("id", id));
                    await tx.CommitAsync(ct);
                }
                finally { cache?.Invalidate(id); }
                return (id, false);
            }

            long? referrer = null;
            if (referrerId is { } r)
                referrer = await Sql.ScalarInt64Async(c, tx, "SELECT id FROM users WHERE id = @r", ct, ("r", r));
            var userId = (await Sql.ScalarInt64Async(c, tx,
                "INSERT INTO users (created_at, name, email, country, referred_by) VALUES (@t, @n, @e, @c, @r) RETURNING id", ct,
                ("t", Ms(now)), ("n", identity.Name ?? ""), ("e", identity.Email ?? ""), ("c", country), ("r", referrer)))!.Value;
            var linked = await Sql.ScalarInt64Async(c, tx,
                "INSERT INTO identities (provider, subject, user_id, created_at) VALUES (@p, @s, @u, @t) ON CONFLICT (provider, subject) DO NOTHING RETURNING user_id", ct,
                ("p", identity.Provider), ("s", identity.Subject), ("u", userId), ("t", Ms(now)));
            if (linked != null)
            {
                await tx.CommitAsync(ct);
                return (userId, true);
            }
            // Another instance made this identity's user between our read and our insert: use theirs.
            await tx.RollbackAsync(ct);
            if (attempt > 3) throw new InvalidOperationException("identity could not be linked to a user");
        }
    }

    /// <summary>
    /// Keeps a new session and drops the user's expired ones and those past the newest
    /// <paramref name="maxPerUser"/>. The user's row is locked first: sign-ins of one user take
    /// turns, so each trim sees every session made before it (without the lock, simultaneous
    /// PostgreSQL transactions each trim to the bound without seeing the others' new rows).
    /// </summary>
    public async Task CreateSessionAsync(byte[] tokenHash, long userId, DateTimeOffset now, DateTimeOffset expiresAt, int maxPerUser, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var tx = Database.BeginWrite(c);
        var dropped = 0;
        try
        {
            await Sql.ScalarInt64Async(c, tx, "SELECT id FROM users WHERE id = @u" + database.LockRow, ct, ("u", userId));
            dropped += await Sql.ExecuteAsync(c, tx, "DELETE FROM sessions WHERE user_id = @u AND expires_at <= @now", ct, ("u", userId), ("now", Ms(now)));
            await Sql.ExecuteAsync(c, tx, "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @t, @x)", ct,
                ("h", tokenHash), ("u", userId), ("t", Ms(now)), ("x", Ms(expiresAt)));
            // The new session always stays, also beside others made in the same millisecond.
            dropped += await Sql.ExecuteAsync(c, tx,
                "DELETE FROM sessions WHERE user_id = @u AND token_hash <> @h AND token_hash NOT IN " +
                "(SELECT token_hash FROM sessions WHERE user_id = @u AND token_hash <> @h ORDER BY created_at DESC, token_hash LIMIT @others)", ct,
                ("u", userId), ("h", tokenHash), ("others", (long)maxPerUser - 1));
            // A dropped session must stop working everywhere; a new one needs no notice (a refusal is never cached).
            if (dropped > 0) await Sql.ExecuteAsync(c, tx, "UPDATE users SET version = version + 1 WHERE id = @u", ct, ("u", userId));
            await tx.CommitAsync(ct);
        }
        finally { if (dropped > 0) cache?.Invalidate(userId); }
    }

    /// <summary>The profile of the user holding a live session, or null.</summary>
    public async Task<UserProfile?> FindProfileAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        (await FindSignedInAsync(TokenHash.From(tokenHash), now, ct))?.Profile;

    /// <summary>
    /// The profile, with its JSON answer, of the user holding a live session, or null. From the
    /// cache when it holds the session (and, where other instances write, the row's version read
    /// after this call began still stands); otherwise from the database, kept unless a change of
    /// this instance came meanwhile.
    /// </summary>
    public async ValueTask<ProfileCache.Entry?> FindSignedInAsync(TokenHash tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        var nowMs = Ms(now);
        var epochBefore = cache?.Epoch ?? 0;
        if (cache?.Find(tokenHash, nowMs) is { } cached && (versions == null || await versions.CurrentAsync(cached.Profile.Id) == cached.Version))
            return cached;

        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null,
            "SELECT u.id, u.name, u.email, u.points, u.version, s.expires_at FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = @h AND s.expires_at > @now",
            ("h", tokenHash.ToArray()), ("now", nowMs));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        var profile = new UserProfile(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), checked((int)reader.GetInt64(3)));
        var (version, expiresAt) = (reader.GetInt64(4), reader.GetInt64(5));
        return cache?.Keep(tokenHash, expiresAt, profile, version, epochBefore) ?? new ProfileCache.Entry(profile, version, 0);
    }

    public async Task<UserProfile?> FindProfileByIdAsync(long userId, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null, "SELECT id, name, email, points FROM users WHERE id = @u", ("u", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new UserProfile(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), checked((int)reader.GetInt64(3)));
    }

    /// <summary>Binds a device's push token to a user (a token moves to whoever registered it last).</summary>
    public async Task SaveDeviceTokenAsync(string token, long userId, DateTimeOffset now, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await Sql.ExecuteAsync(c, null,
            "INSERT INTO device_tokens (token, user_id, updated_at) VALUES (@d, @u, @t) " +
            "ON CONFLICT (token) DO UPDATE SET user_id = excluded.user_id, updated_at = excluded.updated_at", ct,
            ("d", token), ("u", userId), ("t", Ms(now)));
    }

    public async Task<IReadOnlyList<string>> DeviceTokensOfAsync(long userId, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null, "SELECT token FROM device_tokens WHERE user_id = @u ORDER BY updated_at DESC", ("u", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var tokens = new List<string>();
        while (await reader.ReadAsync(ct)) tokens.Add(reader.GetString(0));
        return tokens;
    }

    /// <summary>
    /// Credits an offer-wall transaction at most once and keeps the request's audit row,
    /// <paramref name="audit"/> of the result, in the same transaction: a credit never stands
    /// without its "credited" row, nor a row without its credit. The user's row is locked first,
    /// so concurrent postbacks for one player take turns; the unique (network, transaction) key
    /// settles the rest, also across service instances.
    /// </summary>
    public async Task<CreditOutcome> CreditAsync(CreditRequest request, Func<CreditResult, PostbackAuditEntry>? audit, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using (var tx = Database.BeginWrite(c))
        {
            try
            {
                if (await CreditWithinAsync(c, tx, request, ct) is { } outcome)
                {
                    if (audit != null) await InsertAuditAsync(c, tx, audit(outcome.Result), ct);
                    await tx.CommitAsync(ct);
                    return outcome;
                }
                await tx.RollbackAsync(ct);
            }
            finally { cache?.Invalidate(request.UserId); }
        }
        // The balance guard turned the update down after the ledger row was written; none of it stays.
        if (audit != null) await InsertAuditAsync(c, null, audit(CreditResult.BalanceLimit), ct);
        return new CreditOutcome(CreditResult.BalanceLimit, null);
    }

    /// <summary>
    /// Credits several requests in one transaction with one commit, each with its audit row
    /// (group commit: one sync for all). They are taken in the order of their users, so that two
    /// such transactions lock users' rows in the same order. Returns null, with nothing kept, when
    /// any of them cannot be settled inside the shared transaction; the caller then credits them
    /// one by one with <see cref="CreditAsync"/>. PostgreSQL writes the group as sets, in a
    /// few round trips whatever its size (<see cref="PostgresCreditGroup"/>); SQLite, in-process,
    /// statement by statement.
    /// </summary>
    public async Task<CreditOutcome[]?> CreditTogetherAsync(IReadOnlyList<(CreditRequest Request, Func<CreditResult, PostbackAuditEntry>? Audit)> credits, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        try
        {
            if (c is Npgsql.NpgsqlConnection postgres) return await PostgresCreditGroup.CreditAsync(postgres, credits, ct);
            var outcomes = new CreditOutcome[credits.Count];
            await using var tx = Database.BeginWrite(c);
            foreach (var i in Enumerable.Range(0, credits.Count).OrderBy(i => credits[i].Request.UserId))
            {
                if (await CreditWithinAsync(c, tx, credits[i].Request, ct) is not { } outcome)
                {
                    await tx.RollbackAsync(ct);
                    return null;
                }
                if (credits[i].Audit is { } audit) await InsertAuditAsync(c, tx, audit(outcome.Result), ct);
                outcomes[i] = outcome;
            }
            await tx.CommitAsync(ct);
            return outcomes;
        }
        finally { cache?.Invalidate(credits.Select(x => x.Request.UserId)); }
    }

    /// <summary>The credit's writes inside <paramref name="tx"/>; null when they must be rolled back.</summary>
    async Task<CreditOutcome?> CreditWithinAsync(DbConnection c, DbTransaction tx, CreditRequest request, CancellationToken ct)
    {
        var balance = await Sql.ScalarInt64Async(c, tx, "SELECT points FROM users WHERE id = @u" + database.LockRow, ct, ("u", request.UserId));
        if (balance is not { } points) return new CreditOutcome(CreditResult.UnknownUser, null);

        // The earlier credit of this transaction, if any, and the player's offer-wall points today, in one round trip.
        (long, long)? prior = null;
        long today;
        await using (var facts = Sql.Command(c, tx,
            "SELECT (SELECT user_id FROM points_ledger WHERE network = @n AND external_id = @x), " +
            "(SELECT delta FROM points_ledger WHERE network = @n AND external_id = @x), " +
            "(SELECT COALESCE(SUM(delta), 0) FROM points_ledger WHERE user_id = @u AND kind = @k AND created_at >= @day)",
            ("n", request.Network), ("x", request.ExternalId), ("u", request.UserId), ("k", OfferWallKind), ("day", CreditRules.Day(request.Now) * CreditRules.MsPerDay)))
        await using (var r = await facts.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            if (!r.IsDBNull(0)) prior = (r.GetInt64(0), r.GetInt64(1));
            today = r.GetInt64(2);
        }
        if (CreditRules.Refusal(request, points, prior, today) is { } refused) return refused;

        var row = await Sql.ScalarInt64Async(c, tx,
            "INSERT INTO points_ledger (user_id, delta, kind, network, external_id, created_at) VALUES (@u, @d, @k, @n, @x, @t) " +
            "ON CONFLICT (network, external_id) DO NOTHING RETURNING id", ct,
            ("u", request.UserId), ("d", request.Amount), ("k", OfferWallKind), ("n", request.Network), ("x", request.ExternalId), ("t", Ms(request.Now)));
        if (row == null)
        {
            // Another instance recorded the same transaction for another player meanwhile; this
            // statement's fresh snapshot sees what it committed.
            var settled = await ExistingCreditAsync(c, tx, request, ct) ?? CreditResult.Conflict;
            return new CreditOutcome(settled, points);
        }
        var updated = await Sql.ExecuteAsync(c, tx,
            "UPDATE users SET points = points + @d, version = version + 1 WHERE id = @u AND points + @d <= 2147483647", ct, ("d", request.Amount), ("u", request.UserId));
        return updated == 1 ? new CreditOutcome(CreditResult.Credited, points + request.Amount) : null;
    }

    static async Task<CreditResult?> ExistingCreditAsync(DbConnection c, DbTransaction? tx, CreditRequest request, CancellationToken ct)
    {
        await using var command = Sql.Command(c, tx, "SELECT user_id, delta FROM points_ledger WHERE network = @n AND external_id = @x",
            ("n", request.Network), ("x", request.ExternalId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return CreditRules.Repeat(request, reader.GetInt64(0), reader.GetInt64(1));
    }

    public async Task<int> LedgerRowsAsync(string network, string externalId, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        return (int)(await Sql.ScalarInt64Async(c, null, "SELECT COUNT(*) FROM points_ledger WHERE network = @n AND external_id = @x", ct,
            ("n", network), ("x", externalId)) ?? 0);
    }

    public async Task AuditAsync(PostbackAuditEntry e, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await InsertAuditAsync(c, null, e, ct);
    }

    static async Task InsertAuditAsync(DbConnection c, DbTransaction? tx, PostbackAuditEntry e, CancellationToken ct) =>
        await Sql.ExecuteAsync(c, tx,
            "INSERT INTO postback_audit (received_at, network, external_id, user_ref, user_id, amount_raw, source_ip, query_redacted, outcome, reason) " +
            "VALUES (@t, @n, @x, @r, @u, @a, @ip, @q, @o, @why)", ct,
            ("t", Ms(e.ReceivedAt)), ("n", e.Network), ("x", e.ExternalId), ("r", e.UserRef), ("u", e.UserId), ("a", e.AmountRaw),
            ("ip", e.SourceIp), ("q", e.QueryRedacted), ("o", e.Outcome), ("why", e.Reason));

    public async Task<IReadOnlyList<PostbackAuditEntry>> AuditTrailAsync(string network, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null,
            "SELECT received_at, network, external_id, user_ref, user_id, amount_raw, source_ip, query_redacted, outcome, reason FROM postback_audit WHERE network = @n ORDER BY id",
            ("n", network));
        await using var r = await command.ExecuteReaderAsync(ct);
        var list = new List<PostbackAuditEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new PostbackAuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(0)), r.GetString(1),
                r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetInt64(4),
                r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9)));
        return list;
    }

    /// <summary>Counts <paramref name="hits"/> requests against a shared fixed window; returns the window's count with them. A crash may lose counts, never more.</summary>
    public async Task<long> CountHitsAsync(string policy, string partitionKey, long windowStart, long hits, CancellationToken ct)
    {
        await using var c = await database.OpenRelaxedAsync(ct);
        return (await Sql.ScalarInt64Async(c, null,
            "INSERT INTO rate_windows (policy, partition_key, window_start, hits) VALUES (@p, @k, @w, @n) " +
            "ON CONFLICT (policy, partition_key, window_start) DO UPDATE SET hits = rate_windows.hits + excluded.hits RETURNING hits", ct,
            ("p", policy), ("k", partitionKey), ("w", windowStart), ("n", hits)))!.Value;
    }

    /// <summary>
    /// Drops audit rows received before <paramref name="auditBefore"/> and rate windows that
    /// started before <paramref name="windowsBefore"/>, in batches so that no write waits long
    /// behind the pruning. Returns the audit rows dropped.
    /// </summary>
    public async Task<long> PruneAsync(DateTimeOffset auditBefore, long windowsBefore, CancellationToken ct)
    {
        const int Batch = 5000;
        await using var c = await database.OpenAsync(ct);
        long dropped = 0;
        int n;
        do
        {
            n = await Sql.ExecuteAsync(c, null,
                "DELETE FROM postback_audit WHERE id IN (SELECT id FROM postback_audit WHERE received_at < @t ORDER BY received_at LIMIT @batch)", ct,
                ("t", Ms(auditBefore)), ("batch", (long)Batch));
            dropped += n;
        } while (n == Batch);
        await Sql.ExecuteAsync(c, null, "DELETE FROM rate_windows WHERE window_start < @w", ct, ("w", windowsBefore));
        return dropped;
    }

    /// <summary>Queues a message for a device, keeping only its newest <paramref name="keep"/>; returns the message's id.</summary>
    public async Task<long> AddPushMessageAsync(string deviceToken, string body, DateTimeOffset now, int keep, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var tx = Database.BeginWrite(c);
        var id = (await Sql.ScalarInt64Async(c, tx, "INSERT INTO push_messages (device_token, body, created_at) VALUES (@d, @b, @t) RETURNING id", ct,
            ("d", deviceToken), ("b", body), ("t", Ms(now))))!.Value;
        await Sql.ExecuteAsync(c, tx,
            "DELETE FROM push_messages WHERE device_token = @d AND id NOT IN (SELECT id FROM push_messages WHERE device_token = @d ORDER BY id DESC LIMIT @keep)", ct,
            ("d", deviceToken), ("keep", (long)keep));
        await tx.CommitAsync(ct);
        return id;
    }

    public async Task<IReadOnlyList<StoredPushMessage>> PushMessagesAfterAsync(string deviceToken, long afterId, int max, CancellationToken ct)
    {
        await using var c = await database.OpenAsync(ct);
        await using var command = Sql.Command(c, null,
            "SELECT id, body FROM push_messages WHERE device_token = @d AND id > @after ORDER BY id LIMIT @max",
            ("d", deviceToken), ("after", afterId), ("max", (long)max));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<StoredPushMessage>();
        while (await reader.ReadAsync(ct)) list.Add(new StoredPushMessage(reader.GetInt64(0), reader.GetString(1)));
        return list;
    }
}
