/*
 * Checks how the service verifies Google ID tokens, using real RSA keys and a fake key server.
 * Issuing starts that server, then the service pointed at it either directly by key address or
 * through a discovery document. Tests make tokens with Sign or Unsigned, pass them to VerifyAsync
 * and expect an identity or null. Key caching is tested by changing Keys or CacheControl, moving
 * the manual clock and reading the Fetches counter. Tokens take their times from the real clock,
 * so the clock is moved by little more than two minutes, well within their 30-minute life.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>
/// A stand-in issuer on its own loopback host publishes keys; the service's verifier, configured
/// with that key address, must accept exactly the genuine tokens.
/// </summary>
public sealed class GoogleIdTokenVerificationTests
{
    private const string Issuer = "https://issuer.test";
    private const string Audience = "game-desktop.apps.test";

    private sealed class Issuing : IAsyncDisposable
    {
        /// <summary>
        /// The genuine signing key. StartAsync puts it into Keys, the list the server publishes,
        /// and a test can later change that list without losing this key.
        /// </summary>
        public readonly RsaSecurityKey Published = NewKey("published-1");
        public readonly List<RsaSecurityKey> Keys = [];
        /// <summary>
        /// Counts requests for the key set; reading the discovery document does not add to it.
        /// </summary>
        public int Fetches;
        /// <summary>
        /// Read at each key request; while null, the response gets no Cache-Control value from this
        /// handler.
        /// </summary>
        public string? CacheControl;
        public IdentityTestHost Keyserver = null!;
        public IdentityTestHost Service = null!;
        public readonly ManualClock Clock = new();

        /// <summary>
        /// Starts the key server first, since the service's settings contain its port. With
        /// byAuthority the service gets neither key address nor issuer and has to learn both from
        /// discovery.
        /// </summary>
        public static async Task<Issuing> StartAsync(bool byAuthority = false)
        {
            var issuing = new Issuing();
            issuing.Keys.Add(issuing.Published);
            issuing.Keyserver = await IdentityTestHost.StartAsync(new Dictionary<string, string?>(), map: app =>
            {
                app.MapGet("/jwks", (HttpResponse response) =>
                {
                    // Requests may overlap on server threads, and a plain increment could lose a
                    // count.
                    Interlocked.Increment(ref issuing.Fetches);
                    if (issuing.CacheControl is not null)
                        response.Headers.CacheControl = issuing.CacheControl;
                    return Results.Json(new { keys = issuing.Keys.Select(Jwk).ToArray() });
                });
                // Keyserver is still unset when this route is mapped. The lambda reads it when a
                // request arrives, after StartAsync has assigned it.
                app.MapGet("/issuer/.well-known/openid-configuration", () =>
                    Results.Json(new { issuer = Issuer, jwks_uri = new Uri(issuing.Keyserver.BaseUrl, "/jwks").AbsoluteUri }));
            });
            // Two audiences are accepted; Sign uses the second by default, and the
            // unverified-address test uses the first.
            var settings = new Dictionary<string, string?>
            {
                ["Identity:Google:Audiences:0"] = "web-client.apps.test",
                ["Identity:Google:Audiences:1"] = Audience,
            };
            if (byAuthority)
            {
                // Keys and issuer both come from the discovery document.
                settings["Identity:Google:Authority"] = new Uri(issuing.Keyserver.BaseUrl, "/issuer").AbsoluteUri;
            }
            else
            {
                settings["Identity:Google:JwksUrl"] = new Uri(issuing.Keyserver.BaseUrl, "/jwks").AbsoluteUri;
                settings["Identity:Google:Issuers:0"] = Issuer;
            }
            // Replaces real time with the manual clock, so cache ages change only when a test
            // calls Advance.
            issuing.Service = await IdentityTestHost.StartAsync(settings, services: s => s.AddSingleton<TimeProvider>(issuing.Clock));
            return issuing;
        }

        public Task<Backend.Identity.VerifiedIdentity?> VerifyAsync(string token) => Service.Verifier.VerifyGoogleIdTokenAsync(token, default);

        public async ValueTask DisposeAsync()
        {
            await Service.DisposeAsync();
            await Keyserver.DisposeAsync();
        }
    }

    /// <summary>
    /// The id is just a label: calling this twice with one id gives two different keys under the
    /// same name.
    /// </summary>
    private static RsaSecurityKey NewKey(string kid) => new(RSA.Create(2048)) { KeyId = kid };

    /// <summary>
    /// Turns a key into its JSON Web Key form for the published set, with modulus and exponent in
    /// base64url.
    /// </summary>
    private static object Jwk(RsaSecurityKey key)
    {
        // False leaves the private parameters out of the export.
        var p = key.Rsa.ExportParameters(false);
        return new { kty = "RSA", use = "sig", alg = "RS256", kid = key.KeyId, n = Base64UrlEncoder.Encode(p.Modulus), e = Base64UrlEncoder.Encode(p.Exponent) };
    }

    /// <summary>
    /// With its defaults this gives a token the service accepts when the key is published. A test
    /// overrides one argument to spoil one property.
    /// </summary>
    private static string Sign(SecurityKey key, string algorithm = SecurityAlgorithms.RsaSha256, string issuer = Issuer, string audience = Audience,
        DateTime? expires = null, bool withExpiry = true, string subject = "110169484474386276334")
    {
        var now = DateTime.UtcNow;
        // Otherwise the handler fills in missing times itself, and a token asked for without
        // expiry would still get one.
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = now.AddMinutes(-1),
            Claims = new Dictionary<string, object>
            {
                ["sub"] = subject, ["email"] = "player@mail.test", ["email_verified"] = true, ["name"] = "A Player",
            },
            SigningCredentials = new SigningCredentials(key, algorithm),
        };
        if (withExpiry)
            descriptor.Expires = expires ?? now.AddMinutes(30);
        return handler.CreateToken(descriptor);
    }

    /// <summary>
    /// Builds the token by hand with algorithm "none". Its claims are current and its key id can be
    /// a published one, so the missing signature is what must get it refused. The final dot leaves
    /// an empty third part.
    /// </summary>
    private static string Unsigned(string kid)
    {
        static string Part(object o) => Base64UrlEncoder.Encode(JsonSerializer.SerializeToUtf8Bytes(o));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return Part(new { alg = "none", kid, typ = "JWT" }) + "." +
               Part(new { iss = Issuer, aud = Audience, sub = "110169484474386276334", iat = now, exp = now + 1800 }) + ".";
    }

    /// <summary>
    /// Two of these aim at key handling. A different key under a published id checks that a
    /// matching id is not enough without a matching signature. The HS256 case uses the public
    /// modulus as an HMAC secret, which would pass in a verifier that let the token's header choose
    /// the algorithm for a known key.
    /// </summary>
    public static TheoryData<string> Forgeries() =>
    [
        "wrong audience", "wrong issuer", "expired", "alg none", "alg none with no signature part", "unknown key id",
        "unpublished key under a published key id", "tampered signature", "tampered payload", "HS256 keyed with the public key",
        "no expiry", "garbage",
    ];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_or_stale_tokens_are_refused(string forgery)
    {
        await using var issuing = await Issuing.StartAsync();
        var key = issuing.Published;
        var genuine = Sign(key);
        // For "tampered signature" the last four characters are replaced and the first of them
        // always changes: "Abcd" becomes "BAAA", anything else "AAAA". In a 256-byte signature
        // that character carries six real bits, so the decoded bytes differ too. "expired" goes
        // five minutes back, beyond the accepted skew. The last arm serves "garbage" and any name
        // without its own arm, so a new forgery needs one here.
        var token = forgery switch
        {
            "wrong audience" => Sign(key, audience: "someone-elses-app.apps.test"),
            "wrong issuer" => Sign(key, issuer: "https://evil.test"),
            "expired" => Sign(key, expires: DateTime.UtcNow.AddMinutes(-5)),
            "alg none" => Unsigned(key.KeyId),
            "alg none with no signature part" => Unsigned(key.KeyId).TrimEnd('.'),
            "unknown key id" => Sign(NewKey("never-published")),
            "unpublished key under a published key id" => Sign(NewKey(key.KeyId)),
            "tampered signature" => genuine[..^4] + (genuine[^4] == 'A' ? "BAAA" : "AAAA"),
            "tampered payload" => Retouch(genuine),
            "HS256 keyed with the public key" => Sign(new SymmetricSecurityKey(key.Rsa.ExportParameters(false).Modulus) { KeyId = key.KeyId }, SecurityAlgorithms.HmacSha256),
            "no expiry" => Sign(key, withExpiry: false),
            _ => "not.a.jwt",
        };

        Assert.Null(await issuing.VerifyAsync(token));
        // The same host takes the genuine token, so the refusal is the forgery's.
        Assert.Equal(new Backend.Identity.VerifiedIdentity("google", "110169484474386276334", "A Player", "player@mail.test"), await issuing.VerifyAsync(genuine));
    }

    /// <summary>
    /// Changes the last digit of the subject from 4 to 5 and keeps the header and signature, so the
    /// signature no longer covers the payload. The result is still well-formed.
    /// </summary>
    private static string Retouch(string jwt)
    {
        var parts = jwt.Split('.');
        var payload = Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(parts[1])).Replace("110169484474386276334", "110169484474386276335");
        return parts[0] + "." + Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes(payload)) + "." + parts[2];
    }

    [Fact]
    public async Task Through_discovery_the_documents_issuer_is_the_one_accepted()
    {
        // No issuer is configured in this mode, so the accepted one can only come from the
        // document. Audiences still come from the settings, as the last check shows.
        await using var issuing = await Issuing.StartAsync(byAuthority: true);
        Assert.NotNull(await issuing.VerifyAsync(Sign(issuing.Published)));
        Assert.Null(await issuing.VerifyAsync(Sign(issuing.Published, issuer: "https://other-issuer.test")));
        Assert.Null(await issuing.VerifyAsync(Sign(issuing.Published, audience: "other.apps.test")));
    }

    [Theory]
    [InlineData(-30, true)]   // inside the 60 s skew
    [InlineData(-120, false)] // past it
    public async Task Expiry_allows_a_small_clock_skew_only(int expiredSecondsAgo, bool accepted)
    {
        await using var issuing = await Issuing.StartAsync();
        // Both samples lie far from the 60-second limit, so the time the test itself takes cannot
        // tip the result.
        var token = Sign(issuing.Published, expires: DateTime.UtcNow.AddSeconds(expiredSecondsAgo));
        Assert.Equal(accepted, await issuing.VerifyAsync(token) is not null);
    }

    [Fact]
    public async Task An_address_google_has_not_verified_is_not_passed_on()
    {
        await using var issuing = await Issuing.StartAsync();
        var handler = new JsonWebTokenHandler();
        // This token also lacks a name, so the expected identity has null for both name and email:
        // an unverified address is dropped but does not cause refusal.
        var token = handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer, Audience = "web-client.apps.test", Expires = DateTime.UtcNow.AddMinutes(10),
            Claims = new Dictionary<string, object> { ["sub"] = "42", ["email"] = "unverified@mail.test", ["email_verified"] = false },
            SigningCredentials = new SigningCredentials(issuing.Published, SecurityAlgorithms.RsaSha256),
        });
        Assert.Equal(new Backend.Identity.VerifiedIdentity("google", "42", null, null), await issuing.VerifyAsync(token));
    }

    [Fact]
    public async Task Keys_are_cached_and_a_rotated_key_is_fetched_on_its_first_token_but_unknown_ids_cannot_flood_the_issuer()
    {
        await using var issuing = await Issuing.StartAsync();
        // Two separately signed tokens and one fetch: what is cached is the key set, not a verdict
        // on a token.
        Assert.NotNull(await issuing.VerifyAsync(Sign(issuing.Published)));
        Assert.NotNull(await issuing.VerifyAsync(Sign(issuing.Published)));
        Assert.Equal(1, issuing.Fetches);

        // The issuer rotates; the first token under the new key id refetches once the interval has passed.
        var rotated = NewKey("published-2");
        // From here both keys are published, as in a rotation where the old one is still valid.
        issuing.Keys.Add(rotated);
        // Moves just past the minimum gap between fetches; the unknown id then triggers the second
        // fetch.
        issuing.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.NotNull(await issuing.VerifyAsync(Sign(rotated)));
        Assert.Equal(2, issuing.Fetches);

        // Made-up key ids: all refused, and the issuer is asked at most once more within the interval.
        for (var i = 0; i < 20; i++)
            Assert.Null(await issuing.VerifyAsync(Sign(NewKey("made-up-" + i))));
        // No time has passed since the rotation fetch, so twenty unknown ids cause none.
        Assert.Equal(2, issuing.Fetches);
        issuing.Clock.Advance(TimeSpan.FromSeconds(61));
        for (var i = 0; i < 20; i++)
            Assert.Null(await issuing.VerifyAsync(Sign(NewKey("made-up-again-" + i))));
        // After another 61 seconds the first made-up id causes one fetch and the other nineteen
        // are refused without asking.
        Assert.Equal(3, issuing.Fetches);
    }

    [Fact]
    public async Task Keys_are_kept_as_long_as_the_issuers_cache_control_says()
    {
        await using var issuing = await Issuing.StartAsync();
        issuing.CacheControl = "public, max-age=120";
        Assert.NotNull(await issuing.VerifyAsync(Sign(issuing.Published)));
        // At 100 seconds the 120-second lifetime still holds; the next advance reaches 130, past
        // it, and the same key is fetched again.
        issuing.Clock.Advance(TimeSpan.FromSeconds(100));
        Assert.NotNull(await issuing.VerifyAsync(Sign(issuing.Published)));
        Assert.Equal(1, issuing.Fetches);
        issuing.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.NotNull(await issuing.VerifyAsync(Sign(issuing.Published)));
        Assert.Equal(2, issuing.Fetches);
    }

    [Fact]
    public async Task A_withdrawn_key_stops_verifying_once_the_cache_expires()
    {
        await using var issuing = await Issuing.StartAsync();
        issuing.CacheControl = "max-age=60";
        // The same token is checked twice and has most of its 30 minutes left, so the second
        // refusal comes from the missing key and not from age.
        var token = Sign(issuing.Published);
        Assert.NotNull(await issuing.VerifyAsync(token));
        issuing.Keys.Clear();
        issuing.Keys.Add(NewKey("replacement"));
        // One second past max-age, so the old set may no longer be used and the new one lacks the
        // signing key.
        issuing.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Null(await issuing.VerifyAsync(token));
    }

    [Fact]
    public async Task An_unreachable_issuer_refuses_instead_of_failing()
    {
        // Obtains a free port and releases it, so connecting there should fail; the two-second
        // timeout limits the wait if it does not fail at once.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await using var service = await IdentityTestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Identity:Google:JwksUrl"] = $"http://127.0.0.1:{port}/jwks",
            ["Identity:Google:Issuers:0"] = Issuer,
            ["Identity:Google:Audiences:0"] = Audience,
            ["Identity:RequestTimeoutSeconds"] = "2",
        });
        Assert.Null(await service.Verifier.VerifyGoogleIdTokenAsync(Sign(NewKey("k")), default));
    }

    /// <summary>
    /// Plain HTTP works in the other tests because their server is on loopback. The second sample
    /// shows that a local address does not excuse another scheme.
    /// </summary>
    [Theory]
    [InlineData("http://keys.example.test/jwks")] // plain HTTP to another machine
    [InlineData("ftp://127.0.0.1/jwks")]
    public async Task Keys_are_fetched_only_over_https_or_from_this_machine(string jwksUrl)
    {
        await using var service = await IdentityTestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Identity:Google:JwksUrl"] = jwksUrl,
            ["Identity:Google:Issuers:0"] = Issuer,
            ["Identity:Google:Audiences:0"] = Audience,
        });
        Assert.Null(await service.Verifier.VerifyGoogleIdTokenAsync(Sign(NewKey("k")), default));
        // Separates this from a failed download: the address is treated as missing configuration.
        Assert.Contains(service.Logs.Lines, l => l.Contains("not configured"));
    }
}
