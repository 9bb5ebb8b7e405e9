using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Replay;

/// <summary>The ghost: the player's best run driving alongside, translucent, in step with the clock, touching nothing.</summary>
public class GhostTests
{
    /// <summary>The kept runs of a first session that finished car level 0 once.</summary>
    static Dictionary<string, byte[]> KeptRuns()
    {
        using var first = new LevelAttempt();
        first.Play(atStart: a => a.Tap(Key.K)); // the frames of the attempts that race it
        return new Dictionary<string, byte[]>(first.H.Runs.Files);
    }

    static LevelAttempt WithRuns(Dictionary<string, byte[]> kept)
    {
        var a = new LevelAttempt();
        foreach (var (name, bytes) in kept) a.H.Runs.Files[name] = bytes;
        return a;
    }

    static Vector3 PlayerPosition(GameEngine e) => e.FindWithTag("Player")!.Transform.Position;

    [Fact]
    public void The_ghost_drives_the_best_run_in_step_and_the_players_run_ends_exactly_as_without_it()
    {
        var kept = KeptRuns();

        using var plain = WithRuns(kept);
        plain.Play(atStart: a => a.Tap(Key.K)); // a key that does nothing, for the same frames
        var without = RunResult.Capture(plain.Engine).Fingerprint();

        using var raced = WithRuns(kept);
        GhostCar? ghost = null;
        int checkedFrames = 0;
        float farthest = 0;
        raced.Play(atStart: a =>
        {
            a.Tap(Key.B);
            ghost = a.Engine.FindActive<GhostCar>();
            Assert.NotNull(ghost);
            Assert.Contains(GhostSwitch.OwnMessage, a.Engine.Ui.Toasts.Select(t => t.Text));
        }, everyFrame: a =>
        {
            var g = ghost!;
            if (g.GhostWorld is not { } world) return;
            // The same route at the same frames: the ghost is where the player is, frame by frame.
            farthest = MathF.Max(farthest, Vector3.Distance(PlayerPosition(world), PlayerPosition(a.Engine)));
            checkedFrames++;
        });
        Assert.True(checkedFrames > 300, $"{checkedFrames} frames with the ghost");
        Assert.True(farthest < 0.01f, $"the ghost was {farthest} m from the player");
        Assert.Equal(without, RunResult.Capture(raced.Engine).Fingerprint());

        // Translucent copies of the vehicle's renderers and nothing else: no collider, no body, no tag.
        var copies = ghost!.SceneObject.GetComponentsInChildren<Component>(includeInactive: true);
        Assert.True(ghost.PartCount > 5, $"{ghost.PartCount} parts");
        Assert.All(copies, c => Assert.True(c is GhostCar or MeshRenderer, $"{c.GetType().Name} on the ghost"));
        Assert.All(ghost.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r =>
        {
            Assert.True(r.Material.Transparent);
            Assert.True(r.Material.Color.A <= GhostCar.Opacity + 1e-6f);
        });
        Assert.All(copies, c => Assert.Equal("Untagged", c.SceneObject.Tag));
        // Where the ghost's vehicle stands, its copy is drawn.
        var body = ghost.GhostWorld!.FindWithTag("Player")!;
        var copy = ghost.SceneObject.Children.First(c => c.Name == body.GetComponentsInChildren<MeshRenderer>()[0].SceneObject.Name);
        Assert.True(Vector3.Distance(copy.Transform.Position, body.GetComponentsInChildren<MeshRenderer>()[0].Transform.Position) < 0.05f);

        // The board's best next: with nobody signed in the own best races on, and the toast says why.
        raced.Tap(Key.B);
        Assert.Equal(GhostMode.BoardBest, raced.Engine.FindActive<GhostSwitch>()!.Mode);
        Assert.Contains(GhostSwitch.SignInMessage + GhostSwitch.FallbackNote, raced.Engine.Ui.Toasts.Select(t => t.Text));
        Assert.NotNull(raced.Engine.FindActive<GhostCar>());
        // Off again: gone at once, and the next attempt races nothing.
        raced.Step(); // B let go
        raced.Tap(Key.B);
        Assert.Null(raced.Engine.FindActive<GhostCar>());
    }

