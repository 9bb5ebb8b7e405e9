using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;
using ParkingGame.Engine.Input;
using ParkingGame.Platform.Desktop;
using ParkingGame.Tests.Fakes;
using ParkingGame.Tests.Replay;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// The board's best as a ghost: another player's run uploaded to the real service and accepted by
/// the verifier is fetched over HTTP while the player drives, raced from the level's first frame,
/// and leaves the player's own attempt exactly as it is without it; without a board run, or with
/// the service away, the switch says so and nothing of the attempt waits for it.
/// </summary>
public class BoardGhostTests
{
    public static TheoryData<StoreProvider> Providers => TestDatabase.Providers;

    /// <summary>Wall time an answer on loopback gets before the test gives up on it.</summary>
    static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(60);

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task TheBoardsAcceptedBestRacesAsAGhostAndThePlayersRunEndsAsWithoutIt(StoreProvider provider)
    {
        await using var rig = await BoardRig.StartAsync(provider);
        var (ada, adaId) = await rig.Service.SignInAsync(subject: "ada", name: "Ada");
        var (bob, _) = await rig.Service.SignInAsync(subject: "bob", name: "Bob");
        string address = rig.Service.BaseAddress.GetLeftPart(UriPartial.Authority);

        // An empty board: the switch says so, and with no own best nothing races.
        using (var empty = SignedInAttempt(address, ada, adaId))
        {
            StartLevel(empty);
            TwoPresses(empty, Key.B);
            WaitFor(empty, () => Toasts(empty).Contains(GhostSwitch.BoardEmptyMessage));
            Assert.Null(empty.Engine.FindActive<GhostCar>());
        }

        // Bob's run is uploaded and the verifier accepts it: it leads the board.
        var (run, live) = FinishedRuns.Better;
        var (_, posted) = await rig.PostAsync(bob, BoardRig.Honest(run, live));
        Assert.Equal(1, await rig.VerifyAllAsync());
        Assert.Equal("accepted", (await rig.GetAsync(bob, "/api/runs/" + posted.GetProperty("id").GetString())).Body.GetProperty("status").GetString());

        // Ada races it: the ghost is Bob's run, fetched while the level runs on.
        int framesToGhost = 0;
        GhostCar? ghost = null;
        int racedFrames = 0;
        using var raced = SignedInAttempt(address, ada, adaId);
        raced.Play(atStart: a =>
        {
            TwoPresses(a, Key.B);
            Assert.Equal(GhostMode.BoardBest, a.Engine.FindActive<GhostSwitch>()!.Mode);
            Assert.Contains(GhostSwitch.BoardMessage, Toasts(a));
            framesToGhost = WaitFor(a, () => a.Engine.FindActive<GhostCar>() != null);
            ghost = a.Engine.FindActive<GhostCar>()!;
        }, everyFrame: a =>
        {
            if (ghost!.GhostWorld != null) racedFrames++;
        });
        Assert.Equal(run.Header, ghost!.Run!.Header);
        Assert.Equal(run.FrameCount, ghost.Run.FrameCount);
        Assert.True(racedFrames > 300, $"{racedFrames} frames with the board's ghost");
        Assert.Equal(GhostSwitch.Caption(GhostMode.BoardBest), raced.Hud<ParkingGame.Engine.Ui.TextLabel>(GhostSwitch.ButtonPath).Text);
        var withGhost = RunResult.Capture(raced.Engine).Fingerprint();
        // Driven on, the ghost ends Bob's run as he did: parked in the spot.
        for (int i = 0; i < 60 * 60 && RunResult.Capture(ghost.GhostWorld!).Outcome != RunOutcome.Finished; i++) raced.Step();
        Assert.Equal(RunOutcome.Finished, RunResult.Capture(ghost.GhostWorld!).Outcome);

        // The same attempt, the same frames, the ghost never switched on: the same end to the bit.
        using var plain = SignedInAttempt(address, ada, adaId);
        plain.Play(atStart: a =>
        {
            TwoPresses(a, Key.K);
            for (int i = 0; i < framesToGhost; i++) a.Step();
        });
        Assert.Equal(RunResult.Capture(plain.Engine).Fingerprint(), withGhost);
    }

    [Fact]
    public void WithTheServiceAwayTheBoardsGhostFallsBackToTheOwnBestAndSaysSo()
    {
        using var first = new LevelAttempt();
        first.Play();
        using var away = SignedInAttempt("http://127.0.0.1:" + RunUploadTests.FreePort(), "session-of-nobody", 7);
        foreach (var (name, bytes) in first.H.Runs.Files) away.H.Runs.Files[name] = bytes;
        StartLevel(away);
        TwoPresses(away, Key.B);
        WaitFor(away, () => Toasts(away).Contains(GhostSwitch.BoardUnreachableMessage + GhostSwitch.FallbackNote));
        var ghost = away.Engine.FindActive<GhostCar>();
        Assert.NotNull(ghost);
        Assert.Equal(away.Engine.FindActive<BestRuns>()!.BestOfLevel(VehicleType.Car, 0)!.FrameCount, ghost.Run!.FrameCount);
    }

    static LevelAttempt SignedInAttempt(string address, string session, long uid)
    {
        var game = new GameHarness();
        game.Use(p => p with { Http = new DesktopHttpTransport() });
        RunUploadTests.SignedIn(game, address, session, uid);
        game.Engine.MakeCurrent();
        ClientManager.apiPath = address;
        return new LevelAttempt(game);
    }

    static void StartLevel(LevelAttempt a)
    {
        a.Engine.LoadScene(LevelAttempt.Scene);
        a.Steps(30);
    }

    /// <summary>Two presses of a key, let go in between (the second is a press of its own).</summary>
    static void TwoPresses(LevelAttempt a, Key key)
    {
        a.Tap(key);
        a.Step();
        a.Tap(key);
    }

    static List<string> Toasts(LevelAttempt a) => a.Engine.Ui.Toasts.Select(t => t.Text).ToList();

    /// <summary>Frames of the level, each after a little wall time for answers on their way, until the condition holds; the frames it took.</summary>
    static int WaitFor(LevelAttempt a, Func<bool> condition)
    {
        var until = DateTime.UtcNow + AnswerWait;
        int frames = 0;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "no answer on loopback in time");
            Thread.Sleep(2);
            a.Step();
            frames++;
        }
        return frames;
    }
}
