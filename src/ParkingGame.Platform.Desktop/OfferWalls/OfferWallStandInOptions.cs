namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// Where the stand-in networks send their postbacks and what they sign them with: the account
/// service's base URL and each network's postback secret, as the service is configured with them.
/// The secrets are never logged.
/// </summary>
public sealed class OfferWallStandInOptions
{
    public const string DefaultPathPrefix = "/api/postback/";

    /// <summary>The account service, e.g. http://127.0.0.1:40123; empty: postbacks cannot be sent.</summary>
    public string AccountServiceUrl { get; init; } = "";
    /// <summary>Each network's postback secret by network name ("tapjoy", "adgem", "ironsource", "offertoro").</summary>
    public IReadOnlyDictionary<string, string> Secrets { get; init; } = new Dictionary<string, string>();
    public string PathPrefix { get; init; } = DefaultPathPrefix;
    /// <summary>AdGem signs the postback URL as registered with it; empty: the address the postback goes to.</summary>
    public string? AdGemRegisteredUrl { get; init; }
    public RetryBackoff Retries { get; init; } = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30), 5);
    public TimeSpan TryTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The postback address of a network, or why there is none.</summary>
    public bool TryEndpoint(string network, out Uri endpoint, out string problem)
    {
        endpoint = null!;
        if (!Uri.TryCreate(AccountServiceUrl, UriKind.Absolute, out var root) || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
        {
            problem = "no account service address is set";
            return false;
        }
        // The postback carries a signature that could be replayed: plain HTTP only on this machine.
        if (root.Scheme == Uri.UriSchemeHttp && !root.IsLoopback)
        {
            problem = "the account service must be reached over https when it is not on this machine";
            return false;
        }
        if (!Secrets.TryGetValue(network, out var secret) || string.IsNullOrEmpty(secret))
        {
            problem = $"no postback secret is set for {network}";
            return false;
        }
        endpoint = new Uri(root.GetLeftPart(UriPartial.Authority) + root.AbsolutePath.TrimEnd('/') + PathPrefix + network);
        problem = "";
        return true;
    }

    public string SecretOf(string network) => Secrets.TryGetValue(network, out var s) ? s : "";
}
