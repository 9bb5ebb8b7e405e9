/*
 * Signs players in to an embedded service through its development identity provider, from the
 * provider's token to the profile read with the resulting session. InitializeAsync starts a
 * service and a client before each test and DisposeAsync takes them down. DevelopmentSignIn
 * obtains a provider token, LoginAsync trades it for a session and ProfileAsync reads the account
 * behind that session. The recorded log is searched at the end of the main test for the values
 * that passed through.
 */
using System.Globalization;
using System.Text.Json;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Scrambling;
using ParkingGame.Backend.Tests.Identity;
using ParkingGame.Backend.Tests.Support;
using ParkingGame.Testing;

namespace ParkingGame.Backend.Tests.Hosting;

/// <summary>
/// A player signing in to the service the game starts, with the development identity provider and
/// nothing faked: the provider's real flows, the login endpoints, the scrambled session, the profile.
/// </summary>
public sealed class EmbeddedSignInTests : IAsyncLifetime
{
    /// <summary>
    /// Used on both sides: the service scrambles with it and LoginAsync unscrambles with it, so the
    /// two must stay equal.
    /// </summary>
    const string Key = "Emb3dd3dKey1";
    /// <summary>
    /// xUnit builds a new instance for each test method, so folder, log and service are not shared
    /// between tests.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("parkinggame-signin-").FullName;
    readonly RecordingLoggerProvider logs = new();
    /// <summary>
    /// This field and the two after it are set in InitializeAsync, which xUnit awaits before the
    /// test body runs.
    /// </summary>
    ILoggerFactory factory = null!;
    EmbeddedAccountService service = null!;
    HttpClient client = null!;

    /// <summary>
    /// The order is fixed: the service needs the logger factory, and the client needs the address
    /// that is known only once the service has started.
    /// </summary>
    public async Task InitializeAsync()
    {
        factory = LoggerFactory.Create(b => b.AddProvider(logs).SetMinimumLevel(LogLevel.Trace));
        service = await EmbeddedAccountService.StartAsync(new EmbeddedAccountOptions
        {
            DataDirectory = folder, ScramblerKey = Key, LatestVersion = 27, LoggerFactory = factory,
            Settings = new Dictionary<string, string?> { ["Identity:Development:DevicePollSeconds"] = "1" },
        });
        // Redirects are not followed, so code using this client sees the redirect response itself,
        // with its Location header.
        client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = service.BaseAddress };
    }

    /// <summary>
    /// Takes things down in reverse: client, service, then the factory the service logs to. The
    /// pools are emptied last so that no open database file blocks deleting the folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        client.Dispose();
        await service.DisposeAsync();
        factory.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Posts the login form and returns the session token from inside the scrambled data. A refusal
    /// carries no data, so the assertion fails and shows the path and the whole answer.
    /// </summary>
    async Task<string> LoginAsync(string path, Dictionary<string, string> form)
    {
        using var response = await client.PostAsync(path, GameForms.Encode(form));
        var body = await Json.ObjectAsync(response);
        Assert.True(body.TryGetProperty("data", out var data), $"{path} answered {body}");
        // Unscramble can return null, so the result is checked before it is parsed.
        var plain = new TokenScrambler(Key).Unscramble(data.GetString()!);
        Assert.NotNull(plain);
        return JsonDocument.Parse(plain).RootElement.GetProperty("result").GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Returns the answer without judging it; for a refused session the caller fails when it asks
    /// for a property that is not there.
    /// </summary>
    async Task<JsonElement> ProfileAsync(string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/profile");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using var response = await client.SendAsync(request);
        return await Json.ObjectAsync(response);
    }

    [Fact]
    public async Task Both_providers_sign_a_player_in_and_the_same_person_comes_back_to_the_same_account()
    {
        var google = await DevelopmentSignIn.GoogleAsync(client, "ada@example.com");
        var idToken = google.GetProperty("id_token").GetString()!;
        var googleSession = await LoginAsync("/api/auth/glogin", new() { ["gtoken"] = idToken, ["cc"] = "de", ["did"] = "device-1" });
        var googleProfile = await ProfileAsync(googleSession);
        Assert.Equal("ada@example.com", googleProfile.GetProperty("email").GetString());
        Assert.Equal(0, googleProfile.GetProperty("points").GetInt32());
        // Parses the raw JSON text, so only a bare number works: 17 parses, while "17" with its
        // quotes would throw.
        var googleUid = long.Parse(googleProfile.GetProperty("uid").GetRawText(), CultureInfo.InvariantCulture);

        // A second sign-in with a fresh token of the same person finds the account it made.
        var again = await DevelopmentSignIn.GoogleAsync(client, "ada@example.com");
        var againSession = await LoginAsync("/api/auth/glogin", new() { ["gtoken"] = again.GetProperty("id_token").GetString()! });
        Assert.NotEqual(googleSession, againSession);
        Assert.Equal(googleUid, long.Parse((await ProfileAsync(againSession)).GetProperty("uid").GetRawText(), CultureInfo.InvariantCulture));

        // The Facebook flow takes an absolute address, and the port is chosen at start, so the
        // address is built from the running service.
        var graph = new Uri(service.BaseAddress, "/dev-idp/facebook").AbsoluteUri;
        var accessToken = await DevelopmentSignIn.FacebookAsync(client, graph, "bob@example.com", "Bob");
        // An empty ref must not stop the sign-in.
        var fbSession = await LoginAsync("/api/auth/fblogin", new() { ["fbtoken"] = accessToken, ["ref"] = "" });
        var fbProfile = await ProfileAsync(fbSession);
        Assert.Equal("Bob", fbProfile.GetProperty("name").GetString());
        Assert.NotEqual(googleUid, long.Parse(fbProfile.GetProperty("uid").GetRawText(), CultureInfo.InvariantCulture));

        // Nothing the player or the provider handed over reaches the log.
        foreach (var secret in new[] { idToken, accessToken, googleSession, fbSession, "ada@example.com", "bob@example.com", Key, "device-1" })
            Assert.DoesNotContain(logs.Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_token_the_provider_did_not_sign_gets_no_session()
    {
        var google = await DevelopmentSignIn.GoogleAsync(client, "eve@example.com");
        // The token has three parts joined by dots: header, payload and signature. Replacing the
        // payload's last four characters with AAAA, or with BBBB if they already are AAAA,
        // guarantees a change while the length stays the same.
        var parts = google.GetProperty("id_token").GetString()!.Split('.');
        // Same header and signature, another subject: the signature no longer matches.
        var forged = parts[0] + "." + parts[1][..^4] + (parts[1][^4..] == "AAAA" ? "BBBB" : "AAAA") + "." + parts[2];
        using var response = await client.PostAsync("/api/auth/glogin", GameForms.Encode(new Dictionary<string, string> { ["gtoken"] = forged }));
        var body = await Json.ObjectAsync(response);
        // Only the absence of data and the presence of a message are required; the wording is left
        // open.
        Assert.False(body.TryGetProperty("data", out _));
        Assert.True(body.TryGetProperty("message", out _));
    }
}
