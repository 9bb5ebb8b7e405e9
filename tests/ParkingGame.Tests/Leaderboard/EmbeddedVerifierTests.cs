/*
 * Submits one finished drive to the run store of an embedded account host and waits for the
 * verdict, without the test calling a verifier itself. The host runs in the background on a
 * temporary folder; the test awaits its Service task, then takes AccountStore and RunStore from
 * that service's container, so neither sign-in nor upload goes over HTTP. After that it only polls
 * the run's status, then reads the board and, once the host is disposed, the log.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkingGame.App;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Runs;
using ParkingGame.Backend.Storage;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>The game's own account service comes with a verifier: a run uploaded to it is verified without anything started by hand.</summary>
public class EmbeddedVerifierTests
{
    [Fact]
    public async Task ARunUploadedToTheGamesOwnServiceIsVerifiedBesideIt()
    {
        var (run, live) = FinishedRuns.Better;
        using var data = new TempFolder();
        var logs = new RecordingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        // The folder and the logger factory are declared before the host and released at the end
        // of the method, after the finally block has disposed the host that uses them.
        var host = EmbeddedAccountHost.StartInBackground(data.Path, factory,
            new EmbeddedAccountHost.Settings { VerifierContent = TestEngines.RepositoryContent })!;
        try
        {
            var service = await host.Service.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(service);
            var accounts = service.Services.GetRequiredService<AccountStore>();
            var runs = service.Services.GetRequiredService<RunStore>();
            var (user, _) = await accounts.SignInAsync(new VerifiedIdentity("google", "ada", "Ada", ""), null, null, DateTimeOffset.UtcNow, default);
            var file = run.ToBytes();
            var outcome = await runs.SubmitAsync(new RunSubmission(user, file, System.Security.Cryptography.SHA256.HashData(file), run.Header.BuildIdentity,
                run.Header.ContentIdentity, 0, run.Header.Level, run.Header.Vehicle, new RunClaim(true, live.HitCount, live.ElapsedSeconds)), DateTimeOffset.UtcNow, default);

            // Verification runs on its own time, so the status is read every 50 ms for up to a
            // minute. Running out of time does not throw here: the assertion below then fails
            // showing Pending, just as it would show Rejected.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while ((await runs.FindAsync(outcome.Run!.Id, default))!.Status == RunStatus.Pending && DateTime.UtcNow < until) await Task.Delay(50);
            Assert.Equal(RunStatus.Accepted, (await runs.FindAsync(outcome.Run!.Id, default))!.Status);
            Assert.Equal("Ada", Assert.Single(await runs.TopAsync(0, run.Header.Level, 100, default)).Name);
        }
        finally
        {
            host.Dispose();
        }
        Assert.Contains(logs.Messages, m => m.Contains(" accepted: ", StringComparison.Ordinal));
    }
}
