/*
 * Checks end to end that two verifier processes can work off one queue. Six runs are uploaded
 * through the service, then both programs start on the same database and the test polls the store
 * until the runs are accepted. The board, the store's counts, the exit codes and finally the two
 * logs must then agree on six runs.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// The verifier as it is deployed: programs of their own on the service's database settings,
/// sharing the queue, each run verified once, and ended by SIGTERM.
/// </summary>
public class VerifierProcessTests
{
    public static TheoryData<StoreProvider> Providers => TestDatabase.Providers;

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task TwoVerifierProgramsShareTheQueueAndEndOnSigterm(StoreProvider provider)
    {
        var (run, live) = FinishedRuns.Better;
        await using var database = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(database);
        var players = new List<string>();
        var ids = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var (session, _) = await service.SignInAsync(subject: $"player-{i}", name: $"Player {i}");
            // Each its own file of the same drive (another paint, which the simulation does not feel).
            var copy = new RunRecording(run.Header with { Paint = i });
            // The copy starts with a header only, so the frames are added one by one to keep the
            // drive identical.
            for (int f = 0; f < run.FrameCount; f++) copy.Add(run[f]);
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/runs")
            {
                Content = new StringContent(BoardRig.Honest(copy, live).ToJsonString(), System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
            using var response = await service.Client.SendAsync(request);
            // This Accepted is HTTP 202: the upload was taken in, while the verdict comes later
            // from a verifier. No verifier has been started yet, so the runs wait.
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
            ids.Add((await Json.ObjectAsync(response)).GetProperty("id").GetString()!);
            players.Add(session);
        }

        using var first = Start(database);
        using var second = Start(database);
        var store = new ParkingGame.Backend.Runs.RunStore(service.Database);
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        // The wait also ends at the deadline or as soon as either program exits, so a crash does
        // not cost the full two minutes. It asserts nothing itself; a shortfall shows in the board
        // checks below.
        while (await store.CountAsync("accepted", CancellationToken.None) < ids.Count && DateTime.UtcNow < until && !first.HasExited && !second.HasExited)
            await Task.Delay(100);

        using var board = await service.Client.GetAsync($"/api/boards/0/{run.Header.Level}");
        var entries = (await Json.ObjectAsync(board)).GetProperty("entries").EnumerateArray().ToArray();
        Assert.Equal(ids.Count, entries.Length);
        Assert.Equal(ids, entries.Select(e => e.GetProperty("run").GetString())); // equal times: in the order uploaded
        Assert.Equal(0, await store.CountAsync("pending", CancellationToken.None));
        Assert.Equal(0, await store.CountAsync("rejected", CancellationToken.None));

        foreach (var verifier in new[] { first, second })
        {
            verifier.Signal(System.Runtime.InteropServices.PosixSignal.SIGTERM);
            // ExitAsync returns only after the output is read to its end, so the logs counted
            // below are whole. The log doubles as the failure message.
            Assert.True(await verifier.ExitAsync(TimeSpan.FromSeconds(30)) == 0, verifier.Log);
        }
        // Each verdict was written by one of them: both logged what they accepted, none a run twice.
        var accepted = first.Log.Split('\n').Concat(second.Log.Split('\n')).Count(l => l.Contains(" accepted: ", StringComparison.Ordinal));
        // Only the sum is compared: splits of 4 and 2 or 6 and 0 both give 6, while one run
        // accepted by both programs would give 7.
        Assert.Equal(ids.Count, accepted);
    }

    static VerifierProcess Start(TestDatabase database)
    {
        var args = new List<string> { "--Verifier:Content", TestEngines.RepositoryContent };
        // A Postgres connection string, when set, decides the store; otherwise the SQLite file is
        // passed. Either way the programs open the database the service is using.
        if (database.Options.PostgresConnectionString is { } pg) args.AddRange(["--Account:Database:PostgresConnectionString", pg]);
        else args.AddRange(["--Account:Database:SqlitePath", database.Options.SqlitePath]);
        return new VerifierProcess(args);
    }
}
