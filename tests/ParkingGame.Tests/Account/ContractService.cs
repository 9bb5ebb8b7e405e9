using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using ParkingGame.Backend.Identity;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;

namespace ParkingGame.Tests.Account;

/// <summary>
/// A scripted account service, speaking the backend contract: version,
/// the two logins (provider tokens checked by the real identity code against its development
/// provider, which it also serves), profile, device token and the geolocation answer, with
/// sessions and users in memory. Any path can be given a script of its own (a held, broken or odd
/// answer), and every request is recorded. It listens on 127.0.0.1 and a free port (the contract
/// over real sockets), or runs in the test's process (<see cref="StartInProcessAsync"/>): requests
/// are handed to it through ASP.NET Core's test server, and the game's time limits run on
/// <see cref="Clock"/>, which moves only when the test moves it.
/// </summary>
public sealed class ContractService : IAsyncDisposable
{
    /// <summary>
    /// Twelve ASCII letters and digits, the shape EncDec.IsUsableKey demands; the game under test
    /// must be given the same key or it cannot read the login answer.
    /// </summary>
    public const string Key = "Ab3dEf6hIj9L";

    readonly WebApplication app;
    readonly FakeTimeProvider? clock;
    /// <summary>
    /// Keyed by the request path without its query, compared case-sensitively.
    /// </summary>
    readonly ConcurrentDictionary<string, Func<HttpContext, Task>> scripts = new();
    readonly ConcurrentQueue<RecordedRequest> requests = new();
    /// <summary>
    /// Session token to player id. Logins only add entries, so a player who signs in twice has two
    /// valid sessions.
    /// </summary>
    readonly ConcurrentDictionary<string, long> sessions = new();
    /// <summary>
    /// Keyed by provider and subject together, so the same subject at both providers makes two
    /// players.
    /// </summary>
    readonly ConcurrentDictionary<(string, string), Player> players = new();
    readonly ConcurrentDictionary<string, long> devices = new();
    /// <summary>
    /// Raised before use, so the first player gets id 42.
    /// </summary>
    long nextId = 41;

    public sealed class Player
    {
        public long Id;
        public string Name = "";
        public string Email = "";
        public int Points = 1500;
        public string? Country, Referrer;
    }

    ContractService(WebApplication app, Uri baseUrl, IHttpTransport? transport, FakeTimeProvider? clock)
    {
        this.app = app;
        BaseUrl = baseUrl;
        Transport = transport;
        this.clock = clock;
    }

    public Uri BaseUrl { get; }
    /// <summary>
    /// The address of a bare host ends in a slash; without the trim, Url + "/x" would ask for "//x"
    /// and miss its script.
    /// </summary>
    public string Url => BaseUrl.AbsoluteUri.TrimEnd('/');

    /// <summary>The game's transport to the service in the test's process; null on loopback (the game's own is used).</summary>
    public IHttpTransport? Transport { get; }

    /// <summary>The clock of the in-process transport's time limits.</summary>
    public FakeTimeProvider Clock => clock ?? throw new InvalidOperationException("a service on loopback runs on the system's clock");

    /// <summary>The "v" and "f" the version check answers with, as raw JSON values.</summary>
    public string VersionJson { get; set; } = "27";
    public string ForceJson { get; set; } = "0";

    /// <summary>Takes any provider token as the identity itself (for tests whose provider is a fake).</summary>
    public bool AcceptAnyToken { get; set; }

    /// <summary>
    /// A snapshot: requests that arrive later do not show up in a list already taken.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();
    /// <summary>
    /// Evaluated anew on each enumeration, so a kept result also sees requests recorded after the
    /// call.
    /// </summary>
    public IEnumerable<RecordedRequest> To(string path) => requests.Where(r => r.Path == path);
    public IReadOnlyCollection<Player> Players => players.Values.ToArray();
    public IReadOnlyDictionary<string, long> Devices => devices;

    /// <summary>Answers <paramref name="path"/> with <paramref name="script"/> from now on.</summary>
    public void Script(string path, Func<HttpContext, Task> script) => scripts[path] = script;

