/*
 * Runs the service's Facebook token check against a fake Graph server and looks at both the
 * verdict and the requests that were sent. Graph starts two hosts: one plays Graph and records the
 * queries it receives, the other is the service configured with the first one's address. A test
 * adjusts the fake's answers after start, calls VerifyAsync, then compares the returned identity
 * and the recorded queries. Refusal shows up as a null identity, not as an exception. The
 * unreachable and malformed cases check that this also holds when Graph cannot answer or is not
 * asked.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>
/// A stand-in Graph host on loopback answers debug_token and /me as told; the service's inspector,
/// configured with its address, must accept only a valid user token of our app.
/// </summary>
public sealed class FacebookTokenInspectionTests
{
    private const string AppId = "438120117373221";
    private const string AppSecret = "f00dfacecafe0123456789abcdef0123";
    private const string UserToken = "EAAGOkZBZCexample0userToken";
    /// <summary>
    /// Serves as user_id in the inspection and as id in the profile; acceptance needs the two to
    /// agree.
    /// </summary>
    private const string UserId = "10229876543210987";

    private sealed class Graph : IAsyncDisposable
    {
        /// <summary>
        /// Called again for each request, so a test can replace it after StartAsync and the next
        /// verification sees the new answer.
        /// </summary>
        public Func<JsonObject> Inspection = Valid;
        public Func<JsonObject> Profile = () => new JsonObject { ["id"] = UserId, ["name"] = "Fb Player", ["email"] = "fb@mail.test" };
        /// <summary>
        /// Any value but 200 makes debug_token send an HTML page with that status, and Inspection
        /// is then not called.
        /// </summary>
        public int DebugStatus = 200;
        public readonly List<IQueryCollection> DebugQueries = [];
        public readonly List<IQueryCollection> MeQueries = [];
        public IdentityTestHost Host = null!;
        public IdentityTestHost Service = null!;

        /// <summary>
        /// Builds a new tree on each call, so a test may change its copy without touching
        /// another's. The times are relative to the call, with expiry 30 days ahead.
        /// </summary>
        public static JsonObject Valid() => new()
        {
            ["data"] = new JsonObject
            {
                ["app_id"] = AppId, ["type"] = "USER", ["application"] = "Parking", ["is_valid"] = true,
                ["expires_at"] = DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeSeconds(), ["issued_at"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
                ["scopes"] = new JsonArray("public_profile", "email"), ["user_id"] = UserId,
            },
        };

        /// <summary>
        /// The fake must be listening before the service is configured, because its port is known
        /// only once it has started.
        /// </summary>
        public static async Task<Graph> StartAsync()
        {
            var graph = new Graph();
            graph.Host = await IdentityTestHost.StartAsync(new Dictionary<string, string?>(), map: app =>
            {
                app.MapGet("/v25.0/debug_token", (HttpRequest request) =>
                {
                    // Handlers run on server threads and List is not safe for concurrent adds.
                    lock (graph.DebugQueries)
                        graph.DebugQueries.Add(request.Query);
                    return graph.DebugStatus == 200
                        ? Results.Text(graph.Inspection().ToJsonString(), "application/json")
                        : Results.Text("<html>down</html>", "text/html", statusCode: graph.DebugStatus);
                });
                app.MapGet("/v25.0/me", (HttpRequest request) =>
                {
                    lock (graph.MeQueries)
                        graph.MeQueries.Add(request.Query);
                    return Results.Text(graph.Profile().ToJsonString(), "application/json");
                });
            });
            graph.Service = await IdentityTestHost.StartAsync(new Dictionary<string, string?>
            {
                ["Identity:Facebook:GraphBaseUrl"] = new Uri(graph.Host.BaseUrl, "/v25.0").AbsoluteUri,
                ["Identity:Facebook:AppId"] = AppId,
                ["Identity:Facebook:AppSecret"] = AppSecret,
            });
            return graph;
        }

        public Task<Backend.Identity.VerifiedIdentity?> VerifyAsync(string token = UserToken) =>
            Service.Verifier.VerifyFacebookAccessTokenAsync(token, default);

        /// <summary>
        /// The service is stopped before the fake it calls.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Service.DisposeAsync();
            await Host.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_valid_user_token_is_inspected_with_the_app_token_and_the_profile_read_with_a_secret_proof()
    {
        await using var graph = await Graph.StartAsync();
        Assert.Equal(new Backend.Identity.VerifiedIdentity("facebook", UserId, "Fb Player", "fb@mail.test"), await graph.VerifyAsync());

        // Single also proves that one verification costs one inspection, with no repeat.
        var inspection = Assert.Single(graph.DebugQueries);
        Assert.Equal(UserToken, inspection["input_token"].ToString());
        // The app authenticates itself with its id and secret joined by a bar, while the user's
        // token travels as the input being inspected.
        Assert.Equal(AppId + "|" + AppSecret, inspection["access_token"].ToString());
        var me = Assert.Single(graph.MeQueries);
        Assert.Equal(UserToken, me["access_token"].ToString());
        // The proof is HMAC-SHA256 over the user token, keyed with the app secret and written as
        // 64 lowercase hex digits; uppercase would fail this comparison.
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(AppSecret), Encoding.UTF8.GetBytes(UserToken))),
            me["appsecret_proof"].ToString());
        // Captured lines include structured values and exception text down to Trace level, so a
        // secret in any of these would be found.
        Assert.DoesNotContain(graph.Service.Logs.Lines, l => l.Contains(AppSecret) || l.Contains(UserToken));
    }

    /// <summary>
    /// Each name needs a case in the switch below. Without one the fake keeps its valid answers,
    /// the token is accepted and the test fails.
    /// </summary>
    public static TheoryData<string> Refusals() =>
    [
        "not valid", "another app", "a page token", "expired", "no expiry", "no user", "profile of someone else",
        "inspection down", "inspection not json", "numeric app id of another app",
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Tokens_graph_does_not_vouch_for_as_our_users_are_refused(string refusal)
    {
        await using var graph = await Graph.StartAsync();
        // Starts from a valid body and changes one thing, so a refusal can be put down to that
        // change.
        JsonObject Inspect(Action<JsonObject> change)
        {
            var body = Graph.Valid();
            change(body["data"]!.AsObject());
            return body;
        }
        switch (refusal)
        {
            case "not valid": graph.Inspection = () => Inspect(d => d["is_valid"] = false); break;
            case "another app": graph.Inspection = () => Inspect(d => d["app_id"] = "999999999999999"); break;
            // Sends app_id as a JSON number instead of a string, so a foreign id has to be refused
            // in either form.
            case "numeric app id of another app": graph.Inspection = () => Inspect(d => d["app_id"] = 999999999999999); break;
            case "a page token": graph.Inspection = () => Inspect(d => d["type"] = "PAGE"); break;
            case "expired": graph.Inspection = () => Inspect(d => d["expires_at"] = DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeSeconds()); break;
            case "no expiry": graph.Inspection = () => Inspect(d => d.Remove("expires_at")); break;
            case "no user": graph.Inspection = () => Inspect(d => d.Remove("user_id")); break;
            // The inspection stays valid here; the refusal has to come from comparing the
            // profile's id with the inspected user_id.
            case "profile of someone else": graph.Profile = () => new JsonObject { ["id"] = "1", ["name"] = "Other" }; break;
            case "inspection down": graph.DebugStatus = 500; break;
            // The answer is a 200 with an error object and no data member, so there is nothing to
            // inspect.
            case "inspection not json": graph.Inspection = () => new JsonObject { ["error"] = new JsonObject { ["code"] = 190 } }; break;
        }
        Assert.Null(await graph.VerifyAsync());
        // Shows that the refusal followed a real inspection, and that even the 500 answer is not
        // retried.
        Assert.Single(graph.DebugQueries);
    }

    [Fact]
    public async Task A_token_that_never_expires_is_accepted_and_its_missing_email_stays_missing()
    {
        await using var graph = await Graph.StartAsync();
        // Zero means the token does not expire and is accepted, whereas the "no expiry" refusal
        // above removes the field altogether.
        graph.Inspection = () =>
        {
            var body = Graph.Valid();
            body["data"]!["expires_at"] = 0;
            return body;
        };
        // With no email member the identity carries null, and the user is still accepted.
        graph.Profile = () => new JsonObject { ["id"] = UserId, ["name"] = "No Mail" };
        Assert.Equal(new Backend.Identity.VerifiedIdentity("facebook", UserId, "No Mail", null), await graph.VerifyAsync());
    }

    /// <summary>
    /// The empty recorded list proves the check happens before any request. The last sample
    /// contains a line break, which could start a new header line if it were copied into one
    /// unescaped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("token with spaces")]
    [InlineData("token\r\nInjected: header")]
    public async Task Malformed_tokens_are_refused_without_asking_graph(string token)
    {
        await using var graph = await Graph.StartAsync();
        Assert.Null(await graph.VerifyAsync(token));
        Assert.Empty(graph.DebugQueries);
    }

    [Fact]
    public async Task An_unreachable_graph_refuses_instead_of_failing()
    {
        // Binding to port 0 lets the system pick a free port; stopping the listener leaves an
        // address where nothing answers.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await using var service = await IdentityTestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Identity:Facebook:GraphBaseUrl"] = $"http://127.0.0.1:{port}/v25.0",
            ["Identity:Facebook:AppId"] = AppId,
            ["Identity:Facebook:AppSecret"] = AppSecret,
            ["Identity:RequestTimeoutSeconds"] = "2",
        });
        Assert.Null(await service.Verifier.VerifyFacebookAccessTokenAsync(UserToken, default));
        // The null result alone could have another cause, such as bad settings; the log line ties
        // it to the failed connection.
        Assert.Contains(service.Logs.Lines, l => l.Contains("provider unreachable"));
    }
}