    [Fact]
    public void A_frame_with_the_ghost_on_or_the_replay_on_show_allocates_nothing_more()
    {
        var kept = KeptRuns();
        long Allocated(bool ghost)
        {
            using var a = WithRuns(kept);
            a.Engine.LoadScene(LevelAttempt.Scene);
            a.Steps(30);
            if (ghost) a.Tap(Key.B);
            Assert.Equal(ghost, a.Engine.FindActive<GhostCar>() != null);
            a.Steps(120); // the ghost has caught up, chunks of the recording are made
            var meter = new AllocationMeter(60);
            for (int pass = 0; pass < 3; pass++)
                for (int i = 0; i < 60; i++) meter.Measure(i, a.Step);
            return meter.Bytes;
        }
        Assert.Equal(Allocated(ghost: false), Allocated(ghost: true));

        long Watching(bool replay)
        {
            using var a = WithRuns(kept);
            a.Play();
            if (replay) a.Click(a.Hud<ParkingGame.Engine.Ui.Button>("FinishMenu/WatchReplay"));
            Assert.Equal(replay, a.Engine.FindActive<ReplayViewer>() != null);
            a.Steps(120);
            var meter = new AllocationMeter(60);
            for (int pass = 0; pass < 3; pass++)
                for (int i = 0; i < 60; i++) meter.Measure(i, a.Step);
            return meter.Bytes;
        }
        Assert.Equal(Watching(replay: false), Watching(replay: true));
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void Any_recording_races_as_a_ghost_its_whole_vehicle_trailer_included(string cls)
    {
        var (run, _) = RecordedDrive.Drive(new RecordedDrive.Attempt(cls, 1, 0, 1, 0), seconds: 6);
        using var h = new ParkingGame.Tests.Fakes.GameHarness();
        var type = Enum.Parse<VehicleType>(cls);
        ParkingGame.Tests.Career.GarageChoice.Write(h.Prefs, type, 1, 0);
        h.Engine.LoadScene(run.Header.Scene);
        h.Engine.RunFrames(2);
        var ghost = GhostCar.Race(h.Engine, run);
        Assert.NotNull(ghost);
        h.Engine.RunFor(4);
        var world = ghost.GhostWorld!;
        var vehicle = world.FindWithTag("Player")!;
        int renderers = vehicle.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count;
        if (world.FindWithTag("Trailer") is { } trailer && trailer.Root != vehicle.Root)
            renderers += trailer.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count;
        Assert.Equal(renderers, ghost.PartCount);
        // The ghost drove off from the start, as the recording did.
        var start = h.Engine.FindWithTag("Player")!.Transform.Position;
        Assert.True(Vector3.Distance(PlayerPosition(world), start) > 1, "the ghost moved");
        Assert.Equal(h.Engine.FindAllActive<ParkingGame.Engine.Physics.RigidBody>().Count, h.Engine.FindAllActive<ParkingGame.Engine.Physics.RigidBody>().Count(b => b.SceneObject.Root != ghost.SceneObject));
    }

    [Fact]
    public void A_run_races_in_its_own_level_by_day_or_by_night_and_nowhere_else()
    {
        var (run, _) = RecordedDrive.Drive(new RecordedDrive.Attempt("Car", 1, 0, 0, 0), seconds: 3);
        var band = ParkingGame.Tests.Career.CareerLevels.Band("Car");
        (int Level, bool Night, bool Races)[] cases = [(1, true, true), (1, false, true), (0, false, false)];
        foreach (var (level, night, races) in cases)
        {
            using var h = new ParkingGame.Tests.Fakes.GameHarness();
            ParkingGame.Tests.Career.GarageChoice.Write(h.Prefs, VehicleType.Car, level, 0, night);
            h.Engine.LoadScene(ParkingGame.ContentTool.Levels.LevelScenes.SceneName(band, night));
            h.Engine.RunFrames(2);
            Assert.Equal(races, GhostCar.Race(h.Engine, run) != null);
        }
    }

    [Fact]
    public void The_HUDs_Ghost_button_steps_through_the_modes_and_names_the_one_on()
    {
        using var a = WithRuns(KeptRuns());
        a.Engine.LoadScene(LevelAttempt.Scene);
        a.Steps(30);
        var button = a.Hud<ParkingGame.Engine.Ui.Button>("Controller/Ghost");
        var caption = a.Hud<ParkingGame.Engine.Ui.TextLabel>(GhostSwitch.ButtonPath);
        Assert.Equal(GhostSwitch.Caption(GhostMode.Off), caption.Text);
        // Off, the own best, the board's best (nobody signed in: the own best races on), off again.
        (GhostMode Mode, bool Racing)[] steps = [(GhostMode.OwnBest, true), (GhostMode.BoardBest, true), (GhostMode.Off, false)];
        foreach (var (mode, racing) in steps)
        {
            a.Click(button);
            Assert.Equal(racing, a.Engine.FindActive<GhostCar>() != null);
            Assert.Equal(GhostSwitch.Caption(mode), caption.Text);
        }
        Assert.Equal(3, new[] { GhostMode.Off, GhostMode.OwnBest, GhostMode.BoardBest }.Select(GhostSwitch.Caption).Distinct().Count());

        // A level loaded with the switch on shows the mode on its own button.
        a.Click(button);
        a.Engine.LoadScene(LevelAttempt.Scene);
        a.Steps(5);
        Assert.Equal(GhostSwitch.Caption(GhostMode.OwnBest), a.Hud<ParkingGame.Engine.Ui.TextLabel>(GhostSwitch.ButtonPath).Text);
        Assert.NotNull(a.Engine.FindActive<GhostCar>());
    }
}
