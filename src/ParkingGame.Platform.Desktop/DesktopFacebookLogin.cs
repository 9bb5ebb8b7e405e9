/*
 * Runs a login that is approved in a browser while this process polls for the outcome, and answers
 * from the stored token afterwards. DeviceLoginAsync fetches a code pair, publishes the player's
 * half as the current prompt, opens the page and polls until there is a token, a refusal or a
 * timeout. The token and its expiry go into the credential store, from which IsLoggedIn,
 * CurrentAccessToken and the refresh read; no copy is held here. Cancellation and
 * InvalidOperationException come back as results, not as exceptions.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Facebook login on the desktop through the device-login flow: the game asks for a code, the
/// browser opens the provider's page with it, and the game polls until the player approves (or
/// the code runs out). The access token is kept in the sign-in file with its expiry, so the next
/// start finds a logged-in user; a refresh checks the token with the Graph host.
/// </summary>
public sealed class DesktopFacebookLogin(AccountOptions options, IUrlOpener browser, ProviderCredentialStore credentials, ILogger logger,
    HttpClient? http = null, TimeProvider? clock = null) : IFacebookLogin, IDeviceLoginPrompts
{
    public const string Provider = "facebook";
    // Graph's device-flow subcodes.
    const int Pending = 1349174, SlowDown = 1349172, Expired = 1349152;
    /// <summary>
    /// The one error code on which a refresh drops the stored token.
    /// </summary>
    const int InvalidToken = 190;

    readonly HttpClient client = http ?? DesktopHttpTransport.Shared;
    readonly TimeProvider time = clock ?? TimeProvider.System;
    /// <summary>
    /// Volatile because the login writes it from a pool thread while other threads may read it
    /// through CurrentPrompt.
    /// </summary>
    volatile DeviceLoginPrompt? prompt;

    public bool IsInitialized { get; private set; }

    /// <summary>The code the player is asked to enter while a device login waits; null otherwise. The game's sign-in dialog shows it.</summary>
    public DeviceLoginPrompt? CurrentPrompt => prompt;

    public Task InitAsync(Action<bool> onVisibilityChanged)
    {
        // The browser never covers the game's window, so the game is never hidden by this layer.
        _ = onVisibilityChanged;
        IsInitialized = true;
        return Task.CompletedTask;
    }

    public void ActivateApp() => logger.LogDebug("Facebook app activation (nothing to report on the desktop)");

    /// <summary>
    /// Needs both a token and an expiry that parses and lies in the future; a missing or unreadable
    /// expiry counts as logged out.
    /// </summary>
    public bool IsLoggedIn =>
        CurrentAccessToken != null &&
        long.TryParse(credentials.Get(Provider, "expires_at"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var expires) &&
        expires > time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The expiry is not looked at here, so a token can be returned while IsLoggedIn is false. An
    /// empty stored value reads as null.
    /// </summary>
    public string? CurrentAccessToken => credentials.Get(Provider, "access_token") is { Length: > 0 } t ? t : null;

    public void LogOut() => credentials.Forget(Provider);

    string Graph => options.Resolve(options.Facebook.GraphBaseUrl).TrimEnd('/');
    string AppToken => options.Facebook.AppId + "|" + options.Facebook.ClientToken;

    /// <summary>
    /// The caller's token is not given to Task.Run: if it were already cancelled, the task itself
    /// would end as cancelled, and the caller would get an exception in place of a WasCancelled
    /// result.
    /// </summary>
    public Task<FacebookResult> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions, CancellationToken cancel) =>
        Task.Run(() => DeviceLoginAsync(permissions, cancel), CancellationToken.None);

    async Task<FacebookResult> DeviceLoginAsync(IReadOnlyList<string> permissions, CancellationToken cancel)
    {
        try
        {
            var (status, start) = await ProviderHttp.PostFormAsync(client, ProviderHttp.Address(Graph + "/device/login", options.AllowInsecureHttp),
                new Dictionary<string, string> { ["access_token"] = AppToken, ["scope"] = string.Join(",", permissions) }, cancel).ConfigureAwait(false);
            // The two codes have different uses: "code" goes back to Graph with each poll, while
            // "user_code" is what the player sees and enters.
            var code = ProviderHttp.Text(start, "code");
            var userCode = ProviderHttp.Text(start, "user_code");
            var page = ProviderHttp.Text(start, "verification_uri");
            if (status != 200 || code == null || userCode == null || page == null) return FacebookResult.Failed("the device login could not start: " + GraphError(start));
            int interval = Math.Clamp(Number(start, "interval", 5), 1, 60);
            // The shorter of the provider's lifetime and the configured timeout wins: 420 seconds
            // against a setting of 300 gives 300. A setting of zero or less counts as 1 second.
            var lifetime = TimeSpan.FromSeconds(Math.Min(Number(start, "expires_in", 420), Math.Max(1, options.InteractiveSignInTimeoutSeconds)));

            // Set before the browser is opened, so the code can already be shown if opening fails;
            // that failure does not end the login.
            prompt = new DeviceLoginPrompt(userCode, page);
            // The code joins any query the page address already has, with "&" after an existing
            // "?" and with "?" otherwise.
            var pageWithCode = page + (page.Contains('?') ? "&" : "?") + "user_code=" + Uri.EscapeDataString(userCode);
            if (!browser.Open(pageWithCode)) logger.LogWarning("The browser could not be opened; the player enters the code by hand");
            logger.LogInformation("Facebook device login waiting for the player's approval");

            var statusUrl = ProviderHttp.Address(Graph + "/device/login_status", options.AllowInsecureHttp);
            var deadline = time.GetUtcNow() + lifetime;
            while (time.GetUtcNow() < deadline)
            {
                // The wait comes before each poll, the first included, and uses the same clock as
                // the deadline, so a substituted clock drives both.
                await Task.Delay(TimeSpan.FromSeconds(interval), time, cancel).ConfigureAwait(false);
                var (_, answer) = await ProviderHttp.PostFormAsync(client, statusUrl,
                    new Dictionary<string, string> { ["access_token"] = AppToken, ["code"] = code }, cancel).ConfigureAwait(false);
                if (ProviderHttp.Text(answer, "access_token") is { Length: > 0 } token)
                {
                    // The answer gives a lifetime in seconds, stored as an absolute Unix time
                    // because IsLoggedIn compares it with the clock. Without a usable number 60
                    // days are assumed, which is 5,184,000 seconds.
                    long expires = time.GetUtcNow().ToUnixTimeSeconds() + Number(answer, "expires_in", 60 * 24 * 3600);
                    credentials.Set(Provider, new Dictionary<string, string>
                    {
                        ["access_token"] = token,
                        ["expires_at"] = expires.ToString(CultureInfo.InvariantCulture),
                    });
                    logger.LogInformation("Facebook device login approved");
                    return FacebookResult.Token(token);
                }
                // Here "continue" goes on with the polling loop, not the switch. Each SlowDown
                // adds 5 seconds to the wait, so 5 becomes 10 and then 15, up to 60. An answer
                // with neither a token nor a known subcode ends the login as refused.
                switch (Subcode(answer))
                {
                    case Pending: continue;
                    case SlowDown: interval = Math.Min(60, interval + 5); continue;
                    case Expired: return FacebookResult.WasCancelled();
                    default: return FacebookResult.Failed("the device login was refused: " + GraphError(answer));
                }
            }
            // Reaching the deadline gives the same result as an expired code or a cancelled call.
            return FacebookResult.WasCancelled();
        }
        catch (OperationCanceledException) { return FacebookResult.WasCancelled(); }
        catch (InvalidOperationException ex) { return FacebookResult.Failed(ex.Message); }
        finally { prompt = null; }
    }

    /// <summary>
    /// Asks Graph who the token belongs to and, if an id comes back, returns that same token; no
    /// new one is issued and the stored expiry stays unchanged.
    /// </summary>
    public Task<FacebookResult> RefreshCurrentAccessTokenAsync(CancellationToken cancel) => Task.Run(async () =>
    {
        var token = CurrentAccessToken;
        if (token == null) return FacebookResult.Failed("no one is logged in");
        try
        {
            var (status, me) = await ProviderHttp.GetAsync(client, ProviderHttp.Address(Graph + "/me?fields=id", options.AllowInsecureHttp), token, cancel)
                .ConfigureAwait(false);
            if (status == 200 && ProviderHttp.Text(me, "id") is { Length: > 0 }) return FacebookResult.Token(token);
            // Only this error code logs the player out. Other refusals and failed requests keep
            // the token, so a passing fault does not force a new login.
            if (me.TryGetProperty("error", out var error) && error.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number && c.GetInt32() == InvalidToken)
                credentials.Forget(Provider);
            return FacebookResult.Failed("the access token was refused: " + GraphError(me));
        }
        catch (OperationCanceledException) { return FacebookResult.WasCancelled(); }
        catch (InvalidOperationException ex) { return FacebookResult.Failed(ex.Message); }
    }, CancellationToken.None);

    /// <summary>
    /// The fallback also covers a body that is no object, a number sent as a string, a fraction and
    /// a value beyond the int range.
    /// </summary>
    static int Number(JsonElement body, string name, int fallback) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;

    /// <summary>
    /// Zero stands for no subcode and matches none of the cases in the polling switch, so it lands
    /// in the default branch.
    /// </summary>
    static int Subcode(JsonElement body) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var e) ? Number(e, "error_subcode", 0) : 0;

    static string GraphError(JsonElement body) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var e) ? ProviderHttp.Text(e, "message") ?? "error" : "no usable answer";
}
