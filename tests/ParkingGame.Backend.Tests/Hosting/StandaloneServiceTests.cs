/*
 * Starts the built backend as a separate dotnet process and checks it from outside through its
 * HTTP answers, console output, exit code and database. Start launches the child with a key in its
 * environment and settings on its command line; the port is free to vary, so a test must read the
 * listening line from standard output before it can send a request. One test kills the service
 * repeatedly under load and then compares the answered credits with the ledger, balances and audit
 * left in the store. The test that starts a process also has to end it, since the child would
 * otherwise outlive the test.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Hosting;

/// <summary>The service as its own program: settings from the environment and the command line, either store.</summary>
public sealed partial class StandaloneServiceTests
{
    /// <summary>
    /// The path points beside the test assembly, so the backend must be built into the same output
    /// folder for the child process to start.
    /// </summary>
    static readonly string Program = Path.Combine(AppContext.BaseDirectory, "ParkingGame.Backend.dll");

    /// <summary>
    /// Returns a running process with both output streams redirected; the caller reads them, ends
    /// the process and disposes it. The key goes through the environment and the other settings
    /// through arguments, so both sources are exercised.
    /// </summary>
    static Process Start(TestDatabase db, string? key, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = db.Folder };
        info.ArgumentList.Add(Program);
        info.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The real port
        // is then known only from the listening line.
        info.ArgumentList.Add("http://127.0.0.1:0");
        // A SQLite database has no connection string here, so nothing is passed and the service
        // creates its file in the working directory, which is db.Folder.
        if (db.Options.PostgresConnectionString is { } pg) { info.ArgumentList.Add("--Account:Database:PostgresConnectionString"); info.ArgumentList.Add(pg); }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["Account__ScramblerKey"] = key;
        info.Environment["Logging__Console__FormatterName"] = "simple";
        return System.Diagnostics.Process.Start(info)!;
    }

    [GeneratedRegex(@"Account service listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task It_starts_with_its_key_from_the_environment_and_its_store_and_version_from_the_command_line(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        using var process = Start(db, "Stand4l0neKy", "--Account:LatestVersion", "33");
        try
        {
            string? url = null;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The loop ends when the address is found or when output ends because the process
            // exited, which leaves url null for the assertion below. After 60 seconds the read is
            // cancelled and throws.
            while (url == null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (Listening().Match(line) is { Success: true } m) url = m.Groups[1].Value;
            Assert.NotNull(url);
            using var client = new HttpClient { BaseAddress = new Uri(url) };
            using var response = await client.PostAsync("/api/ver", null);
            Assert.Equal(33, (await Json.ObjectAsync(response)).GetProperty("v").GetInt32());
            if (provider == StoreProvider.Sqlite) Assert.True(File.Exists(Path.Combine(db.Folder, "account.db")));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Waits for the listening line like the loop above, but throws if output ends first, so the
    /// load never starts against a service that failed to come up.
    /// </summary>
    static async Task<string> ListeningAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (Listening().Match(line) is { Success: true } m) return m.Groups[1].Value;
        throw new InvalidOperationException("the service did not start");
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Killed_under_postback_load_every_answered_credit_stays_and_every_credit_keeps_its_audit_row(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        const string secret = "kill-test-tapjoy";
        List<long> users = [];
        await using (var database = db.Open())
        {
            // Tables and players must exist before the first service starts, because the load
            // posts to these eight user ids at once.
            await Migrator.MigrateAsync(database, default);
            var store = new AccountStore(database);
            for (int u = 0; u < 8; u++)
                users.Add((await store.SignInAsync(new ParkingGame.Backend.Identity.VerifiedIdentity("google", $"k{u}", "K", "k@x"), null, null, DateTimeOffset.UtcNow, default)).UserId);
        }

        var answered = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The counter is not reset between the three rounds, so a transaction id is never reused
        // and an answered id stands for one credit.
        long next = 0;
        for (int kill = 0; kill < 3; kill++)
        {
            // The rate limit is raised far above what sixteen loops can send, so throttling does
            // not thin the load, and group commit is on so that a kill can land inside a shared
            // commit.
            using var process = Start(db, "Kill3dUnd3rL", "--Account:OfferWalls:Tapjoy:Secret", secret,
                "--Account:Limits:PostbackPerMinute", "1000000", "--Account:Database:GroupCommit", "true");
            try
            {
                using var client = new HttpClient { BaseAddress = new Uri(await ListeningAsync(process)), Timeout = TimeSpan.FromSeconds(10) };
                using var stop = new CancellationTokenSource();
                var load = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var id = "kill-" + Interlocked.Increment(ref next);
                        // Another worker may have moved the counter on since the id was taken.
                        // That is harmless: any of the eight players will do, and the verifier is
                        // computed from the same id and uid that are sent.
                        var uid = users[(int)(next % users.Count)].ToString(System.Globalization.CultureInfo.InvariantCulture);
                        var verifier = ParkingGame.Backend.Postbacks.Signatures.Md5Hex($"{id}:{uid}:2:{secret}");
                        try
                        {
                            using var response = await client.GetAsync($"/api/postback/tapjoy?id={id}&snuid={uid}&currency=2&verifier={verifier}");
                            if (response.StatusCode == System.Net.HttpStatusCode.OK) answered.Add(id);
                        }
                        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { return; } // the service is gone
                    }
                })).ToList();
                // The kills come after 400, 600 and 800 ms, so they interrupt the load at
                // different points.
                await Task.Delay(400 + 200 * kill);
                process.Kill(entireProcessTree: true); // SIGKILL, in the middle of the load
                await process.WaitForExitAsync();
                stop.Cancel();
                await Task.WhenAll(load);
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }

        Assert.NotEmpty(answered);
        await using var check = db.Open();
        async Task<long> Scalar(string sql)
        {
            await using var c = await check.OpenAsync(default);
            await using var command = c.CreateCommand();
            command.CommandText = sql;
            return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var ledger = await Scalar("SELECT COUNT(*) FROM points_ledger");
        // The ledger may hold more than was answered: a kill between commit and answer leaves a
        // credit whose caller never saw the 200. Fewer rows would mean an acknowledged credit was
        // lost.
        Assert.True(ledger >= answered.Count, $"{answered.Count} credits answered, {ledger} kept");
        foreach (var id in answered) Assert.Equal(1, await new AccountStore(check).LedgerRowsAsync("tapjoy", id, default));
        // Each postback pays 2 points to players who started with none, so the balances must add
        // up to twice the ledger rows.
        Assert.Equal(2 * ledger, await Scalar("SELECT COALESCE(SUM(points), 0) FROM users"));
        Assert.Equal(ledger, await Scalar("SELECT COUNT(*) FROM postback_audit WHERE outcome = 'credited'"));
        // Equal counts alone could hide one credit with two audit rows and another with none; this
        // finds a ledger row without its partner.
        Assert.Equal(0, await Scalar("SELECT COUNT(*) FROM points_ledger l WHERE NOT EXISTS " +
            "(SELECT 1 FROM postback_audit a WHERE a.network = l.network AND a.external_id = l.external_id AND a.outcome = 'credited')"));
    }

    [Fact]
    public async Task Without_a_usable_key_it_exits_and_names_the_setting_without_the_value()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        using var process = Start(db, "bad key!");
        // Reading to the end waits until the child closes its error stream. The exit code can be
        // read only after the process has ended, hence the wait that follows.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Account:ScramblerKey", error);
        Assert.DoesNotContain("bad key!", error);
    }
}