    /// <summary>Answers with a fixed status and body text.</summary>
    public void Answer(string path, string body, int status = 200, string contentType = "application/json") => Script(path, async c =>
    {
        // Status and content type have to be set before the first write, which sends the headers.
        c.Response.StatusCode = status;
        c.Response.ContentType = contentType;
        await c.Response.WriteAsync(body);
    });

    /// <summary>Never answers (until the client gives up).</summary>
    public void Hang(string path) => Script(path, c => Task.Delay(Timeout.Infinite, c.RequestAborted));

    /// <summary>Holds the answer to <paramref name="path"/> until the returned source is set; then the contract answers.</summary>
    public TaskCompletionSource Hold(string path)
    {
        // Keeps the waiting request from resuming on the test's own thread inside its call that
        // sets the source.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Script(path, async c =>
        {
            // If the client gives up first, this throws before the script is removed, so the path
            // stays held for the next request.
            await gate.Task.WaitAsync(c.RequestAborted);
            // Removed only once the gate opens; from then on the path answers normally. Contract
            // has no answer for a path outside its switch, so holding such a path ends in an empty
            // 200.
            scripts.TryRemove(path, out _);
            await Contract(c);
        });
        return gate;
    }

    public void Unscript(string path) => scripts.TryRemove(path, out _);

    /// <summary>The service on 127.0.0.1 and a free port.</summary>
    public static Task<ContractService> StartAsync(string identityFolder) => StartAsync(identityFolder, inProcess: false);

    /// <summary>The service in the test's process, reached through the returned service's <see cref="Transport"/>.</summary>
    public static Task<ContractService> StartInProcessAsync(string identityFolder) => StartAsync(identityFolder, inProcess: true);

    static async Task<ContractService> StartAsync(string identityFolder, bool inProcess)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = Environments.Production, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Identity:Development:Enabled"] = "true",
            ["Identity:Development:DataFolder"] = identityFolder,
            ["Identity:Development:DevicePollSeconds"] = "1",
        });
        if (inProcess) builder.WebHost.UseTestServer();
        else builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        builder.Services.AddAccountIdentity(builder.Configuration);
        var app = builder.Build();
        ContractService? self = null;
        app.Use(async (context, next) =>
        {
            var service = self!;
            await service.RecordAsync(context);
            if (service.scripts.TryGetValue(context.Request.Path.Value ?? "", out var script)) await script(context);
            else if (Handles(context.Request.Path.Value)) await service.Contract(context);
            else await next();
        });
        app.MapDevelopmentIdentityProvider();
        await app.StartAsync();
        if (inProcess)
        {
            var server = app.GetTestServer();
            // The game allows plain http only to this machine: the test server answers any address, so it is given a loopback one.
            server.BaseAddress = new Uri("http://127.0.0.1/");
            var clock = new FakeTimeProvider();
            self = new ContractService(app, server.BaseAddress, new DesktopHttpTransport(server.CreateClient(), clock), clock);
        }
        else
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            self = new ContractService(app, new Uri(address), null, null);
        }
        return self;
    }

    /// <summary>
    /// Has to match the cases in Contract: a path listed only here would get an empty 200, and one
    /// listed only there would fall through to the identity provider.
    /// </summary>
    static bool Handles(string? path) => path is "/api/ver" or "/api/auth/fblogin" or "/api/auth/glogin" or "/api/profile" or "/api/auth/updateDeviceToken" or "/json/";

    async Task RecordAsync(HttpContext c)
    {
        var form = new Dictionary<string, string>();
        // A form counts as empty when it has no fields, any other body unless it declares a length
        // above zero.
        bool empty = true;
        if (c.Request.HasFormContentType)
        {
            // The parsed form is cached on the request, so the login and device handlers can read
            // it again although the body stream is used up.
            foreach (var (k, v) in await c.Request.ReadFormAsync()) form[k] = v.ToString();
            empty = form.Count == 0;
        }
        else if (c.Request.ContentLength is > 0) empty = false;
        requests.Enqueue(new RecordedRequest(c.Request.Method, c.Request.Path.Value ?? "", c.Request.Headers.Authorization.FirstOrDefault(),
            c.Request.ContentType, form, empty));
    }

    /// <summary>The contract's own answer for the request.</summary>
    async Task Contract(HttpContext c)
    {
        switch (c.Request.Path.Value)
        {
            case "/api/ver":
                // Joined as text rather than serialized, so a test can put a quoted number or even
                // broken JSON into either value.
                await Raw(c, "{\"v\":" + VersionJson + ",\"f\":" + ForceJson + "}");
                return;
            case "/json/":
                await Json(c, new { country = "DE" });
                return;
            case "/api/auth/fblogin":
            case "/api/auth/glogin":
                await LoginAsync(c, c.Request.Path.Value == "/api/auth/glogin");
                return;
            case "/api/profile":
                if (SessionPlayer(c) is not { } p) { await Json(c, new { message = "Unauthorized" }, 401); return; }
                await Json(c, new { uid = p.Id, name = p.Name, email = p.Email, points = p.Points });
                return;
            case "/api/auth/updateDeviceToken":
                if (SessionPlayer(c) is not { } owner) { await Json(c, new { message = "Unauthorized" }, 401); return; }
                var did = (await c.Request.ReadFormAsync())["did"].ToString();
                if (did.Length == 0) { await Json(c, new { message = "Missing did" }, 400); return; }
                // Keyed by device, so a later player on the same device takes the entry over.
                devices[did] = owner.Id;
                await Json(c, new { message = "Success" });
                return;
        }
    }

    async Task LoginAsync(HttpContext c, bool google)
    {
        var form = await c.Request.ReadFormAsync();
        var verifier = app.Services.GetRequiredService<IIdentityVerifier>();
        var token = form[google ? "gtoken" : "fbtoken"].ToString();
        // With AcceptAnyToken the token itself becomes the subject: the same token leads back to
        // the same player, a different one makes a new player. An empty token is refused.
        var identity = AcceptAnyToken
            ? (token.Length > 0 ? new VerifiedIdentity(google ? "google" : "facebook", token, "Test Driver", "driver@players.test") : null)
            : google
                ? await verifier.VerifyGoogleIdTokenAsync(token, c.RequestAborted)
                : await verifier.VerifyFacebookAccessTokenAsync(token, c.RequestAborted);
        if (identity == null) { await Json(c, new { message = "Unauthorized" }, 401); return; }
        // A returning player keeps the id, points and referrer of the first login; a "ref" sent
        // later is ignored. Country and device below are updated on every login that sends them.
        var player = players.GetOrAdd((identity.Provider, identity.Subject), _ => new Player
        {
            Id = Interlocked.Increment(ref nextId),
            Name = identity.Name ?? "",
            Email = identity.Email ?? "",
            Referrer = form.ContainsKey("ref") ? form["ref"].ToString() : null,
        });
        if (form["cc"].ToString() is { Length: > 0 } cc) player.Country = cc;
        if (form["did"].ToString() is { Length: > 0 } did) devices[did] = player.Id;
        // 32 random bytes give 44 Base64 characters including one "=", so 43 URL-safe characters
        // remain.
        var session = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        sessions[session] = player.Id;
        // Serialized twice: the inner object becomes text, is scrambled with the key, and travels
        // as the string "data" of the outer object.
        await Json(c, new { data = ReferenceScrambler.Encrypt(JsonSerializer.Serialize(new { result = new { token = session } }), Key) });
    }

    /// <summary>
    /// Null for a missing header, another scheme, an unknown session or a differently cased
    /// "bearer"; the callers turn that into a 401.
    /// </summary>
    Player? SessionPlayer(HttpContext c)
    {
        var header = c.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        if (!sessions.TryGetValue(header["Bearer ".Length..], out var id)) return null;
        return players.Values.FirstOrDefault(p => p.Id == id);
    }

    public static Task Json(HttpContext c, object body, int status = 200)
    {
        c.Response.StatusCode = status;
        return c.Response.WriteAsJsonAsync(body);
    }

    static Task Raw(HttpContext c, string json)
    {
        c.Response.ContentType = "application/json";
        return c.Response.WriteAsync(json);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
