using Npgsql;
using NpgsqlTypes;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// A group of offer-wall credits written to PostgreSQL as sets: one round trip locks the players'
/// rows (in id order, so concurrent groups never deadlock) and reads the transaction ids seen
/// before and the players' offer-wall points per day; the credits are then settled here in the
/// group's order, exactly as one after another would be; one more round trip writes the ledger
/// rows, the points and the audit rows, and the commit is the third. Every value travels as an
/// array parameter.
/// </summary>
static class PostgresCreditGroup
{
    /// <summary>The group's outcomes in the order given, or null with nothing kept when the set could not be written as settled.</summary>
    public static async Task<CreditOutcome[]?> CreditAsync(NpgsqlConnection c, IReadOnlyList<(CreditRequest Request, Func<CreditResult, PostbackAuditEntry>? Audit)> credits, CancellationToken ct)
    {
        var requests = credits.Select(x => x.Request).ToArray();
        await using var tx = await c.BeginTransactionAsync(ct);
        var (balances, prior, daily) = await ReadAsync(c, tx, requests, ct);

        var outcomes = new CreditOutcome[credits.Count];
        var ledger = new List<CreditRequest>();
        var audits = new List<PostbackAuditEntry>();
        // The order a group taken one by one would have: by player, then as they arrived.
        foreach (var i in Enumerable.Range(0, credits.Count).OrderBy(i => requests[i].UserId))
        {
            var r = requests[i];
            outcomes[i] = Settle(r, balances, prior, daily);
            if (outcomes[i].Result == CreditResult.Credited) ledger.Add(r);
            if (credits[i].Audit is { } audit) audits.Add(audit(outcomes[i].Result));
        }

        if (!await WriteAsync(c, tx, ledger, audits, ct))
        {
            // Another instance wrote one of these transaction ids meanwhile: one by one settles it.
            await tx.RollbackAsync(ct);
            return null;
        }
        await tx.CommitAsync(ct);
        return outcomes;
    }

    /// <summary>One credit against what the store held and what the group credited before it; a credit updates both.</summary>
    static CreditOutcome Settle(CreditRequest r, Dictionary<long, long> balances, Dictionary<(string, string), (long, long)> prior, Dictionary<(long User, long Day), long> daily)
    {
        if (!balances.TryGetValue(r.UserId, out var points)) return new CreditOutcome(CreditResult.UnknownUser, null);
        var day = CreditRules.Day(r.Now);
        var today = daily.Where(d => d.Key.User == r.UserId && d.Key.Day >= day).Sum(d => d.Value);
        var key = (r.Network, r.ExternalId);
        if (CreditRules.Refusal(r, points, prior.TryGetValue(key, out var p) ? p : null, today) is { } refused) return refused;
        balances[r.UserId] = points + r.Amount;
        prior[key] = (r.UserId, r.Amount);
        daily[(r.UserId, day)] = daily.GetValueOrDefault((r.UserId, day)) + r.Amount;
        return new CreditOutcome(CreditResult.Credited, points + r.Amount);
    }

