/*
 * Drives the push endpoints over HTTP: one test group holds or repeats a device's poll, the other
 * sends with the administrator key. Each test starts its own TestService on its own TestDatabase,
 * builds requests with Send and Poll, and reads answers through Json.ObjectAsync, which also
 * asserts that the body is a JSON object. A poll names the last message id it has seen and how
 * many seconds it will wait. That wait runs on the service's fake clock, which stands still until
 * a test advances it, while Task.Delay and the time bounds here use real time.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Push;

/// <summary>The push channel: a device's long poll, and the administrator's send.</summary>
public sealed class PushTests
{
    /// <summary>
    /// A null key leaves the X-Admin-Key header out altogether, which is how the refusal cases
    /// present no key at all.
    /// </summary>
    static HttpRequestMessage Send(object body, string? key = TestService.AdminKey)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/push/send") { Content = JsonContent.Create(body) };
        if (key != null) request.Headers.Add("X-Admin-Key", key);
        return request;
    }

    /// <summary>
    /// Polls carry only the device token and no session or administrator key. after is exclusive:
    /// the answer holds messages with larger ids. wait is in seconds.
    /// </summary>
    static HttpRequestMessage Poll(string device, long after, double wait)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"/api/push/messages?after={after}&wait={wait}");
        request.Headers.Add("X-Device-Token", device);
        return request;
    }

    [Fact]
    public async Task A_waiting_device_gets_a_message_sent_to_its_user_in_the_shape_the_push_layer_reads()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        // Signing in with a did ties this device to the user, so the later send by uid has a
        // device to reach.
        var (_, uid) = await service.SignInAsync(fields: new Dictionary<string, string> { ["did"] = "device-a" });

        // Left unawaited on purpose, since the request has to stay open while the send goes out.
        // The fake clock is not moved in this test, so the 20 s wait cannot run out and only the
        // message can complete the poll.
        var poll = service.Client.SendAsync(Poll("device-a", 0, 20));
        // Real time for the request to reach the service. The check that follows then shows that
        // the poll is held open and not answered empty at once.
        await Task.Delay(200);
        Assert.False(poll.IsCompleted);
        using (var sent = await service.Client.SendAsync(Send(new { uid, from = "admin", data = new Dictionary<string, string> { ["dataString"] = "Hello" }, notification = new { body = "New offers" } })))
            Assert.Equal(1, (await Json.ObjectAsync(sent)).GetProperty("devices").GetInt32());

        // The real-time bound makes a lost wake-up fail after 15 s instead of running into the
        // client's own 60 s timeout.
        using var answer = await poll.WaitAsync(TimeSpan.FromSeconds(15));
        var body = await Json.ObjectAsync(answer);
        var message = Assert.Single(body.GetProperty("messages").EnumerateArray());
        Assert.Equal("admin", message.GetProperty("from").GetString());
        Assert.Equal("Hello", message.GetProperty("data").GetProperty("dataString").GetString());
        Assert.Equal("New offers", message.GetProperty("notification").GetProperty("body").GetString());
        var last = body.GetProperty("last").GetInt64();
        // The device hands last back as its next after, so it has to be the id of the newest
        // message delivered.
        Assert.Equal(message.GetProperty("id").GetInt64(), last);

        // Asked again after the last one seen: nothing new, answered when the wait is over.
        using var empty = await service.Client.SendAsync(Poll("device-a", last, 0));
        var none = await Json.ObjectAsync(empty);
        Assert.Empty(none.GetProperty("messages").EnumerateArray());
        // With nothing new, last repeats the after that was asked with. If it fell back to 0, the
        // next poll would deliver the old message again.
        Assert.Equal(last, none.GetProperty("last").GetInt64());
    }

    /// <summary>
    /// No user has signed in with this device token and no poll is open when the message is sent,
    /// so it has to be stored under the token itself and found by a later poll.
    /// </summary>
    [Fact]
    public async Task A_message_to_a_device_token_waits_for_its_next_poll_without_a_notification()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        using (await service.Client.SendAsync(Send(new { to = "device-b", data = new Dictionary<string, string> { ["k"] = "v" } }))) { }
        using var answer = await service.Client.SendAsync(Poll("device-b", 0, 0));
        var message = Assert.Single((await Json.ObjectAsync(answer)).GetProperty("messages").EnumerateArray());
        // GetProperty throws when a property is missing, so this asks for an explicit JSON null in
        // the answer and not for an absent field.
        Assert.Equal(JsonValueKind.Null, message.GetProperty("notification").ValueKind);
        Assert.Equal("", message.GetProperty("from").GetString());
    }

    /// <summary>
    /// The first two values parse as doubles but are no usable duration, and the third does not
    /// parse, so both ways of going wrong are covered.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    [InlineData("soon")]
    public async Task A_wait_that_is_no_number_of_seconds_polls_as_usual_instead_of_faulting(string wait)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        // The message is stored first so that the poll has something to return immediately. The
        // clock stands still, so an empty poll that fell back to a positive wait would not end by
        // itself.
        using (await service.Client.SendAsync(Send(new { to = "device-w", data = new Dictionary<string, string> { ["k"] = "v" } }))) { }
        // Written by hand because Poll takes a double and could not carry a word such as "soon".
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/push/messages?after=0&wait=" + wait);
        request.Headers.Add("X-Device-Token", "device-w");
        using var answer = await service.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Single((await Json.ObjectAsync(answer)).GetProperty("messages").EnumerateArray());
        // Catches a fault that was logged even though the answer came out as 200.
        Assert.DoesNotContain(service.Logs.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task A_poll_with_nothing_to_deliver_is_answered_empty_when_its_wait_is_over_on_the_service_clock()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var poll = service.Client.SendAsync(Poll("device-e", 7, 20));
        // The poll began at or after this point of the service's clock, so 19 s on are short of its wait.
        for (int s = 0; s < 19; s++)
        {
            // Moves in steps of one second, each followed by up to 20 ms of real time, so that
            // timers fire and their continuations run before the next step.
            service.Clock.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(poll, Task.Delay(20));
        }
        Assert.False(poll.IsCompleted);
        // The poll may have begun only after some of the steps above. If it began at second 3, its
        // 20 s end at second 23, so the clock moves on until the poll completes, for at most 10 s
        // of real time.
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (!poll.IsCompleted && bound.Elapsed < TimeSpan.FromSeconds(10))
        {
            service.Clock.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(poll, Task.Delay(20));
        }
        Assert.True(poll.IsCompleted, "the poll outlived its wait on the service's clock");
        using var answer = await poll;
        var body = await Json.ObjectAsync(answer);
        Assert.Empty(body.GetProperty("messages").EnumerateArray());
        // The 7 is the after sent in the request. It comes back unchanged although this database
        // holds no message at all.
        Assert.Equal(7, body.GetProperty("last").GetInt64());
    }

    [Fact]
    public async Task A_poll_under_way_is_answered_empty_when_the_service_stops()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        // Not declared with await using, because stopping the service in mid-poll is the step
        // under test.
        var service = await TestService.StartAsync(db);
        // A client of its own is needed: disposing the service also disposes service.Client, which
        // would cancel a poll sent through it.
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        var poll = client.SendAsync(Poll("device-d", 0, 25));
        await Task.Delay(300);
        await service.DisposeAsync(); // lets requests finish for 2 s, then cuts them
        // A connection cut at the end of the shutdown period would throw here, so a readable
        // answer shows that the poll ended itself when the stop began.
        using var answer = await poll;
        Assert.Empty((await Json.ObjectAsync(answer)).GetProperty("messages").EnumerateArray());
    }

    /// <summary>
    /// The keys one character longer and one character shorter than the configured one show that a
    /// matching prefix is not enough.
    /// </summary>
    public static TheoryData<string?, string?, HttpStatusCode, string> SendRefusals => new()
    {
        // configured key, presented key, status, message
        { TestService.AdminKey, null, HttpStatusCode.Unauthorized, "Unauthorized" },
        { TestService.AdminKey, TestService.AdminKey + "x", HttpStatusCode.Unauthorized, "Unauthorized" },
        { TestService.AdminKey, TestService.AdminKey[..^1], HttpStatusCode.Unauthorized, "Unauthorized" },
        { "", TestService.AdminKey, HttpStatusCode.NotFound, "Not Found" },
    };

    [Theory, MemberData(nameof(SendRefusals))]
    public async Task The_send_needs_the_configured_administrator_key(string? configured, string? presented, HttpStatusCode status, string text)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?> { ["Account:Push:AdminKey"] = configured });
        using var response = await service.Client.SendAsync(Send(new { to = "device-c", data = new { } }, presented));
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(text, (await Json.ObjectAsync(response)).GetProperty("message").GetString());
        // A refusal must also leave nothing behind: the device named in the refused send polls and
        // finds no message.
        using var poll = await service.Client.SendAsync(Poll("device-c", 0, 0));
        Assert.Empty((await Json.ObjectAsync(poll)).GetProperty("messages").EnumerateArray());
    }

    public static TheoryData<string, StoreProvider> BadAddressees
    {
        get
        {
            var data = new TheoryData<string, StoreProvider>();
            // In turn: no addressee, both kinds at once, a uid that is not a number, a body that
            // is not an object, a token with a NUL, and a token with an unpaired surrogate. The
            // doubled backslashes put the JSON escapes themselves into the body. PostgreSQL text
            // cannot hold a NUL, so each body runs on both stores, twelve cases in all.
            foreach (var json in new[] { "{}", "{\"to\":\"d\",\"uid\":4}", "{\"uid\":\"four\"}", "[1,2]", "{\"to\":\"dev\\u0000ice\"}", "{\"to\":\"dev\\ud800ice\"}" })
                foreach (var provider in new[] { StoreProvider.Sqlite, StoreProvider.Postgres }) data.Add(json, provider);
            return data;
        }
    }

    [SkippableTheory, MemberData(nameof(BadAddressees))]
    public async Task A_send_without_exactly_one_valid_addressee_is_refused(string json, StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(db);
        // Sent as raw text because Send serialises an object, which would not reproduce these
        // exact bodies.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/push/send") { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Admin-Key", TestService.AdminKey);
        using var response = await service.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The result is dropped, but the call still asserts that the refusal has a JSON object as
        // its body.
        await Json.ObjectAsync(response);
    }
}
