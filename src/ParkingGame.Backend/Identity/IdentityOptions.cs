namespace ParkingGame.Backend.Identity;

/// <summary>
/// The "Identity" configuration section. Host addresses left empty fall back to the development
/// provider when it is enabled and to the real providers otherwise.
/// </summary>
internal sealed class IdentityOptions
{
    public const string SectionName = "Identity";

    public GoogleOptions Google { get; set; } = new();
    public FacebookOptions Facebook { get; set; } = new();
    public DevelopmentOptions Development { get; set; } = new();

    /// <summary>Allowed difference between our clock and the issuer's when checking expiry.</summary>
    public int ClockSkewSeconds { get; set; } = 60;

    /// <summary>Limit for one call to a provider (discovery, keys, inspection, profile).</summary>
    public int RequestTimeoutSeconds { get; set; } = 10;

    internal sealed class GoogleOptions
    {
        public const string RealDiscoveryUrl = "https://accounts.google.com/.well-known/openid-configuration";
        public static readonly string[] RealIssuers = ["https://accounts.google.com", "accounts.google.com"];

        /// <summary>The issuer's base address; its discovery document is read from /.well-known/openid-configuration under it.</summary>
        public string? Authority { get; set; }

        /// <summary>OpenID discovery document; its jwks_uri gives the signing keys and its issuer the default issuer.</summary>
        public string? DiscoveryUrl { get; set; }

        /// <summary>Signing keys fetched directly; when set, discovery is skipped and <see cref="Issuers"/> must be given.</summary>
        public string? JwksUrl { get; set; }

        /// <summary>Accepted "iss" values; empty means the discovery document's issuer.</summary>
        public List<string> Issuers { get; set; } = [];

        /// <summary>Accepted "aud" values: every OAuth client ID the game signs in with.</summary>
        public List<string> Audiences { get; set; } = [];

        /// <summary>Keys are kept this long when the key response carries no max-age.</summary>
        public int KeyCacheDefaultSeconds { get; set; } = 3600;

        /// <summary>Upper bound on how long keys are kept, whatever the response says.</summary>
        public int KeyCacheMaxSeconds { get; set; } = 86400;

        /// <summary>A token with an unknown key id refetches the keys at most once in this interval.</summary>
        public int KeyRefetchMinSeconds { get; set; } = 60;
    }

    internal sealed class FacebookOptions
    {
        public const string RealGraphBaseUrl = "https://graph.facebook.com/v25.0";

        public string? GraphBaseUrl { get; set; }
        public string? AppId { get; set; }

        /// <summary>Never logged; give it through the environment (Identity__Facebook__AppSecret).</summary>
        public string? AppSecret { get; set; }
    }

    internal sealed class DevelopmentOptions
    {
        public bool Enabled { get; set; }

        /// <summary>Address the provider names itself by; empty means the server's bound loopback address.</summary>
        public string? BaseUrl { get; set; }

        /// <summary>Folder of the provider's key file; empty means a folder under the user's local data.</summary>
        public string? DataFolder { get; set; }

        public static readonly string[] DefaultGoogleClientIds = ["parkinggame-desktop.dev-idp.local"];

        /// <summary>OAuth client IDs the provider issues ID tokens for; empty means <see cref="DefaultGoogleClientIds"/>.</summary>
        // Lists start empty: the configuration binder appends to a list that already has items.
        public List<string> GoogleClientIds { get; set; } = [];

        public string FacebookAppId { get; set; } = "1000000000000001";

        /// <summary>The "client token" half of the app token the device flow is called with; empty accepts any.</summary>
        public string? FacebookClientToken { get; set; }

        public static readonly TestUser[] DefaultTestUsers =
        [
            new() { Name = "Test Driver", Email = "driver@players.test" },
            new() { Name = "Second Driver", Email = "second@players.test" },
        ];

        /// <summary>Users offered on the sign-in pages; empty means <see cref="DefaultTestUsers"/>.</summary>
        public List<TestUser> TestUsers { get; set; } = [];

        public IReadOnlyList<string> EffectiveGoogleClientIds => GoogleClientIds.Count > 0 ? GoogleClientIds : DefaultGoogleClientIds;
        public IReadOnlyList<TestUser> EffectiveTestUsers => TestUsers.Count > 0 ? TestUsers : DefaultTestUsers;

        /// <summary>How often the game may poll a device login.</summary>
        public int DevicePollSeconds { get; set; } = 5;

        public int IdTokenLifetimeSeconds { get; set; } = 3600;
        public int RefreshTokenLifetimeDays { get; set; } = 60;
        public int FacebookTokenLifetimeDays { get; set; } = 60;
    }

    internal sealed class TestUser
    {
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
    }
}
