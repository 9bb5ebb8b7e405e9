using System.Globalization;
using Microsoft.Extensions.Configuration;
using ParkingGame.Platform;

/// <summary>
/// Settings of the account layer, bound from the "Account" section of the app's configuration
/// (appsettings beside the app, the environment, the command line). Addresses may start with
/// "{base}", which stands for <see cref="BackendBaseUrl"/>, so the defaults follow the embedded
/// service wherever it listens. The scrambler key is never written to a log.
/// </summary>
public sealed class AccountOptions
{
    public const string SectionName = "Account";
    public const string BasePlaceholder = "{base}";

    /// <summary>The backend: scheme, host, optional port and path prefix, no trailing slash. Empty: the embedded service (the app fills it in).</summary>
    public string? BackendBaseUrl { get; set; }

    /// <summary>
    /// Set in code by the app when the backend is the embedded service that is still starting: its
    /// address once it listens (null when it could not start). The version check waits for it, up to
    /// the backend time limit. Not a configuration key.
    /// </summary>
    public Task<string?>? PendingBackend { get; set; }

    /// <summary>Allows plain http to a backend that is not on this machine. Off: such an address is refused.</summary>
    public bool AllowInsecureHttp { get; set; }

    /// <summary>The IP-geolocation service that answers "/json/" with "country".</summary>
    public string GeolocationBaseUrl { get; set; } = BasePlaceholder;

    /// <summary>The app's version name compared with the backend's: a plain decimal integer (the build's own by default).</summary>
    public string AppVersionName { get; set; } = BuildInfo.Version;

    /// <summary>The page "Update now" opens: where newer builds are published (the build's own by default).</summary>
    public string ReleasePageUrl { get; set; } = BuildInfo.ReleasePage;

    /// <summary>The 12-letter scrambler key shared with the backend. Never logged.</summary>
    public string? EncryptionKey { get; set; }

    public double BackendTimeoutSeconds { get; set; } = 15;
    public double GeolocationTimeoutSeconds { get; set; } = 10;
    public double PictureTimeoutSeconds { get; set; } = 20;

    /// <summary>Longest a backend answer may be.</summary>
    public int MaxResponseBytes { get; set; } = 1 << 20;

    /// <summary>Largest picture file the remote image loader downloads.</summary>
    public int MaxPictureBytes { get; set; } = 8 << 20;

    /// <summary>Widest and tallest picture, in pixels, the remote image loader decodes.</summary>
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>Owed device-token updates that got no answer are tried again this many times.</summary>
    public int DeviceTokenRetries { get; set; } = 3;

    /// <summary>How long a sign-in in the browser may take before it counts as cancelled.</summary>
    public double InteractiveSignInTimeoutSeconds { get; set; } = 300;

    public GoogleSignInOptions Google { get; set; } = new();
    public FacebookLoginOptions Facebook { get; set; } = new();

    /// <summary>Reads the "Account" section (missing keys keep their defaults).</summary>
    public static AccountOptions From(IConfiguration configuration)
    {
        var options = new AccountOptions();
        configuration.GetSection(SectionName).Bind(options);
        return options;
    }

    /// <summary>The backend address without a trailing slash ("" when none is known yet).</summary>
    public string Backend => (BackendBaseUrl ?? "").TrimEnd('/');

    /// <summary>An address with "{base}" replaced by the backend address.</summary>
    public string Resolve(string? address)
    {
        var text = address ?? "";
        return text.StartsWith(BasePlaceholder, StringComparison.Ordinal) ? Backend + text[BasePlaceholder.Length..] : text;
    }

    /// <summary>What is wrong with these settings, one line each; empty when they are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (!EncDec.IsUsableKey(EncryptionKey))
            problems.Add($"{SectionName}:EncryptionKey must be {EncDec.KeyLength} ASCII letters or digits");
        if (!int.TryParse(AppVersionName, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            problems.Add($"{SectionName}:AppVersionName is not a whole number: every version check will fail");
        if (!WebAddress.IsWebAddress(ReleasePageUrl))
            problems.Add($"{SectionName}:ReleasePageUrl is not an http or https address: \"Update now\" opens nothing");
        if (BackendBaseUrl is { Length: > 0 } && !BackendAddress.IsAllowed(Backend, AllowInsecureHttp, out var why))
            problems.Add($"{SectionName}:BackendBaseUrl {why}");
        return problems;
    }

    /// <summary>The settings for a log line: addresses and numbers, never the key.</summary>
    public override string ToString() =>
        $"backend {(Backend.Length > 0 ? Backend : "(embedded)")}, geolocation {Resolve(GeolocationBaseUrl)}, version {AppVersionName}, " +
        $"key {(string.IsNullOrEmpty(EncryptionKey) ? "missing" : "set")}, Google {Resolve(Google.DiscoveryUrl)}, Facebook {Resolve(Facebook.GraphBaseUrl)}";
}