    static async Task<(Dictionary<long, long> Balances, Dictionary<(string, string), (long, long)> Prior, Dictionary<(long User, long Day), long> Daily)> ReadAsync(
        NpgsqlConnection c, NpgsqlTransaction tx, CreditRequest[] requests, CancellationToken ct)
    {
        var users = requests.Select(r => r.UserId).Distinct().Order().ToArray();
        // Statements of one batch run in turn, each with a fresh snapshot: the reads after the
        // locks see every credit committed by the lock's earlier holder.
        await using var batch = new NpgsqlBatch(c, tx)
        {
            BatchCommands =
            {
                Command("SELECT id, points FROM users WHERE id = ANY($1) ORDER BY id FOR UPDATE", Array(users, NpgsqlDbType.Bigint)),
                Command("SELECT l.network, l.external_id, l.user_id, l.delta FROM points_ledger l " +
                        "JOIN unnest($1::text[], $2::text[]) AS k (network, external_id) ON l.network = k.network AND l.external_id = k.external_id",
                    Array(requests.Select(r => r.Network).ToArray(), NpgsqlDbType.Text), Array(requests.Select(r => r.ExternalId).ToArray(), NpgsqlDbType.Text)),
                Command("SELECT user_id, floor(created_at / $3::float8)::bigint AS day, SUM(delta)::bigint FROM points_ledger " +
                        "WHERE user_id = ANY($1) AND kind = $2 AND created_at >= $4 GROUP BY 1, 2",
                    Array(users, NpgsqlDbType.Bigint), new NpgsqlParameter { Value = AccountStore.OfferWallKind },
                    new NpgsqlParameter { Value = (double)CreditRules.MsPerDay }, new NpgsqlParameter { Value = requests.Min(r => CreditRules.Day(r.Now)) * CreditRules.MsPerDay }),
            },
        };
        var balances = new Dictionary<long, long>();
        var prior = new Dictionary<(string, string), (long, long)>();
        var daily = new Dictionary<(long, long), long>();
        await using var reader = await batch.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) balances[reader.GetInt64(0)] = reader.GetInt64(1);
        await reader.NextResultAsync(ct);
        while (await reader.ReadAsync(ct)) prior[(reader.GetString(0), reader.GetString(1))] = (reader.GetInt64(2), reader.GetInt64(3));
        await reader.NextResultAsync(ct);
        while (await reader.ReadAsync(ct)) daily[(reader.GetInt64(0), reader.GetInt64(1))] = reader.GetInt64(2);
        return (balances, prior, daily);
    }

    /// <summary>The ledger rows, the points and the audit rows in one round trip; false when not every row went in as settled.</summary>
    static async Task<bool> WriteAsync(NpgsqlConnection c, NpgsqlTransaction tx, List<CreditRequest> ledger, List<PostbackAuditEntry> audits, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch(c, tx);
        if (ledger.Count > 0)
        {
            var users = Array(ledger.Select(r => r.UserId).ToArray(), NpgsqlDbType.Bigint);
            var amounts = Array(ledger.Select(r => r.Amount).ToArray(), NpgsqlDbType.Bigint);
            batch.BatchCommands.Add(Command(
                "INSERT INTO points_ledger (user_id, delta, kind, network, external_id, created_at) " +
                "SELECT u, d, $3, n, x, t FROM unnest($1::bigint[], $2::bigint[], $4::text[], $5::text[], $6::bigint[]) AS v (u, d, n, x, t) " +
                "ON CONFLICT (network, external_id) DO NOTHING",
                users, amounts, new NpgsqlParameter { Value = AccountStore.OfferWallKind },
                Array(ledger.Select(r => r.Network).ToArray(), NpgsqlDbType.Text), Array(ledger.Select(r => r.ExternalId).ToArray(), NpgsqlDbType.Text),
                Array(ledger.Select(r => r.Now.ToUnixTimeMilliseconds()).ToArray(), NpgsqlDbType.Bigint)));
            batch.BatchCommands.Add(Command(
                "UPDATE users SET points = users.points + v.d, version = users.version + 1 FROM (SELECT u, SUM(d)::bigint AS d FROM unnest($1::bigint[], $2::bigint[]) AS a (u, d) GROUP BY u) AS v " +
                "WHERE users.id = v.u AND users.points + v.d <= 2147483647",
                users.Clone(), amounts.Clone()));
        }
        if (audits.Count > 0)
        {
            batch.BatchCommands.Add(Command(
                "INSERT INTO postback_audit (received_at, network, external_id, user_ref, user_id, amount_raw, source_ip, query_redacted, outcome, reason) " +
                "SELECT * FROM unnest($1::bigint[], $2::text[], $3::text[], $4::text[], $5::bigint[], $6::text[], $7::text[], $8::text[], $9::text[], $10::text[])",
                Array(audits.Select(e => e.ReceivedAt.ToUnixTimeMilliseconds()).ToArray(), NpgsqlDbType.Bigint),
                Array(audits.Select(e => e.Network).ToArray(), NpgsqlDbType.Text),
                Array(audits.Select(e => e.ExternalId).ToArray(), NpgsqlDbType.Text),
                Array(audits.Select(e => e.UserRef).ToArray(), NpgsqlDbType.Text),
                Array(audits.Select(e => e.UserId).ToArray(), NpgsqlDbType.Bigint),
                Array(audits.Select(e => e.AmountRaw).ToArray(), NpgsqlDbType.Text),
                Array(audits.Select(e => e.SourceIp).ToArray(), NpgsqlDbType.Text),
                Array(audits.Select(e => e.QueryRedacted).ToArray(), NpgsqlDbType.Text),
                Array(audits.Select(e => e.Outcome).ToArray(), NpgsqlDbType.Text),
                Array(audits.Select(e => e.Reason).ToArray(), NpgsqlDbType.Text)));
        }
        if (batch.BatchCommands.Count == 0) return true;
        await batch.ExecuteNonQueryAsync(ct);
        if (ledger.Count == 0) return true;
        return batch.BatchCommands[0].RecordsAffected == ledger.Count
            && batch.BatchCommands[1].RecordsAffected == ledger.Select(r => r.UserId).Distinct().Count();
    }

    static NpgsqlParameter Array<T>(T[] values, NpgsqlDbType element) => new() { Value = values, NpgsqlDbType = NpgsqlDbType.Array | element };

    static NpgsqlBatchCommand Command(string text, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlBatchCommand(text);
        command.Parameters.AddRange(parameters);
        return command;
    }
}
