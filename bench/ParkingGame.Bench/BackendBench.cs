/*
 * Measures what the account service costs per request by setting wrk's figures for it against
 * those of a minimal endpoint hosted in the same process. Both public entry points block on
 * RunAsync, which pins the CPUs, makes a temporary folder, runs the profile comparison and then,
 * if asked, the credit comparison. Each comparison starts its servers on free loopback ports,
 * fills the store directly through AccountStore and only then lets wrk send HTTP requests.
 * PostgreSQL runs get a schema of their own, dropped after the service using it is disposed.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Postbacks;
using ParkingGame.Backend.Sessions;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Bench;

/// <summary>
/// The account service on loopback under load from wrk in another process, pinned to other CPUs,
/// each figure beside a bare minimal-API endpoint answering the same body in the same process:
/// GET /api/profile in alternating bare and service rounds; then signed Tapjoy postbacks, each a
/// new credit for one of many players, with every credit committed before its answer, on SQLite
/// and (with PARKINGGAME_BENCH_PG, a connection string to a cluster with fsync on) PostgreSQL,
/// each with and without group commit. Credits are counted in the ledger, not from the answers.
/// </summary>
public static class BackendBench
{
    /// <summary>
    /// ProfileRounds is odd so that Median has a true middle round; with 3 rounds it takes index 1
    /// after sorting.
    /// </summary>
    const int Connections = 32, Players = 200, ProfileRounds = 3;
    static readonly TimeSpan ProfileRound = TimeSpan.FromSeconds(3), CreditRound = TimeSpan.FromSeconds(5), Warmup = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Shared by the service's configuration and the signatures made in WritePaths; the two must
    /// agree for the postbacks to verify.
    /// </summary>
    const string TapjoySecret = "bench-tapjoy-secret";
    public const string PostgresVariable = "PARKINGGAME_BENCH_PG";

    public static void Run() => RunAsync(credits: true).GetAwaiter().GetResult();

    /// <summary>The profile rounds only.</summary>
    public static void RunProfile() => RunAsync(credits: false).GetAwaiter().GetResult();

    static async Task RunAsync(bool credits)
    {
        // Checked before PinApart, so a skipped run leaves this process's CPU affinity as it was
        // and creates no folder.
        if (!WrkLoad.Available)
        {
            Console.WriteLine("backend: needs wrk as the load generator in its own process (Debian: apt-get install wrk); skipped");
            return;
        }
        var (serviceCpus, loadCpus) = PinApart();
        Console.WriteLine($"backend: wrk ({WrkLoad.Threads} threads, {Connections} connections) on CPUs {loadCpus}, the service on CPUs {serviceCpus}, loopback only");
        var folder = Directory.CreateTempSubdirectory("parkinggame-bench-").FullName;
        try
        {
            await ProfileAsync(folder, loadCpus);
            if (credits) await CreditsAsync(folder, loadCpus);
        }
        finally
        {
            // Pooled connections keep the database files open after the service is disposed, and
            // some systems refuse to delete an open file, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that can't be removed is left behind; letting the exception out of the
            // finally block would replace a failure from the measurement itself.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>This process on the lower half of the CPUs it may use, wrk on two of the rest.</summary>
    static (string Service, string Load) PinApart()
    {
        var n = Environment.ProcessorCount;
        // With fewer than four CPUs, or off Linux, this process isn't pinned and both sides are
        // reported as "any".
        if (n < 4 || !OperatingSystem.IsLinux()) return ("any", "any");
        // Takes at most four CPUs and leaves at least two for wrk: 4 CPUs give the service 2,
        // while 6, 8 or 16 give it 4.
        var serviceCount = Math.Min(4, n - 2);
        // The mask has one bit per CPU from 0 upwards: a count of 4 gives (1 << 4) - 1 = 15, CPUs
        // 0 to 3, and wrk gets "4-5". The affinity stays set after the benchmark returns.
        Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << serviceCount) - 1);
        return ($"0-{serviceCount - 1}", $"{serviceCount}-{serviceCount + 1}");
    }

    static async Task ProfileAsync(string folder, string loadCpus)
    {
        var postgres = Environment.GetEnvironmentVariable(PostgresVariable);
        // SQLite is measured on every run, as it needs only a file in the temporary folder;
        // PostgreSQL follows only when the variable is set.
        await ProfileOnAsync(StoreProvider.Sqlite, folder, null, loadCpus);
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.WriteLine($"  GET /api/profile on PostgreSQL: set {PostgresVariable} to measure it");
            return;
        }
        var schema = await CreateSchemaAsync(postgres);
        // SearchPath makes unqualified table names resolve to the new schema, so whatever else the
        // database holds is not measured. ProfileOnAsync disposes its service before returning, so
        // the finally block drops a schema no server is using, even after a failure.
        try { await ProfileOnAsync(StoreProvider.Postgres, folder, new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString(), loadCpus); }
        finally { await DropSchemaAsync(postgres, schema); }
    }

    /// <summary>The profile endpoint beside the bare endpoint, in alternating rounds, on one engine.</summary>
    static async Task ProfileOnAsync(StoreProvider engine, string folder, string? postgres, string loadCpus)
    {
        // The engine argument only labels the output; the service is told which database to use by
        // the connection string, null for SQLite. The SQLite path is passed either way because its
        // folder also serves as the content root.
        await using var service = await StartServiceAsync(Path.Combine(folder, "profile.db"), postgres, groupCommit: true);
        var store = service.Services.GetRequiredService<AccountStore>();
        var now = DateTimeOffset.UtcNow;
        var (user, _) = await store.SignInAsync(new VerifiedIdentity("google", "bench", "Bench", "bench@example.com"), "DE", null, now, default);
        // The store receives the hash while wrk sends the session token itself in the
        // Authorization header. Writing the session directly avoids a sign-in over HTTP, and its
        // one-day life far outlasts the rounds.
        var (session, hash) = SessionTokens.Create();
        await store.CreateSessionAsync(hash, user, now, now.AddDays(1), 10, default);
        var profile = (await store.FindProfileByIdAsync(user, default))!;
        // The body is built from the stored profile, so the bare endpoint serialises the same
        // values the service reads from its database.
        await using var bare = await StartBareAsync("/api/profile", new { uid = profile.Id, name = profile.Name, email = profile.Email, points = profile.Points });
        var serviceUrl = new Uri(new Uri(AccountService.Addresses(service).First()), "/api/profile");
        var bareUrl = new Uri(new Uri(AccountService.Addresses(bare).First()), "/api/profile");
        var auth = new Dictionary<string, string> { ["Authorization"] = "Bearer " + session };

        Console.WriteLine($"GET /api/profile ({engine}), {ProfileRounds} alternating rounds of {ProfileRound.TotalSeconds:0} s each side:");
        // Both warm-up results are thrown away; they let the JIT and the connection pools settle
        // before the first counted round.
        WrkLoad.Run(bareUrl, loadCpus, Connections, Warmup);
        WrkLoad.Run(serviceUrl, loadCpus, Connections, Warmup, headers: auth);
        var bareRounds = new List<WrkLoad.Figures>();
        var serviceRounds = new List<WrkLoad.Figures>();
        // Alternating the sides spreads slow drift, such as CPU temperature or other load on the
        // machine, over both instead of letting it favour one.
        for (int r = 0; r < ProfileRounds; r++)
        {
            var (bareFigures, bareBytes) = Allocating(() => WrkLoad.Run(bareUrl, loadCpus, Connections, ProfileRound));
            var (serviceFigures, serviceBytes) = Allocating(() => WrkLoad.Run(serviceUrl, loadCpus, Connections, ProfileRound, headers: auth));
            bareRounds.Add(bareFigures);
            serviceRounds.Add(serviceFigures);
            Print($"round {r + 1}: bare", bareFigures, "requests/s", $"   {bareBytes / bareFigures.Requests:0} B allocated a request");
            Print($"round {r + 1}: account service", serviceFigures, "requests/s", $"   {serviceBytes / serviceFigures.Requests:0} B allocated a request");
        }
        var bareMedian = Median(bareRounds);
        var serviceMedian = Median(serviceRounds);
        // Each p99 belongs to the round with the median throughput and is not a median of p99
        // values. The last figure divides throughputs: 40000/s against 50000/s is 80 percent.
        Console.WriteLine($"  median ({engine}): bare {bareMedian.PerSecond:0}/s p99 {bareMedian.P99Ms:0.00} ms, service {serviceMedian.PerSecond:0}/s p99 {serviceMedian.P99Ms:0.00} ms, service / bare {serviceMedian.PerSecond / bareMedian.PerSecond:P0}");
    }

    static async Task CreditsAsync(string folder, string loadCpus)
    {
        await using var bare = await StartBareAsync("/api/postback/tapjoy", new { message = "OK" });
        // Only the base address is needed here, since the path and query of each request come from
        // the file WritePaths makes.
        var bareUrl = new Uri(AccountService.Addresses(bare).First());
        var postgres = Environment.GetEnvironmentVariable(PostgresVariable);
        Console.WriteLine($"Tapjoy postbacks, each a new credit for one of {Players} players, {CreditRound.TotalSeconds:0} s per line:");
        // Without a users list the paths name user id 1, which need not exist because the bare
        // endpoint never looks at the query.
        var bareFigures = RunCredits(bareUrl, loadCpus, folder, "bare");
        Print("bare endpoint (same paths, no work)", bareFigures, "answers/s");

        foreach (var engine in new[] { StoreProvider.Sqlite, StoreProvider.Postgres })
        {
            if (engine == StoreProvider.Postgres && string.IsNullOrWhiteSpace(postgres))
            {
                Console.WriteLine($"  PostgreSQL: set {PostgresVariable} to a cluster with fsync on to measure it");
                continue;
            }
            foreach (var together in new[] { false, true })
            {
                // Each of the two commit modes gets a new schema, or on SQLite a file named after
                // the mode, so neither starts with the other's rows or sees its transaction ids.
                var schema = engine == StoreProvider.Postgres ? await CreateSchemaAsync(postgres!) : null;
                try
                {
                    var connection = schema == null ? null : new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
                    await using var service = await StartServiceAsync(Path.Combine(folder, $"credits-{together}.db"), connection, together);
                    var store = service.Services.GetRequiredService<AccountStore>();
                    var users = new List<long>();
                    // Every player has a different subject, p0 to p199, so each sign-in makes a
                    // separate account; the returned ids are kept because the paths must name
                    // users that exist.
                    for (int u = 0; u < Players; u++)
                        users.Add((await store.SignInAsync(new VerifiedIdentity("google", $"p{u}", "P", "p@example.com"), null, null, DateTimeOffset.UtcNow, default)).UserId);
                    var url = new Uri(AccountService.Addresses(service).First());
                    var durability = await DurabilityAsync(store.Database);
                    var (before, _) = await LedgerAndPointsAsync(store.Database);
                    var figures = RunCredits(url, loadCpus, folder, $"{engine}-{together}", users);
                    // Credits queued when wrk stopped still commit: the count is taken once they have.
                    var measuredAfter = await LedgerAndPointsAsync(store.Database);
                    await Task.Delay(TimeSpan.FromSeconds(1));
                    // Read after the one-second wait, so that credits still queued when wrk
                    // stopped can reach both totals before they are compared.
                    var (ledger, points) = await LedgerAndPointsAsync(store.Database);
                    Print($"{engine}, {(together ? "group commit" : "one commit per credit")}", figures with { Requests = measuredAfter.Ledger - before }, "credits/s");
                    // The comparison rests on the currency=1 written by WritePaths: N credits must
                    // leave N ledger rows and N points. With another amount there, the rows would
                    // have to be multiplied by it here.
                    Console.WriteLine($"    {durability}; ledger rows {ledger}, points of all players {points}{(points == ledger ? " (exact)" : " (NOT EXACT)")}");
                }
                finally
                {
                    // The service is declared inside the try block and is therefore disposed
                    // before this runs, so the schema isn't dropped under a running server.
                    if (schema != null) await DropSchemaAsync(postgres!, schema);
                }
            }
        }
    }

    /// <summary>A warm-up and a measured wrk run over fresh signed postbacks, each transaction id used once.</summary>
    static WrkLoad.Figures RunCredits(Uri url, string loadCpus, string folder, string run, IReadOnlyList<long>? users = null)
    {
        users ??= [1];
        // The "-warm" suffix becomes part of every transaction id, as in bare-warm-0 against
        // bare-0, so the measured round doesn't repeat ids already credited in the warm-up.
        var warm = WritePaths(folder, run + "-warm", users, 30_000);
        // 200,000 paths over a 5-second round cover 40,000 requests a second; a longer CreditRound
        // needs a longer list. Both files are written before wrk first starts, so no file work
        // falls between warm-up and measurement.
        var measured = WritePaths(folder, run, users, 200_000);
        WrkLoad.Run(url, loadCpus, Connections, Warmup, warm);
        return WrkLoad.Run(url, loadCpus, Connections, CreditRound, measured);
    }

    static string WritePaths(string folder, string run, IReadOnlyList<long> users, int count)
    {
        var file = Path.Combine(folder, run + ".paths");
        // The fixed seed makes the order of players the same in every run with the same number of
        // users, so runs and commit modes get a comparable spread of credits.
        var random = new Random(7);
        using var writer = new StreamWriter(file);
        for (int i = 0; i < count; i++)
        {
            var id = $"{run}-{i}";
            var uid = ParkingGame.Backend.UserIds.Format(users[random.Next(users.Count)]);
            // The verifier is the MD5 of id, uid, amount and secret joined by colons. The amount
            // stands both in the query and in the signed text, and the two must change together.
            writer.WriteLine($"/api/postback/tapjoy?id={id}&snuid={uid}&currency=1&verifier={Signatures.Md5Hex($"{id}:{uid}:1:{TapjoySecret}")}");
        }
        // The writer is disposed as the method returns, which flushes the file before the caller
        // hands its name to wrk.
        return file;
    }

    static async Task<string> DurabilityAsync(Database database)
    {
        // Opened through the service's own Database, so the settings are read from a connection
        // made the way the service makes its own; in SQLite, synchronous is a setting of each
        // connection.
        await using var c = await database.OpenAsync(default);
        await using var command = c.CreateCommand();
        if (database.Provider == StoreProvider.Sqlite)
        {
            command.CommandText = "PRAGMA synchronous";
            var level = Convert.ToInt32(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            // Level 2 is SQLite's FULL; other levels are printed as their number. The word WAL is
            // fixed text and isn't queried.
            return $"SQLite WAL, synchronous={(level == 2 ? "FULL" : level.ToString(System.Globalization.CultureInfo.InvariantCulture))}";
        }
        command.CommandText = "SELECT current_setting('fsync') || '/' || current_setting('synchronous_commit')";
        return $"PostgreSQL fsync/synchronous_commit = {await command.ExecuteScalarAsync()}";
    }

    /// <summary>The ledger's rows and the sum of every player's points, read in one statement (one snapshot).</summary>
    static async Task<(long Ledger, long Points)> LedgerAndPointsAsync(Database database)
    {
        await using var c = await database.OpenAsync(default);
        await using var command = c.CreateCommand();
        // COALESCE turns the null that SUM gives for an empty users table into 0.
        command.CommandText = "SELECT (SELECT COUNT(*) FROM points_ledger), (SELECT COALESCE(SUM(points), 0) FROM users)";
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        // The engines return different number types, PostgreSQL for one sums a bigint column as
        // numeric, so the values are converted and not read with GetInt64.
        return (Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
    }

    static async Task<string> CreateSchemaAsync(string connectionString)
    {
        // A schema name can't be passed as a parameter and goes into the SQL text. The prefix and
        // 32 lowercase hex digits need no quoting and, at 38 characters, fit PostgreSQL's 63-byte
        // limit for names.
        var name = "bench_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {name}", c); // a name made here
        await create.ExecuteNonQueryAsync();
        return name;
    }

    static async Task DropSchemaAsync(string connectionString, string schema)
    {
        // Closes the idle pooled connections the disposed service left behind, so no session that
        // used the schema lingers while it is dropped.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        // CASCADE is needed because the schema still holds the tables of the run.
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns a whole round, chosen by throughput, so its latencies belong together. An even count
    /// would give the upper of the two middle rounds, and an empty list throws.
    /// </summary>
    static WrkLoad.Figures Median(List<WrkLoad.Figures> rounds) => rounds.OrderBy(f => f.PerSecond).ElementAt(rounds.Count / 2);

    static void Print(string what, WrkLoad.Figures f, string unit, string more = "") =>
        Console.WriteLine($"  {what,-44} {f.PerSecond,9:0} {unit}   p50 {f.P50Ms,7:0.00} ms   p99 {f.P99Ms,7:0.00} ms{(f.NotOk > 0 ? $"   {f.NotOk} not OK" : "")}{more}");

    /// <summary>A round's figures and the bytes this process (both servers; wrk runs apart) allocated during it.</summary>
    static (WrkLoad.Figures Figures, double Bytes) Allocating(Func<WrkLoad.Figures> round)
    {
        // The counter covers the whole process because requests are served on thread-pool threads,
        // not on the caller's. Asking for a precise value also counts what threads have allocated
        // from their current buffers.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var figures = round();
        return (figures, GC.GetTotalAllocatedBytes(precise: true) - before);
    }

    static async Task<WebApplication> StartServiceAsync(string sqlitePath, string? postgres, bool groupCommit)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Path.GetDirectoryName(sqlitePath) });
        // Drops the default sources, such as environment variables and settings files, so that the
        // machine's own configuration can't change what is measured.
        builder.Configuration.Sources.Clear();
        // The limits are set far out of reach because all load comes from one address and few
        // accounts: 200,000 one-point credits over 200 players are about 1,000 each.
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Account:ScramblerKey"] = "BenchKey1234",
            ["Account:Database:SqlitePath"] = sqlitePath,
            ["Account:Database:PostgresConnectionString"] = postgres,
            ["Account:Database:GroupCommit"] = groupCommit ? "true" : "false",
            ["Account:Limits:ProfilePerMinute"] = "100000000",
            ["Account:Limits:PostbackPerMinute"] = "100000000",
            ["Account:OfferWalls:DailyCapPerUser"] = "100000000",
            ["Account:OfferWalls:Tapjoy:Secret"] = TapjoySecret,
        });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync
        // and callers read it from AccountService.Addresses.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.AddAccountService();
        var app = await AccountService.BuildAsync(builder);
        await app.StartAsync();
        return app;
    }

    static async Task<WebApplication> StartBareAsync(string path, object body)
    {
        // Uses the same slim builder, silent logging and loopback listener as the service, so the
        // difference between the two comes from the service's own work.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The body is serialised anew for each request, so the baseline includes the cost of JSON.
        // The route ignores the query string, which lets it answer the signed postback paths
        // unchecked.
        app.MapGet(path, () => Results.Json(body));
        await app.StartAsync();
        return app;
    }
}
