using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>What the development provider keeps inside one of its opaque tokens.</summary>
internal sealed record DevelopmentTokenClaims(
    [property: JsonPropertyName("sub")] string Subject,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("aud")] string Audience,
    [property: JsonPropertyName("iat")] long IssuedAt,
    [property: JsonPropertyName("exp")] long ExpiresAt,
    [property: JsonPropertyName("jti")] string Id);

/// <summary>Outcome of reading an opaque development token.</summary>
internal enum DevelopmentTokenCheck
{
    Valid,
    Malformed,
    BadSignature,
    Expired,
}

/// <summary>
/// Self-contained opaque tokens (access, refresh, Facebook-like): the claims in base64url, then an
/// HMAC-SHA256 over the token kind and the claims. Self-contained so they outlive a restart; the
/// kind is inside the MAC so a refresh token never passes as an access token.
/// </summary>
internal sealed partial class DevelopmentTokenCodec(DevelopmentKeyStore keys, TimeProvider time)
{
    public const string GoogleAccess = "ya29.dev.";
    public const string GoogleRefresh = "1//dev.";
    public const string FacebookAccess = "EAAD";

    private const int MaxTokenLength = 4096;

    public string Issue(string kind, DevelopmentTokenClaims claims)
    {
        var body = Base64UrlEncoder.Encode(JsonSerializer.SerializeToUtf8Bytes(claims, ClaimsJson.Default.DevelopmentTokenClaims));
        return kind + body + "." + Base64UrlEncoder.Encode(Mac(kind, body));
    }

    public DevelopmentTokenClaims NewClaims(string subject, string name, string email, string audience, TimeSpan lifetime)
    {
        var now = time.GetUtcNow();
        return new DevelopmentTokenClaims(subject, name, email, audience, now.ToUnixTimeSeconds(),
            now.Add(lifetime).ToUnixTimeSeconds(), Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(16)));
    }

    /// <summary>Reads a token of the given kind. Claims come back for an expired but genuine token too.</summary>
    public DevelopmentTokenCheck Read(string kind, string? token, out DevelopmentTokenClaims? claims)
    {
        claims = null;
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || !token.StartsWith(kind, StringComparison.Ordinal))
            return DevelopmentTokenCheck.Malformed;
        var rest = token.AsSpan(kind.Length);
        var dot = rest.IndexOf('.');
        if (dot <= 0 || dot == rest.Length - 1)
            return DevelopmentTokenCheck.Malformed;
        var body = rest[..dot].ToString();
        byte[] mac;
        try
        {
            mac = Base64UrlEncoder.DecodeBytes(rest[(dot + 1)..].ToString());
        }
        catch (FormatException)
        {
            return DevelopmentTokenCheck.Malformed;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(kind, body)))
            return DevelopmentTokenCheck.BadSignature;
        try
        {
            claims = JsonSerializer.Deserialize(Base64UrlEncoder.DecodeBytes(body), ClaimsJson.Default.DevelopmentTokenClaims);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return DevelopmentTokenCheck.Malformed;
        }
        if (claims is null)
            return DevelopmentTokenCheck.Malformed;
        return claims.ExpiresAt <= time.GetUtcNow().ToUnixTimeSeconds() ? DevelopmentTokenCheck.Expired : DevelopmentTokenCheck.Valid;
    }

    private byte[] Mac(string kind, string body) =>
        HMACSHA256.HashData(keys.TokenKey, Encoding.ASCII.GetBytes(kind + "|" + body));

    [JsonSerializable(typeof(DevelopmentTokenClaims))]
    internal sealed partial class ClaimsJson : JsonSerializerContext;
}
