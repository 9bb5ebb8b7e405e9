/*
 * Signs the player in with Google and hands back the ID token, either through the browser or from
 * a stored refresh token. Both paths run on the thread pool, start by fetching the provider's
 * endpoints, post a form to the token endpoint and let ReadUser judge the reply. The interactive
 * path stores the refresh token with its client id; the silent path needs that entry and fails
 * without it. SignOut removes it, and so does an invalid_grant reply, after which only the
 * interactive path can succeed. Failures reach the caller as exceptions on the returned task.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Google sign-in on the desktop: the system browser opens the provider's authorisation page, the
/// answer comes back to a listener on this machine (code flow with PKCE), and the code is traded
/// for an ID token and a refresh token. The refresh token is kept in the sign-in file, so the
/// silent sign-in of the next start trades it for a fresh ID token without the player.
/// </summary>
public sealed class DesktopGoogleSignIn(AccountOptions options, IUrlOpener browser, ProviderCredentialStore credentials, ILogger logger,
    HttpClient? http = null) : IGoogleSignIn
{
    public const string Provider = "google";

    readonly HttpClient client = http ?? DesktopHttpTransport.Shared;

    public GoogleSignInConfiguration Configuration { get; set; } = new();

    /// <summary>
    /// Worked out at each use, so a Configuration set later takes effect; a null or empty
    /// WebClientId falls back to the options.
    /// </summary>
    string ClientId => Configuration.WebClientId is { Length: > 0 } id ? id : options.Google.ClientId;

    /// <summary>
    /// The token goes to the work, not to Task.Run, so even an already cancelled call enters
    /// InteractiveAsync and ends from inside it.
    /// </summary>
    public Task<GoogleSignInUser> SignIn(CancellationToken cancel = default) => Task.Run(() => InteractiveAsync(cancel), CancellationToken.None);

    public Task<GoogleSignInUser> SignInSilently(CancellationToken cancel = default) => Task.Run(() => SilentAsync(cancel), CancellationToken.None);

    public void SignOut() => credentials.Forget(Provider);

    async Task<GoogleSignInUser> InteractiveAsync(CancellationToken cancel)
    {
        var (authorize, token) = await EndpointsAsync(cancel).ConfigureAwait(false);
        // 32 random bytes give 43 characters once the padding is cut, the shortest verifier PKCE
        // allows. Only its hash goes through the browser; the verifier itself is held back for the
        // token request.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        // Made before the address is built, because the query carries its RedirectUri, and kept
        // open until the method ends.
        using var listener = new LoopbackRedirectListener();
        var query = new Dictionary<string, string>
        {
            ["client_id"] = ClientId,
            ["redirect_uri"] = listener.RedirectUri,
            ["response_type"] = "code",
            ["scope"] = Configuration.RequestEmail ? "openid email profile" : "openid profile",
            ["state"] = state,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
        };
        // An endpoint that already has a query is extended with "&"; a second "?" would spoil its
        // first parameters.
        var url = authorize.AbsoluteUri + (authorize.Query.Length > 0 ? "&" : "?") +
            string.Join("&", query.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        if (!browser.Open(url)) throw new InvalidOperationException("the browser could not be opened for the sign-in");
        logger.LogInformation("Google sign-in opened in the browser; waiting for it on this machine");

        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // This limit covers only the wait for the player; the token exchange below runs under the
        // caller's token. A setting of 0 or less becomes 1 second, since CancelAfter would cancel
        // at once on 0.
        wait.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, options.InteractiveSignInTimeoutSeconds)));
        var answer = await listener.WaitAsync(state, wait.Token).ConfigureAwait(false);
        if (!answer.TryGetValue("code", out var code) || code.Length == 0)
            throw new InvalidOperationException("the sign-in was refused: " + (answer.TryGetValue("error", out var e) ? e : "no code"));

        // The provider checks that redirect_uri equals the one in the browser request and that the
        // verifier hashes to the challenge sent there, so both must be the same values.
        var (status, body) = await ProviderHttp.PostFormAsync(client, token, new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["client_id"] = ClientId,
            ["redirect_uri"] = listener.RedirectUri,
            ["code_verifier"] = verifier,
        }.Concat(Secret()), cancel).ConfigureAwait(false);
        var user = ReadUser(status, body);
        // Reached only when ReadUser accepted the reply. A reply without a refresh token leaves
        // the stored entry as it was. The client id is saved too, because a refresh token works
        // only for the client it was issued to, and ClientId may differ at the next start.
        if (ProviderHttp.Text(body, "refresh_token") is { Length: > 0 } refresh)
            credentials.Set(Provider, new Dictionary<string, string> { ["refresh_token"] = refresh, ["client_id"] = ClientId });
        logger.LogInformation("Google sign-in completed");
        return user;
    }

    async Task<GoogleSignInUser> SilentAsync(CancellationToken cancel)
    {
        var refresh = credentials.Get(Provider, "refresh_token");
        if (string.IsNullOrEmpty(refresh)) throw new InvalidOperationException("there is no earlier Google sign-in to renew");
        var (_, token) = await EndpointsAsync(cancel).ConfigureAwait(false);
        var (status, body) = await ProviderHttp.PostFormAsync(client, token, new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refresh,
            ["client_id"] = credentials.Get(Provider, "client_id") ?? ClientId,
        }.Concat(Secret()), cancel).ConfigureAwait(false);
        // Tested before ReadUser, which would throw without forgetting the token. Other failures,
        // such as a 503, keep the stored token for a later try.
        if (ProviderHttp.Text(body, "error") == "invalid_grant")
        {
            // Revoked or run out: the player signs in again.
            credentials.Forget(Provider);
            throw new InvalidOperationException("the earlier Google sign-in is no longer valid");
        }
        return ReadUser(status, body);
    }

    /// <summary>
    /// Yields nothing when no secret is set, so the form leaves the field out instead of sending it
    /// empty.
    /// </summary>
    IEnumerable<KeyValuePair<string, string>> Secret() =>
        string.IsNullOrEmpty(options.Google.ClientSecret) ? [] : [new("client_secret", options.Google.ClientSecret)];

    static GoogleSignInUser ReadUser(int status, System.Text.Json.JsonElement body)
    {
        var idToken = ProviderHttp.Text(body, "id_token");
        // A 2xx status is not enough: a 200 without an id_token is refused too, as "status 200" if
        // the body names no error.
        if (status is < 200 or > 299 || string.IsNullOrEmpty(idToken))
            throw new InvalidOperationException("the token exchange was refused: " + (ProviderHttp.Text(body, "error") ?? "status " + status));
        return new GoogleSignInUser(idToken, null);
    }

    /// <summary>
    /// Fetched anew for each sign-in and not cached. The discovery address and both endpoints it
    /// names pass through ProviderHttp.Address under the same AllowInsecureHttp setting.
    /// </summary>
    async Task<(Uri Authorize, Uri Token)> EndpointsAsync(CancellationToken cancel)
    {
        var discovery = ProviderHttp.Address(options.Resolve(options.Google.DiscoveryUrl), options.AllowInsecureHttp);
        var (status, body) = await ProviderHttp.GetAsync(client, discovery, null, cancel).ConfigureAwait(false);
        var authorize = ProviderHttp.Text(body, "authorization_endpoint");
        var token = ProviderHttp.Text(body, "token_endpoint");
        if (status != 200 || authorize == null || token == null) throw new InvalidOperationException("the identity provider's discovery document is not usable");
        return (ProviderHttp.Address(authorize, options.AllowInsecureHttp), ProviderHttp.Address(token, options.AllowInsecureHttp));
    }

    /// <summary>
    /// The URL-safe Base64 alphabet without padding: the bytes FB FF encode to "+/8=" and come out
    /// as "-_8".
    /// </summary>
    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
