/*
 * Serves a browser sign-in with an authorisation code, followed by token calls from the client.
 * Authorize answers the first request, either with a page that posts back to Approve or, given a
 * hint, at once; both run Check and then Redirect, which stores a grant and sends its code to the
 * client. Token trades that code, or a refresh token, for the answer built in Tokens, whose access
 * token UserInfo reads back. The class holds no state: pending codes live in DevelopmentGrants,
 * the RSA key in DevelopmentKeyStore, and the other tokens are issued and read by
 * DevelopmentTokenCodec.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>
/// Google-like OpenID provider for offline play: discovery, authorise (PKCE S256 required, a test
/// user page, login_hint approves at once), token (authorization_code and refresh_token), keys,
/// userinfo. ID tokens are RS256 JWTs under the key in the provider's key file.
/// </summary>
internal static class GoogleLikeEndpoints
{
    private const string Title = "Sign in with Google (development)";

    /// <summary>
    /// The paths are relative to the group and must stay equal to the suffixes Discovery appends to
    /// the issuer, because clients find the endpoints through that document.
    /// </summary>
    public static void Map(RouteGroupBuilder google)
    {
        google.MapGet("/.well-known/openid-configuration", Discovery);
        google.MapGet("/authorize", Authorize);
        google.MapPost("/authorize", Approve);
        google.MapPost("/token", Token);
        google.MapGet("/jwks", Keys);
        google.MapGet("/userinfo", UserInfo);
    }

    private static IResult Discovery(DevelopmentSelfUrl self)
    {
        // Every address below is built from this one issuer, which Tokens also writes into the ID
        // token, so a client comparing the two finds them equal. Without an issuer the answer is a
        // 503.
        if (self.GoogleIssuer() is not { } issuer)
            return NoAddress();
        // The advertised response type, grant types and challenge method mirror what Check and
        // Token accept, so a change in one needs the same change in the other.
        return Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = issuer,
            ["authorization_endpoint"] = issuer + "/authorize",
            ["token_endpoint"] = issuer + "/token",
            ["userinfo_endpoint"] = issuer + "/userinfo",
            ["jwks_uri"] = issuer + "/jwks",
            ["response_types_supported"] = new[] { "code" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { SecurityAlgorithms.RsaSha256 },
            ["scopes_supported"] = new[] { "openid", "email", "profile" },
            ["grant_types_supported"] = new[] { "authorization_code", "refresh_token" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
            ["token_endpoint_auth_methods_supported"] = new[] { "none", "client_secret_post" },
            ["claims_supported"] = new[] { "aud", "email", "email_verified", "exp", "iat", "iss", "name", "sub" },
        });
    }

    private static IResult Authorize(HttpRequest request, IOptions<IdentityOptions> options, DevelopmentGrants grants, DevelopmentSelfUrl self)
    {
        var q = request.Query;
        // All eight keys are filled even when a parameter is missing, since Check and Redirect
        // index the dictionary and an absent key would throw. A missing parameter is null here.
        var query = new Dictionary<string, string?>
        {
            ["client_id"] = q["client_id"], ["redirect_uri"] = q["redirect_uri"], ["response_type"] = q["response_type"],
            ["scope"] = q["scope"], ["state"] = q["state"], ["nonce"] = q["nonce"],
            ["code_challenge"] = q["code_challenge"], ["code_challenge_method"] = q["code_challenge_method"],
        };
        var development = options.Value.Development;
        // Runs before the hint is looked at and before any page is shown, so no code is sent to a
        // redirect that failed the check. Problems are answered directly as JSON and not sent on
        // to redirect_uri.
        if (Check(query, development) is { } problem)
            return problem;
        var hint = q["login_hint"].ToString();
        // With a hint the page is skipped and the code is issued in this same request, which lets
        // a sign-in run without anyone clicking.
        if (!string.IsNullOrEmpty(hint))
        {
            var user = DevelopmentUser.From(hint, null, development.EffectiveTestUsers);
            return user is null ? Error("invalid_request", "login_hint is not an e-mail address.") : Redirect(query, user, grants);
        }
        // These values travel through the page as hidden fields and come back in the form that
        // Approve reads. Empty ones are left out; Approve turns them into empty strings again.
        var hidden = query.Where(p => !string.IsNullOrEmpty(p.Value)).ToDictionary(p => p.Key, p => p.Value!);
        // The form posts to the absolute address when the issuer is known, and otherwise to the
        // relative "authorize".
        return DevelopmentPages.UserPicker(Title, self.GoogleIssuer() is { } issuer ? issuer + "/authorize" : "authorize", hidden, development.EffectiveTestUsers);
    }

    private static async Task<IResult> Approve(HttpRequest request, IOptions<IdentityOptions> options, DevelopmentGrants grants)
    {
        if (!request.HasFormContentType)
            return Error("invalid_request", "Expected a form.");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        // A field missing from the form becomes an empty string, not null as in Authorize, so
        // Check and Redirect have to treat both as absent.
        var query = new[] { "client_id", "redirect_uri", "response_type", "scope", "state", "nonce", "code_challenge", "code_challenge_method" }
            .ToDictionary(k => k, k => (string?)form[k].ToString());
        var development = options.Value.Development;
        // The hidden fields come back from the browser and may differ from what Authorize checked,
        // so the whole check runs again on the posted values.
        if (Check(query, development) is { } problem)
            return problem;
        var user = DevelopmentUser.From(form["email"], form["name"], development.EffectiveTestUsers);
        return user is null
            ? DevelopmentPages.Message(Title, "That is not a usable name and e-mail address.", StatusCodes.Status400BadRequest)
            : Redirect(query, user, grants);
    }

    private static async Task<IResult> Token(HttpRequest request, IOptions<IdentityOptions> options, DevelopmentGrants grants,
        DevelopmentSelfUrl self, DevelopmentKeyStore keys, DevelopmentTokenCodec codec)
    {
        // ReadFormAsync throws on a body that is not a form, so this turns such a request into a
        // plain 400.
        if (!request.HasFormContentType)
            return Error("invalid_request", "Expected a form.");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        if (self.GoogleIssuer() is not { } issuer)
            return NoAddress();
        var development = options.Value.Development;
        var clientId = form["client_id"].ToString();

        switch (form["grant_type"].ToString())
        {
            case "authorization_code":
            {
                // Taken out before anything is checked: a failed exchange burns the code too.
                var grant = grants.RedeemCode(form["code"]);
                if (grant is null)
                    return Error("invalid_grant", "The code is unknown, used or expired.");
                // Ties the code to the request that obtained it. Both comparisons are exact, so a
                // redirect_uri that differs only by a trailing slash or by letter case is refused.
                if (grant.ClientId != clientId || grant.RedirectUri != form["redirect_uri"].ToString())
                    return Error("invalid_grant", "The code was issued to another client or redirect.");
                // Shows that the caller started the sign-in: only the challenge went through the
                // browser, while the verifier is first sent here.
                if (!VerifierMatches(form["code_verifier"], grant.CodeChallenge))
                    return Error("invalid_grant", "The code verifier does not match the challenge.");
                // Nonce and scope come from the stored grant, not from this form, so the ID token
                // answers the original authorisation request.
                return Tokens(issuer, grant.User, clientId, grant.Nonce, grant.Scope, keys, codec, development, withRefresh: true);
            }
            case "refresh_token":
            {
                var check = codec.Read(DevelopmentTokenCodec.GoogleRefresh, form["refresh_token"], out var claims);
                // The token must have been issued to the client that now presents it; client_id
                // from the form is compared with the audience inside the token.
                if (check != DevelopmentTokenCheck.Valid || claims is null || claims.Audience != clientId)
                    return Error("invalid_grant", "The refresh token is not valid.");
                // The user is rebuilt from the name and e-mail inside the refresh token, so
                // nothing about the session is looked up. The new sub is this object's
                // GoogleSubject.
                var user = new DevelopmentUser(claims.Name, claims.Email);
                // There is no authorisation request behind a refresh, hence no nonce. No new
                // refresh token is returned, so the client keeps the one it has and its expiry
                // does not move.
                return Tokens(issuer, user, clientId, nonce: null, form["scope"].ToString() is { Length: > 0 } scope ? scope : "openid email profile",
                    keys, codec, development, withRefresh: false);
            }
            default:
                return Error("unsupported_grant_type", "Use authorization_code or refresh_token.");
        }
    }

    private static IResult Keys(DevelopmentKeyStore keys, HttpResponse response)
    {
        // Exports only the public half, so the answer is built from the modulus and exponent
        // alone.
        var rsa = keys.SigningKey.Rsa.ExportParameters(includePrivateParameters: false);
        // Clients may reuse the keys for 300 seconds, so a changed key can go unnoticed for that
        // long.
        response.Headers.CacheControl = "public, max-age=300";
        return Results.Json(new
        {
            keys = new[]
            {
                new
                {
                    // The kid is that of the key Tokens signs with; a verifier matches it against
                    // the kid in the token's header to pick the key.
                    kty = "RSA", use = "sig", alg = SecurityAlgorithms.RsaSha256, kid = keys.SigningKey.KeyId,
                    n = Base64UrlEncoder.Encode(rsa.Modulus), e = Base64UrlEncoder.Encode(rsa.Exponent),
                },
            },
        });
    }

    private static IResult UserInfo(HttpRequest request, DevelopmentTokenCodec codec)
    {
        var header = request.Headers.Authorization.ToString();
        // The scheme is matched with exact case and one space. Any other header, or none, gives a
        // null token, which still goes through Read below.
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..] : null;
        if (codec.Read(DevelopmentTokenCodec.GoogleAccess, token, out var claims) != DevelopmentTokenCheck.Valid || claims is null)
            return Results.Json(new { error = "invalid_token", error_description = "The access token is not valid." }, statusCode: StatusCodes.Status401Unauthorized);
        return Results.Json(new { sub = claims.Subject, name = claims.Name, email = claims.Email, email_verified = true });
    }

    private static IResult Tokens(string issuer, DevelopmentUser user, string clientId, string? nonce, string scope,
        DevelopmentKeyStore keys, DevelopmentTokenCodec codec, IdentityOptions.DevelopmentOptions development, bool withRefresh)
    {
        // One lifetime serves the ID token, the access token and expires_in. It is at least a
        // minute: a setting of 10 gives 60, and 3600 stays 3600.
        var lifetime = TimeSpan.FromSeconds(Math.Max(60, development.IdTokenLifetimeSeconds));
        var claims = new Dictionary<string, object>
        {
            ["sub"] = user.GoogleSubject,
            ["azp"] = clientId,
            ["email"] = user.Email,
            ["email_verified"] = true,
            ["name"] = user.Name,
        };
        // A client that sent a nonce compares it with this claim to tie the ID token to its own
        // request; without one the claim is left out.
        if (!string.IsNullOrEmpty(nonce))
            claims["nonce"] = nonce;
        var idToken = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = clientId,
            Claims = claims,
            IssuedAt = DateTime.UtcNow,
            NotBefore = DateTime.UtcNow,
            Expires = DateTime.UtcNow + lifetime,
            SigningCredentials = new SigningCredentials(keys.SigningKey, SecurityAlgorithms.RsaSha256),
        });
        var answer = new Dictionary<string, object>
        {
            ["access_token"] = codec.Issue(DevelopmentTokenCodec.GoogleAccess, codec.NewClaims(user.GoogleSubject, user.Name, user.Email, clientId, lifetime)),
            ["expires_in"] = (int)lifetime.TotalSeconds,
            ["token_type"] = "Bearer",
            ["scope"] = scope,
            ["id_token"] = idToken,
        };
        // The refresh token has its own lifetime of at least one day, so a setting of 0 still
        // gives one day.
        if (withRefresh)
            answer["refresh_token"] = codec.Issue(DevelopmentTokenCodec.GoogleRefresh, codec.NewClaims(
                user.GoogleSubject, user.Name, user.Email, clientId, TimeSpan.FromDays(Math.Max(1, development.RefreshTokenLifetimeDays))));
        return Results.Json(answer, statusCode: StatusCodes.Status200OK);
    }

    /// <summary>Everything an authorisation request must carry; null when it may go on.</summary>
    private static IResult? Check(IReadOnlyDictionary<string, string?> query, IdentityOptions.DevelopmentOptions development)
    {
        // A missing client_id is looked up as an empty string, and the match is case-sensitive.
        if (!development.EffectiveGoogleClientIds.Contains(query["client_id"] ?? ""))
            return Error("invalid_client", "Unknown client_id.");
        if (!IsLoopbackRedirect(query["redirect_uri"]))
            return Error("invalid_request", "redirect_uri must be an http address on this machine.");
        if (query["response_type"] != "code")
            return Error("unsupported_response_type", "Only response_type=code.");
        // Compares whole words: "email openid" passes, while "openid2" does not.
        if (!(query["scope"] ?? "").Split(' ').Contains("openid"))
            return Error("invalid_scope", "scope must include openid.");
        if (query["code_challenge_method"] != "S256" || !IsChallenge(query["code_challenge"]))
            return Error("invalid_request", "PKCE with code_challenge_method=S256 is required.");
        // Exactly 512 characters still pass. The limit bounds what a waiting grant stores and what
        // the redirect address repeats.
        if ((query["state"]?.Length ?? 0) > 512 || (query["nonce"]?.Length ?? 0) > 512)
            return Error("invalid_request", "state or nonce too long.");
        return null;
    }

    /// <summary>
    /// Call this only after Check has returned null: the null-forgiving reads of client_id,
    /// redirect_uri, code_challenge and scope rely on it.
    /// </summary>
    private static IResult Redirect(IReadOnlyDictionary<string, string?> query, DevelopmentUser user, DevelopmentGrants grants)
    {
        // The expiry is counted from the clock that DevelopmentGrants exposes, not from a separate
        // reading of the system time.
        var grant = new AuthorizationGrant(query["client_id"]!, query["redirect_uri"]!, query["code_challenge"]!,
            string.IsNullOrEmpty(query["nonce"]) ? null : query["nonce"], query["scope"]!, user, grants.Now + DevelopmentGrants.CodeLifetime);
        // A null code means that no more grants are being taken; the client gets a 503 and nothing
        // is redirected.
        var code = grants.IssueCode(grant);
        if (code is null)
            return Error("temporarily_unavailable", "Too many sign-ins waiting.", StatusCodes.Status503ServiceUnavailable);
        var target = new StringBuilder(query["redirect_uri"]);
        // A redirect_uri that already has a query is extended: one ending in "?a=1" gets
        // "&code=...", one without a query gets "?code=...". Check has ruled out fragments, which
        // would otherwise swallow the appended text.
        target.Append(query["redirect_uri"]!.Contains('?') ? '&' : '?').Append("code=").Append(Uri.EscapeDataString(code));
        // State goes back unchanged apart from escaping, so that the client can match the answer
        // to its request.
        if (!string.IsNullOrEmpty(query["state"]))
            target.Append("&state=").Append(Uri.EscapeDataString(query["state"]!));
        target.Append("&scope=").Append(Uri.EscapeDataString(query["scope"]!));
        return new CodeRedirect(target.ToString());
    }

    /// <summary>A 302 to the game's redirect; unlike the stock redirect result it does not log the address, which holds the code.</summary>
    private sealed class CodeRedirect(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = location;
            // The address holds a one-time code, so the response must not be kept in a cache.
            context.Response.Headers.CacheControl = "no-store";
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Any port and path are accepted, so a client can listen on whichever port is free. Null,
    /// relative addresses, https, other hosts, fragments and user names in the address all fail.
    /// </summary>
    internal static bool IsLoopbackRedirect(string? redirect) =>
        Uri.TryCreate(redirect, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback
        && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);

    /// <summary>
    /// SHA-256 gives 32 bytes, or 256 bits; at 6 bits a character, unpadded base64url needs 43
    /// characters.
    /// </summary>
    private static bool IsChallenge(string? challenge) =>
        challenge is { Length: 43 } && challenge.All(IsBase64UrlChar);

    /// <summary>RFC 7636: 43 to 128 unreserved characters whose SHA-256, base64url, is the challenge.</summary>
    internal static bool VerifierMatches(string? verifier, string challenge)
    {
        // Every accepted character is ASCII, so the ASCII conversion below loses nothing; it would
        // turn other characters into question marks.
        if (verifier is null || verifier.Length is < 43 or > 128 || !verifier.All(c => IsBase64UrlChar(c) || c is '.' or '~'))
            return false;
        var computed = Encoding.ASCII.GetBytes(Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
        // The comparison time does not depend on where the bytes differ, and unequal lengths
        // simply give false.
        return CryptographicOperations.FixedTimeEquals(computed, Encoding.ASCII.GetBytes(challenge));
    }

    /// <summary>
    /// Only ASCII letters and digits count; char.IsLetterOrDigit would let accented letters and
    /// other scripts through.
    /// </summary>
    private static bool IsBase64UrlChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    private static IResult Error(string error, string description, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new { error, error_description = description }, statusCode: status);

    /// <summary>
    /// A 503 and not a 400, because the request is fine and it is the server that cannot name its
    /// issuer.
    /// </summary>
    private static IResult NoAddress() =>
        Error("server_error", "The service has no loopback address to name itself by.", StatusCodes.Status503ServiceUnavailable);
}
