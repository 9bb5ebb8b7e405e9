using System.Buffers.Text;
using System.Security.Cryptography;

namespace ParkingGame.Backend.Sessions;

/// <summary>
/// Session tokens: 256 random bits in base64url (43 characters, safe in a header as they stand).
/// Only their SHA-256 is stored, so a copy of the database signs nobody in.
/// </summary>
public static class SessionTokens
{
    public const int TokenLength = 43;

    public static (string Token, byte[] Hash) Create()
    {
        Span<byte> bits = stackalloc byte[32];
        RandomNumberGenerator.Fill(bits);
        var token = Base64Url.EncodeToString(bits);
        return (token, Hash(token));
    }

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));

    public static bool IsWellFormed(ReadOnlySpan<char> token)
    {
        if (token.Length != TokenLength) return false;
        foreach (var c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>The token of an "Authorization: Bearer &lt;token&gt;" header, or null when there is none that could be ours.</summary>
    public static string? FromRequest(HttpRequest request) => TokenOf(request) is { IsEmpty: false } token ? token.ToString() : null;

    /// <summary>The hash of the request's Bearer token, made without copying the token; false when there is none that could be ours.</summary>
    public static bool TryHashFromRequest(HttpRequest request, out TokenHash hash)
    {
        var token = TokenOf(request);
        hash = token.IsEmpty ? default : TokenHash.Of(token);
        return !token.IsEmpty;
    }

    /// <summary>The well-formed token of the request's single Authorization header; empty when there is none.</summary>
    static ReadOnlySpan<char> TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count != 1) return default;
        var value = header[0].AsSpan();
        const string scheme = "Bearer ";
        if (!value.StartsWith(scheme, StringComparison.Ordinal)) return default;
        var token = value[scheme.Length..];
        return IsWellFormed(token) ? token : default;
    }
}
