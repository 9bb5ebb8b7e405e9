using System.Net;
using System.Text.Json;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Sessions;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Postbacks;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Api;

/// <summary>
/// The profile answer is kept in memory between requests: every change a player could see (a
/// credit, a new name, a session dropped or expired) must show at the very next request, on the
/// instance that made it and on every other instance on the same PostgreSQL.
/// </summary>
public sealed class ProfileCacheTests
{
    public static TheoryData<StoreProvider, bool> ProvidersAndGroupCommit => new()
    {
        { StoreProvider.Sqlite, true }, { StoreProvider.Sqlite, false }, { StoreProvider.Postgres, true }, { StoreProvider.Postgres, false },
    };

    static readonly Dictionary<string, string?> OneSessionPerUser = new() { ["Account:Sessions:MaxPerUser"] = "1" };

    [SkippableTheory, MemberData(nameof(ProvidersAndGroupCommit))]
    public async Task Credits_new_names_and_dropped_or_expired_sessions_show_at_the_next_profile_request(StoreProvider provider, bool groupCommit)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>(OneSessionPerUser)
        {
            ["Account:Database:GroupCommit"] = groupCommit ? "true" : "false",
        });
        var (session, uid) = await service.SignInAsync("google", "cache-1", "Ada", "ada@example.com");

        // Each credit shows at once, however often the profile was read (and kept) before it.
        for (int i = 1; i <= 5; i++)
        {
            Assert.Equal((i - 1) * 10, (await service.GetProfileAsync(session)).GetProperty("points").GetInt32());
            await CreditAsync(service, uid, 10, $"cache-tx-{i}");
            Assert.Equal(i * 10, (await service.GetProfileAsync(session)).GetProperty("points").GetInt32());
        }

        // A new session (as a sign-in on another device makes) drops the one the player may keep, though the profile itself did not change.
        var other = await NewSessionAsync(service, uid);
        await AssertRefusedAsync(service, session);
        Assert.Equal(50, (await service.GetProfileAsync(other)).GetProperty("points").GetInt32());

        // A later sign-in with a new name: the new session shows it, the one before is refused.
        var (newer, _) = await service.SignInAsync("google", "cache-1", "Ada Lovelace", "ada@example.com");
        await AssertRefusedAsync(service, other);
        Assert.Equal("Ada Lovelace", (await service.GetProfileAsync(newer)).GetProperty("name").GetString());

        // A cached session ends when it expires, with no write to tell the cache.
        Assert.Equal(50, (await service.GetProfileAsync(newer)).GetProperty("points").GetInt32());
        service.Clock.Advance(TimeSpan.FromHours(24 * 7 + 1));
        await AssertRefusedAsync(service, newer);
    }

    [SkippableFact]
    public async Task Another_instance_on_the_database_never_answers_an_old_balance_name_or_a_dropped_session()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Postgres);
        await using var first = await TestService.StartAsync(db, OneSessionPerUser);
        await using var second = await TestService.StartAsync(db, OneSessionPerUser);
        var (session, uid) = await first.SignInAsync("google", "cache-multi", "Ada", "ada@example.com");
        TestService[] both = [first, second];

        // Both instances keep the profile; each credit, made through either, shows on both at the next request.
        for (int i = 1; i <= 20; i++)
        {
            foreach (var s in both) Assert.Equal((i - 1) * 5, (await s.GetProfileAsync(session)).GetProperty("points").GetInt32());
            await CreditAsync(both[i % 2], uid, 5, $"multi-cache-{i}");
            foreach (var s in both) Assert.Equal(i * 5, (await s.GetProfileAsync(session)).GetProperty("points").GetInt32());
        }

        // A new session made through the second drops the session both instances kept.
        var other = await NewSessionAsync(second, uid);
        foreach (var s in both) await AssertRefusedAsync(s, session);
        Assert.Equal(100, (await first.GetProfileAsync(other)).GetProperty("points").GetInt32());

        // A sign-in through the second with a new name: it shows on the first, and the session before is refused on both.
        var (newer, _) = await second.SignInAsync("google", "cache-multi", "Ada Byron", "ada@example.com");
        Assert.Equal("Ada Byron", (await first.GetProfileAsync(newer)).GetProperty("name").GetString());
        foreach (var s in both) await AssertRefusedAsync(s, other);
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task The_cache_stays_within_its_bound_however_many_players_sign_in(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var database = db.Open();
        await Migrator.MigrateAsync(database, default);
        var cache = new ProfileCache(maxEntries: 16);
        var store = new AccountStore(database, cache);
        var now = DateTimeOffset.UtcNow;
        var sessions = new List<(TokenHash Hash, long User)>();
        for (int i = 0; i < 60; i++)
        {
            var (user, _) = await store.SignInAsync(new VerifiedIdentity("google", $"bound-{i}", $"P{i}", "p@example.com"), null, null, now, default);
            var (_, hash) = SessionTokens.Create();
            await store.CreateSessionAsync(hash, user, now, now.AddHours(1), 10, default);
            sessions.Add((TokenHash.From(hash), user));
        }
        // Every session answers with its own player, twice over, while the cache never holds more than its bound.
        for (int round = 0; round < 2; round++)
            foreach (var (hash, user) in sessions)
            {
                Assert.Equal(user, (await store.FindSignedInAsync(hash, now, default))!.Profile.Id);
                Assert.InRange(cache.SessionCount, 1, 16);
            }
    }

    /// <summary>A session for the player as a sign-in makes it, beside the one session the player may keep.</summary>
    static async Task<string> NewSessionAsync(TestService service, long uid)
    {
        var (token, hash) = SessionTokens.Create();
        var now = service.Clock.GetUtcNow();
        await service.Store.CreateSessionAsync(hash, uid, now, now.AddHours(1), maxPerUser: 1, default);
        return token;
    }

    static async Task CreditAsync(TestService service, long uid, int amount, string tx)
    {
        using var response = await service.Client.GetAsync(NetworkSigner.Url(service.BaseAddress, "tapjoy", TestService.Secrets["tapjoy"], uid.ToString(), amount.ToString(), tx));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    static async Task AssertRefusedAsync(TestService service, string session)
    {
        var (status, body) = await service.ProfileAsync(session);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("Unauthorized", body.GetProperty("message").GetString());
        Assert.False(body.TryGetProperty("points", out _));
    }
}
