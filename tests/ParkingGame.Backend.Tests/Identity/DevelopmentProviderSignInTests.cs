/*
 * Runs whole sign-ins against the development provider over HTTP and passes the resulting tokens
 * to the service's own verifier, as the game's desktop client would cause to happen.
 * DevelopmentSignIn performs the client's steps; the tests add the refresh, the test user page,
 * restarts and requests that must fail. A Google sign-in goes from discovery to authorisation, to
 * a code in the redirect, to an exchange with the matching PKCE verifier. Tests with a restart
 * dispose one host and start another on the same data folder, keeping only a token in between.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>Sign-in against the development provider end to end, verified through the service's verifier.</summary>
public sealed class DevelopmentProviderSignInTests
{
    [Fact]
    public async Task Google_sign_in_with_pkce_gives_an_id_token_the_verifier_accepts_and_refresh_keeps_the_subject()
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));

        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        // The issuer in the discovery document must equal the one this host reports, as an ID
        // token is tied to its issuer by that exact text.
        Assert.Equal(host.GoogleIssuer, discovery.GetProperty("issuer").GetString());
        var tokens = await DevelopmentSignIn.GoogleAsync(host, "driver@players.test");

        var identity = await host.Verifier.VerifyGoogleIdTokenAsync(tokens.GetProperty("id_token").GetString()!, default);
        Assert.NotNull(identity);
        Assert.Equal("google", identity.Provider);
        // The subject is a 1 followed by 20 digits, 21 in all. It is a string and too long for a
        // 64-bit integer, so it must not be parsed as one.
        Assert.Matches("^1[0-9]{20}$", identity.Subject);
        // The sign-in sent only the email address, so this name has to come from the provider's
        // own entry for that user.
        Assert.Equal("Test Driver", identity.Name);
        Assert.Equal("driver@players.test", identity.Email);

        // The game's silent sign-in after its restart: a refresh gives a new ID token for the same user.
        using var refreshed = await host.Client.PostAsync(discovery.GetProperty("token_endpoint").GetString(), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = tokens.GetProperty("refresh_token").GetString()!,
            ["client_id"] = DevelopmentSignIn.GameClientId,
        }));
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        var again = JsonDocument.Parse(await refreshed.Content.ReadAsStringAsync()).RootElement;
        var second = await host.Verifier.VerifyGoogleIdTokenAsync(again.GetProperty("id_token").GetString()!, default);
        // Comparing the whole identity covers provider, name and email as well as the subject, so
        // a refresh may not lose or change any of them.
        Assert.Equal(identity, second);

        // The access token reads the same user at the profile endpoint.
        using var userInfo = new HttpRequestMessage(HttpMethod.Get, discovery.GetProperty("userinfo_endpoint").GetString());
        // The profile endpoint takes the access token in the Authorization header, not the ID
        // token that the verifier reads.
        userInfo.Headers.Authorization = new("Bearer", tokens.GetProperty("access_token").GetString());
        using var profile = await host.Client.SendAsync(userInfo);
        var profileBody = JsonDocument.Parse(await profile.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(identity.Subject, profileBody.GetProperty("sub").GetString());
    }

    [Fact]
    public async Task Google_sign_in_through_the_test_user_page_with_a_typed_user()
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        var (verifier, challenge) = DevelopmentSignIn.NewPkce();

        // Without a login hint the provider cannot pick a user, so it answers with a page and
        // status 200 where a hinted request gets a redirect.
        using var page = await host.Client.GetAsync(DevelopmentSignIn.AuthorizeUrl(discovery, challenge, loginHint: null));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        // Both ready-made test users must be offered on the page.
        Assert.Contains("driver@players.test", html);
        Assert.Contains("second@players.test", html);

        // The page posts the request back with the chosen user, as the browser does.
        var form = new Dictionary<string, string>
        {
            ["client_id"] = DevelopmentSignIn.GameClientId, ["redirect_uri"] = DevelopmentSignIn.RedirectUri, ["response_type"] = "code",
            ["scope"] = "openid email profile", ["state"] = "st-1", ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
            ["name"] = "Typed <Player>", ["email"] = "typed@players.test",
        };
        // The form repeats the parameters of the authorisation request and adds a user who is not
        // one of those checked on the page. Its state must be the one CodeFrom expects by default,
        // and its challenge must belong to the verifier used in the exchange below.
        using var redirect = await host.Client.PostAsync(discovery.GetProperty("authorization_endpoint").GetString(), new FormUrlEncodedContent(form));
        var (status, tokens) = await DevelopmentSignIn.ExchangeAsync(host, discovery, DevelopmentSignIn.CodeFrom(redirect), verifier);
        Assert.Equal(HttpStatusCode.OK, status);

        var identity = await host.Verifier.VerifyGoogleIdTokenAsync(tokens.GetProperty("id_token").GetString()!, default);
        // The subject is copied from the result because it is not known beforehand, so this line
        // really checks the other three values. The angle brackets in the name must come through
        // form, token and verifier unchanged, neither escaped nor stripped.
        Assert.Equal(new Backend.Identity.VerifiedIdentity("google", identity!.Subject, "Typed <Player>", "typed@players.test"), identity);
    }

    [Fact]
    public async Task Facebook_device_login_gives_a_token_that_inspects_valid_and_still_does_after_a_restart()
    {
        using var folder = new TempFolder();
        string token;
        Backend.Identity.VerifiedIdentity? first;
        // The block disposes the first host before the second starts, so nothing held in its
        // memory can help the later check.
        await using (var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path)))
        {
            token = await DevelopmentSignIn.FacebookAsync(host, "second@players.test");
            first = await host.Verifier.VerifyFacebookAccessTokenAsync(token, default);
            Assert.NotNull(first);
            Assert.Equal("facebook", first.Provider);
            // A Facebook subject is a 1 followed by 14 digits, 15 in all, and so differs in length
            // from the Google one.
            Assert.Matches("^1[0-9]{14}$", first.Subject);
            Assert.Equal("Second Driver", first.Name);
            Assert.Equal("second@players.test", first.Email);
        }

        // The game restarts itself after a sign-in and signs in automatically with the token it kept.
        await using var restarted = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        // The token is checked without signing in again. It can pass only if what is needed to
        // check it was kept in the data folder, and the user must come out the same in every
        // value.
        Assert.Equal(first, await restarted.Verifier.VerifyFacebookAccessTokenAsync(token, default));
    }

    [Fact]
    public async Task Google_refresh_token_from_before_a_restart_on_a_new_port_still_signs_in()
    {
        using var folder = new TempFolder();
        string refreshToken, subject;
        await using (var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path)))
        {
            var tokens = await DevelopmentSignIn.GoogleAsync(host, "driver@players.test");
            refreshToken = tokens.GetProperty("refresh_token").GetString()!;
            // The subject is read through the verifier and kept as plain text, since it has to be
            // compared after this host is gone.
            subject = (await host.Verifier.VerifyGoogleIdTokenAsync(tokens.GetProperty("id_token").GetString()!, default))!.Subject;
        }

        await using var restarted = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        // Discovery is read again because the endpoint addresses from the first document belong to
        // a host that no longer runs.
        var discovery = await DevelopmentSignIn.DiscoveryAsync(restarted);
        using var response = await restarted.Client.PostAsync(discovery.GetProperty("token_endpoint").GetString(), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken, ["client_id"] = DevelopmentSignIn.GameClientId,
        }));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var idToken = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id_token").GetString()!;
        // The null-conditional access turns a refused token into a failed comparison with the
        // expected subject, not a null reference error.
        Assert.Equal(subject, (await restarted.Verifier.VerifyGoogleIdTokenAsync(idToken, default))?.Subject);
    }

    [Theory]
    [InlineData("another-client")]
    [InlineData("tampered")]
    public async Task A_refresh_token_works_only_for_its_client_and_unaltered(string change)
    {
        using var folder = new TempFolder();
        // Both clients are registered, so the other client is not refused as unknown. The refusal
        // must come from the token being bound to the client it was issued to.
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path,
            ("Identity:Development:GoogleClientIds:0", DevelopmentSignIn.GameClientId), ("Identity:Development:GoogleClientIds:1", "another-client")));
        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        var refresh = (await DevelopmentSignIn.GoogleAsync(host, "driver@players.test")).GetProperty("refresh_token").GetString()!;
        var clientId = DevelopmentSignIn.GameClientId;
        // One case changes only the client and the other only the token. The altered ending always
        // differs in its second to last character: A becomes B, and anything else becomes A.
        if (change == "another-client")
            clientId = "another-client";
        else
            refresh = refresh[..^2] + (refresh[^2] == 'A' ? "BA" : "AA");
        using var response = await host.Client.PostAsync(discovery.GetProperty("token_endpoint").GetString(), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token", ["refresh_token"] = refresh, ["client_id"] = clientId,
        }));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Both cases must give the same invalid_grant error, with nothing in the code to tell a
        // client which of the two was wrong.
        Assert.Equal("invalid_grant", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_code_is_redeemed_once_and_only_with_its_own_verifier()
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);

        // Wrong verifier: refused, and the code is gone, so the right verifier cannot follow it up.
        var (verifier, challenge) = DevelopmentSignIn.NewPkce();
        using (var redirect = await host.Client.GetAsync(DevelopmentSignIn.AuthorizeUrl(discovery, challenge, "driver@players.test")))
        {
            var code = DevelopmentSignIn.CodeFrom(redirect);
            // The wrong verifier comes from another fresh pair, so it has the right form and
            // length and fails only because its hash does not match the challenge.
            var (wrongStatus, wrong) = await DevelopmentSignIn.ExchangeAsync(host, discovery, code, DevelopmentSignIn.NewPkce().Verifier);
            Assert.Equal(HttpStatusCode.BadRequest, wrongStatus);
            Assert.Equal("invalid_grant", wrong.GetProperty("error").GetString());
            var (lateStatus, _) = await DevelopmentSignIn.ExchangeAsync(host, discovery, code, verifier);
            Assert.Equal(HttpStatusCode.BadRequest, lateStatus);
        }

        // Right verifier: one exchange succeeds, the replay of the same code is refused.
        (verifier, challenge) = DevelopmentSignIn.NewPkce();
        // A new authorisation is needed here, as the code from the first half was used up by the
        // failed exchange.
        using (var redirect = await host.Client.GetAsync(DevelopmentSignIn.AuthorizeUrl(discovery, challenge, "driver@players.test")))
        {
            var code = DevelopmentSignIn.CodeFrom(redirect);
            var (okStatus, _) = await DevelopmentSignIn.ExchangeAsync(host, discovery, code, verifier);
            Assert.Equal(HttpStatusCode.OK, okStatus);
            var (replayStatus, replay) = await DevelopmentSignIn.ExchangeAsync(host, discovery, code, verifier);
            Assert.Equal(HttpStatusCode.BadRequest, replayStatus);
            Assert.Equal("invalid_grant", replay.GetProperty("error").GetString());
        }
    }

    /// <summary>
    /// The second value does more than explain the case: the text "no challenge" is what makes the
    /// test send an empty challenge, so changing that wording changes the test.
    /// </summary>
    [Theory]
    [InlineData("plain", "S256 challenge sent as plain")]
    [InlineData("", "no challenge method")]
    [InlineData("S256", "no challenge")]
    public async Task Authorisation_without_an_S256_challenge_is_refused(string method, string why)
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        // In the other two cases the challenge is a proper one, so the method alone must cause the
        // refusal. An empty method is still sent, as a parameter without a value.
        var challenge = why == "no challenge" ? "" : DevelopmentSignIn.NewPkce().Challenge;
        using var response = await host.Client.GetAsync(DevelopmentSignIn.AuthorizeUrl(discovery, challenge, "driver@players.test", method: method));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("invalid_request", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
    }

    /// <summary>
    /// The cases are an unknown client, a redirect to a foreign site, a plain HTTP redirect to a
    /// machine on the local network, a response type other than code, and a scope without openid.
    /// </summary>
    [Theory]
    [InlineData("client_id", "someone-else", "invalid_client")]
    [InlineData("redirect_uri", "https://attacker.example/cb", "invalid_request")]
    [InlineData("redirect_uri", "http://192.168.1.20:8080/cb", "invalid_request")]
    [InlineData("response_type", "token", "unsupported_response_type")]
    [InlineData("scope", "email", "invalid_scope")]
    public async Task Authorisation_requests_outside_the_registered_client_are_refused_without_a_redirect(string name, string value, string error)
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        var url = DevelopmentSignIn.AuthorizeUrl(discovery, DevelopmentSignIn.NewPkce().Challenge, "driver@players.test");
        var uri = new Uri(url);
        // The query of a valid request is taken apart, one value is replaced, and the rest is put
        // back as it was. Each refusal can therefore be traced to the single parameter named in
        // the case.
        var query = QueryHelpers.ParseQuery(uri.Query).ToDictionary(p => p.Key, p => (string?)p.Value.ToString());
        query[name] = value;
        using var response = await host.Client.GetAsync(QueryHelpers.AddQueryString(uri.GetLeftPart(UriPartial.Path), query));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The error must be shown directly. A redirect would send the browser to an address that
        // has not been accepted for this client.
        Assert.Null(response.Headers.Location);
        Assert.Equal(error, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
    }
}
