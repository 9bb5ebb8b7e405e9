/*
 * Plays the Graph side of a device login and of token inspection. DeviceLogin starts a grant in
 * DevelopmentGrants and returns two codes: the game polls DeviceStatus with one, while the user
 * enters the other on DevicePage and picks an identity that DeviceApprove stores on the grant. The
 * next poll turns an approved grant into a signed token, once. DebugToken and Me work from the
 * token's own claims, without looking up a grant. Approval and polling lock the grant they share.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using ParkingGame.Backend.Identity.Verification;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>
/// Facebook-like Graph endpoints for offline play: device login (device/login, a page to approve the
/// code, device/login_status), debug_token under the app token, and /me. Access tokens are
/// self-contained and signed, so they still inspect as valid after the service restarts.
/// </summary>
internal static class FacebookLikeEndpoints
{
    private const string Title = "Log in with Facebook (development)";

    // Graph's error codes for the device flow and for bad tokens.
    private const int PendingSubcode = 1349174, SlowDownSubcode = 1349172, ExpiredSubcode = 1349152;

    /// <summary>
    /// The routes are relative to the group, while the addresses handed out come from
    /// DevelopmentSelfUrl.FacebookPath, so a changed group path must be changed there too.
    /// </summary>
    public static void Map(RouteGroupBuilder facebook)
    {
        facebook.MapPost("/device/login", DeviceLogin);
        facebook.MapPost("/device/login_status", DeviceStatus);
        facebook.MapGet("/device", DevicePage);
        facebook.MapPost("/device", DeviceApprove);
        facebook.MapGet("/debug_token", DebugToken);
        facebook.MapGet("/me", Me);
    }

    private static async Task<IResult> DeviceLogin(HttpRequest request, ProviderEndpoints endpoints, IOptions<IdentityOptions> options,
        DevelopmentGrants grants, DevelopmentSelfUrl self)
    {
        var parameters = await Parameters(request);
        if (!IsClientToken(parameters.GetValueOrDefault("access_token"), endpoints, options.Value.Development))
            return GraphError("Invalid OAuth access token.", 190);
        // The address is resolved before the grant is started, so a request that cannot be
        // answered leaves no waiting grant behind.
        if (self.FacebookGraph() is not { } graph)
            return GraphError("The service has no loopback address to name itself by.", 2, status: StatusCodes.Status503ServiceUnavailable);
        // The app id cannot be null here: IsClientToken has just matched it against a non-empty id
        // from the request.
        var grant = grants.StartDevice(endpoints.FacebookAppId()!);
        if (grant is null)
            return GraphError("Too many device logins waiting.", 4, status: StatusCodes.Status503ServiceUnavailable);
        return Results.Json(new
        {
            code = grant.Code,
            user_code = grant.UserCode,
            verification_uri = graph + "/device",
            expires_in = (int)DevelopmentGrants.DeviceLifetime.TotalSeconds,
            interval = PollSeconds(options.Value.Development),
        });
    }

    private static async Task<IResult> DeviceStatus(HttpRequest request, ProviderEndpoints endpoints, IOptions<IdentityOptions> options,
        DevelopmentGrants grants, DevelopmentTokenCodec codec)
    {
        var parameters = await Parameters(request);
        var development = options.Value.Development;
        if (!IsClientToken(parameters.GetValueOrDefault("access_token"), endpoints, development))
            return GraphError("Invalid OAuth access token.", 190);
        var grant = grants.FindDevice(parameters.GetValueOrDefault("code"));
        if (grant is null)
            return GraphError("The code is not valid.", 100);
        // The lock makes checking and redeeming one step, so two simultaneous polls cannot both
        // receive a token, and an approval is seen either wholly or not at all.
        lock (grant)
        {
            var now = grants.Now;
            // Redeemed matters for a poll that found the grant, then waited on the lock while
            // another poll redeemed and forgot it. Such a poll gets the same answer as for an
            // expired code.
            if (grant.ExpiresAt <= now || grant.Redeemed)
            {
                grants.Forget(grant);
                return GraphError("This request requires the user to take a pending action", 463, ExpiredSubcode);
            }
            // Approval is tested before the polling pace, so an early poll still gets its token
            // once the user has approved.
            if (grant.ApprovedBy is { } user)
            {
                grant.Redeemed = true;
                grants.Forget(grant);
                // A lifetime of zero or less is raised to one day, which is reported as 86400
                // seconds.
                var lifetime = TimeSpan.FromDays(Math.Max(1, development.FacebookTokenLifetimeDays));
                var token = codec.Issue(DevelopmentTokenCodec.FacebookAccess,
                    codec.NewClaims(user.FacebookUserId, user.Name, user.Email, grant.AppId, lifetime));
                return Results.Json(new { access_token = token, expires_in = (long)lifetime.TotalSeconds });
            }
            // Polling faster than the interval is answered with Graph's slow-down error.
            var tooSoon = now - grant.LastPoll < TimeSpan.FromSeconds(PollSeconds(development) - 0.5);
            // The time is stored for polls that came too soon as well, so the wait restarts with
            // each poll. With an interval of 5 seconds, a poll 4.5 seconds after the last is
            // accepted; the half second absorbs timing jitter.
            grant.LastPoll = now;
            return tooSoon
                ? GraphError("User request limit reached", 17, SlowDownSubcode)
                : GraphError("authorization_pending", 31, PendingSubcode);
        }
    }

    /// <summary>
    /// Serves both steps by GET: without a code it asks for one, and with a known code it shows the
    /// user list. Nothing on the grant is changed here; that happens only in the POST.
    /// </summary>
    private static IResult DevicePage(HttpRequest request, IOptions<IdentityOptions> options, DevelopmentGrants grants, DevelopmentSelfUrl self)
    {
        var action = (self.FacebookGraph() ?? "") + "/device";
        var userCode = request.Query["user_code"].ToString();
        if (string.IsNullOrEmpty(userCode))
            return DevelopmentPages.CodeEntry(Title, action);
        var grant = grants.FindByUserCode(userCode);
        if (grant is null)
            return DevelopmentPages.CodeEntry(Title, action, "That code is unknown or has expired.");
        // The code is carried to the POST in a hidden field, where DeviceApprove uses it to find
        // the grant again.
        return DevelopmentPages.UserPicker(Title, action, new Dictionary<string, string> { ["user_code"] = grant.UserCode },
            options.Value.Development.EffectiveTestUsers);
    }

    private static async Task<IResult> DeviceApprove(HttpRequest request, IOptions<IdentityOptions> options, DevelopmentGrants grants)
    {
        if (!request.HasFormContentType)
            return DevelopmentPages.Message(Title, "Expected a form.", StatusCodes.Status400BadRequest);
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        var grant = grants.FindByUserCode(form["user_code"]);
        if (grant is null)
            return DevelopmentPages.Message(Title, "That code is unknown or has expired.", StatusCodes.Status400BadRequest);
        var user = DevelopmentUser.From(form["email"], form["name"], options.Value.Development.EffectiveTestUsers);
        if (user is null)
            return DevelopmentPages.Message(Title, "That is not a usable name and e-mail address.", StatusCodes.Status400BadRequest);
        // Test and assignment share the lock that DeviceStatus takes, so the first approval stands
        // and a second one cannot swap the user.
        lock (grant)
        {
            if (grant.ApprovedBy is not null)
                return DevelopmentPages.Message(Title, "That code was approved already.", StatusCodes.Status400BadRequest);
            grant.ApprovedBy = user;
        }
        return DevelopmentPages.Message(Title, "You are logged in. Return to the game.");
    }

    private static IResult DebugToken(HttpRequest request, ProviderEndpoints endpoints, DevelopmentTokenCodec codec)
    {
        // The caller must prove itself with the app's id and secret; only then is input_token, the
        // token being asked about, read.
        if (!IsAppToken(request.Query["access_token"], endpoints))
            return GraphError("Invalid OAuth access token signature.", 190);
        var check = codec.Read(DevelopmentTokenCodec.FacebookAccess, request.Query["input_token"], out var claims);
        // The pattern covers both outcomes and the null test applies to either one. Read fills in
        // claims for an expired token too, which lets the answer still name its user and times.
        if (check is DevelopmentTokenCheck.Valid or DevelopmentTokenCheck.Expired && claims is not null)
        {
            // A genuine but expired token is described as Graph does: who and when, and not valid.
            var valid = check == DevelopmentTokenCheck.Valid;
            // A dictionary is used so that the error entry can be added for an expired token only.
            // The times are Unix seconds taken unchanged from the claims.
            var data = new Dictionary<string, object>
            {
                ["app_id"] = claims.Audience,
                ["type"] = "USER",
                ["application"] = "ParkingGame (development)",
                ["data_access_expires_at"] = claims.ExpiresAt,
                ["expires_at"] = claims.ExpiresAt,
                ["is_valid"] = valid,
                ["issued_at"] = claims.IssuedAt,
                ["scopes"] = new[] { "public_profile", "email" },
                ["user_id"] = claims.Subject,
            };
            if (!valid)
                data["error"] = new { code = 190, message = "Session has expired.", subcode = 463 };
            return Results.Json(new { data });
        }
        // A malformed or wrongly signed input token is a successful inspection with a negative
        // result, so it is answered with status 200, unlike a bad app token above.
        return Results.Json(new
        {
            data = new
            {
                error = new { code = 190, message = "Invalid OAuth access token." },
                is_valid = false,
                scopes = Array.Empty<string>(),
            },
        });
    }

    private static IResult Me(HttpRequest request, ProviderEndpoints endpoints, DevelopmentTokenCodec codec)
    {
        var token = request.Query["access_token"].ToString();
        // The header is read only when the query has no token. The var pattern always matches and
        // merely names the header text; "Bearer abc" gives "abc", and an unknown scheme gives an
        // empty token that Read reports as malformed.
        if (string.IsNullOrEmpty(token) && request.Headers.Authorization.ToString() is var header)
            token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..]
                : header.StartsWith("OAuth ", StringComparison.Ordinal) ? header["OAuth ".Length..] : "";
        // Only Valid passes, so an expired token that DebugToken still describes is refused here.
        if (codec.Read(DevelopmentTokenCodec.FacebookAccess, token, out var claims) != DevelopmentTokenCheck.Valid || claims is null)
            return GraphError("Invalid OAuth access token.", 190);
        // The proof is optional, but once sent it has to match this very token.
        var proof = request.Query["appsecret_proof"].ToString();
        if (proof.Length > 0 && !ProofMatches(proof, token, endpoints))
            return GraphError("Invalid appsecret_proof provided in the API argument", 100);

        // The id is returned whatever was asked: fields=email gives id and email, and no fields
        // gives id and name. Names are compared exactly, without trimming spaces, and unknown ones
        // are ignored.
        var fields = request.Query["fields"].ToString() is { Length: > 0 } f ? f.Split(',') : ["id", "name"];
        var answer = new Dictionary<string, string> { ["id"] = claims.Subject };
        if (fields.Contains("name"))
            answer["name"] = claims.Name;
        if (fields.Contains("email"))
            answer["email"] = claims.Email;
        return Results.Json(answer);
    }

    /// <summary>
    /// When a name appears in both places the form value replaces the query value, because the form
    /// is copied in last.
    /// </summary>
    private static async Task<Dictionary<string, string>> Parameters(HttpRequest request)
    {
        // Graph reads parameters from the query string or the form body alike.
        var values = request.Query.ToDictionary(p => p.Key, p => p.Value.ToString());
        if (request.HasFormContentType)
            foreach (var (key, value) in await request.ReadFormAsync(request.HttpContext.RequestAborted))
                values[key] = value.ToString();
        return values;
    }

    /// <summary>The device flow is called with "APPID|CLIENT_TOKEN".</summary>
    private static bool IsClientToken(string? value, ProviderEndpoints endpoints, IdentityOptions.DevelopmentOptions development)
    {
        // The app id must match in each case. The token half is compared only when one is
        // configured; otherwise any non-empty text after the bar is accepted, as in "123|x" for
        // app 123.
        if (!Split(value, out var appId, out var clientToken) || appId != endpoints.FacebookAppId())
            return false;
        return string.IsNullOrEmpty(development.FacebookClientToken) || SameText(clientToken, development.FacebookClientToken);
    }

    /// <summary>Inspection is called with "APPID|APPSECRET".</summary>
    private static bool IsAppToken(string? value, ProviderEndpoints endpoints) =>
        Split(value, out var appId, out var secret) && appId == endpoints.FacebookAppId()
        && endpoints.FacebookAppSecret() is { } expected && SameText(secret, expected);

    /// <summary>
    /// The expected proof is the HMAC-SHA256 of the access token, keyed with the app secret, as
    /// lowercase hex. The given proof is lowered first, so uppercase hex matches too; with no app
    /// secret no proof matches.
    /// </summary>
    private static bool ProofMatches(string proof, string token, ProviderEndpoints endpoints) =>
        endpoints.FacebookAppSecret() is { } secret
        && SameText(proof.ToLowerInvariant(), Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(token))));

    /// <summary>
    /// Cuts at the first bar and requires text on both sides: "123|a|b" gives "123" and "a|b",
    /// while "123|", "|a" and null fail. The outputs are empty strings on failure, never null.
    /// </summary>
    private static bool Split(string? value, out string left, out string right)
    {
        left = right = "";
        var bar = value?.IndexOf('|') ?? -1;
        if (bar <= 0 || bar == value!.Length - 1)
            return false;
        left = value[..bar];
        right = value[(bar + 1)..];
        return true;
    }

    /// <summary>
    /// The comparison takes the same time wherever equally long texts differ; texts of different
    /// byte length are simply unequal.
    /// </summary>
    private static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// DeviceLogin announces this value and DeviceStatus enforces it, so both must use the same
    /// clamp: a setting of 0 becomes 1 and 300 becomes 60.
    /// </summary>
    private static int PollSeconds(IdentityOptions.DevelopmentOptions development) => Math.Clamp(development.DevicePollSeconds, 1, 60);

    /// <summary>
    /// The cast gives the two differently shaped anonymous objects a common type. Using two shapes
    /// leaves error_subcode out altogether when there is none, instead of sending it as null.
    /// </summary>
    private static IResult GraphError(string message, int code, int? subcode = null, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new
        {
            error = subcode is { } s
                ? (object)new { message, type = "OAuthException", code, error_subcode = s }
                : new { message, type = "OAuthException", code },
        }, statusCode: status);
}
