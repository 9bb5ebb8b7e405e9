/*
 * Sends HTTP requests to an account service that each test starts on its own SQLite database, and
 * checks the status and the JSON body. Settings given to TestService.StartAsync switch features on
 * or make limits small enough to cross with a few requests. Json.ObjectAsync reads the answers,
 * refusals included, so a body that is not a JSON object fails the test.
 */
using System.Net;
using System.Text;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Api;

/// <summary>Version check, geolocation stand-in, and a JSON object on every path, failures included.</summary>
public sealed class AnswerTests
{
    [Theory]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    public async Task The_version_check_answers_the_configured_version_and_force_flag(string force, int f)
    {
        // Declared before the service because disposal runs in reverse order: the service stops
        // first, and only then does its database go.
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?> { ["Account:LatestVersion"] = "31", ["Account:ForceUpdate"] = force });
        using var response = await service.Client.PostAsync("/api/ver", null);
        var body = await Json.ObjectAsync(response);
        // The settings are strings but the answer must hold numbers: GetInt32 throws on a JSON
        // string or boolean, so "true" has to arrive as 1.
        Assert.Equal(31, body.GetProperty("v").GetInt32());
        Assert.Equal(f, body.GetProperty("f").GetInt32());
    }

    /// <summary>
    /// Switched off, the path must answer 404 with a JSON message, not an empty body.
    /// </summary>
    [Theory]
    [InlineData("true", HttpStatusCode.OK, "country", "DE")]
    [InlineData("false", HttpStatusCode.NotFound, "message", "Not Found")]
    public async Task The_geolocation_stand_in_answers_the_country_only_when_on(string enabled, HttpStatusCode status, string field, string value)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?> { ["Account:Geolocation:Enabled"] = enabled });
        using var response = await service.Client.GetAsync("/json/");
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(value, (await Json.ObjectAsync(response)).GetProperty(field).GetString());
    }

    /// <summary>
    /// The method column holds the HTTP verb and, after a space, the kind of body to build: "POST
    /// big-body" sends a POST with the content of the big-body case. A bare verb sends no content.
    /// The first column only labels a failed assertion.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> FailurePaths => new()
    {
        // what, method, path, status
        { "no such path", "GET", "/api/nothing", HttpStatusCode.NotFound },
        { "wrong method", "GET", "/api/ver", HttpStatusCode.MethodNotAllowed },
        { "wrong method on a form endpoint", "DELETE", "/api/auth/glogin", HttpStatusCode.MethodNotAllowed },
        { "body past the request limit", "POST big-body", "/api/auth/glogin", HttpStatusCode.RequestEntityTooLarge },
        { "form value past its limit", "POST long-value", "/api/auth/fblogin", HttpStatusCode.RequestEntityTooLarge },
        { "malformed multipart", "POST broken-multipart", "/api/auth/glogin", HttpStatusCode.BadRequest },
        { "multipart without a boundary", "POST no-boundary", "/api/auth/glogin", HttpStatusCode.BadRequest },
        { "url-encoded NUL in a value", "POST nul-value", "/api/auth/fblogin", HttpStatusCode.BadRequest },
        { "url-encoded NUL in a name", "POST nul-name", "/api/auth/fblogin", HttpStatusCode.BadRequest },
        { "more form fields than allowed", "POST many-fields", "/api/auth/fblogin", HttpStatusCode.RequestEntityTooLarge },
        { "verifier fault", "POST fault", "/api/auth/glogin", HttpStatusCode.InternalServerError },
        { "not a JSON send", "POST text", "/api/push/send", HttpStatusCode.Unauthorized },
    };

    [Theory, MemberData(nameof(FailurePaths))]
    public async Task Every_failure_answers_a_json_object(string what, string method, string path, HttpStatusCode status)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        // The two limits are set apart on purpose: a value between 2048 and 8192 characters breaks
        // the value limit alone, so each limit can be tested without the other.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?>
        {
            ["Account:Limits:MaxRequestBodyBytes"] = "8192",
            ["Account:Limits:MaxFormValueLength"] = "2048",
        });
        using var request = new HttpRequestMessage(new HttpMethod(method.Split(' ')[0]), path);
        // For a bare verb such as "GET" there is no second part; the switch then sees null, no
        // case matches and the request goes out without content. A misspelt kind in the table
        // would do the same silently.
        switch (method.Split(' ').ElementAtOrDefault(1))
        {
            case "big-body":
                // 20,000 characters in one field take the whole body past the 8192-byte request
                // limit.
                var multipart = new MultipartFormDataContent { { new StringContent(new string('g', 20_000)), "gtoken" } };
                request.Content = multipart;
                break;
            case "long-value":
                // With its name and equals sign the body is 4008 bytes, under the request limit of
                // 8192, so it is the value limit of 2048 that is crossed.
                request.Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["fbtoken"] = new string('f', 4000) });
                break;
            case "broken-multipart":
                // The closing --b-- line is missing, so the body ends in the middle of a part.
                request.Content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"gtoken\"\r\n\r\nabc", Encoding.ASCII);
                request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
                break;
            case "no-boundary":
                // The body itself is well formed with boundary b; only the header set below lacks
                // the boundary parameter, so the header alone is at fault.
                request.Content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"gtoken\"\r\n\r\nabc\r\n--b--\r\n", Encoding.ASCII);
                request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data");
                break;
            case "nul-value" or "nul-name":
                // %00 decodes to a NUL character. The ending of the method text picks whether it
                // sits in the field's value or in its name.
                request.Content = new StringContent(method.EndsWith("value") ? "fbtoken=ab%00cd" : "fb%00token=abcd", Encoding.ASCII, "application/x-www-form-urlencoded");
                break;
            case "many-fields":
                // A hundred tiny fields make 589 characters (490 for the fields, 99 for the
                // separators), far below both size limits, so only the number of fields can be
                // refused.
                request.Content = new StringContent(string.Join('&', Enumerable.Range(0, 100).Select(i => $"f{i}=v")), Encoding.ASCII, "application/x-www-form-urlencoded");
                break;
            case "fault":
                // The exception text carries a marker, which the last assertion looks for to show
                // that a fault's message does not reach the log.
                service.Identities.Fault = new InvalidOperationException("provider exploded with token secret-in-message");
                request.Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["gtoken"] = "t" });
                break;
            case "text":
                // The request carries plain text and no credentials. The expected 401 means the
                // missing authorization is what gets reported, not the body's type.
                request.Content = new StringContent("hello");
                break;
        }
        using var response = await service.Client.SendAsync(request);
        // Assert.True is used for its message, which names the table row and the status received.
        Assert.True(status == response.StatusCode, $"{what}: {(int)response.StatusCode}");
        Assert.False(string.IsNullOrEmpty((await Json.ObjectAsync(response)).GetProperty("message").GetString()));
        Assert.DoesNotContain(service.Logs.Messages, m => m.Contains("secret-in-message"));
    }

    /// <summary>
    /// Each endpoint group has its own count. With limits of 3 and 2 per minute, five version
    /// checks give three answers and two refusals, and the logins after them still start from zero.
    /// </summary>
    [Fact]
    public async Task Past_the_rate_limit_the_answer_is_a_json_429_per_endpoint_group()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?> { ["Account:Limits:VersionPerMinute"] = "3", ["Account:Limits:LoginPerMinute"] = "2" });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            using var response = await service.Client.PostAsync("/api/ver", null);
            statuses.Add(response.StatusCode);
            var body = await Json.ObjectAsync(response);
            if (response.StatusCode == HttpStatusCode.TooManyRequests) Assert.Equal("Too Many Requests", body.GetProperty("message").GetString());
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        for (int i = 0; i < 3; i++)
        {
            using var response = await service.Client.PostAsync("/api/auth/glogin", new FormUrlEncodedContent(new Dictionary<string, string> { ["gtoken"] = "x" }));
            await Json.ObjectAsync(response);
            // A refused login uses up the allowance too: the calls for i = 0 and 1 are rejected
            // for their token with 401, and the call for i = 2 meets the limit of 2 with 429.
            Assert.Equal(i < 2 ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, response.StatusCode);
        }
    }
}
