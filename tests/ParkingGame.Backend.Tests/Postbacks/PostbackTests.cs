/*
 * Sends signed postbacks to a running TestService and compares the HTTP answer with what the store
 * holds afterwards: the player's points, the ledger rows and the audit trail. NetworkSigner builds
 * the signed URL, GetAsync sends it, and PointsAsync reads the balance straight from the store.
 * Each test creates its own database and service, so transaction ids can repeat between tests. A
 * test that expects a credit signs a player in first, because the signed URL carries the user id.
 * Tests about transactions and concurrency run on both stores, while most signature and input
 * checks run on SQLite alone.
 */
using System.Net;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Postbacks;

/// <summary>The four networks' postbacks over real HTTP: signatures, one credit per transaction, caps and the audit.</summary>
public sealed class PostbackTests
{
    /// <summary>
    /// Feeds the theories that need one case per network and create a SQLite database themselves.
    /// </summary>
    public static TheoryData<string> Networks => new(NetworkSigner.Networks);

    /// <summary>
    /// Pairs each network with both stores, so four networks give eight cases. Its users are
    /// skippable theories, so a case can be skipped rather than failed.
    /// </summary>
    public static TheoryData<string, StoreProvider> NetworksOnStores
    {
        get
        {
            var data = new TheoryData<string, StoreProvider>();
            foreach (var n in NetworkSigner.Networks) { data.Add(n, StoreProvider.Sqlite); data.Add(n, StoreProvider.Postgres); }
            return data;
        }
    }

    /// <summary>
    /// Signing with the secret the test service knows makes a valid signature; tests of forgery
    /// pass another string instead.
    /// </summary>
    static string Secret(string network) => TestService.Secrets[network];

