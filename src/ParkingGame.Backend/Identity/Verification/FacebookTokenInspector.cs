/*
 * Turns a Facebook user access token into a VerifiedIdentity, or null when any step refuses it.
 * VerifyAsync first asks Graph to inspect the token under the app's own token, then uses the
 * user's token to read the profile, and accepts only if both answers name the same user. Url and
 * GetJsonAsync carry out the two calls, and every refusal goes through Refuse, which logs the
 * reason and supplies the null.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace ParkingGame.Backend.Identity.Verification;

/// <summary>
/// Checks a Facebook user access token with Graph's debug_token under the app token: valid, issued
/// to our app, a user token, not expired. Name and e-mail then come from /me.
/// </summary>
internal sealed class FacebookTokenInspector(
    ProviderEndpoints endpoints, IHttpClientFactory http, IOptions<IdentityOptions> options, TimeProvider time, ILogger<FacebookTokenInspector> log)
{
    public const int MaxTokenLength = 4096;

    public async Task<VerifiedIdentity?> VerifyAsync(string accessToken, CancellationToken ct)
    {
        // Only visible ASCII from '!' to '~' passes, so empty, overlong or spaced input is refused
        // before any network call.
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > MaxTokenLength || accessToken.Any(c => c <= ' ' || c > '~'))
            return Refuse("malformed");
        var app = endpoints.Facebook();
        if (app is null)
            return Refuse("not configured");

        var client = http.CreateClient(ProviderHttp.ClientName);
        try
        {
            // The token under test is only data here; the call is authorised by the app token. The
            // data element read below belongs to this document, so it must stay undisposed until
            // the checks are done.
            using var inspection = await GetJsonAsync(client, Url(app, "debug_token", ("input_token", accessToken), ("access_token", app.AppToken)), ct);
            if (inspection is null || !inspection.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return Refuse("inspection failed");
            // Only a JSON true counts; a missing value or the string "true" is refused.
            if (!data.TryGetProperty("is_valid", out var valid) || valid.ValueKind != JsonValueKind.True)
                return Refuse("not valid");
            // A token issued to another app can be perfectly valid, so without this check its
            // holder could sign in here. A missing app_id reads as null and is refused as well.
            if (Text(data, "app_id") != app.AppId)
                return Refuse("other app");
            if (Text(data, "type") != "USER")
                return Refuse("not a user token");
            if (!data.TryGetProperty("expires_at", out var expires) || !expires.TryGetInt64(out var expiresAt))
                return Refuse("no expiry");
            // 0 is Graph's "does not expire".
            var skew = Math.Clamp(options.Value.ClockSkewSeconds, 0, 300);
            // The skew extends the token's life: with expires_at 1000 and a skew of 60, it passes
            // at 1059 and is refused from 1060.
            if (expiresAt != 0 && expiresAt + skew <= time.GetUtcNow().ToUnixTimeSeconds())
                return Refuse("expired");
            var userId = Text(data, "user_id");
            if (string.IsNullOrEmpty(userId) || userId.Length > 64)
                return Refuse("no user");

            using var me = await GetJsonAsync(client, Url(app, "me", ("fields", "id,name,email"), ("access_token", accessToken),
                ("appsecret_proof", AppSecretProof(app, accessToken))), ct);
            // The profile must belong to the user the inspection named, or name and e-mail could
            // be attached to the wrong subject.
            if (me is null || Text(me.RootElement, "id") != userId)
                return Refuse("profile failed");
            return new VerifiedIdentity("facebook", userId, NonEmpty(Text(me.RootElement, "name")), NonEmpty(Text(me.RootElement, "email")));
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // Timeouts, network errors and unreadable JSON count as a refusal. When the caller's
            // own token was cancelled the filter does not match, and the exception goes on to the
            // caller. Only the exception's type name is logged.
            return Refuse($"provider unreachable ({e.GetType().Name})");
        }
    }

    /// <summary>Graph's proof that the caller holds the app secret: hex HMAC-SHA256 of the token under it.</summary>
    internal static string AppSecretProof(FacebookApp app, string accessToken) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(app.AppSecret), Encoding.UTF8.GetBytes(accessToken)));

    private static Uri Url(FacebookApp app, string path, params (string Name, string Value)[] query)
    {
        // Trimming the slash keeps a base address that ends in one from producing a double slash
        // before the path.
        var text = new StringBuilder(app.GraphBase.AbsoluteUri.TrimEnd('/')).Append('/').Append(path);
        var separator = '?';
        foreach (var (name, value) in query)
        {
            // Values are escaped but names are not, so names must be plain literals, as they are
            // in both calls.
            text.Append(separator).Append(name).Append('=').Append(Uri.EscapeDataString(value));
            separator = '&';
        }
        return new Uri(text.ToString());
    }

    private static async Task<JsonDocument?> GetJsonAsync(HttpClient client, Uri uri, CancellationToken ct)
    {
        using var response = await client.GetAsync(uri, ct);
        var body = await response.Content.ReadAsStreamAsync(ct);
        // The body is parsed before the status is looked at, so an error page that is not JSON
        // throws JsonException, while a JSON error gives null. A returned document belongs to the
        // caller, who must dispose it.
        var document = await JsonDocument.ParseAsync(body, default, ct);
        if (response.IsSuccessStatusCode && document.RootElement.ValueKind == JsonValueKind.Object)
            return document;
        document.Dispose();
        return null;
    }

    /// <summary>Graph writes ids as strings; numbers are read as their digits too.</summary>
    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// Turns an empty name or e-mail into null, so absent values have a single form.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private VerifiedIdentity? Refuse(string reason)
    {
        // The reason must never contain the token, as it is written to the log.
        log.LogInformation("Facebook sign-in refused: {Reason}", reason);
        return null;
    }

}
