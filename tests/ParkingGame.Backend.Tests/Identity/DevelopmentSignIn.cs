/*
 * Plays the client's part in Google and Facebook sign-in against the development provider, for use
 * by the tests. GoogleAsync chains discovery, a PKCE pair, the authorisation redirect and the code
 * exchange; FacebookAsync chains device login, approval on the provider's page and polling. The
 * single steps can also be called alone, so a test can change one of them and look at the refusal.
 * Overloads that take a host pass its client, and for Facebook its graph address, to those that
 * take an HttpClient. No state is kept between calls, so codes, verifiers and tokens travel
 * through arguments and results.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>What the game's desktop sign-in does against the development provider, step by step.</summary>
internal static class DevelopmentSignIn
{
    public const string GameClientId = "parkinggame-desktop.dev-idp.local";
    /// <summary>
    /// Tests need no listener at this address, because CodeFrom reads the code from the redirect's
    /// Location header. The exchange must send the same address as the authorisation did.
    /// </summary>
    public const string RedirectUri = "http://127.0.0.1:47123/oauth2/callback";
    public const string FacebookAppId = "1000000000000001";

    /// <summary>
    /// Extra settings are applied last and so replace the defaults: passing DevicePollSeconds as 30
    /// overrides the 1 that keeps ordinary polling short.
    /// </summary>
    public static Dictionary<string, string?> Settings(string dataFolder, params (string Key, string? Value)[] extra)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Identity:Development:Enabled"] = "true",
            ["Identity:Development:DataFolder"] = dataFolder,
            ["Identity:Development:DevicePollSeconds"] = "1",
        };
        foreach (var (key, value) in extra)
            settings[key] = value;
        return settings;
    }

    public static (string Verifier, string Challenge) NewPkce()
    {
        // 32 random bytes give 43 base64url characters without padding, the shortest verifier that
        // PKCE allows.
        var verifier = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        // The hash is taken over the ASCII text of the verifier, not over the 32 bytes behind it.
        // Hashing the raw bytes would give a challenge that never matches.
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        return (verifier, challenge);
    }

    public static Task<JsonElement> DiscoveryAsync(IdentityTestHost host) => DiscoveryAsync(host.Client);

    /// <summary>
    /// The path is relative, so the client needs a base address. The result is a clone, which does
    /// not depend on the parsed document.
    /// </summary>
    public static async Task<JsonElement> DiscoveryAsync(HttpClient client)
    {
        using var response = await client.GetAsync("/dev-idp/google/.well-known/openid-configuration");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static string AuthorizeUrl(JsonElement discovery, string challenge, string? loginHint, string state = "st-1",
        string clientId = GameClientId, string method = "S256")
    {
        var query = new Dictionary<string, string?>
        {
            ["client_id"] = clientId,
            ["redirect_uri"] = RedirectUri,
            ["response_type"] = "code",
            ["scope"] = "openid email profile",
            ["state"] = state,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = method,
        };
        // A hint names the user and leads straight to a redirect; leaving it out brings up the
        // page for choosing a test user.
        if (loginHint is not null)
            query["login_hint"] = loginHint;
        return QueryHelpers.AddQueryString(discovery.GetProperty("authorization_endpoint").GetString()!, query);
    }

    /// <summary>Reads the code off the redirect to the game's loopback listener, checking the state came back.</summary>
    public static string CodeFrom(HttpResponseMessage redirect, string state = "st-1")
    {
        // This holds only if the client does not follow redirects; otherwise the response seen
        // here would be that of the redirect's target.
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        var location = redirect.Headers.Location!;
        // The question mark is part of the check, so a longer path that merely begins like the
        // redirect address does not pass.
        Assert.StartsWith(RedirectUri + "?", location.AbsoluteUri);
        var query = QueryHelpers.ParseQuery(location.Query);
        Assert.Equal(state, query["state"].ToString());
        return query["code"].ToString();
    }

    public static Task<(HttpStatusCode Status, JsonElement Body)> ExchangeAsync(IdentityTestHost host, JsonElement discovery,
        string code, string verifier, string clientId = GameClientId) => ExchangeAsync(host.Client, discovery, code, verifier, clientId);

    /// <summary>
    /// The status is returned and not asserted, so that tests can also examine refused exchanges.
    /// The body must be JSON in both cases, or parsing throws.
    /// </summary>
    public static async Task<(HttpStatusCode Status, JsonElement Body)> ExchangeAsync(HttpClient client, JsonElement discovery,
        string code, string verifier, string clientId = GameClientId)
    {
        using var response = await client.PostAsync(discovery.GetProperty("token_endpoint").GetString(), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["client_id"] = clientId,
            ["redirect_uri"] = RedirectUri,
            ["code_verifier"] = verifier,
        }));
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>Authorise with login_hint and PKCE, exchange the code: the token endpoint's answer.</summary>
    public static Task<JsonElement> GoogleAsync(IdentityTestHost host, string email) => GoogleAsync(host.Client, email);

    /// <summary>The same against any service that maps the development provider; <paramref name="client"/> must not follow redirects.</summary>
    public static async Task<JsonElement> GoogleAsync(HttpClient client, string email)
    {
        var discovery = await DiscoveryAsync(client);
        var (verifier, challenge) = NewPkce();
        using var redirect = await client.GetAsync(AuthorizeUrl(discovery, challenge, email));
        // The verifier must come from the same NewPkce call as the challenge sent above, or the
        // provider refuses the code.
        var (status, body) = await ExchangeAsync(client, discovery, CodeFrom(redirect), verifier);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    public static Task<JsonElement> PostGraphAsync(IdentityTestHost host, string path, Dictionary<string, string> form) =>
        PostGraphAsync(host.Client, host.FacebookGraph, path, form);

    /// <summary>
    /// The HTTP status is not looked at: a login that is pending, polled too fast or expired is
    /// told apart by the error subcode in the body.
    /// </summary>
    public static async Task<JsonElement> PostGraphAsync(HttpClient client, string graph, string path, Dictionary<string, string> form)
    {
        using var response = await client.PostAsync(graph + path, new FormUrlEncodedContent(form));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Device login, approval on the provider's page as a player would, polling until the token comes.</summary>
    public static Task<string> FacebookAsync(IdentityTestHost host, string email, string? name = null) =>
        FacebookAsync(host.Client, host.FacebookGraph, email, name);

    /// <summary>The same against any service that maps the development provider at <paramref name="graph"/>.</summary>
    public static async Task<string> FacebookAsync(HttpClient client, string graph, string email, string? name = null)
    {
        var appToken = FacebookAppId + "|client-token";
        var start = await PostGraphAsync(client, graph, "/device/login", new() { ["access_token"] = appToken, ["scope"] = "public_profile,email" });
        var code = start.GetProperty("code").GetString()!;
        var userCode = start.GetProperty("user_code").GetString()!;
        var page = start.GetProperty("verification_uri").GetString()!;

        // This poll before the approval checks that the provider hands out no token until the user
        // has agreed.
        var pending = await PostGraphAsync(client, graph, "/device/login_status", new() { ["access_token"] = appToken, ["code"] = code });
        Assert.Equal(1349174, pending.GetProperty("error").GetProperty("error_subcode").GetInt32());

        var picker = await client.GetStringAsync(page + "?user_code=" + userCode);
        Assert.Contains("name=\"user_code\"", picker);
        // The name is sent only when the caller gives one; otherwise the provider has just the
        // email address to find or make the user.
        var approval = new Dictionary<string, string> { ["user_code"] = userCode, ["email"] = email };
        if (name is not null)
            approval["name"] = name;
        using (var approved = await client.PostAsync(page, new FormUrlEncodedContent(approval)))
            Assert.Equal(HttpStatusCode.OK, approved.StatusCode);

        // Waits the interval the provider asked for before each of at most ten polls, so an
        // interval of one second gives up after about ten seconds. An error answer just leads to
        // the next attempt.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            await Task.Delay(TimeSpan.FromSeconds(start.GetProperty("interval").GetInt32()));
            var status = await PostGraphAsync(client, graph, "/device/login_status", new() { ["access_token"] = appToken, ["code"] = code });
            if (status.TryGetProperty("access_token", out var token))
                return token.GetString()!;
        }
        throw new InvalidOperationException("the device login never completed");
    }
}
