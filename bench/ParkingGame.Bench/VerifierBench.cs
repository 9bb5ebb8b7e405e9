using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Runs;
using ParkingGame.Backend.Storage;
using ParkingGame.Engine.Content;
using ParkingGame.Verifier;
using DatabaseOptions = ParkingGame.Backend.Hosting.AccountOptions.DatabaseOptions;

namespace ParkingGame.Bench;

/// <summary>
/// The verifier's cost: one verification of a minute at the keyboard in level 1 of the car class
/// (as <see cref="RunBench"/> drives it), in this process, best and median of several; then the
/// queue worked by one verifier program and by four side by side on a SQLite file (and on the
/// PostgreSQL cluster named by PARKINGGAME_BENCH_PG), counted from the moment the runs are queued
/// to the last verdict, with the programs started and idle beforehand.
/// </summary>
public static class VerifierBench
{
    const int Rounds = 9, WarmUps = 30, QueuedRuns = 120, WarmUpRunsPerVerifier = 16;

    public static void Run()
    {
        var (_, run) = RunBench.Drive(VehicleType.Car, record: true);
        var file = run!.ToBytes();
        Console.WriteLine($"VerifierBench: {run.Duration:0.0} game s of Car level 1 at the keyboard, {run.FrameCount} frames, {file.Length} B; " +
            $"{Environment.ProcessorCount} CPUs, load average {LoadAverage()}");
        using (var verifier = new RunVerifier(new RunStore(null!), ContentLibrary.FindDefaultRoot(), NullLoggerFactory.Instance))
        {
            var pending = new PendingRun(1, 1, file, (int)run.Header.VehicleClass, run.Header.Level, run.Header.Vehicle, new RunClaim(true, 0, 1));
            // The same run cut to its first frame: what a verification costs before the frames (engine, platform, scene).
            var first = new RunRecording(run.Header);
            first.Add(run[0]);
            var start = pending with { File = first.ToBytes() };
            // The first few run on quickly compiled code (about 120 ms each here) until the optimised code takes over.
            var (coldBest, coldMedian) = Time(() => verifier.Verify(pending));
            for (int i = 0; i < WarmUps; i++) verifier.Verify(pending);
            var (best, median) = Time(() => verifier.Verify(pending));
            var (startBest, startMedian) = Time(() => verifier.Verify(start));
            Console.WriteLine($"  one verification in this process, warm: best {best,6:0.0} ms, median {median,6:0.0} ms " +
                $"({run.Duration * 1000 / median:0}x real time at the median); of it before the first frame: best {startBest,5:0.0} ms, median {startMedian,5:0.0} ms");
            Console.WriteLine($"  the first {Rounds} of a fresh process:     best {coldBest,6:0.0} ms, median {coldMedian,6:0.0} ms");
            // What the machine gives four re-simulations at once, with no queue and no database: the ceiling of four programs.
            double alone = Parallel(verifier, pending, 1), four = Parallel(verifier, pending, 4);
            Console.WriteLine($"  re-simulation alone in this process, no queue: 1 thread {alone,6:0.0} runs/s, 4 threads {four,6:0.0} runs/s ({four / alone:0.00}x)");
        }

        Queue("SQLite", null, file, run.Header);
        if (Environment.GetEnvironmentVariable("PARKINGGAME_BENCH_PG") is { Length: > 0 } pg) Queue("PostgreSQL", pg, file, run.Header);
    }

