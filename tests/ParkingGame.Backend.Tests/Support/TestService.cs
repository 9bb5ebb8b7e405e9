/*
 * Starts the whole account service in-process for a test and gives the test handles on it.
 * StartAsync lays the test's settings over a set of defaults, registers the fakes, builds and
 * starts the app, and only then wraps it, because the port is not known earlier. Tests talk to it
 * through Client, move time through Clock, read Logs, or reach into Store and Database directly.
 * SignInAsync runs the real login exchange, from registering a token with the fake verifier to
 * reading the uid from the profile. The TestDatabase belongs to the caller and must outlive this
 * object.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Text.Json;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Scrambling;
using ParkingGame.Backend.Storage;
using ParkingGame.Testing;

namespace ParkingGame.Backend.Tests.Support;

/// <summary>
/// The account service on real Kestrel on 127.0.0.1 (a free port), over a test database, with
/// a fake identity verifier, a hand-moved clock (its timers fire as the test moves it) and every log line recorded at trace level.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public const string ScramblerKey = "Qx7Lm2Pz9Kw4";
    public const string AdminKey = "admin-key-5f0c2e9a7d";
    /// <summary>
    /// Keyed by network name. StartAsync configures the service with these same values, so a test
    /// can sign requests with what the service checks against.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Secrets = new Dictionary<string, string>
    {
        ["tapjoy"] = "tapjoy-secret-1b2c", ["adgem"] = "adgem-key-3d4e", ["ironsource"] = "iron-private-5f6a", ["offertoro"] = "toro-secret-7b8c",
    };

    readonly WebApplication app;
    public HttpClient Client { get; }
    public Uri BaseAddress { get; }
    public FakeIdentityVerifier Identities { get; }
    public RecordingLoggerProvider Logs { get; }
    /// <summary>
    /// Registered as the service's TimeProvider. It stands still until a test advances it, so waits
    /// and expiries in the service do not pass by themselves.
    /// </summary>
    public FakeTimeProvider Clock { get; }
    public AccountStore Store => app.Services.GetRequiredService<AccountStore>();
    public IServiceProvider Services => app.Services;
    public Database Database => app.Services.GetRequiredService<Database>();
    /// <summary>
    /// Built from the same key as the service's configuration, which lets SignInAsync read the
    /// scrambled login answer.
    /// </summary>
    public TokenScrambler Scrambler { get; } = new(ScramblerKey);

    TestService(WebApplication app, Uri baseAddress, RecordingLoggerProvider logs, FakeTimeProvider clock, FakeIdentityVerifier identities)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Logs = logs;
        Clock = clock;
        Identities = identities;
        // This timeout runs in real time and has to be longer than a poll that a test keeps open.
        Client = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <param name="dualStack">Listen as a deployment on every address does (IPv6 with IPv4 mapped into it: callers on 127.0.0.1 show as ::ffff:127.0.0.1); the test still talks to 127.0.0.1 only.</param>
    public static async Task<TestService> StartAsync(TestDatabase database, IReadOnlyDictionary<string, string?>? settings = null, bool dualStack = false)
    {
        // The rate limits are set far above what a test sends, so they interfere only where a test
        // lowers them through settings.
        var config = new Dictionary<string, string?>
        {
            ["Account:ScramblerKey"] = ScramblerKey,
            ["Account:LatestVersion"] = "28",
            ["Account:Database:SqlitePath"] = database.Options.SqlitePath,
            ["Account:Database:PostgresConnectionString"] = database.Options.PostgresConnectionString,
            ["Account:Geolocation:Enabled"] = "true",
            ["Account:Geolocation:Country"] = "DE",
            ["Account:Limits:LoginPerMinute"] = "100000",
            ["Account:Limits:VersionPerMinute"] = "100000",
            ["Account:Limits:ProfilePerMinute"] = "100000",
            ["Account:Limits:PostbackPerMinute"] = "100000",
            ["Account:Limits:PushPerMinute"] = "100000",
            ["Account:OfferWalls:Tapjoy:Secret"] = Secrets["tapjoy"],
            ["Account:OfferWalls:AdGem:Secret"] = Secrets["adgem"],
            ["Account:OfferWalls:IronSource:Secret"] = Secrets["ironsource"],
            ["Account:OfferWalls:OfferToro:Secret"] = Secrets["offertoro"],
            ["Account:Push:AdminKey"] = AdminKey,
        };
        // Later values win, so a test can replace a default, as the push tests do with the
        // administrator key. Keys must be spelled exactly as above, because this dictionary is
        // case-sensitive.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) config[k] = v;

        var logs = new RecordingLoggerProvider();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero));
        var identities = new FakeIdentityVerifier();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = database.Folder, EnvironmentName = "Production" });
        // Drops the default sources so that environment variables or settings files on the machine
        // cannot change a test's outcome.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(config);
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(logs);
        builder.Logging.SetMinimumLevel(LogLevel.Trace);
        // Port 0 lets the system pick a free port, so services of tests running side by side do
        // not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(dualStack ? IPAddress.IPv6Any : IPAddress.Loopback, 0));
        builder.Services.AddSingleton<TimeProvider>(clock);
        // Bounds how long StopAsync waits for open requests, such as a held poll, before they are
        // cut.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.AddAccountService();
        // Added after AddAccountService because the container resolves a single service to its
        // last registration, so the fake takes precedence over one added there.
        builder.Services.AddSingleton<IIdentityVerifier>(identities);

        var app = await AccountService.BuildAsync(builder);
        await app.StartAsync();
        // Can be read only after StartAsync, when the port has actually been bound.
        var address = new Uri(AccountService.Addresses(app).First());
        // The any-address is for listening and not for connecting, so only its port is kept.
        if (dualStack) address = new Uri($"http://127.0.0.1:{address.Port}");
        return new TestService(app, address, logs, clock, identities);
    }

    /// <summary>A user signed in through the service; returns its session and uid.</summary>
    public async Task<(string Session, long Uid)> SignInAsync(string provider = "google", string subject = "sub-1", string? name = "Ada", string? email = "ada@example.com", IDictionary<string, string>? fields = null)
    {
        // The length picks the encoding in GameForms. A google token with the default subject has
        // 919 characters, over the 256 limit, and goes out as multipart; a facebook one has 61 and
        // goes URL-encoded if the other fields are short too.
        var token = $"{provider}-token-{subject}-" + new string('z', provider == "google" ? 900 : 40);
        // Has to come before the post, since the service asks this verifier about the token while
        // handling it.
        Identities.Accept(token, new VerifiedIdentity(provider, subject, name, email));
        // Copies the caller's fields, so adding the token does not change the dictionary that was
        // passed in.
        var form = new Dictionary<string, string>(fields ?? new Dictionary<string, string>()) { [provider == "google" ? "gtoken" : "fbtoken"] = token };
        using var response = await Client.PostAsync(provider == "google" ? "/api/auth/glogin" : "/api/auth/fblogin", GameForms.Encode(form));
        var body = await Json.ObjectAsync(response);
        // The login answer carries its result scrambled in data. The session token sits inside the
        // unscrambled JSON, under result.
        var plain = Scrambler.Unscramble(body.GetProperty("data").GetString()!)!;
        var session = JsonDocument.Parse(plain).RootElement.GetProperty("result").GetProperty("token").GetString()!;
        var profile = await GetProfileAsync(session);
        // The login answer is not used for the uid; it is read from the profile. Parsing the raw
        // text requires a bare JSON number, as a quoted one would fail.
        return (session, long.Parse(profile.GetProperty("uid").GetRawText(), System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task<JsonElement> GetProfileAsync(string session) => (await ProfileAsync(session)).Body;

    /// <summary>GET /api/profile with the session, its status beside its body.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> ProfileAsync(string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/profile");
        // Added without validation so that a test can send a malformed session just as it is.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using var response = await Client.SendAsync(request);
        return (response.StatusCode, await Json.ObjectAsync(response));
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the client first cancels requests still open on it, so the stop that follows
        // need not wait for them.
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
