using System.Net;
using System.Net.Http.Json;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Postbacks;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Hosting;

/// <summary>Two service instances on one PostgreSQL database, as a deployment past one machine runs them.</summary>
public sealed class MultiInstanceTests
{
    static readonly Dictionary<string, string?> Settings = new()
    {
        ["Account:Limits:LoginPerMinute"] = "6",
        // A poll looks at the store itself only once a minute: a message it gets sooner came by the other instance's wake-up.
        ["Account:Push:RecheckSeconds"] = "60",
    };

    [SkippableFact]
    public async Task Sign_in_credits_push_and_rate_limits_hold_across_two_instances_on_one_database()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Postgres);
        await using var first = await TestService.StartAsync(db, Settings);
        await using var second = await TestService.StartAsync(db, Settings);

        // Sign-in: a session made by one instance is honoured by the other.
        var (session, uid) = await first.SignInAsync(fields: new Dictionary<string, string> { ["did"] = "device-multi" });
        Assert.Equal(uid, (await second.GetProfileAsync(session)).GetProperty("uid").GetInt64());

        // Credits: one transaction sent to both instances at once is credited once.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(async i =>
        {
            var service = i % 2 == 0 ? first : second;
            using var response = await service.Client.GetAsync(NetworkSigner.Url(service.BaseAddress, "tapjoy", TestService.Secrets["tapjoy"], uid.ToString(), "30", "multi-tx"));
            return response.StatusCode;
        }));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a));
        Assert.Equal(30, (await second.GetProfileAsync(session)).GetProperty("points").GetInt32());

        // Push: a device waiting on the second instance hears a send made through the first at once.
        using var poll = new HttpRequestMessage(HttpMethod.Get, "/api/push/messages?after=0&wait=20");
        poll.Headers.Add("X-Device-Token", "device-multi");
        var waiting = second.Client.SendAsync(poll);
        await Task.Delay(300);
        Assert.False(waiting.IsCompleted);
        using (var send = new HttpRequestMessage(HttpMethod.Post, "/api/push/send") { Content = JsonContent.Create(new { uid, from = "admin", data = new Dictionary<string, string> { ["k"] = "v" } }) })
        {
            send.Headers.Add("X-Admin-Key", TestService.AdminKey);
            using var sent = await first.Client.SendAsync(send);
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        }
        using var delivered = await waiting.WaitAsync(TimeSpan.FromSeconds(15));
        var message = Assert.Single((await Json.ObjectAsync(delivered)).GetProperty("messages").EnumerateArray());
        Assert.Equal("v", message.GetProperty("data").GetProperty("k").GetString());

        // Rate limits: the six sign-ins a minute of one address are spent on both instances together.
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            var service = i % 2 == 0 ? first : second;
            using var response = await service.Client.PostAsync("/api/auth/glogin", new FormUrlEncodedContent(new Dictionary<string, string> { ["gtoken"] = "unknown" }));
            statuses.Add(response.StatusCode);
        }
        // One sign-in went to the first instance above: five more pass, the sixth is refused.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), HttpStatusCode.TooManyRequests], statuses);
        first.Clock.Advance(TimeSpan.FromMinutes(1));
        second.Clock.Advance(TimeSpan.FromMinutes(1));
        using (var later = await second.Client.PostAsync("/api/auth/glogin", new FormUrlEncodedContent(new Dictionary<string, string> { ["gtoken"] = "unknown" })))
            Assert.Equal(HttpStatusCode.Unauthorized, later.StatusCode);
    }

    [SkippableFact]
    public async Task Requests_arriving_at_once_on_two_instances_spend_one_budget_exactly()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Postgres);
        var settings = new Dictionary<string, string?> { ["Account:Limits:VersionPerMinute"] = "25" };
        await using var first = await TestService.StartAsync(db, settings);
        await using var second = await TestService.StartAsync(db, settings);

        // Many requests of one address wait on each instance while its count is on the way: counted together, still exactly.
        var answers = await Task.WhenAll(Enumerable.Range(0, 80).Select(async i =>
        {
            using var response = await (i % 2 == 0 ? first : second).Client.PostAsync("/api/ver", new FormUrlEncodedContent([]));
            return response.StatusCode;
        }));
        Assert.Equal(25, answers.Count(s => s != HttpStatusCode.TooManyRequests));
    }

    [SkippableFact]
    public async Task Budgets_taken_in_blocks_are_spent_exactly_once_across_two_instances()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Postgres);
        // 320 a minute: each instance takes up to 20 permits from the database at a time.
        var settings = new Dictionary<string, string?> { ["Account:Limits:VersionPerMinute"] = "320" };
        await using var first = await TestService.StartAsync(db, settings);
        await using var second = await TestService.StartAsync(db, settings);

        async Task<int> PassedAsync(TestService service, int requests, int atOnce)
        {
            var passed = 0;
            for (int sent = 0; sent < requests; sent += atOnce)
            {
                var wave = await Task.WhenAll(Enumerable.Range(0, Math.Min(atOnce, requests - sent)).Select(async _ =>
                {
                    using var response = await service.Client.PostAsync("/api/ver", new FormUrlEncodedContent([]));
                    return response.StatusCode;
                }));
                passed += wave.Count(s => s == HttpStatusCode.OK);
                Assert.All(wave, s => Assert.Contains(s, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
            }
            return passed;
        }

        // Each instance alone gets what it asks for, holding some of the budget in hand.
        Assert.Equal(110, await PassedAsync(first, 110, 1));
        Assert.Equal(130, await PassedAsync(second, 130, 8));
        // Then both at once: together they pass exactly what is left, neither more (a budget counted
        // only in the instance) nor less (permits taken from the database and never handed out).
        var rest = await Task.WhenAll(PassedAsync(first, 150, 4), PassedAsync(second, 150, 4));
        Assert.Equal(320 - 110 - 130, rest.Sum());
        // Once spent, the budget is spent on both.
        Assert.Equal(0, await PassedAsync(first, 5, 1) + await PassedAsync(second, 5, 1));

        // The next minute is a new budget on both.
        first.Clock.Advance(TimeSpan.FromMinutes(1));
        second.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, await PassedAsync(first, 200, 4));
        // What the first holds in hand (at most a block) is missing on the second until the first spends it.
        var onSecond = await PassedAsync(second, 150, 4);
        Assert.InRange(onSecond, 100, 120);
        Assert.Equal(120, onSecond + await PassedAsync(first, 30, 1));
    }
}
