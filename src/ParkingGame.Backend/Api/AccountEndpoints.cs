/*
 * Maps the HTTP routes the game calls and holds their handlers; the class keeps no state, so
 * everything comes from the request, the options and the services. Both sign-in routes run the
 * same steps, differing only in provider name, form field and verifying call: the provider's token
 * is exchanged for an identity, the identity for a user id, and that for a new session. The store
 * gets the session's hash while the caller gets the token itself, scrambled. Later requests send
 * that token as a Bearer header, which is hashed again to find the profile.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Scrambling;
using ParkingGame.Backend.Sessions;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Api;

/// <summary>The endpoints the game calls: version check, the two sign-ins, profile and device token.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Inclusive: 4096 characters still pass. Sign-in skips saving a longer token and carries on,
    /// while the update endpoint answers 400.
    /// </summary>
    public const int MaxDeviceTokenLength = 4096;
    public const int MaxCountryLength = 64;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/ver", (IOptions<AccountOptions> options) =>
                Results.Json(new VersionBody(options.Value.LatestVersion, options.Value.ForceUpdate ? 1 : 0)))
            .RequireRateLimiting(RateLimits.Version);

        app.MapPost("/api/auth/fblogin", (HttpContext http, IIdentityVerifier verifier, CancellationToken ct) =>
                SignInAsync(http, "facebook", "fbtoken", token => verifier.VerifyFacebookAccessTokenAsync(token, ct), ct))
            .RequireRateLimiting(RateLimits.Login);

        app.MapPost("/api/auth/glogin", (HttpContext http, IIdentityVerifier verifier, CancellationToken ct) =>
                SignInAsync(http, "google", "gtoken", token => verifier.VerifyGoogleIdTokenAsync(token, ct), ct))
            .RequireRateLimiting(RateLimits.Login);

        app.MapGet("/api/profile", ProfileAsync).RequireRateLimiting(RateLimits.Profile);

        app.MapPost("/api/auth/updateDeviceToken", UpdateDeviceTokenAsync).RequireRateLimiting(RateLimits.Login);

        // The route is mapped even when geolocation is off; the handler then answers 404 itself,
        // with a JSON message.
        app.MapGet("/json/", (IOptions<AccountOptions> options) => options.Value.Geolocation.Enabled
            ? Results.Json(new CountryBody(options.Value.Geolocation.Country))
            : Answers.Message("Not Found", StatusCodes.Status404NotFound));
    }

    /// <summary>The profile of the session in the request's Bearer header, or null.</summary>
    public static async Task<UserProfile?> SignedInAsync(HttpContext http, AccountStore store, TimeProvider clock, CancellationToken ct) =>
        (await SignedInEntryAsync(http, store, clock, ct))?.Profile;

    /// <summary>
    /// Without a usable token in the request this completes at once with null and the store is not
    /// asked.
    /// </summary>
    static ValueTask<ProfileCache.Entry?> SignedInEntryAsync(HttpContext http, AccountStore store, TimeProvider clock, CancellationToken ct) =>
        SessionTokens.TryHashFromRequest(http.Request, out var hash) ? store.FindSignedInAsync(hash, clock.GetUtcNow(), ct) : ValueTask.FromResult<ProfileCache.Entry?>(null);

    /// <summary>GET /api/profile: the profile's JSON as cached with it, written as it stands (the path every signed-in game takes).</summary>
    static async Task ProfileAsync(HttpContext http, AccountStore store, TimeProvider clock, CancellationToken ct)
    {
        if (await SignedInEntryAsync(http, store, clock, ct) is not { } entry)
        {
            // This handler returns a plain Task, so the framework has no result to run and the
            // refusal must be executed here.
            await Answers.Unauthorized().ExecuteAsync(http);
            return;
        }
        var json = entry.Json;
        var response = http.Response;
        response.ContentType = JsonContentType;
        // Must be set before the body is written, because the first write can send the headers.
        response.ContentLength = json.Length;
        await response.Body.WriteAsync(json, ct);
    }

    const string JsonContentType = "application/json; charset=utf-8";

    static async Task<IResult> SignInAsync(HttpContext http, string provider, string tokenField, Func<string, Task<VerifiedIdentity?>> verify, CancellationToken ct)
    {
        var services = http.RequestServices;
        var options = services.GetRequiredService<IOptions<AccountOptions>>().Value;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("ParkingGame.Backend.SignIn");

        var form = await ReadFormAsync(http.Request, ct);
        var providerToken = form?[tokenField].ToString();
        if (string.IsNullOrEmpty(providerToken)) return Answers.Message($"Missing {tokenField}", StatusCodes.Status400BadRequest);
        // The form cannot be null here, since a null form gives a null provider token and has
        // already returned. An absent did reads as an empty string, which is not saved further
        // down, so the field is optional.
        var did = form!["did"].ToString();
        if (InputText.HasControl(did)) return Answers.Message("Invalid did", StatusCodes.Status400BadRequest);

        var identity = await verify(providerToken);
        // A subject with a control character is refused, not cleaned as the name and e-mail are:
        // removing characters could make two different subjects equal.
        if (identity == null || identity.Provider != provider || string.IsNullOrEmpty(identity.Subject) || InputText.HasControl(identity.Subject))
        {
            log.LogInformation("Sign-in with {Provider} refused: the provider token did not verify", provider);
            return Answers.Message("Invalid token", StatusCodes.Status401Unauthorized);
        }

        var country = NormalCountry(form["cc"].ToString());
        // A missing or unreadable referrer becomes null and does not stop the sign-in.
        long? referrer = UserIds.TryParse(form["ref"].ToString(), out var r) ? r : null;
        // A provider's name or e-mail is shown and stored, never a control character of it.
        identity = identity with { Name = InputText.WithoutControl(identity.Name), Email = InputText.WithoutControl(identity.Email) };

        var store = services.GetRequiredService<AccountStore>();
        // One reading of the clock serves the account, the device token and the session, so the
        // session's expiry is exactly LifetimeHours after its creation (168 hours by default).
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow();
        var (userId, created) = await store.SignInAsync(identity, country, referrer, now, ct);
        if (did.Length is > 0 and <= MaxDeviceTokenLength) await store.SaveDeviceTokenAsync(did, userId, now, ct);

        var (session, hash) = SessionTokens.Create();
        await store.CreateSessionAsync(hash, userId, now, now.AddHours(options.Sessions.LifetimeHours), options.Sessions.MaxPerUser, ct);
        log.LogInformation("User {UserId} signed in with {Provider}{Created}", userId, provider, created ? " (new account)" : "");

        // JSON within JSON: {"result":{"token":"..."}} is serialized, scrambled into one string
        // and sent as the "data" field, so the game must unscramble before it can parse the inner
        // object.
        var plain = JsonSerializer.Serialize(new LoginResult(new LoginToken(session)));
        return Results.Json(new LoginBody(services.GetRequiredService<TokenScrambler>().Scramble(plain)));
    }

    static async Task<IResult> UpdateDeviceTokenAsync(HttpContext http, AccountStore store, TimeProvider clock, CancellationToken ct)
    {
        // The session is checked before the form is read, so a caller who is not signed in gets
        // 401 whatever the body holds.
        if (await SignedInAsync(http, store, clock, ct) is not { } profile) return Answers.Unauthorized();
        var form = await ReadFormAsync(http.Request, ct);
        var did = form?["did"].ToString();
        if (string.IsNullOrEmpty(did)) return Answers.Message("Missing did", StatusCodes.Status400BadRequest);
        if (did.Length > MaxDeviceTokenLength || InputText.HasControl(did)) return Answers.Message("Invalid did", StatusCodes.Status400BadRequest);
        await store.SaveDeviceTokenAsync(did, profile.Id, clock.GetUtcNow(), ct);
        return Answers.Message("Success");
    }

    /// <summary>The form in either encoding the game sends (URL-encoded or multipart), or null for a body that is no form.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType) return null;
        // BadHttpRequestException derives from IOException, so the filter lets it through with its
        // own status, such as 413. InvalidDataException does not, and reaches JsonErrorMiddleware,
        // which tells an oversized form from a malformed one.
        try
        {
            return await request.ReadFormAsync(ct);
        }
        catch (IOException ex) when (ex is not BadHttpRequestException && !ct.IsCancellationRequested)
        {
            // A multipart body that ends before its closing boundary.
            throw new BadHttpRequestException("malformed form", StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>The country as kept: trimmed, at most 64 characters, a two-letter code in capitals; null when unusable.</summary>
    public static string? NormalCountry(string? text)
    {
        var cc = text?.Trim();
        // The length is measured after trimming. For example " us " becomes "US", "Germany" stays
        // as it is, and blank text gives null.
        if (string.IsNullOrEmpty(cc) || cc.Length > MaxCountryLength || InputText.HasControl(cc)) return null;
        return cc.Length == 2 && cc.All(char.IsAsciiLetter) ? cc.ToUpperInvariant() : cc;
    }

    /// <summary>
    /// The lower-case names of these records are the JSON field names the game reads, so renaming
    /// one changes the protocol.
    /// </summary>
    sealed record VersionBody(int v, int f);
    sealed record LoginBody(string data);
    sealed record LoginResult(LoginToken result);
    sealed record LoginToken(string token);
    sealed record CountryBody(string country);
}