    /// <summary>
    /// Returns the status and body as a plain tuple and does not throw on a refusal, so tests can
    /// compare 403 and 500 answers like any other value. The body is read before the response is
    /// disposed.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body)> GetAsync(TestService service, string url)
    {
        using var response = await service.Client.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The success body differs by network: ironsource gets its transaction id echoed, such as
    /// tx-ironsource:OK, offertoro gets a bare 1, and the others get a JSON message.
    /// </summary>
    static string Accepted(string network, string tx) => network switch
    {
        "ironsource" => tx + ":OK",
        "offertoro" => "1",
        _ => "{\"message\":\"OK\"}",
    };

    /// <summary>
    /// Reads the stored balance without going through a session. A uid without a profile ends in a
    /// NullReferenceException, not in a balance of 0.
    /// </summary>
    static async Task<int> PointsAsync(TestService service, long uid) => (await service.Store.FindProfileByIdAsync(uid, default))!.Points;

    [SkippableTheory, MemberData(nameof(NetworksOnStores))]
    public async Task A_signed_postback_credits_once_even_under_twenty_concurrent_duplicates_and_answers_as_the_network_expects(string network, StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(db);
        var (session, uid) = await service.SignInAsync();
        var url = NetworkSigner.Url(service.BaseAddress, network, Secret(network), uid.ToString(), "250", "tx-" + network);

        // The twenty requests share one URL and so one transaction id; they race to be the first
        // to write the ledger row.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => GetAsync(service, url)));
        // Nineteen of these are duplicates, yet they get the same success answer as the credited
        // one, so a network that repeats itself sees no error.
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, Accepted(network, "tx-" + network)), a));
        Assert.Equal(1, await service.Store.LedgerRowsAsync(network, "tx-" + network, default));
        // Here the balance is read through the profile endpoint with the player's session, so the
        // credit is checked as a client would see it.
        Assert.Equal(250, (await service.GetProfileAsync(session)).GetProperty("points").GetInt32());

        // A later replay is answered the same and adds nothing.
        Assert.Equal((HttpStatusCode.OK, Accepted(network, "tx-" + network)), await GetAsync(service, url));
        Assert.Equal(250, await PointsAsync(service, uid));

        var audit = await service.Store.AuditTrailAsync(network, default);
        // Twenty concurrent requests and one replay make 21 rows: 1 credited and 20 duplicates.
        // Losing the race or coming late does not drop the row.
        Assert.Equal(21, audit.Count);
        Assert.Single(audit, a => a.Outcome == "credited");
        Assert.Equal(20, audit.Count(a => a.Outcome == "duplicate"));
        // The signature's name stays in the stored query but its value is blanked, for duplicates
        // as well as for the credit.
        Assert.All(audit, a => Assert.Contains(NetworkSigner.SignatureName(network) + "=REDACTED", a.QueryRedacted));
    }

    [SkippableTheory, MemberData(nameof(NetworksOnStores))]
    public async Task A_control_character_in_a_signed_transaction_user_or_amount_is_refused_as_bad_input_and_audited(string network, StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync();
        var user = uid.ToString();
        (string Uid, string Amount, string Tx, string Parameter)[] cases =
        [
            (user, "100", "tx\0nul", "transaction"),
            (user + "\0", "100", "tx-user", "user"),
            (user, "10\0", "tx-amount", "amount"),
            (user, "100", "tx\u001bescape", "transaction"),
        ];
        foreach (var (u, amount, tx, _) in cases)
        {
            // The URL is signed with the right secret after the control character is in place, so
            // the refusal comes from the input check and not from a bad signature.
            var (status, body) = await GetAsync(service, NetworkSigner.Url(service.BaseAddress, network, Secret(network), u, amount, tx));
            Assert.Equal(HttpStatusCode.Forbidden, status); // the networks' final refusal: not tried again
            Assert.Contains("control character", body);
        }
        Assert.Equal(0, await PointsAsync(service, uid));

        var audit = await service.Store.AuditTrailAsync(network, default);
        Assert.Equal(cases.Length, audit.Count);
        Assert.All(audit, a => Assert.Equal("refused", a.Outcome));
        // PostgreSQL text cannot hold a NUL, so a raw value in these columns would make the audit
        // insert itself fail. A null column is accepted as well.
        Assert.All(audit, a => Assert.DoesNotContain(new[] { a.ExternalId, a.UserRef, a.AmountRaw }, v => v != null && v.Any(char.IsControl)));
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_credit_whose_audit_row_cannot_be_written_is_not_kept_and_the_network_retry_credits_it_with_its_row(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync();
        // The audit table refuses rows, as a full disk or a dropped connection would between two writes.
        await ExecuteAsync(service, provider == StoreProvider.Sqlite
            ? "CREATE TRIGGER audit_fails BEFORE INSERT ON postback_audit BEGIN SELECT RAISE(ABORT, 'audit refused'); END"
            : "CREATE FUNCTION audit_fails() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'audit refused'; END $$; " +
              "CREATE TRIGGER audit_fails BEFORE INSERT ON postback_audit FOR EACH ROW EXECUTE FUNCTION audit_fails()");
        // One URL serves for both the failing attempt and the retry, as a network repeats the same
        // transaction id.
        var url = NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), uid.ToString(), "40", "tx-audit");

        var (status, _) = await GetAsync(service, url);
        Assert.Equal(HttpStatusCode.InternalServerError, status); // Tapjoy tries a 500 again later
        // Both the balance and the ledger must be untouched. If either had been kept without its
        // audit row, the retry would count as a duplicate or pay twice.
        Assert.Equal(0, await PointsAsync(service, uid));
        Assert.Equal(0, await service.Store.LedgerRowsAsync("tapjoy", "tx-audit", default));

        // PostgreSQL needs the table name to drop a trigger and SQLite does not take one. The
        // trigger must be gone before the retry, or it would fail in the same way.
        await ExecuteAsync(service, provider == StoreProvider.Sqlite ? "DROP TRIGGER audit_fails" : "DROP TRIGGER audit_fails ON postback_audit");
        Assert.Equal((HttpStatusCode.OK, Accepted("tapjoy", "tx-audit")), await GetAsync(service, url));
        Assert.Equal(40, await PointsAsync(service, uid));
        // A single row is right: the first attempt's row was refused by the trigger, so only the
        // retry left one, and it says credited and not duplicate.
        Assert.Equal("credited", Assert.Single(await service.Store.AuditTrailAsync("tapjoy", default)).Outcome);
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Credits_committed_together_each_keep_their_row_and_a_fault_in_one_stays_with_it(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        // Group commit lets concurrent credits share one transaction, which is where a fault in
        // one could take its neighbours with it.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?> { ["Account:Database:GroupCommit"] = "true" });
        var users = new List<long>();
        for (int u = 0; u < 4; u++) users.Add((await service.SignInAsync("google", $"group-{u}")).Uid);
        // One transaction id's audit row cannot be written: that credit alone must fail.
        await ExecuteAsync(service, provider == StoreProvider.Sqlite
            ? "CREATE TRIGGER audit_fails BEFORE INSERT ON postback_audit WHEN NEW.external_id = 'poisoned' BEGIN SELECT RAISE(ABORT, 'audit refused'); END"
            : "CREATE FUNCTION audit_fails() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN IF NEW.external_id = 'poisoned' THEN RAISE EXCEPTION 'audit refused'; END IF; RETURN NEW; END $$; " +
              "CREATE TRIGGER audit_fails BEFORE INSERT ON postback_audit FOR EACH ROW EXECUTE FUNCTION audit_fails()");

        // Id 97 sits in the middle of the 200, so good credits surround it when the requests are
        // sent together. It falls to the second player, since 97 % 4 is 1.
        var ids = Enumerable.Range(0, 200).Select(i => i == 97 ? "poisoned" : $"group-tx-{i}").ToList();
        var answers = await Task.WhenAll(ids.Select((tx, i) =>
            GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), users[i % users.Count].ToString(), "3", tx))));

        // Task.WhenAll returns results in the order of its tasks, so answers[i] belongs to ids[i]
        // whatever order the requests finished in.
        for (int i = 0; i < ids.Count; i++)
            Assert.Equal(ids[i] == "poisoned" ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, answers[i].Status);
        var perUser = ids.Select((tx, i) => (tx, user: users[i % users.Count])).Where(x => x.tx != "poisoned").GroupBy(x => x.user);
        // Each player is sent 50 credits of 3 points. Three players end with 150, and the one who
        // was sent the poisoned id ends with 49 credits, or 147 points.
        foreach (var g in perUser) Assert.Equal(3 * g.Count(), await PointsAsync(service, g.Key));
        Assert.Equal(0, await service.Store.LedgerRowsAsync("tapjoy", "poisoned", default));
        var audit = await service.Store.AuditTrailAsync("tapjoy", default);
        Assert.Equal(ids.Count - 1, audit.Count(a => a.Outcome == "credited"));
        // With 199 credited rows and 199 distinct ids across the whole trail, no credit was
        // recorded twice and the poisoned id left no row.
        Assert.Equal(ids.Count - 1, audit.Select(a => a.ExternalId).Distinct().Count());
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Credits_committed_together_are_exact_under_repeated_transaction_ids_inside_a_group_and_across_groups_and_keep_the_daily_cap(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        // At 5 points a postback, a cap of 60 admits 12 credits per player a day. The clock is not
        // moved in this test, so both waves count against the same cap.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:Database:GroupCommit"] = "true",
            ["Account:OfferWalls:DailyCapPerUser"] = "60",
        });
        var users = new List<long>();
        for (int u = 0; u < 4; u++) users.Add((await service.SignInAsync("google", $"dup-{u}")).Uid);
        // 64 transaction ids, 16 per player, each sent four times at once: 80 points offered to a player whose day holds 60.
        var credits = Enumerable.Range(0, 256).Select(i => (Tx: $"dup-tx-{i % 64}", User: users[i % 64 % users.Count])).ToList();
        // The amount is fixed at 5, so a repeated id differs from its first copy only if it names
        // another player.
        Task<(HttpStatusCode Status, string Body)> Send(string tx, long user) =>
            GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), user.ToString(), "5", tx));

        var first = await Task.WhenAll(credits.Select(c => Send(c.Tx, c.User)));
        // The same ids again in later groups, and each also claimed for the next player (a conflict).
        var again = await Task.WhenAll(credits.Select(c => Send(c.Tx, c.User)));
        // The first 64 entries hold each id once. Each is sent for the next player, so an id that
        // belongs to the first player is claimed for the second, and the last player's ids wrap
        // round to the first.
        var claimed = await Task.WhenAll(credits.Take(64).Select(c => Send(c.Tx, users[(users.IndexOf(c.User) + 1) % users.Count])));

        var audit = await service.Store.AuditTrailAsync("tapjoy", default);
        foreach (var user in users)
        {
            // Sixteen ids at 5 points offer 80; the cap stops at 60, which is 12 credits. Less
            // would mean that duplicates used up the cap, more that concurrent credits slipped
            // past it.
            Assert.Equal(60, await PointsAsync(service, user));
            Assert.Equal(12, audit.Count(a => a.UserId == user && a.Outcome == "credited"));
        }
        var perId = await Task.WhenAll(credits.Select(c => c.Tx).Distinct().Select(tx => service.Store.LedgerRowsAsync("tapjoy", tx, default)));
        // Four players with 12 credits each give 48 ledger rows. The other 16 ids stay at zero,
        // and no id may have two.
        Assert.Equal(48, perId.Sum());
        Assert.All(perId, rows => Assert.InRange(rows, 0, 1));
        // Of an id credited once, every later copy is a duplicate answered as accepted; of an id over the cap, every copy is refused.
        var credited = audit.Where(a => a.Outcome == "credited").Select(a => a.ExternalId).ToHashSet();
        // Which 12 of a player's 16 ids get in depends on arrival order, so the expected status is
        // taken from the audit and not fixed in advance.
        for (int i = 0; i < credits.Count; i++)
        {
            var expected = credited.Contains(credits[i].Tx) ? HttpStatusCode.OK : HttpStatusCode.Forbidden;
            Assert.Equal(expected, first[i].Status);
            Assert.Equal(expected, again[i].Status);
        }
        // A claim fails either way: a credited id belongs to another player, and an id refused
        // earlier meets a next player whose day is already full.
        Assert.All(claimed, a => Assert.Equal(HttpStatusCode.Forbidden, a.Status));
        Assert.Equal(credits.Count * 2 + 64, audit.Count); // every request keeps its row
        // Of the 512 requests in the two waves, 48 were credited and 128 went over the cap: 4
        // players, 4 ids each, 4 copies, 2 waves. The remaining 336 are duplicates; the 64 claims
        // are not counted as such.
        Assert.Equal(credits.Count * 2 - 48 - 4 * 4 * 4 * 2, audit.Count(a => a.Outcome == "duplicate"));
    }

    /// <summary>
    /// Runs raw SQL on its own connection to the service's database, so that tests can put in or
    /// remove the failing triggers while the service is running.
    /// </summary>
    static async Task ExecuteAsync(TestService service, string sql)
    {
        await using var c = await service.Database.OpenAsync(default);
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Audit_rows_past_the_retention_age_are_pruned_in_the_background_and_newer_ones_and_credits_stay(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:Retention:AuditDays"] = "30",
            // The rounds tick on the service clock, and a fake clock that jumps fires every round
            // it passes one after another: a round a day keeps the 31-day jump below to 31 rounds.
            ["Account:Retention:PruneIntervalMinutes"] = "1440",
        });
        var (_, uid) = await service.SignInAsync();
        for (int i = 0; i < 3; i++)
            await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), uid.ToString(), "10", $"old-{i}"));
        // The jump must come after the old credits and before the new one: 31 days puts the first
        // three past the 30-day limit, and the fourth is stamped with the later time.
        service.Clock.Advance(TimeSpan.FromDays(31));
        await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), uid.ToString(), "10", "new"));

        // Pruning runs in the background, so the trail is polled for up to 20 seconds. The
        // deadline uses real time because service.Clock is the clock the test itself moves. If
        // pruning never happens, the assertion below fails with the old rows.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        IReadOnlyList<ParkingGame.Backend.Storage.PostbackAuditEntry> audit;
        while ((audit = await service.Store.AuditTrailAsync("tapjoy", default)).Count > 1 && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Equal("new", Assert.Single(audit).ExternalId);
        // Four credits of 10 points remain in the balance even though three of their audit rows
        // are gone.
        Assert.Equal(40, await PointsAsync(service, uid)); // the ledger is not the audit: credits stay
        // The ledger row outlives the audit row, so the record that this transaction id was
        // already used is not lost with pruning.
        Assert.Equal(1, await service.Store.LedgerRowsAsync("tapjoy", "old-0", default));
    }

    [SkippableFact]
    public async Task Two_service_instances_on_one_postgres_database_credit_a_transaction_once()
    {
        // This runs on PostgreSQL alone, as the point is two services sharing one database server.
        // A lock held inside one process could not keep the transaction single here.
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Postgres);
        await using var first = await TestService.StartAsync(db);
        await using var second = await TestService.StartAsync(db);
        var (_, uid) = await first.SignInAsync();
        var (session, sameUid) = await second.SignInAsync(); // the same identity, seen by the other instance
        Assert.Equal(uid, sameUid);

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
        {
            // Even requests go to the first instance and odd ones to the second, so each gets ten
            // copies of the same transaction at once.
            var service = i % 2 == 0 ? first : second;
            return GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), uid.ToString(), "75", "shared-tx"));
        }));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(1, await first.Store.LedgerRowsAsync("tapjoy", "shared-tx", default));
        // The session was opened on the second instance and is used on the first, so this also
        // shows that either one accepts it.
        Assert.Equal(75, (await first.GetProfileAsync(session)).GetProperty("points").GetInt32());
    }

    [Theory, MemberData(nameof(Networks))]
    public async Task A_postback_changed_after_signing_or_signed_with_another_secret_or_unsigned_credits_nothing(string network)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync();
        var (_, other) = await service.SignInAsync("facebook", "other");
        var field = NetworkSigner.SignedField(network);
        // The forged value suits the signed field: where that is the user id, the credit would
        // move to the other player; otherwise the value becomes 9000.
        var forged = field == "user_id" ? other.ToString() : "9000";

        // Four requests: a field changed after signing, a wrong secret, the signature cut off, and
        // a field repeated. The third keeps what stands before the signature parameter, which
        // works because NetworkSigner puts it last.
        var cases = new[]
        {
            NetworkSigner.Url(service.BaseAddress, network, Secret(network), uid.ToString(), "100", "t1", changeAfterSigning: (field, forged)),
            NetworkSigner.Url(service.BaseAddress, network, "not-the-secret", uid.ToString(), "100", "t2"),
            NetworkSigner.Url(service.BaseAddress, network, Secret(network), uid.ToString(), "100", "t3").Split("&" + NetworkSigner.SignatureName(network) + "=")[0],
            // The same parameter twice is refused rather than read one way here and another way by the signer.
            NetworkSigner.Url(service.BaseAddress, network, Secret(network), uid.ToString(), "100", "t4") + "&" + field + "=1",
        };
        foreach (var url in cases)
        {
            var (status, body) = await GetAsync(service, url);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.StartsWith("{\"message\":", body);
        }
        Assert.Equal(0, await PointsAsync(service, uid));
        // The second player is checked too, because a forged user id that got through would have
        // paid that account and left the first at 0.
        Assert.Equal(0, await PointsAsync(service, other));
        var audit = await service.Store.AuditTrailAsync(network, default);
        // The requests were sent one after another, so the reasons must come in the same order.
        // They also show which check stopped each request: the missing and the repeated parameter
        // are named as such and not reported as a bad signature.
        Assert.Equal(["bad signature", "bad signature", NetworkSigner.SignatureName(network) + " missing or repeated", field + " missing or repeated"], audit.Select(a => a.Reason));
    }

    [Fact]
    public async Task A_signature_in_capital_hex_is_the_same_signature()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync();
        // Hex digits mean the same in either case, so a comparison of signatures as exact text
        // would refuse this valid postback.
        var (status, _) = await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), uid.ToString(), "10", "t", upperCaseSignature: true));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(10, await PointsAsync(service, uid));
    }

    [Theory, MemberData(nameof(Networks))]
    public async Task A_signature_under_a_parameter_name_in_other_letter_case_is_read_and_still_kept_out_of_the_audit(string network)
    {
        // Parameter names are read regardless of case (OfferToro sends "OID" and "Amount" in its minimal postback),
        // so the signature is too: whatever is read as the signature must be blanked and left out of what AdGem signs.
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync();
        var name = NetworkSigner.SignatureName(network);
        var url = NetworkSigner.Url(service.BaseAddress, network, Secret(network), uid.ToString(), "30", "case-" + network);
        // The signature's value is whatever follows its name, as it is the last parameter. It is
        // saved before the rename so that the audit can be searched for it.
        var signature = url.Split("&" + name + "=")[1];
        // Only the parameter's name changes to capitals; the value stays as signed, so the credit
        // must still go through.
        url = url.Replace("&" + name + "=", "&" + name.ToUpperInvariant() + "=");

        Assert.Equal((HttpStatusCode.OK, Accepted(network, "case-" + network)), await GetAsync(service, url));
        Assert.Equal(30, await PointsAsync(service, uid));
        var audit = Assert.Single(await service.Store.AuditTrailAsync(network, default));
        Assert.DoesNotContain(signature, audit.QueryRedacted);
        // The audit keeps the name in the capitals it was sent with and blanks the value, so the
        // redaction has to find the name regardless of case.
        Assert.Contains(name.ToUpperInvariant() + "=REDACTED", audit.QueryRedacted);
    }

    /// <summary>
    /// The real id is unknown until sign-in, so {uid} is replaced in the test: with id 7, {uid}0000
    /// becomes 70000, a well-formed id of nobody. The amount 3000000000 is past int.MaxValue and
    /// must still be refused as over the cap, not as an unreadable number.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // user id (relative to the real one: "{uid}"), amount, reason
        { "0{uid}", "100", "user id not canonical" },
        { "+{uid}", "100", "user id not canonical" },
        { "{uid} ", "100", "user id not canonical" },
        { "{uid}0000", "100", "unknown user" },
        { "{uid}", "0", "amount not a positive whole number" },
        { "{uid}", "-5", "amount not a positive whole number" },
        { "{uid}", "12.5", "amount not a positive whole number" },
        { "{uid}", "0100", "amount not a positive whole number" },
        { "{uid}", "10001", "amount over the cap per postback" },
        { "{uid}", "3000000000", "amount over the cap per postback" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task Correctly_signed_postbacks_for_a_user_id_that_is_not_canonical_or_an_amount_out_of_bounds_are_refused(string user, string amount, string reason)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync();
        foreach (var network in NetworkSigner.Networks)
        {
            // The altered user id and amount are part of what gets signed, so the signature holds
            // and the refusal must come from the value checks. The id t can be reused because
            // nothing is ever credited under it.
            var (status, body) = await GetAsync(service, NetworkSigner.Url(service.BaseAddress, network, Secret(network), user.Replace("{uid}", uid.ToString()), amount, "t"));
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Equal($"{{\"message\":\"{reason}\"}}", body);
        }
        Assert.Equal(0, await PointsAsync(service, uid));
    }

    [Fact]
    public async Task The_daily_cap_counts_every_network_and_a_balance_past_int32_is_refused()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        // The first service has a low daily cap to test the limit across networks; AdGem's own
        // maximum is raised well past the range of int.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:OfferWalls:DailyCapPerUser"] = "1000",
            ["Account:OfferWalls:AdGem:MaxAmount"] = "5000000000",
        });
        var (_, uid) = await service.SignInAsync();
        string Url(string network, string amount, string tx) => NetworkSigner.Url(service.BaseAddress, network, Secret(network), uid.ToString(), amount, tx);

        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service, Url("tapjoy", "600", "a"))).Status);
        // 600 from tapjoy plus 401 makes 1001, one over the cap, although offertoro has paid
        // nothing yet. The next line sends 400 under the same id and reaches 1000 exactly: the cap
        // is inclusive, and a refused transaction does not use up its id.
        Assert.Equal((HttpStatusCode.Forbidden, "{\"message\":\"daily cap reached\"}"), await GetAsync(service, Url("offertoro", "401", "b")));
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service, Url("offertoro", "400", "b"))).Status);
        // A day later the cap starts afresh, so a full 1000 is allowed again and the balance
        // becomes 600 + 400 + 1000 = 2000.
        service.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service, Url("ironsource", "1000", "c"))).Status);
        Assert.Equal(2000, await PointsAsync(service, uid));

        // A second service on the same database keeps the balance of 2000 but lifts both caps, so
        // that a large amount reaches the balance check and is not refused before it.
        await using var raised = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:OfferWalls:DailyCapPerUser"] = "9000000000",
            ["Account:OfferWalls:AdGem:MaxAmount"] = "9000000000",
        });
        string Raised(string amount, string tx) => NetworkSigner.Url(raised.BaseAddress, "adgem", Secret("adgem"), uid.ToString(), amount, tx);
        Assert.Equal((HttpStatusCode.Forbidden, "{\"message\":\"balance would pass the limit\"}"), await GetAsync(raised, Raised("3000000000", "big")));
        // 2147483647 - 2000 lands the balance exactly on int.MaxValue, which is allowed. One more
        // point, sent below, is refused, so the limit sits precisely there and the sum does not
        // wrap to a negative balance.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(raised, Raised((int.MaxValue - 2000L).ToString(), "max"))).Status);
        Assert.Equal(int.MaxValue, await PointsAsync(raised, uid));
        Assert.Equal((HttpStatusCode.Forbidden, "{\"message\":\"balance would pass the limit\"}"), await GetAsync(raised, Raised("1", "one")));
    }

    [Fact]
    public async Task AdGem_signs_the_url_registered_with_it_not_the_one_a_proxy_passes_on()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:OfferWalls:AdGem:PublicUrl"] = "https://accounts.parkinggame.example/api/postback/adgem",
        });
        var (_, uid) = await service.SignInAsync();
        var registered = new Uri("https://accounts.parkinggame.example");
        // This URL is signed over the registered host, matching PublicUrl. The next one is signed
        // over the address the service listens on and is refused, though it uses the same secret.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service, NetworkSigner.Url(registered, "adgem", Secret("adgem"), uid.ToString(), "40", "p1"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "adgem", Secret("adgem"), uid.ToString(), "40", "p2"))).Status);
        Assert.Equal(40, await PointsAsync(service, uid));
    }

    [Fact]
    public async Task AdGem_postbacks_verify_when_the_public_url_is_set_to_the_registered_template_with_its_macros()
    {
        // What the dashboard holds is the URL with its query of macros; AdGem signs that URL with the macros filled in.
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        // The setting holds a query of macros, while a real postback carries its own values. If
        // the template's query were left in the text to be verified, no genuine signature would
        // match.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:OfferWalls:AdGem:PublicUrl"] =
                "https://accounts.parkinggame.example/api/postback/adgem?player_id={player_id}&amount={amount}&transaction_id={transaction_id}&payout={payout}",
        });
        var (_, uid) = await service.SignInAsync();
        var registered = new Uri("https://accounts.parkinggame.example");
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service, NetworkSigner.Url(registered, "adgem", Secret("adgem"), uid.ToString(), "40", "t1"))).Status);
        // Changing 40 to 4000 after signing must still fail, which shows that handling the
        // template did not drop the query values from the signature check.
        Assert.Equal(HttpStatusCode.Forbidden, (await GetAsync(service, NetworkSigner.Url(registered, "adgem", Secret("adgem"), uid.ToString(), "40", "t2", changeAfterSigning: ("amount", "4000")))).Status);
        Assert.Equal(40, await PointsAsync(service, uid));
    }

    [Fact]
    public async Task Line_breaks_in_what_a_caller_sends_cannot_forge_log_lines()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        // Decoded, this is a line break followed by text shaped like a console log entry that
        // reports a 5000-point credit. Written raw into a log message, it would look like a real
        // line.
        const string forged = "%0D%0Ainfo: ParkingGame.Backend.Postbacks.PostbackHandler%5B0%5D%0A      Postback from tapjoy: credited (5000 points)";
        var (status, _) = await GetAsync(service, $"/api/postback/tapjoy?id=x{forged}&snuid=1{forged}&currency=5&verifier=00");
        Assert.Equal(HttpStatusCode.Forbidden, status);

        // Only the handler's own log lines are examined, picked by the end of their category name.
        var postbackLines = service.Logs.Lines.Where(l => l.Category.EndsWith(nameof(ParkingGame.Backend.Postbacks.PostbackHandler), StringComparison.Ordinal)).ToList();
        // The refusal names the parameter at fault and not its value, so an operator can still
        // find the cause without the line breaks reaching the log.
        Assert.Contains(postbackLines, l => l.Message.Contains("refused (id holds a control character)"));
        Assert.All(postbackLines, l => Assert.DoesNotContain(l.Message, c => char.IsControl(c)));
        // The audit keeps the request as it came.
        Assert.Contains("%0D%0A", Assert.Single(await service.Store.AuditTrailAsync("tapjoy", default)).QueryRedacted);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::ffff:127.0.0.1")]
    public async Task An_allowed_sender_is_recognised_when_the_service_listens_on_ipv6_with_ipv4_mapped_into_it(string allowed)
    {
        // Listening on every address (--urls http://*:8080, the container default) takes IPv4 callers on an IPv6 socket.
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        // On a dual-stack socket an IPv4 caller appears as an IPv4-mapped IPv6 address. Both
        // spellings in the theory must match it, or a listed sender would be turned away.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:OfferWalls:Tapjoy:AllowedSources:0"] = allowed,
        }, dualStack: true);
        var (_, uid) = await service.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), uid.ToString(), "20", "v4"))).Status);
        Assert.Equal(20, await PointsAsync(service, uid));
        // The audit stores the plain IPv4 form, whichever spelling the allow list used.
        Assert.Equal("127.0.0.1", Assert.Single(await service.Store.AuditTrailAsync("tapjoy", default)).SourceIp);
    }

    [Fact]
    public async Task An_ironsource_callback_whose_timestamp_gives_characters_to_its_event_id_is_not_a_new_credit()
    {
        // ironSource signs timestamp + eventId + user + rewards run together: moving the timestamp's last digit to the
        // front of the event id keeps the signature and would make a "new" event. Its timestamp is always YYYYMMDDHHMM.
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync();
        var url = NetworkSigner.Url(service.BaseAddress, "ironsource", Secret("ironsource"), uid.ToString(), "100", "ev1");
        Assert.Equal((HttpStatusCode.OK, "ev1:OK"), await GetAsync(service, url));

        // The timestamp loses its final 0 and the event id gains it in front, so the joined text
        // and its signature are unchanged. The replacement depends on the fixed timestamp that
        // NetworkSigner writes; if that changes, the URL stays as it was and is answered as a
        // duplicate, which fails the test.
        var shifted = url.Replace("timestamp=202612011000", "timestamp=20261201100").Replace("eventId=ev1", "eventId=0ev1");
        var (status, body) = await GetAsync(service, shifted);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        // The reason shows that the 11-digit timestamp was rejected for its form. Without that
        // check, 0ev1 would be a fresh id and pay another 100 points.
        Assert.Equal("{\"message\":\"timestamp not YYYYMMDDHHMM\"}", body);
        Assert.Equal(100, await PointsAsync(service, uid));
    }

    [Fact]
    public async Task A_transaction_id_used_for_another_player_is_flagged_and_not_credited()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, first) = await service.SignInAsync();
        var (_, second) = await service.SignInAsync("facebook", "second");
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), first.ToString(), "50", "same"))).Status);
        // The second request is signed correctly for its own player, so only the ledger's record
        // of who holds this transaction can refuse it.
        Assert.Equal(HttpStatusCode.Forbidden, (await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), second.ToString(), "50", "same"))).Status);
        Assert.Equal(0, await PointsAsync(service, second));
        // The newest row comes last in the trail, so [^1] is the second request. It is marked
        // flagged, which sets it apart from both a harmless duplicate and a plain refusal.
        Assert.Equal("flagged", (await service.Store.AuditTrailAsync("tapjoy", default))[^1].Outcome);
    }

    [Fact]
    public async Task A_network_without_a_secret_or_a_sender_off_the_allow_list_is_refused()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        // Two settings are spoiled at once: Tapjoy is left without a usable secret, and
        // OfferToro's allow list holds one address that is not the one this test calls from.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:OfferWalls:Tapjoy:Secret"] = "",
            ["Account:OfferWalls:OfferToro:AllowedSources:0"] = "203.0.113.7",
        });
        var (_, uid) = await service.SignInAsync();
        Assert.Equal((HttpStatusCode.NotFound, "{\"message\":\"offer wall not configured\"}"),
            await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "tapjoy", Secret("tapjoy"), uid.ToString(), "5", "x")));
        // The signature here is valid, so being off the allow list is enough for a refusal. Tapjoy
        // above gets 404 and not 403, as a network that is not configured counts as absent.
        Assert.Equal((HttpStatusCode.Forbidden, "{\"message\":\"sender not allowed\"}"),
            await GetAsync(service, NetworkSigner.Url(service.BaseAddress, "offertoro", Secret("offertoro"), uid.ToString(), "5", "x")));
        Assert.Equal(0, await PointsAsync(service, uid));
    }
}
