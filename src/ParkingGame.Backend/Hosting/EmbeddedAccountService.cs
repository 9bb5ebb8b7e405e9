using System.Net;
using System.Security.Cryptography;

namespace ParkingGame.Backend.Hosting;

/// <summary>
/// The account service inside the game: loopback only, on a free port, SQLite in the player's
/// data folder, with the development identity provider, the geolocation stand-in and the
/// offer-wall postbacks on (their secrets made fresh each start and handed to the stand-in networks).
/// </summary>
public sealed class EmbeddedAccountService : IAsyncDisposable
{
    public const string DatabaseFileName = "account.db";

    readonly WebApplication app;
    int stopped;

    /// <summary>Where the game reaches the service, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The same address as the game's base URL setting wants it: no trailing slash.</summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The signing secret of each network's postback, by network name ("tapjoy", "adgem", "ironsource", "offertoro").</summary>
    public IReadOnlyDictionary<string, string> OfferWallSecrets { get; }

    /// <summary>The key of the administrative push send.</summary>
    public string PushAdminKey { get; }

    public IServiceProvider Services => app.Services;

    EmbeddedAccountService(WebApplication app, Uri baseAddress, IReadOnlyDictionary<string, string> secrets, string adminKey)
    {
        this.app = app;
        BaseAddress = baseAddress;
        OfferWallSecrets = secrets;
        PushAdminKey = adminKey;
    }

    public static async Task<EmbeddedAccountService> StartAsync(EmbeddedAccountOptions options, CancellationToken ct = default)
    {
        Directory.CreateDirectory(options.DataDirectory);
        var secrets = Postbacks.OfferWallScheme.All.ToDictionary(s => s.Network, _ => NewSecret());
        var adminKey = NewSecret();

        var settings = new Dictionary<string, string?>
        {
            ["Account:ScramblerKey"] = options.ScramblerKey,
            ["Account:LatestVersion"] = options.LatestVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Account:ForceUpdate"] = options.ForceUpdate ? "true" : "false",
            ["Account:Database:SqlitePath"] = Path.Combine(options.DataDirectory, DatabaseFileName),
            ["Account:Geolocation:Enabled"] = "true",
            ["Account:Geolocation:Country"] = options.Country ?? CountryFromSystem(),
            ["Account:OfferWalls:Tapjoy:Secret"] = secrets["tapjoy"],
            ["Account:OfferWalls:AdGem:Secret"] = secrets["adgem"],
            ["Account:OfferWalls:IronSource:Secret"] = secrets["ironsource"],
            ["Account:OfferWalls:OfferToro:Secret"] = secrets["offertoro"],
            ["Account:Push:AdminKey"] = adminKey,
            ["Identity:Development:Enabled"] = "true",
            ["Identity:Development:DataFolder"] = options.DataDirectory,
        };
        foreach (var (key, value) in options.Settings) settings[key] = value;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = options.DataDirectory, EnvironmentName = "Production" });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
        if (options.LoggerFactory != null) builder.Logging.AddProvider(new ForwardingLoggerProvider(options.LoggerFactory));
        // Inside the game only the service's own lines and the framework's warnings are of interest.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5)); // the game is closing
        builder.Services.AddSingleton<IHostLifetime, GameOwnedLifetime>();
        builder.AddAccountService();

        var app = await AccountService.BuildAsync(builder, ct);
        try
        {
            await app.StartAsync(ct);
            var address = AccountService.Addresses(app).Select(a => new Uri(a)).First(u => u.IsLoopback);
            return new EmbeddedAccountService(app, new Uri(address.GetLeftPart(UriPartial.Authority)), secrets, adminKey);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops taking requests and closes the database; safe to call more than once.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try { await app.StopAsync(ct); }
        finally { await app.DisposeAsync(); }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The region of a locale like "de_DE.UTF-8" in LC_ALL, LC_MESSAGES or LANG; "US" otherwise.</summary>
    internal static string CountryFromSystem()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var locale = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(locale)) continue;
            var region = locale.Split('.', '@')[0].Split('_', '-');
            if (region.Length >= 2 && region[1].Length == 2 && region[1].All(char.IsAsciiLetter)) return region[1].ToUpperInvariant();
        }
        return "US";
    }

    /// <summary>Hands the service's log lines to the game's logging (after the service's own filters).</summary>
    sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger("AccountService." + categoryName);
        public void Dispose() { }
    }
}
