/*
 * Runs the migrations and AccountStore directly, without the web service, once for each store
 * provider. Each test calls OpenAsync for a fresh migrated database, acts through the store and
 * then checks the outcome by reading back profiles, ledger rows or plain SQL. Times are passed in
 * as arguments based on Now, so expiry and daily limits are tested without waiting. Several tests
 * start many calls together through Task.Run, because their rules must hold when calls race and
 * not only in sequence.
 */
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Storage;

/// <summary>The data layer against real SQLite and real PostgreSQL, the same cases on both.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Ten in the morning UTC leaves the offsets of seconds and hours used below within the same
    /// UTC day, so only AddDays(1) reaches a new daily allowance.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Hands ownership of both the test database and the open Database to the caller, which must
    /// dispose them. The store only works through that Database.
    /// </summary>
    static async Task<(TestDatabase, Database, AccountStore)> OpenAsync(StoreProvider provider)
    {
        var db = await TestDatabase.CreateAsync(provider);
        var database = db.Open();
        await Migrator.MigrateAsync(database, default);
        return (db, database, new AccountStore(database));
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Migrations_apply_once_in_order_and_a_second_run_changes_nothing(StoreProvider provider)
    {
        var (db, database, _) = await OpenAsync(provider);
        // Locals are disposed in reverse order, so the Database closes before the TestDatabase
        // drops its schema or deletes its folder. The other tests keep the same order.
        await using var _db = db; await using var _d = database;
        var expected = Migrator.For(provider).Count;
        // OpenAsync has already migrated, so this is the second run. It still returns the full
        // count, which means that the result is not the number of migrations applied by this call.
        Assert.Equal(expected, await Migrator.MigrateAsync(database, default));
        await using var c = await database.OpenAsync(default);
        // One row for each migration: a second run that recorded them again would give a higher
        // count.
        Assert.Equal(expected, await Sql.ScalarInt64Async(c, null, "SELECT COUNT(*) FROM schema_version", default));
        // Compares the versions in sequence, so a migration added for one provider alone, or in
        // another order, fails here.
        Assert.Equal(Migrator.For(StoreProvider.Sqlite).Select(m => m.Version), Migrator.For(StoreProvider.Postgres).Select(m => m.Version));
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Concurrent_first_sign_ins_of_one_identity_make_one_user_and_the_referrer_is_kept_from_creation_only(StoreProvider provider)
    {
        var (db, database, store) = await OpenAsync(provider);
        await using var _db = db; await using var _d = database;
        var (referrer, _) = await store.SignInAsync(new VerifiedIdentity("google", "ref", "R", "r@x"), null, null, Now, default);

        // A subject with quotes and a semicolon is data, never SQL.
        var identity = new VerifiedIdentity("facebook", "o'neil\"; DROP TABLE users; --", "Neil", "n@x");
        // Ten sign-ins of one unknown identity race on pool threads. They must all return the same
        // id, and exactly one may report that it created the user.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => store.SignInAsync(identity, "DE", referrer, Now, default))));
        Assert.Single(results.Select(r => r.UserId).Distinct());
        Assert.Single(results, r => r.Created);

        var (other, _) = await store.SignInAsync(new VerifiedIdentity("google", "other", null, null), null, null, Now, default);
        // The same provider and subject with a new name and another referrer: the user is found
        // again, the name follows the latest sign-in, and the referrer stays the one given at
        // creation.
        var (again, created) = await store.SignInAsync(identity with { Name = "Neil B" }, null, other, Now, default);
        Assert.False(created);
        Assert.Equal(results[0].UserId, again);
        await using var c = await database.OpenAsync(default);
        Assert.Equal(referrer, await Sql.ScalarInt64Async(c, null, "SELECT referred_by FROM users WHERE id = @u", default, ("u", again)));
        Assert.Equal("Neil B", (await store.FindProfileByIdAsync(again, default))!.Name);
        Assert.Equal("", (await store.FindProfileByIdAsync(other, default))!.Name);
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Credits_hold_once_per_transaction_under_twenty_concurrent_duplicates_and_stop_at_the_caps(StoreProvider provider)
    {
        var (db, database, store) = await OpenAsync(provider);
        await using var _db = db; await using var _d = database;
        var (user, _) = await store.SignInAsync(new VerifiedIdentity("google", "u", "U", "u@x"), null, null, Now, default);

        // An amount of 150 under a daily cap of 1000. The cases below vary this one request, so
        // their sums build on each other and their order matters.
        var request = new CreditRequest("tapjoy", "tx-1", user, 150, 1000, Now);
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => store.CreditAsync(request, null, default))));
        // One of the twenty calls credits and the other nineteen report a duplicate. The ledger
        // row and the balance of 150 confirm that it was booked once.
        Assert.Single(outcomes, o => o.Result == CreditResult.Credited);
        Assert.All(outcomes, o => Assert.Contains(o.Result, new[] { CreditResult.Credited, CreditResult.Duplicate }));
        Assert.Equal(1, await store.LedgerRowsAsync("tapjoy", "tx-1", default));
        Assert.Equal(150, (await store.FindProfileByIdAsync(user, default))!.Points);

        // The same network and transaction id with another amount is a conflict and not a
        // duplicate, and it adds nothing to the balance.
        Assert.Equal(CreditResult.Conflict, (await store.CreditAsync(request with { Amount = 151 }, null, default)).Result);
        Assert.Equal(CreditResult.Credited, (await store.CreditAsync(request with { Network = "adgem" }, null, default)).Result); // ids are per network
        // The day's total is 300 by now, 150 from each network. Adding 701 gives 1001 and is
        // refused, so the cap counts a user's credits across networks.
        Assert.Equal(CreditResult.DailyCapReached, (await store.CreditAsync(request with { ExternalId = "tx-2", Amount = 701 }, null, default)).Result);
        // 300 + 700 is exactly 1000, so reaching the cap is allowed. The same tx-2 works here
        // because the refused attempt did not use up its id.
        Assert.Equal(CreditResult.Credited, (await store.CreditAsync(request with { ExternalId = "tx-2", Amount = 700 }, null, default)).Result);
        // The next UTC day starts a new allowance.
        Assert.Equal(CreditResult.Credited, (await store.CreditAsync(request with { ExternalId = "tx-3", Amount = 900, Now = Now.AddDays(1) }, null, default)).Result);
        Assert.Equal(CreditResult.UnknownUser, (await store.CreditAsync(request with { ExternalId = "tx-4", UserId = user + 999 }, null, default)).Result);
        // The sum of the four accepted credits, 1900. It may exceed 1000 because the last 900
        // belong to the next day.
        Assert.Equal(150 + 150 + 700 + 900, (await store.FindProfileByIdAsync(user, default))!.Points);
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_credit_that_would_pass_the_largest_readable_balance_is_refused_and_changes_nothing(StoreProvider provider)
    {
        var (db, database, store) = await OpenAsync(provider);
        await using var _db = db; await using var _d = database;
        var (user, _) = await store.SignInAsync(new VerifiedIdentity("google", "rich", "R", "r@x"), null, null, Now, default);
        // Starts 5 below the largest int, at 2147483642. The daily cap is long.MaxValue so that
        // only the balance limit can refuse.
        var big = new CreditRequest("adgem", "a", user, int.MaxValue - 5, long.MaxValue, Now);
        Assert.Equal(CreditResult.Credited, (await store.CreditAsync(big, null, default)).Result);
        // 6 more would be one past int.MaxValue and is refused. The 5 in the next call land
        // exactly on the limit and are accepted.
        Assert.Equal(CreditResult.BalanceLimit, (await store.CreditAsync(big with { ExternalId = "b", Amount = 6 }, null, default)).Result);
        Assert.Equal(CreditResult.Credited, (await store.CreditAsync(big with { ExternalId = "c", Amount = 5 }, null, default)).Result);
        Assert.Equal(int.MaxValue, (await store.FindProfileByIdAsync(user, default))!.Points);
        // The refused credit left no ledger row either, so its transaction id has not been spent.
        Assert.Equal(0, await store.LedgerRowsAsync("adgem", "b", default));
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Sessions_expire_and_a_user_keeps_only_the_newest_ones(StoreProvider provider)
    {
        var (db, database, store) = await OpenAsync(provider);
        await using var _db = db; await using var _d = database;
        var (user, _) = await store.SignInAsync(new VerifiedIdentity("google", "s", "S", "s@x"), null, null, Now, default);
        var hashes = Enumerable.Range(0, 5).Select(i => Sessions.SessionTokens.Create().Hash).ToList();
        // Each session is created one second after the one before. With a bound of 3, the sessions
        // at 3 s and 4 s push out those at 0 s and 1 s, and the last three remain.
        for (int i = 0; i < hashes.Count; i++)
            await store.CreateSessionAsync(hashes[i], user, Now.AddSeconds(i), Now.AddHours(1), maxPerUser: 3, default);
        // Looked up at Now, an hour before expiry, so a null here means that the session was
        // pushed out and not that it ran out.
        Assert.Null(await store.FindProfileAsync(hashes[0], Now, default));
        Assert.Null(await store.FindProfileAsync(hashes[1], Now, default));
        Assert.Equal(user, (await store.FindProfileAsync(hashes[4], Now, default))!.Id);
        // The newest session survived the bound but expired at Now plus one hour, so two hours on
        // it is no longer found.
        Assert.Null(await store.FindProfileAsync(hashes[4], Now.AddHours(2), default));
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Simultaneous_new_sessions_of_one_user_never_leave_more_than_the_bound(StoreProvider provider)
    {
        var (db, database, store) = await OpenAsync(provider);
        await using var _db = db; await using var _d = database;
        var (user, _) = await store.SignInAsync(new VerifiedIdentity("google", "burst", "B", "b@x"), null, null, Now, default);
        var hashes = new List<byte[]>();
        for (int burst = 0; burst < 5; burst++)
        {
            var made = Enumerable.Range(0, 32).Select(_ => Sessions.SessionTokens.Create().Hash).ToList();
            hashes.AddRange(made);
            // Creation times differ by a millisecond within a burst and by a second between
            // bursts, so every session of a later burst is newer than all earlier ones. Each burst
            // is awaited before the next starts.
            await Task.WhenAll(made.Select((h, i) => Task.Run(() => store.CreateSessionAsync(h, user, Now.AddSeconds(burst).AddMilliseconds(i), Now.AddHours(1), maxPerUser: 10, default))));
        }
        var live = 0;
        foreach (var h in hashes) if (await store.FindProfileAsync(h, Now, default) != null) live++;
        // 160 sessions were made. Exactly 10 must be left: more would mean that racing inserts
        // slipped past the bound, fewer that they removed too many.
        Assert.Equal(10, live);
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Push_messages_come_in_order_after_the_last_seen_and_only_the_newest_are_kept(StoreProvider provider)
    {
        var (db, database, store) = await OpenAsync(provider);
        await using var _db = db; await using var _d = database;
        var ids = new List<long>();
        // Five messages with keep at 3 leave the last three, so the first two ids are gone by the
        // time of the read.
        for (int i = 0; i < 5; i++) ids.Add(await store.AddPushMessageAsync("dev-1", $"{{\"n\":{i}}}", Now, keep: 3, default));
        // A message for another device must neither show up in dev-1's list nor count towards its
        // three.
        await store.AddPushMessageAsync("dev-2", "{}", Now, keep: 3, default);
        var kept = await store.PushMessagesAfterAsync("dev-1", 0, 10, default);
        Assert.Equal(ids.Skip(2), kept.Select(m => m.Id));
        // The bound is exclusive: asking after the fourth id returns only the fifth.
        Assert.Equal(ids.Skip(4), (await store.PushMessagesAfterAsync("dev-1", ids[3], 10, default)).Select(m => m.Id));
    }
}
