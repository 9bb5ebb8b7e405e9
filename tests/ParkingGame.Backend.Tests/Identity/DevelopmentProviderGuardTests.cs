/*
 * Checks what the development provider turns away: altered or expired tokens, wrong app
 * credentials, other clients, callers from other machines and foreign host names. Most tests start
 * a host on a fresh folder, obtain something genuine through DevelopmentSignIn, change one thing
 * and expect a refusal from the provider's endpoint, the service's verifier or both. Time is moved
 * with ManualClock instead of waiting. The address filter, the choice of the provider's own
 * address and the PKCE comparison are called directly, without a host.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Identity.Development;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>What the development provider refuses: forged tokens, strangers, other machines.</summary>
public sealed class DevelopmentProviderGuardTests
{
    /// <summary>
    /// Without an appToken it builds the app's own one, the app id and the running host's secret
    /// joined by a bar. GetStringAsync throws on an error status, so this helper fits inspections
    /// that are answered with success; a test of refused app tokens has to send its own request.
    /// </summary>
    private static async Task<JsonElement> DebugTokenAsync(IdentityTestHost host, string inputToken, string? appToken = null)
    {
        appToken ??= DevelopmentSignIn.FacebookAppId + "|" + host.Services.GetRequiredService<DevelopmentKeyStore>().FacebookAppSecret;
        // Both tokens are escaped because the bar and other characters in them could otherwise be
        // changed or misread in a query string.
        var body = await host.Client.GetStringAsync(host.FacebookGraph + "/debug_token?input_token=" + Uri.EscapeDataString(inputToken)
            + "&access_token=" + Uri.EscapeDataString(appToken));
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>A token made with the provider's own key file, but by a clock set in the past.</summary>
    private static string ExpiredFacebookToken(string dataFolder)
    {
        var options = Options.Create(new IdentityOptions { Development = { Enabled = true, DataFolder = dataFolder } });
        var clock = new ManualClock();
        clock.Advance(TimeSpan.FromDays(-90));
        // The second key store works on the same data folder as the running host, so the host must
        // have started first. The token then carries a good signature, and its age is what is left
        // to refuse it.
        var codec = new DevelopmentTokenCodec(new DevelopmentKeyStore(options, NullLogger<DevelopmentKeyStore>.Instance), clock);
        var user = new DevelopmentUser("Old Driver", "old@players.test");
        // The clock was set back 90 days and the token lives 60, so it ran out 30 days before the
        // time at which ManualClock starts.
        return codec.Issue(DevelopmentTokenCodec.FacebookAccess,
            codec.NewClaims(user.FacebookUserId, user.Name, user.Email, DevelopmentSignIn.FacebookAppId, TimeSpan.FromDays(60)));
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("tampered")]
    [InlineData("expired")]
    [InlineData("google access token")]
    public async Task Debug_token_calls_forged_and_expired_tokens_invalid_and_the_verifier_refuses_them(string kind)
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var genuine = await DevelopmentSignIn.FacebookAsync(host, "driver@players.test");
        // Tampering replaces the last two characters and makes sure the second to last differs: an
        // ending of "xQ" becomes "AA", and "AQ" becomes "BA". Changing only the last one might not
        // be enough, since the final character of a base64url text can hold unused bits. The
        // default case is a genuine token of the same provider, but issued for Google access.
        var token = kind switch
        {
            "forged" => "EAAD" + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(40)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + ".c2lnbmF0dXJl",
            "tampered" => genuine[..^2] + (genuine[^2] == 'A' ? "BA" : "AA"),
            "expired" => ExpiredFacebookToken(folder.Path),
            _ => (await DevelopmentSignIn.GoogleAsync(host, "driver@players.test")).GetProperty("access_token").GetString()!,
        };

        var inspection = (await DebugTokenAsync(host, token)).GetProperty("data");
        Assert.False(inspection.GetProperty("is_valid").GetBoolean());
        Assert.Null(await host.Verifier.VerifyFacebookAccessTokenAsync(token, default));
        // The genuine token is inspected last as a control: it shows that the refusals above come
        // from the token and not from a broken inspection call.
        Assert.True((await DebugTokenAsync(host, genuine)).GetProperty("data").GetProperty("is_valid").GetBoolean());
    }

    /// <summary>
    /// The cases are the right app with a wrong secret, another app id with the right secret, the
    /// secret with no app id, and nothing. The {secret} marker is filled in at run time, because
    /// the secret is read from the key store of the started host.
    /// </summary>
    [Theory]
    [InlineData("1000000000000001|wrong-secret")]
    [InlineData("2000000000000002|{secret}")]
    [InlineData("{secret}")]
    [InlineData("")]
    public async Task Debug_token_needs_the_apps_own_token(string appToken)
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var genuine = await DevelopmentSignIn.FacebookAsync(host, "driver@players.test");
        var secret = host.Services.GetRequiredService<DevelopmentKeyStore>().FacebookAppSecret;
        // The inspected token is genuine, so the app token is the only thing in this request that
        // can cause the refusal.
        using var response = await host.Client.GetAsync(host.FacebookGraph + "/debug_token?input_token=" + Uri.EscapeDataString(genuine)
            + "&access_token=" + Uri.EscapeDataString(appToken.Replace("{secret}", secret)));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(190, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_device_code_gives_one_token_only_polls_slowly_and_me_refuses_a_wrong_secret_proof()
    {
        using var folder = new TempFolder();
        // Thirty seconds between polls, instead of the usual one, makes two polls in direct
        // succession certain to count as too fast.
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path, ("Identity:Development:DevicePollSeconds", "30")));
        var appToken = DevelopmentSignIn.FacebookAppId + "|client-token";
        var start = await DevelopmentSignIn.PostGraphAsync(host, "/device/login", new() { ["access_token"] = appToken });
        var code = start.GetProperty("code").GetString()!;
        var poll = new Dictionary<string, string> { ["access_token"] = appToken, ["code"] = code };

        // The first poll finds the login still waiting for approval and gets 1349174. The same
        // poll sent again at once gets 1349172, the answer to polling too fast.
        Assert.Equal(1349174, (await DevelopmentSignIn.PostGraphAsync(host, "/device/login_status", poll)).GetProperty("error").GetProperty("error_subcode").GetInt32());
        Assert.Equal(1349172, (await DevelopmentSignIn.PostGraphAsync(host, "/device/login_status", poll)).GetProperty("error").GetProperty("error_subcode").GetInt32());

        // The user code is sent in lower case to show that a player need not match its case.
        using (var approved = await host.Client.PostAsync(start.GetProperty("verification_uri").GetString(), new FormUrlEncodedContent(new Dictionary<string, string>
               { ["user_code"] = start.GetProperty("user_code").GetString()!.ToLowerInvariant(), ["email"] = "driver@players.test" })))
            Assert.Equal(HttpStatusCode.OK, approved.StatusCode);
        // This poll also comes well inside the thirty seconds, yet it must bring the token: once a
        // login is approved, the poll limit no longer holds it back.
        var token = (await DevelopmentSignIn.PostGraphAsync(host, "/device/login_status", poll)).GetProperty("access_token").GetString()!;
        // The token was handed out by the poll before, so the same device code must now give an
        // error. Which error it is stays open here.
        Assert.True((await DevelopmentSignIn.PostGraphAsync(host, "/device/login_status", poll)).TryGetProperty("error", out _));

        // The proof is normally an HMAC-SHA256 in 64 hex digits, so four digits cannot match. The
        // access token itself is genuine, which leaves the proof as the reason for the refusal.
        using var me = await host.Client.GetAsync(host.FacebookGraph + "/me?fields=id,name&access_token=" + Uri.EscapeDataString(token) + "&appsecret_proof=00ff");
        Assert.Equal(HttpStatusCode.BadRequest, me.StatusCode);
    }

    [Fact]
    public async Task An_id_token_the_provider_issued_to_another_client_is_refused_by_the_games_audience()
    {
        using var folder = new TempFolder();
        // Both clients are registered with the provider, so it issues the token willingly and the
        // refusal has to come from the verifier's audience check.
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path,
            ("Identity:Development:GoogleClientIds:0", DevelopmentSignIn.GameClientId), ("Identity:Development:GoogleClientIds:1", "another-client")));
        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        var (verifier, challenge) = DevelopmentSignIn.NewPkce();
        using var redirect = await host.Client.GetAsync(DevelopmentSignIn.AuthorizeUrl(discovery, challenge, "driver@players.test", clientId: "another-client"));
        // The status is dropped because a failed exchange would have no id_token, and reading that
        // property on the next line would throw.
        var (_, tokens) = await DevelopmentSignIn.ExchangeAsync(host, discovery, DevelopmentSignIn.CodeFrom(redirect), verifier, clientId: "another-client");
        Assert.Null(await host.Verifier.VerifyGoogleIdTokenAsync(tokens.GetProperty("id_token").GetString()!, default));
    }

    [Fact]
    public async Task Codes_device_logins_and_facebook_tokens_expire()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock();
        // ManualClock replaces the host's TimeProvider, so advancing it ages codes, device logins
        // and tokens together without any real waiting.
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path, ("Identity:Development:FacebookTokenLifetimeDays", "60")),
            services: s => s.AddSingleton<TimeProvider>(clock));
        var token = await DevelopmentSignIn.FacebookAsync(host, "driver@players.test");

        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        var (verifier, challenge) = DevelopmentSignIn.NewPkce();
        using var redirect = await host.Client.GetAsync(DevelopmentSignIn.AuthorizeUrl(discovery, challenge, "driver@players.test"));
        var code = DevelopmentSignIn.CodeFrom(redirect);
        var appToken = DevelopmentSignIn.FacebookAppId + "|client-token";
        var device = await DevelopmentSignIn.PostGraphAsync(host, "/device/login", new() { ["access_token"] = appToken });

        // Eleven minutes outlast the sign-in code and the device login, both made just before, but
        // not the Facebook token with its 60 days.
        clock.Advance(TimeSpan.FromMinutes(11));
        var (status, _) = await DevelopmentSignIn.ExchangeAsync(host, discovery, code, verifier);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var poll = await DevelopmentSignIn.PostGraphAsync(host, "/device/login_status", new() { ["access_token"] = appToken, ["code"] = device.GetProperty("code").GetString()! });
        // The login was never approved, so before its end a poll would have given 1349174, still
        // pending. The different number shows that it expired.
        Assert.Equal(1349152, poll.GetProperty("error").GetProperty("error_subcode").GetInt32());

        // This must run before the second advance: it proves that the token was good until its own
        // lifetime ended. The further 61 days then pass the configured 60.
        Assert.NotNull(await host.Verifier.VerifyFacebookAccessTokenAsync(token, default));
        clock.Advance(TimeSpan.FromDays(61));
        Assert.False((await DebugTokenAsync(host, token)).GetProperty("data").GetProperty("is_valid").GetBoolean());
        Assert.Null(await host.Verifier.VerifyFacebookAccessTokenAsync(token, default));
    }

    /// <summary>
    /// The whole IPv4 loopback block counts as this machine, not just its usual address. An IPv4
    /// address written in IPv6 form is judged by the IPv4 address inside it, and a missing remote
    /// address is refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("::ffff:192.168.1.20", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData(null, false)]
    public async Task Only_callers_on_this_machine_reach_the_provider(string? remote, bool allowed)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = remote is null ? null : IPAddress.Parse(remote);
        var reached = false;
        // The filter is called directly because the remote address can be set freely on a bare
        // context, while a real test client would connect from this machine. The delegate stands
        // for the endpoint and records whether the filter let the call through.
        var result = await new LoopbackOnlyFilter().InvokeAsync(new DefaultEndpointFilterInvocationContext(context), _ =>
        {
            reached = true;
            return ValueTask.FromResult<object?>(Results.Ok());
        });
        Assert.Equal(allowed, reached);
        // The refusal is read from the returned result, since nothing here executes that result
        // and writes it to the response.
        if (!allowed)
            Assert.Equal(StatusCodes.Status403Forbidden, Assert.IsAssignableFrom<IStatusCodeHttpResult>(result).StatusCode);
    }

    /// <summary>
    /// The second name begins with the loopback address, so it catches a check that compares only
    /// the start of the host name.
    /// </summary>
    [Theory]
    [InlineData("rebound.example", false)]
    [InlineData("127.0.0.1.rebound.example", false)]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[::1]", true)]
    public async Task A_page_whose_own_name_was_pointed_at_this_machine_does_not_reach_the_provider(string host, bool allowed)
    {
        // DNS rebinding: a web page's name resolves to 127.0.0.1, so it connects from loopback, but its Host header keeps its own name.
        using var folder = new TempFolder();
        await using var service = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        using var discovery = new HttpRequestMessage(HttpMethod.Get, "/dev-idp/google/.well-known/openid-configuration");
        // The real port is kept, so the host name is the only part of the header that differs from
        // an ordinary request.
        discovery.Headers.Host = host + ":" + service.BaseUrl.Port;
        using var deviceLogin = new HttpRequestMessage(HttpMethod.Post, service.FacebookGraph + "/device/login")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["access_token"] = DevelopmentSignIn.FacebookAppId + "|client-token" }),
        };
        deviceLogin.Headers.Host = discovery.Headers.Host;
        // One GET on the Google side and one POST on the Facebook side show that the rule covers
        // both halves of the provider.
        foreach (var request in new[] { discovery, deviceLogin })
        {
            using var response = await service.Client.SendAsync(request);
            var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Forbidden, response.StatusCode);
            // A refusal must still have a JSON body with an error property, and an allowed answer
            // must have none.
            Assert.Equal(allowed, !body.TryGetProperty("error", out _));
        }
    }

    [Fact]
    public async Task The_provider_is_absent_unless_enabled()
    {
        using var folder = new TempFolder();
        // The settings are written by hand because DevelopmentSignIn.Settings would switch the
        // provider on. The data folder is still given, so that its absence at the end shows that a
        // disabled provider wrote no keys.
        await using var host = await IdentityTestHost.StartAsync(new Dictionary<string, string?> { ["Identity:Development:DataFolder"] = folder.Path });
        using var response = await host.Client.GetAsync("/dev-idp/google/.well-known/openid-configuration");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.False(Directory.Exists(folder.Path));
    }

    /// <summary>
    /// Plain HTTP is chosen even when HTTPS is listed first. An address that binds all interfaces
    /// becomes the loopback address of its family with the port kept, and a plus sign becomes the
    /// IPv4 one. A server bound only to a network address has no loopback name, so the result is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "http://127.0.0.1:5123" }, "http://127.0.0.1:5123/")]
    [InlineData(new[] { "https://127.0.0.1:5001", "http://127.0.0.1:5000" }, "http://127.0.0.1:5000/")]
    [InlineData(new[] { "http://0.0.0.0:8080" }, "http://127.0.0.1:8080/")]
    [InlineData(new[] { "http://[::]:8080" }, "http://[::1]:8080/")]
    [InlineData(new[] { "http://+:8080" }, "http://127.0.0.1:8080/")]
    [InlineData(new[] { "http://localhost:5000" }, "http://localhost:5000/")]
    [InlineData(new[] { "http://192.168.1.20:8080" }, null)]
    public void The_provider_names_itself_by_a_bound_loopback_address(string[] bound, string? expected) =>
        Assert.Equal(expected, DevelopmentSelfUrl.PickLoopback(bound)?.AbsoluteUri);

    [Fact]
    public void The_pkce_check_follows_rfc_7636()
    {
        // The example pair from RFC 7636, appendix B.
        Assert.True(GoogleLikeEndpoints.VerifierMatches("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk", "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM"));
        // Only the last character differs from the matching verifier, k against l, which already
        // changes the whole hash.
        Assert.False(GoogleLikeEndpoints.VerifierMatches("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXl", "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM"));
        Assert.False(GoogleLikeEndpoints.VerifierMatches("short", "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM"));
    }
}
