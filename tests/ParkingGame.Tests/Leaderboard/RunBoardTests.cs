using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using ParkingGame.Backend.Runs;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;
using ParkingGame.Tests.Replay;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// Runs driven in the game, uploaded to the real service and verified by the verifier on the same
/// database: honest runs enter the board (a player's better run replacing the older), forgeries
/// are rejected with the reason or refused at the door, on SQLite and PostgreSQL.
/// </summary>
public class RunBoardTests
{
    public static TheoryData<StoreProvider> Providers => TestDatabase.Providers;

    static string Path(RunHeader h) => $"/api/boards/{(int)h.VehicleClass}/{h.Level}";

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task AnHonestRunIsAcceptedAndABetterOneReplacesAPlayersOlderEntry(StoreProvider provider)
    {
        var (worse, worseLive) = FinishedRuns.Worse;
        var (better, betterLive) = FinishedRuns.Better;
        Assert.NotEqual((worseLive.HitCount, worseLive.ElapsedSeconds), (betterLive.HitCount, betterLive.ElapsedSeconds));
        await using var rig = await BoardRig.StartAsync(provider);
        var (ada, _) = await rig.Service.SignInAsync(subject: "ada", name: "Ada");
        var (bob, _) = await rig.Service.SignInAsync(subject: "bob", name: "Bob");

        var (status, body) = await rig.PostAsync(ada, BoardRig.Honest(worse, worseLive));
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal("pending", body.GetProperty("status").GetString());
        var adaFirst = body.GetProperty("id").GetString()!;
        // Not on the board before a verifier has driven it again.
        Assert.Empty((await rig.GetAsync(null, Path(worse.Header))).Body.GetProperty("entries").EnumerateArray());
        Assert.Equal(HttpStatusCode.NotFound, (await rig.GetAsync(null, $"/api/runs/{adaFirst}/file")).Status);

        Assert.Equal(1, await rig.VerifyAllAsync());
        var verdict = (await rig.GetAsync(ada, $"/api/runs/{adaFirst}")).Body;
        Assert.Equal("accepted", verdict.GetProperty("status").GetString());
        var board = (await rig.GetAsync(ada, Path(worse.Header))).Body;
        var entry = Assert.Single(board.GetProperty("entries").EnumerateArray());
        Assert.Equal(("Ada", worseLive.HitCount, worseLive.ElapsedSeconds, adaFirst, 1L),
            (entry.GetProperty("name").GetString(), entry.GetProperty("hits").GetInt32(), (float)entry.GetProperty("seconds").GetDouble(),
                entry.GetProperty("run").GetString(), entry.GetProperty("rank").GetInt64()));
        Assert.Equal(1, board.GetProperty("own").GetProperty("rank").GetInt64());

        // Bob drives the better run, Ada then drives it too: hers replaces her older entry and she leads.
        Assert.Equal(HttpStatusCode.Accepted, (await rig.PostAsync(bob, Reencoded(better, betterLive, paint: 5))).Status);
        Assert.Equal(1, await rig.VerifyAllAsync());
        var bobBoard = (await rig.GetAsync(bob, Path(worse.Header))).Body;
        Assert.Equal(["Bob", "Ada"], bobBoard.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(1, bobBoard.GetProperty("own").GetProperty("rank").GetInt64());
        Assert.Equal(2, (await rig.GetAsync(ada, Path(worse.Header))).Body.GetProperty("own").GetProperty("rank").GetInt64());

        var (_, adaBetter) = await rig.PostAsync(ada, BoardRig.Honest(better, betterLive));
        Assert.Equal(1, await rig.VerifyAllAsync());
        var after = (await rig.GetAsync(ada, Path(worse.Header))).Body;
        var entries = after.GetProperty("entries").EnumerateArray().ToArray();
        Assert.Equal(2, entries.Length); // one entry per player
        var adaEntry = entries.Single(e => e.GetProperty("name").GetString() == "Ada");
        Assert.Equal(adaBetter.GetProperty("id").GetString(), adaEntry.GetProperty("run").GetString());
        Assert.Equal(betterLive.ElapsedSeconds, (float)adaEntry.GetProperty("seconds").GetDouble());
        // Ada's better run ties Bob's to the bit (the same drive): the earlier run keeps the lead.
        Assert.Equal(2, after.GetProperty("own").GetProperty("rank").GetInt64());

        // The worse run again later (a new attempt, the same inputs) does not push the better one out.
        Assert.Equal(HttpStatusCode.Accepted, (await rig.PostAsync(ada, Reencoded(worse, worseLive, paint: 7))).Status);
        Assert.Equal(1, await rig.VerifyAllAsync());
        var last = (await rig.GetAsync(ada, Path(worse.Header))).Body.GetProperty("own");
        Assert.Equal(adaBetter.GetProperty("id").GetString(), last.GetProperty("run").GetString());

        // The leader's accepted run can be fetched to race as a ghost: the very file uploaded.
        using var file = await rig.Service.Client.GetAsync($"/api/runs/{entries[0].GetProperty("run").GetString()}/file");
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        var fetched = RunRecording.FromBytes(await file.Content.ReadAsByteArrayAsync());
        Assert.Equal(better.FrameCount, fetched.FrameCount);
    }

    /// <summary>The same drive as a file of its own: another paint, which the simulation does not feel.</summary>
    static JsonObject Reencoded(RunRecording run, RunResult live, int paint)
    {
        var copy = RunRecording.FromBytes(run.ToBytes());
        var repainted = new RunRecording(copy.Header with { Paint = paint });
        for (int i = 0; i < copy.FrameCount; i++) repainted.Add(copy[i]);
        return BoardRig.Honest(repainted, live);
    }
}