    static double Parallel(RunVerifier verifier, PendingRun run, int threads)
    {
        const int PerThread = 30;
        var sw = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++) verifier.Verify(run);
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        return threads * PerThread / sw.Elapsed.TotalSeconds;
    }

    static (double Best, double Median) Time(Action verify)
    {
        var times = new List<double>();
        for (int i = 0; i < Rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            verify();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return (times[0], times[Rounds / 2]);
    }

    static void Queue(string engine, string? postgres, byte[] file, RunHeader header)
    {
        var one = Throughput(1, postgres, file, header);
        var four = Throughput(4, postgres, file, header);
        Console.WriteLine($"  {engine,-10}: {QueuedRuns} runs queued: 1 verifier {one,6:0.0} runs/s, 4 verifiers {four,6:0.0} runs/s ({four / one:0.00}x)");
    }

    static double Throughput(int verifiers, string? postgres, byte[] file, RunHeader header)
    {
        var folder = Directory.CreateTempSubdirectory("parkinggame-verifier-bench-");
        string? schema = null;
        try
        {
            var options = new DatabaseOptions { SqlitePath = Path.Combine(folder.FullName, "account.db") };
            if (postgres != null)
            {
                schema = "bench_" + Guid.NewGuid().ToString("N");
                Postgres(postgres, $"CREATE SCHEMA {schema}");
                options.PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
            }
            var database = AccountService.OpenDatabase(options);
            Migrator.MigrateAsync(database, default).GetAwaiter().GetResult();
            var store = new RunStore(database);
            var accounts = new AccountStore(database);
            var (user, _) = accounts.SignInAsync(new VerifiedIdentity("google", "bench", "Bench", ""), null, null, DateTimeOffset.UtcNow, default).GetAwaiter().GetResult();

            var processes = Enumerable.Range(0, verifiers).Select(_ => Start(options)).ToList();
            try
            {
                foreach (var (process, ready) in processes)
                    if (!ready.Wait(TimeSpan.FromMinutes(2))) throw new InvalidOperationException("a verifier did not start");
                // Each program's first runs go on quickly compiled code: a round of them first, not counted.
                Submit(store, user, file, header, 1000, WarmUpRunsPerVerifier * verifiers, header.ContentIdentity);
                WaitForEmptyQueue(store);
                // The counted runs are queued under content no verifier has, then handed over in one statement.
                var hidden = header.ContentIdentity.ToArray();
                hidden[0] ^= 0xFF;
                Submit(store, user, file, header, 0, QueuedRuns, hidden);
                var sw = Stopwatch.StartNew();
                Reveal(database, hidden, header.ContentIdentity);
                WaitForEmptyQueue(store);
                return QueuedRuns / sw.Elapsed.TotalSeconds;
            }
            finally
            {
                database.DisposeAsync().AsTask().GetAwaiter().GetResult();
                foreach (var (process, _) in processes)
                {
                    if (!process.HasExited) process.Kill();
                    process.WaitForExit();
                    process.Dispose();
                }
            }
        }
        finally
        {
            if (schema != null) Postgres(postgres!, $"DROP SCHEMA {schema} CASCADE");
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    static void WaitForEmptyQueue(RunStore store)
    {
        var sw = Stopwatch.StartNew();
        while (store.CountAsync(RunStatus.Pending, default).GetAwaiter().GetResult() > 0)
        {
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new InvalidOperationException("the verifiers did not empty the queue");
            Thread.Sleep(10);
        }
    }

    /// <summary>Queues copies of the run, each its own file: another paint, which the simulation does not feel.</summary>
    static void Reveal(Database database, byte[] hidden, byte[] content)
    {
        using var c = database.OpenAsync(default).AsTask().GetAwaiter().GetResult();
        Sql.ExecuteAsync(c, null, "UPDATE runs SET content = @c WHERE content = @h", default, ("c", content), ("h", hidden)).GetAwaiter().GetResult();
    }

    static void Submit(RunStore store, long user, byte[] file, RunHeader header, int firstPaint, int count, byte[] content)
    {
        var source = RunRecording.FromBytes(file);
        for (int i = 0; i < count; i++)
        {
            var copy = new RunRecording(header with { Paint = firstPaint + i });
            for (int f = 0; f < source.FrameCount; f++) copy.Add(source[f]);
            var bytes = copy.ToBytes();
            store.SubmitAsync(new RunSubmission(user, bytes, System.Security.Cryptography.SHA256.HashData(bytes), header.BuildIdentity, content,
                (int)header.VehicleClass, header.Level, header.Vehicle, new RunClaim(true, 0, 1)), DateTimeOffset.UtcNow, default).GetAwaiter().GetResult();
        }
    }

    /// <summary>A verifier program on the database; the task completes once it says it takes runs.</summary>
    static (Process Process, Task Ready) Start(DatabaseOptions options)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParkingGame.Verifier.dll"));
        psi.ArgumentList.Add("--Verifier:Content");
        psi.ArgumentList.Add(ContentLibrary.FindDefaultRoot());
        psi.ArgumentList.Add(options.PostgresConnectionString != null ? "--Account:Database:PostgresConnectionString" : "--Account:Database:SqlitePath");
        psi.ArgumentList.Add(options.PostgresConnectionString ?? options.SqlitePath);
        var ready = new TaskCompletionSource();
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("takes runs of build", StringComparison.Ordinal) == true) ready.TrySetResult(); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, ready.Task);
    }

    static void Postgres(string connectionString, string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(connectionString);
        c.Open();
        using var command = new Npgsql.NpgsqlCommand(sql, c); // names made here, never outside input
        command.ExecuteNonQuery();
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }
}
