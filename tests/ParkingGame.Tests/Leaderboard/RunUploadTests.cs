using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;
using ParkingGame.Platform.Desktop;
using ParkingGame.Tests.Fakes;
using ParkingGame.Tests.Replay;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// The game's side of the boards: a signed-in player's finished run is kept when the attempt ends,
/// waits while the service cannot be reached, goes to the real service over HTTP once it can (once),
/// is verified and shows on the board.
/// </summary>
public class RunUploadTests
{
    public static TheoryData<StoreProvider> Providers => TestDatabase.Providers;

    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task AFinishedRunWaitsWhileTheServiceIsAwayAndIsUploadedOnceWhenItIsBack(StoreProvider provider)
    {
        await using var rig = await BoardRig.StartAsync(provider);
        var (session, uid) = await rig.Service.SignInAsync(subject: "ada", name: "Ada");
        using var game = new GameHarness();
        game.Use(p => p with { Http = new DesktopHttpTransport() });
        // The player is signed in, but the service is away: nothing listens at this address.
        var away = "http://127.0.0.1:" + FreePort();
        SignedIn(game, away, session, uid);

        var (run, live) = RecordedDrive.Drive(game, new RecordedDrive.Attempt("Car", FinishedRuns.Level, 1, 2, 1), 30);
        Assert.Equal(RunOutcome.Finished, live.Outcome);
        // Kept at the finish, while the player still looks at the finish panel; the drive went on a while after it.
        var waiting = Assert.Single(game.RunOutbox.Entries);
        var upload = System.Text.Json.JsonDocument.Parse(waiting.Entry).RootElement.GetProperty("upload");
        var kept = RunRecording.FromBytes(upload.GetProperty("run").GetBytesFromBase64());
        Assert.InRange(kept.FrameCount, 1, run.FrameCount - 60);
        Assert.Equal(live.ElapsedSeconds, (float)upload.GetProperty("claim").GetProperty("seconds").GetDouble());
        RunFor(game, 20); // tries that find nobody
        RunUntil(game, () => game.Log.Lines.Any(l => l.Message.Contains("could not be uploaded", StringComparison.Ordinal)));
        Assert.Single(game.RunOutbox.Entries);
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("could not be uploaded", StringComparison.Ordinal));

        // The service is back (the game learnt its address again): the run goes, once.
        game.Engine.MakeCurrent();
        ClientManager.apiPath = rig.Service.BaseAddress.GetLeftPart(UriPartial.Authority);
        RunUntil(game, () => game.RunOutbox.Entries.Count == 0);
        Assert.Empty(game.RunOutbox.Entries);
        Assert.Equal(1, await rig.VerifierStore.CountAsync("pending", CancellationToken.None));

        Assert.Equal(1, await rig.VerifyAllAsync());
        // The finish panel, still shown, follows the verdict and shows the player's place.
        string Shown() => game.Engine.FindActive<ParkingManager>()!.FinishMenu!.Find(BoardPanels.PanelName + "/Text")!.GetComponent<ParkingGame.Engine.Ui.TextLabel>()!.Text;
        RunFor(game, 4);
        RunUntil(game, () => Shown().Contains("Your run was accepted", StringComparison.Ordinal));
        var shown = Shown();
        Assert.Contains("#1 Ada", shown);
        Assert.Contains("You: #1 Ada", shown);
        Assert.Contains("Your run was accepted", shown);
        var board = (await rig.GetAsync(session, $"/api/boards/0/{FinishedRuns.Level}")).Body;
        var own = board.GetProperty("own");
        Assert.Equal((1L, live.HitCount, live.ElapsedSeconds), (own.GetProperty("rank").GetInt64(), own.GetProperty("hits").GetInt32(), (float)own.GetProperty("seconds").GetDouble()));
        // The leader's run, fetched to race as a ghost, is the run driven, up to its finish.
        var view = game.Engine.FindActive<ParkingManager>()!.FinishMenu!.Find(BoardPanels.PanelName)!.GetComponent<BoardView>()!;
        RunRecording? ghost = null;
        game.Engine.MakeCurrent();
        Assert.True(BoardRuns.TryFetch(view, view.LeaderRunId!, r => ghost = r));
        RunUntil(game, () => ghost != null);
        Assert.Equal(kept.FrameCount, ghost!.FrameCount);
        Assert.Equal(kept.Header, ghost.Header);

        RunFor(game, 30); // nothing more goes up: the run was sent once
        Assert.Equal(1, await rig.VerifierStore.CountAsync("accepted", CancellationToken.None));
        Assert.Equal(0, await rig.VerifierStore.CountAsync("pending", CancellationToken.None));
    }

    [Fact]
    public void AFinishedRunOfNobodySignedInIsNotKept()
    {
        using var game = new GameHarness();
        var (_, live) = RecordedDrive.Drive(game, new RecordedDrive.Attempt("Car", FinishedRuns.Level, 1, 2, 1), 30);
        Assert.Equal(RunOutcome.Finished, live.Outcome);
        game.Engine.FindActive<Success>()!.Retry();
        RunFor(game, 2);
        Assert.Empty(game.RunOutbox.Entries);
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("no player is signed in", StringComparison.Ordinal));
    }

    /// <summary>The account layer as a sign-in leaves it: the service's address, the session and the player's ID.</summary>
    internal static void SignedIn(GameHarness game, string backend, string session, long uid)
    {
        var engine = game.Engine;
        engine.MakeCurrent();
        engine.Services.Set(new AccountOptions { BackendBaseUrl = backend, BackendTimeoutSeconds = 5 });
        var holder = engine.CreateObject("Account");
        var client = holder.AddComponent<ClientManager>();
        // Its start-up (the version check and the sign-in after it) belongs to the menu, not to this test.
        client.Enabled = false;
        ClientManager.Session = session;
        UserAuthenticator.userID = uid.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Frames for that many seconds, each also waiting a little wall time for answers on their way.</summary>
    internal static void RunFor(GameHarness game, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.1)
        {
            game.Engine.RunFrame(0.1);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Frames until <paramref name="done"/> holds, for at most a minute of wall time: the answers
    /// come over real HTTP, and on a loaded machine they take longer than any fixed count of frames.
    /// </summary>
    static void RunUntil(GameHarness game, Func<bool> done)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done() && DateTime.UtcNow < until) RunFor(game, 0.1);
    }

    internal static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
