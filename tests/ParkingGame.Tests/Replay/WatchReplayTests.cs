using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Tests.Replay;

/// <summary>The finish panel's "Watch replay": the run plays back over the level with pause, speeds, cameras and a scrub bar, and Esc leaves.</summary>
public class WatchReplayTests
{
    static ReplayViewer Viewer(LevelAttempt a) => a.Engine.FindActive<ReplayViewer>() ?? throw new InvalidOperationException("no replay on show");

    [Fact]
    public void The_finished_run_plays_back_at_every_speed_scrubs_and_Esc_leaves_to_the_finish_panel()
    {
        using var a = new LevelAttempt();
        a.Play();
        int coins = a.H.Prefs.GetInt(PrefKeys.Coins);
        var finish = a.Hud<Panel>("FinishMenu");
        Assert.True(finish.IsActiveAndEnabled);

        a.Click(a.Hud<Button>("FinishMenu/WatchReplay"));
        var viewer = Viewer(a);
        var world = a.Engine.Services.Get<IShownWorld>().World!;
        Assert.NotSame(a.Engine, world);
        Assert.Equal(LevelAttempt.Scene, world.ActiveSceneName);
        Assert.False(finish.Enabled, "the finish panel is hidden under the replay");
        var run = viewer.Playback!.Run;
        Assert.Equal(run.Duration, viewer.Length);

        // 1×: a second of the game is a second of the run; 4× four; 0.5× half.
        (Key Key, double Speed)[] speeds = [(Key.Digit4, 4), (Key.Digit1, 0.5), (Key.Digit2, 1)];
        foreach (var (key, speed) in speeds)
        {
            a.Tap(key);
            double from = viewer.Position;
            a.Steps(60);
            Assert.InRange(viewer.Position - from, speed - 0.05, speed + 0.05);
        }

        a.Tap(Key.Space);
        Assert.True(viewer.Paused);
        double paused = viewer.Position;
        a.Steps(30);
        Assert.Equal(paused, viewer.Position);
        a.Tap(Key.Space);
        Assert.False(viewer.Paused);

        // The five cameras, switched as while driving.
        var cameras = world.FindActive<CameraManager>()!;
        int camera = cameras.CameraID;
        a.Tap(Key.C);
        Assert.NotEqual(camera, viewer.World!.FindActive<CameraManager>()!.CameraID);

        // Back along the scrub bar: the run starts again and is taken to the point pressed.
        double before = viewer.Position;
        var scrub = viewer.ScrubBar!;
        var r = scrub.CanvasRect;
        var at = a.Engine.Ui.CurrentViewport.ToWindow(new System.Numerics.Vector2(r.X + r.Width * 0.1f, r.Center.Y));
        a.Keys.SetTouches([new Touch(0, at, default, TouchPhase.Began)]);
        a.Step();
        a.Keys.SetTouches([new Touch(0, at, default, TouchPhase.Ended)]);
        a.Step();
        a.Keys.SetTouches([]);
        Assert.True(viewer.Position < before, $"{viewer.Position} after {before}");
        Assert.InRange(viewer.Position, viewer.Length * 0.1 - 0.2, viewer.Length * 0.1 + 0.2);

        // Played to its end, the replay stands where the run ended, exactly.
        a.Tap(Key.Digit4);
        while (!viewer.Playback!.Ended) a.Step();
        Assert.Equal(RecordedDrive.Resimulate(run).Fingerprint(), RunResult.Capture(viewer.World!).Fingerprint());
        Assert.Equal(RunOutcome.Finished, RunResult.Capture(viewer.World!).Outcome);

        a.Tap(Key.Escape);
        Assert.Null(a.Engine.FindActive<ReplayViewer>());
        Assert.Null(a.Engine.Services.TryGet<IShownWorld>());
        Assert.True(finish.IsActiveAndEnabled, "the finish panel is back");
        Assert.False(a.Manager.SceneObject.Engine!.Ui.ModalShown());
        // The replay's finish paid the player nothing; the level under it is still finished.
        Assert.Equal(coins, a.H.Prefs.GetInt(PrefKeys.Coins));
        Assert.True(a.Manager.FinisheD);

        // Enter takes the finish panel's default button again.
        int level = a.H.Prefs.GetInt(PrefKeys.LevelId(VehicleType.Car));
        a.Tap(Key.Enter);
        a.Step();
        Assert.Equal(level + 1, a.H.Prefs.GetInt(PrefKeys.LevelId(VehicleType.Car)));
    }
}

/// <summary>The level list opens the best kept run of a level.</summary>
public class WatchBestRunFromLevelListTests
{
    [Fact]
    public void A_levels_Replay_button_plays_its_best_run_over_the_list_and_Esc_comes_back_to_it()
    {
        using var a = new LevelAttempt();
        a.Play();
        a.Engine.LoadScene(ParkingGame.Tests.Garage.GarageContent.GarageScene(VehicleType.Car));
        a.Steps(3);
        var list = a.Engine.FindActive<LevelSelect>()!;
        var grid = list.bestTime[0].SceneObject.Parent!.Parent!;
        var watch0 = grid.Find("Level0/" + LevelSelect.WatchButtonName)!;
        Assert.True(watch0.ActiveInHierarchy, "level 0 offers its best run");
        Assert.False(grid.Find("Level1/" + LevelSelect.WatchButtonName)!.ActiveInHierarchy, "level 1 has none");

        a.Click(watch0.GetComponent<Button>()!);
        var viewer = a.Engine.FindActive<ReplayViewer>();
        Assert.NotNull(viewer);
        Assert.Equal(0, viewer.Playback!.Run.Header.Level);
        Assert.False(list.CarSelectMenu!.ActiveSelf, "watching chose no level");
        a.Steps(60);
        Assert.True(viewer.Position > 0.9);

        a.Tap(Key.Escape);
        Assert.Null(a.Engine.FindActive<ReplayViewer>());
        Assert.True(list.LevelSelectMenu!.ActiveInHierarchy);
        Assert.True(list.SceneObject.GetComponent<Panel>()!.Enabled, "the list is on show again");
        Assert.Equal(ParkingGame.Tests.Garage.GarageContent.GarageScene(VehicleType.Car), a.Engine.ActiveSceneName);
    }
}
