using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.Backend.Runs;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;

namespace ParkingGame.Verifier;

/// <summary>
/// Verifies uploaded runs: claims pending runs of this build and content from the shared queue,
/// re-simulates each headless and accepts it only when its own outcome equals the claim (finished,
/// collisions, seconds to the finish) and the file is of the class, level and vehicle uploaded;
/// otherwise rejects it with the reason. Runs of another build or content stay for a verifier
/// that has them. One verifier works one run at a time; start more to verify more at once.
/// </summary>
public sealed class RunVerifier : IDisposable
{
    readonly RunStore store;
    readonly string contentRoot;
    readonly ILogger log;
    readonly ILoggerFactory engineLogs;
    readonly TimeProvider clock;
    readonly DirectoryInfo scratch;

    public RunVerifier(RunStore store, string contentRoot, ILoggerFactory logs, TimeProvider? clock = null)
    {
        this.store = store;
        this.contentRoot = contentRoot;
        this.clock = clock ?? TimeProvider.System;
        log = logs.CreateLogger("ParkingGame.Verifier");
        // The re-simulated game's own lines (scene loads, its account layer) are no verifier's news.
        engineLogs = NullLoggerFactory.Instance;
        Content = ContentIdentity.Of(contentRoot);
        scratch = Directory.CreateTempSubdirectory("parkinggame-verifier-");
        Worker = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";
    }

    /// <summary>
    /// The longest run a board takes, in game seconds and in frames (20 minutes at 240 frames a
    /// second): a re-simulation's cost follows from both, so a longer file is refused unread.
    /// </summary>
    public const double MaxGameSeconds = 20 * 60;
    public const int MaxFrames = 20 * 60 * 240;

    /// <summary>The build and content whose runs this verifier takes.</summary>
    public static byte[] Build => BuildIdentity.OfThisBuild.ToArray();
    public byte[] Content { get; }

    /// <summary>Names this verifier in the claims it holds.</summary>
    public string Worker { get; }

    /// <summary>
    /// Runs claimed at once; a claim lasts <see cref="Lease"/>, then goes back to the queue. One: a
    /// claim costs a small write next to a re-simulation's tens of milliseconds, and runs held in
    /// a batch wait for their holder while other verifiers stand idle (at the end of a burst most of all).
    /// </summary>
    public int BatchSize { get; init; } = 1;
    public TimeSpan Lease { get; init; } = TimeSpan.FromMinutes(2);
    /// <summary>
    /// How long an idle verifier waits before looking at the queue again: new runs wait for it that
    /// long at most. A look at an empty queue is one indexed statement.
    /// </summary>
    public TimeSpan IdleWait { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Claims one batch and verifies it; returns the number of runs given a verdict.</summary>
    public async Task<int> VerifyPendingAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var claimed = await store.ClaimAsync(Build, Content, Worker, BatchSize, now, now + Lease, ct);
        int done = 0;
        foreach (var run in claimed)
        {
            ct.ThrowIfCancellationRequested();
            var verdict = Verify(run);
            if (await store.CompleteAsync(run, verdict, Worker, clock.GetUtcNow(), CancellationToken.None))
            {
                done++;
                if (verdict.Accepted)
                    log.LogInformation("Run {Run} accepted: {Hits} hits, {Seconds} s", run.Id, verdict.Hits, verdict.Seconds.ToString("0.###", CultureInfo.InvariantCulture));
                else log.LogInformation("Run {Run} rejected: {Reason}", run.Id, verdict.Reason);
            }
            else log.LogWarning("Run {Run} was verified after its claim ran out; another verifier holds it", run.Id);
        }
        return done;
    }

    /// <summary>Verifies until cancelled, looking at the queue again after <see cref="IdleWait"/> when it is empty.</summary>
    public async Task RunAsync(CancellationToken ct)
    {
        log.LogInformation("Verifier {Worker} takes runs of build {Build} and content {Content}", Worker, Convert.ToHexStringLower(Build), Convert.ToHexStringLower(Content));
        while (!ct.IsCancellationRequested)
        {
            int done;
            try { done = await VerifyPendingAsync(ct); }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
            {
                // The database is away for a moment: the claims run out and come back.
                log.LogWarning("The run queue cannot be read ({Fault}); trying again", ex.GetType().Name);
                done = 0;
            }
            if (done > 0) continue;
            try { await Task.Delay(IdleWait, clock, ct); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>The verdict on one run, from its file and the simulation alone.</summary>
    public RunVerdict Verify(PendingRun run)
    {
        RunRecording recording;
        try { recording = RunRecording.FromBytes(run.File); }
        catch (RunRecordingFormatException ex) { return RunVerdict.Reject(ex.Message); }
        var h = recording.Header;
        if (recording.FrameCount > MaxFrames || !(recording.Duration <= MaxGameSeconds))
            return RunVerdict.Reject($"The run is longer than a board takes ({MaxGameSeconds / 60:0} minutes, {MaxFrames} frames)");
        if ((int)h.VehicleClass != run.VehicleClass || h.Level != run.Level || h.Vehicle != run.Vehicle)
            return RunVerdict.Reject($"The run file is of {h.VehicleClass} level {h.Level} vehicle {h.Vehicle}, not the class {run.VehicleClass} level {run.Level} vehicle {run.Vehicle} uploaded");

        RunResult result;
        try
        {
            result = RunResimulator.Run(recording, contentRoot, engine => HeadlessGame.Configure(engine, scratch.FullName),
                new EngineOptions { LoggerFactory = engineLogs, Headless = true });
        }
        catch (Exception ex) when (ex is RunRecordingFormatException or RunDivergedException or ContentException)
        {
            return RunVerdict.Reject(ex.Message);
        }
        if (result.Outcome != RunOutcome.Finished) return RunVerdict.Reject($"The run does not finish: re-simulated, it ends {result.Outcome.ToString().ToLowerInvariant()}");
        if (!run.Claim.Finished) return RunVerdict.Reject("The run finishes, but the upload says it did not");
        if (result.HitCount != run.Claim.Hits) return RunVerdict.Reject($"The run has {result.HitCount} collisions, not the {run.Claim.Hits} claimed");
        // The game counts the seconds as a float and sends its shortest text: the claim names that float exactly.
        if ((float)run.Claim.Seconds != result.ElapsedSeconds)
            return RunVerdict.Reject(string.Create(CultureInfo.InvariantCulture, $"The run takes {result.ElapsedSeconds:R} s to the finish, not the {run.Claim.Seconds:R} s claimed"));
        return RunVerdict.Accept(result.HitCount, result.ElapsedSeconds);
    }

    public void Dispose()
    {
        try { scratch.Delete(recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.LogWarning("The scratch folder {Folder} was left: {Problem}", scratch.FullName, ex.Message); }
    }
}
