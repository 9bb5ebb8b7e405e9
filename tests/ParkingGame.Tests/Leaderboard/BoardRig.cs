using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Backend.Runs;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;
using ParkingGame.Testing;
using ParkingGame.Verifier;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// The account service on loopback over a fresh SQLite or PostgreSQL database, and a verifier of
/// this build on the same database: uploads go through real HTTP, verdicts through the shared queue.
/// </summary>
public sealed class BoardRig : IAsyncDisposable
{
    readonly TestDatabase database;
    readonly Database verifierDatabase;

    BoardRig(TestDatabase database, TestService service, Database verifierDatabase, RunVerifier verifier)
    {
        this.database = database;
        Service = service;
        this.verifierDatabase = verifierDatabase;
        Verifier = verifier;
    }

    public TestService Service { get; }
    public RunVerifier Verifier { get; }
    public RunStore VerifierStore => new(verifierDatabase);

    public static async Task<BoardRig> StartAsync(StoreProvider provider, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var database = await TestDatabase.CreateAsync(provider);
        var service = await TestService.StartAsync(database, settings);
        // The verifier opens the database itself, as a verifier on another machine would.
        var verifierDatabase = database.Open();
        var verifier = new RunVerifier(new RunStore(verifierDatabase), TestEngines.RepositoryContent, NullLoggerFactory.Instance);
        return new BoardRig(database, service, verifierDatabase, verifier);
    }

    /// <summary>The body the game uploads for a run, with what it claims.</summary>
    public static JsonObject Upload(byte[] file, RunHeader header, bool finished, int hits, double seconds) => new()
    {
        ["run"] = Convert.ToBase64String(file),
        ["claim"] = new JsonObject { ["finished"] = finished, ["hits"] = hits, ["seconds"] = seconds },
        ["class"] = (int)header.VehicleClass,
        ["level"] = header.Level,
        ["vehicle"] = header.Vehicle,
        ["build"] = Convert.ToHexStringLower(header.BuildIdentity),
        ["content"] = Convert.ToHexStringLower(header.ContentIdentity),
    };

    /// <summary>An honest upload of a recorded run: the claim is what the live game saw.</summary>
    public static JsonObject Honest(RunRecording run, RunResult live) =>
        Upload(run.ToBytes(), run.Header, true, live.HitCount, live.ElapsedSeconds);

    public async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string? session, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (session != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using var response = await Service.Client.SendAsync(request);
        return (response.StatusCode, await Json.ObjectAsync(response));
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string? session, JsonObject body) => PostAsync(session, body.ToJsonString());

    public async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string? session, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (session != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using var response = await Service.Client.SendAsync(request);
        return (response.StatusCode, await Json.ObjectAsync(response));
    }

    /// <summary>Lets the verifier work the queue until it finds nothing it can verify; returns the verdicts given.</summary>
    public async Task<int> VerifyAllAsync()
    {
        int total = 0;
        for (int done; (done = await Verifier.VerifyPendingAsync(CancellationToken.None)) > 0;) total += done;
        return total;
    }

    public async ValueTask DisposeAsync()
    {
        Verifier.Dispose();
        await verifierDatabase.DisposeAsync();
        await Service.DisposeAsync();
        await database.DisposeAsync();
    }
}
