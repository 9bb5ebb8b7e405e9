/*
 * Times HTTP requests against two web hosts in its own process and prints throughput and latency.
 * RunAsync starts the account service on a temporary folder, then writes a user and a session
 * straight into its store, because the bare host answers with the profile read back from there.
 * LoadAsync drives each run with a set of workers that share one deadline and one HttpClient. The
 * runs follow one another, so they don't compete for the machine. Both hosts are disposed on
 * leaving the try block, before the finally block deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Postbacks;
using ParkingGame.Backend.Sessions;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Bench;

/// <summary>
/// The account service on loopback: GET /api/profile with a live session against SQLite, beside a
/// bare minimal-API endpoint answering the same JSON in the same process, both at a fixed
/// concurrency for a fixed time; then signed Tapjoy postbacks, each a new credit.
/// </summary>
public static class BackendBench
{
    const int Concurrency = 32;
    /// <summary>
    /// Requests begun during Warmup are sent but not recorded, so each run lasts about six seconds
    /// and reports five.
    /// </summary>
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1), Measure = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Configures the service and signs the postbacks; both uses must agree for the verifier to
    /// match.
    /// </summary>
    const string TapjoySecret = "bench-tapjoy-secret";

    /// <summary>
    /// Blocks the caller until the run ends; GetResult rethrows a failure as itself, not wrapped in
    /// an AggregateException.
    /// </summary>
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        var folder = Directory.CreateTempSubdirectory("parkinggame-bench-").FullName;
        try
        {
            await using var service = await StartServiceAsync(folder);
            var store = service.Services.GetRequiredService<AccountStore>();
            var now = DateTimeOffset.UtcNow;
            var (user, _) = await store.SignInAsync(new VerifiedIdentity("google", "bench", "Bench", "bench@example.com"), "DE", null, now, default);
            // Only the hash goes into the store; the session text is what the client later sends
            // as its bearer token.
            var (session, hash) = SessionTokens.Create();
            await store.CreateSessionAsync(hash, user, now, now.AddDays(1), 10, default);
            var profile = (await store.FindProfileByIdAsync(user, default))!;

            await using var bare = await StartBareAsync(new { uid = profile.Id, name = profile.Name, email = profile.Email, points = profile.Points });
            // Both hosts listen on port 0, so their real addresses are known only once they have
            // started.
            var serviceUrl = new Uri(AccountService.Addresses(service).First());
            var bareUrl = new Uri(AccountService.Addresses(bare).First());

            Console.WriteLine($"backend: GET /api/profile on loopback, {Concurrency} concurrent clients, {Measure.TotalSeconds:0} s each (after {Warmup.TotalSeconds:0} s warm-up)");
            var bareFigures = await LoadAsync(_ => Get(bareUrl, "/api/profile", null));
            var serviceFigures = await LoadAsync(_ => Get(serviceUrl, "/api/profile", session));
            Print("bare minimal API", bareFigures);
            Print("account service (SQLite)", serviceFigures);
            Console.WriteLine($"  service / bare throughput: {serviceFigures.PerSecond / bareFigures.PerSecond:P0}");

            // Shared by all workers. Interlocked gives each request its own id (bench-1, bench-2
            // and so on), so no two postbacks in a run carry the same one.
            long next = 0;
            var credits = await LoadAsync(_ =>
            {
                var id = "bench-" + Interlocked.Increment(ref next);
                var uid = ParkingGame.Backend.UserIds.Format(user);
                // The signed text must hold the same id, user and amount as the query below; the 1
                // here is its currency=1.
                var verifier = Signatures.Md5Hex($"{id}:{uid}:1:{TapjoySecret}");
                return Get(serviceUrl, $"/api/postback/tapjoy?id={id}&snuid={uid}&currency=1&verifier={verifier}", null);
            }, concurrency: 16);
            Print("tapjoy postbacks, one credit each (16 clients)", credits, "credits/s");
            // Credits from warm-up postbacks are in this balance too, though they are left out of
            // the figures above.
            Console.WriteLine($"  balance after: {(await store.FindProfileByIdAsync(user, default))!.Points} points");
        }
        finally
        {
            // Pooled connections can hold the database file open after the hosts are gone, which
            // on some systems blocks the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that can't be removed because of an IOException is left behind rather than
            // failing a finished benchmark.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The limit of 64 connections is above the 32 workers of the largest run, so no request queues
    /// for a connection on the client side.
    /// </summary>
    static readonly HttpClient Client = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64, PooledConnectionLifetime = TimeSpan.FromMinutes(5) });

    /// <summary>
    /// Returns false for any status but 200. A transport error throws instead, which ends that
    /// worker and makes LoadAsync fail once the others have stopped.
    /// </summary>
    static async Task<bool> Get(Uri baseUrl, string path, string? session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUrl, path));
        if (session != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using var response = await Client.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// Rate and percentiles cover every recorded request, including those counted in Failed.
    /// </summary>
    readonly record struct Figures(double PerSecond, double P50Ms, double P99Ms, long Failed);

    /// <summary>
    /// Each worker sends its next request only after the last one is answered, so at most this many
    /// are in flight.
    /// </summary>
    static async Task<Figures> LoadAsync(Func<int, Task<bool>> send, int concurrency = Concurrency)
    {
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + (long)(Warmup.TotalSeconds * Stopwatch.Frequency);
        var end = measureFrom + (long)(Measure.TotalSeconds * Stopwatch.Frequency);
        var perWorker = new List<double>[concurrency];
        long failed = 0;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            // Each worker fills its own list, so adding a sample needs no lock; the large capacity
            // keeps list growth out of the run.
            var samples = perWorker[w] = new List<double>(100_000);
            while (true)
            {
                var t0 = Stopwatch.GetTimestamp();
                // The deadline is checked only before sending: a request begun just before it is
                // still finished and recorded.
                if (t0 >= end) break;
                var ok = await send(w);
                var t1 = Stopwatch.GetTimestamp();
                if (t0 < measureFrom) continue;
                if (!ok) Interlocked.Increment(ref failed);
                samples.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            }
        })));
        var all = perWorker.SelectMany(s => s).Order().ToArray();
        // Divides by the fixed measuring time: 50,000 samples over 5 s give 10,000 per second.
        return new Figures(all.Length / Measure.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), failed);
    }

    /// <summary>
    /// Needs ascending input. The index is cut down to a whole number: with 5 samples, p = 0.5
    /// gives 2.5, so index 2, the middle one. Min keeps p = 1 inside the array.
    /// </summary>
    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static void Print(string what, Figures f, string unit = "requests/s") =>
        Console.WriteLine($"  {what,-48} {f.PerSecond,9:0} {unit}   p50 {f.P50Ms,6:0.00} ms   p99 {f.P99Ms,6:0.00} ms{(f.Failed > 0 ? $"   {f.Failed} not OK" : "")}");

    static async Task<WebApplication> StartServiceAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = folder });
        // Drops the default sources, so settings files and environment variables on the machine
        // can't change the run.
        builder.Configuration.Sources.Clear();
        // The per-minute limits and the daily cap are set far above what a run of a few seconds
        // can send, since all the load comes from one client and one user.
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Account:ScramblerKey"] = "BenchKey1234",
            ["Account:Database:SqlitePath"] = Path.Combine(folder, "account.db"),
            ["Account:Limits:ProfilePerMinute"] = "100000000",
            ["Account:Limits:PostbackPerMinute"] = "100000000",
            ["Account:OfferWalls:DailyCapPerUser"] = "100000000",
            ["Account:OfferWalls:Tapjoy:Secret"] = TapjoySecret,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.AddAccountService();
        var app = await AccountService.BuildAsync(builder);
        await app.StartAsync();
        return app;
    }

    static async Task<WebApplication> StartBareAsync(object body)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The body is fixed at start-up but serialised for each request, so this endpoint pays for
        // JSON and HTTP without reading a database.
        app.MapGet("/api/profile", () => Results.Json(body));
        await app.StartAsync();
        return app;
    }
}
