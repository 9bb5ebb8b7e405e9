/*
 * Turns a raw Google ID token into a VerifiedIdentity, or into null with the reason logged.
 * VerifyAsync first refuses on what the token itself says (size, shape, algorithm, key id), which
 * costs no network call. ProviderEndpoints then supplies the accepted audiences and issuers, and
 * GoogleSigningKeys a key snapshot, refetched when the token's key id is not in it. The token
 * handler validates against both, and only after that are claims read into the result.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Identity.Verification;

/// <summary>
/// Checks a Google ID token: RS256 signature by a key the issuer publishes, audience in the
/// configured list, issuer, and expiry within a small clock skew.
/// </summary>
internal sealed class GoogleIdTokenVerifier(
    ProviderEndpoints endpoints, GoogleSigningKeys keys, IOptions<IdentityOptions> options, ILogger<GoogleIdTokenVerifier> log)
{
    public const int MaxTokenLength = 16 * 1024;
    private const int MaxSubjectLength = 255;

    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    public async Task<VerifiedIdentity?> VerifyAsync(string idToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(idToken) || idToken.Length > MaxTokenLength)
            return Refuse("malformed");
        // Construction only decodes the token. Until ValidateTokenAsync succeeds, its header is
        // merely what the sender wrote.
        JsonWebToken token;
        try
        {
            token = new JsonWebToken(idToken);
        }
        catch (ArgumentException)
        {
            return Refuse("malformed");
        }
        // Decided before any key is looked at: "none", HMAC with a public key and the like never pass.
        if (token.IsEncrypted || token.Alg != SecurityAlgorithms.RsaSha256)
            return Refuse("algorithm");
        if (string.IsNullOrEmpty(token.Kid))
            return Refuse("no key id");

        var source = endpoints.Google();
        if (source is null || source.Audiences.Count == 0)
            return Refuse("not configured");
        // An unknown key id may mean the issuer has rotated its keys. The refetch can hand back
        // the same snapshot when the interval has not passed, so the key id is looked up again
        // below.
        var snapshot = await keys.GetAsync(source, ct);
        if (snapshot is not null && !snapshot.Has(token.Kid))
            snapshot = await keys.RefetchForUnknownKeyAsync(source, snapshot, ct);
        if (snapshot is null)
            return Refuse("keys unavailable");
        if (!snapshot.Has(token.Kid))
            return Refuse("unknown key id");

        // Configured issuers win over the discovered one. With only a key address configured,
        // discovery is skipped and no issuer is discovered, so an empty issuer list ends in "not
        // configured".
        IReadOnlyList<string> issuers = source.Issuers.Count > 0 ? source.Issuers
            : snapshot.DiscoveredIssuer is { } discovered ? [discovered] : [];
        if (issuers.Count == 0)
            return Refuse("not configured");

        // Signature, issuer, audience and lifetime must all pass, and only the key named by the
        // token is tried. The skew is held to 0 to 300 seconds: a setting of 600 acts as 300, and
        // -5 as 0.
        var parameters = new TokenValidationParameters
        {
            ValidIssuers = issuers,
            ValidAudiences = source.Audiences,
            IssuerSigningKeys = snapshot.Keys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            TryAllIssuerSigningKeys = false,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            RequireAudience = true,
            ValidateIssuer = true,
            ValidateAudience = true,
            ValidateLifetime = true,
            ClockSkew = TimeSpan.FromSeconds(Math.Clamp(options.Value.ClockSkewSeconds, 0, 300)),
        };
        var result = await _handler.ValidateTokenAsync(token, parameters);
        if (!result.IsValid)
            return Refuse(Reason(result.Exception));

        var subject = Text(token, "sub");
        if (string.IsNullOrEmpty(subject) || subject.Length > MaxSubjectLength)
            return Refuse("no subject");
        // An address Google has not verified names no one in particular.
        var email = IsTrue(token, "email_verified") ? Text(token, "email") : null;
        return new VerifiedIdentity("google", subject, Text(token, "name"), email);
    }

    /// <summary>
    /// The reason goes to the log only; callers see null whatever the cause.
    /// </summary>
    private VerifiedIdentity? Refuse(string reason)
    {
        log.LogInformation("Google sign-in refused: {Reason}", reason);
        return null;
    }

    /// <summary>
    /// The key-not-found exception derives from the invalid-signature one, so its arm has to stay
    /// above it.
    /// </summary>
    private static string Reason(Exception? e) => e switch
    {
        SecurityTokenExpiredException => "expired",
        SecurityTokenNotYetValidException => "not yet valid",
        SecurityTokenInvalidAudienceException => "audience",
        SecurityTokenInvalidIssuerException => "issuer",
        SecurityTokenSignatureKeyNotFoundException => "unknown key id",
        SecurityTokenInvalidSignatureException => "signature",
        SecurityTokenInvalidAlgorithmException => "algorithm",
        SecurityTokenNoExpirationException => "no expiry",
        null => "invalid",
        _ => e.GetType().Name,
    };

    private static string? Text(JsonWebToken token, string claim) =>
        token.TryGetPayloadValue<string>(claim, out var value) && !string.IsNullOrEmpty(value) ? value : null;

    /// <summary>
    /// Accepts a JSON true or the text "true" in any letter case. A missing claim counts as false,
    /// which drops the email but not the sign-in.
    /// </summary>
    private static bool IsTrue(JsonWebToken token, string claim)
    {
        if (token.TryGetPayloadValue<bool>(claim, out var flag))
            return flag;
        return token.TryGetPayloadValue<string>(claim, out var text) && string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
    }
}
