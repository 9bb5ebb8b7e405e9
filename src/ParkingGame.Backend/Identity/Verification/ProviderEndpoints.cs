using Microsoft.Extensions.Options;
using ParkingGame.Backend.Identity.Development;

namespace ParkingGame.Backend.Identity.Verification;

/// <summary>Where Google's keys come from and which issuers and audiences count.</summary>
internal sealed record GoogleKeySource(Uri? DiscoveryUrl, Uri? JwksUrl, IReadOnlyList<string> Issuers, IReadOnlyList<string> Audiences)
{
    public string CacheKey => $"{DiscoveryUrl}|{JwksUrl}";
}

/// <summary>The Facebook app the service inspects tokens for, and the Graph host it asks.</summary>
internal sealed record FacebookApp(Uri GraphBase, string AppId, string AppSecret)
{
    /// <summary>The app access token, "APPID|APPSECRET". Goes on the wire only, never into a log.</summary>
    public string AppToken => AppId + "|" + AppSecret;
}

/// <summary>
/// Resolves the provider hosts per call: what is configured wins; what is left empty falls back to
/// the development provider when it is enabled (its port may be chosen at start), else to the real
/// providers. Real and development hosts then go through the same verification code.
/// </summary>
internal sealed class ProviderEndpoints(IOptions<IdentityOptions> options, DevelopmentSelfUrl self, DevelopmentKeyStore devKeys)
{
    private IdentityOptions Options => options.Value;
    private bool Development => Options.Development.Enabled;

    public GoogleKeySource? Google()
    {
        var google = Options.Google;
        Uri? discovery = null, jwks = null;
        if (!string.IsNullOrWhiteSpace(google.JwksUrl))
            jwks = ProviderHttp.TryParse(google.JwksUrl);
        else if (!string.IsNullOrWhiteSpace(google.DiscoveryUrl))
            discovery = ProviderHttp.TryParse(google.DiscoveryUrl);
        else if (!string.IsNullOrWhiteSpace(google.Authority))
            discovery = ProviderHttp.TryParse(google.Authority.TrimEnd('/') + "/.well-known/openid-configuration");
        else if (Development)
            discovery = self.GoogleIssuer() is { } issuer ? ProviderHttp.TryParse(issuer + "/.well-known/openid-configuration") : null;
        else
            discovery = new Uri(IdentityOptions.GoogleOptions.RealDiscoveryUrl);
        if (discovery is null && jwks is null)
            return null;

        IReadOnlyList<string> issuers = google.Issuers.Count > 0 ? google.Issuers
            : discovery?.AbsoluteUri == IdentityOptions.GoogleOptions.RealDiscoveryUrl ? IdentityOptions.GoogleOptions.RealIssuers
            : [];
        IReadOnlyList<string> audiences = google.Audiences.Count > 0 ? google.Audiences
            : Development ? [Options.Development.EffectiveGoogleClientIds[0]]
            : [];
        return new GoogleKeySource(discovery, jwks, issuers, audiences);
    }

    public FacebookApp? Facebook()
    {
        var facebook = Options.Facebook;
        var graphText = !string.IsNullOrWhiteSpace(facebook.GraphBaseUrl) ? facebook.GraphBaseUrl
            : Development ? self.FacebookGraph()
            : IdentityOptions.FacebookOptions.RealGraphBaseUrl;
        var graph = graphText is null ? null : ProviderHttp.TryParse(graphText.TrimEnd('/'));
        var appId = FacebookAppId();
        var secret = FacebookAppSecret();
        return graph is null || string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(secret) ? null : new FacebookApp(graph, appId, secret);
    }

    /// <summary>The app id tokens must belong to; the development provider registers the same app.</summary>
    public string? FacebookAppId() =>
        !string.IsNullOrWhiteSpace(Options.Facebook.AppId) ? Options.Facebook.AppId
            : Development ? Options.Development.FacebookAppId : null;

    public string? FacebookAppSecret() =>
        !string.IsNullOrEmpty(Options.Facebook.AppSecret) ? Options.Facebook.AppSecret
            : Development ? devKeys.FacebookAppSecret : null;
}
