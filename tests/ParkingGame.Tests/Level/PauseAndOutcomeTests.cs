/*
 * Checks how a level is paused, resumed and left, by tapping keys and clicking buttons on a
 * DriveLevel. The finish itself is reached by setting the manager's flags and letting the hold run
 * out. Three records tell the outcome: the engine's TimeScale, the list of scene loads, and the
 * stored CarLevelID. That list already holds the level's own first load, so a single leave makes
 * two entries. A load requested by a button is carried out on a later step, and several tests act
 * inside that gap.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Tests.Level;

/// <summary>The pause panel and the finish and failure panels of a level, pressed as a player presses them.</summary>
public class PauseAndOutcomeTests
{
    static void SetAllFlags(ParkingManager m, bool value) => m.t0 = m.t1 = m.t2 = m.t3 = m.tFront = m.tBack = value;

    /// <summary>
    /// Runs a level to its finish without driving. The hold takes four seconds of game time, so the
    /// limit of 6 leaves room, but a level that is still paused would never get there.
    /// </summary>
    static void Finish(DriveLevel level)
    {
        SetAllFlags(level.Manager, true);
        Assert.True(level.RunUntil(() => level.Manager.FinisheD, 6), "finished");
        Assert.True(level.Panel("FinishMenu").ActiveSelf);
    }

    static TextLabel Label(DriveLevel level, string path) => level.Ui(path).GetComponent<TextLabel>()!;

    /// <summary>
    /// This test does not wait for the level to be started, because it needs the set-up waits of
    /// the driver input and of the Success component to be still pending when the pause begins.
    /// </summary>
    [Fact]
    public void Pause_stops_the_clock_the_hold_countdown_and_every_game_time_wait_and_resume_carries_on()
    {
        using var level = new DriveLevel();
        var manager = level.Manager;
        var success = level.Level<Success>();
        // The car stands in the spot (the sensors write the flags in physics ticks, so before the pause).
        SetAllFlags(manager, true);
        level.Step();
        level.Tap(Key.Escape);
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        string clock = manager._text!.Text;
        string watch = Label(level, "Stopwatch").Text;
        double gameTime = level.Engine.Time.TimeAsDouble;

        // The paused stretch is longer than the four-second hold, so a countdown that ran on real
        // time would finish the level here.
        level.Steps(300); // five seconds of frames
        Assert.Equal(gameTime, level.Engine.Time.TimeAsDouble);
        Assert.Equal(clock, manager._text.Text);
        Assert.Equal(watch, Label(level, "Stopwatch").Text);
        Assert.False(manager.FinisheD, "the hold countdown stood still");
        Assert.Equal("3", manager.CountDownText!.Text);
        Assert.False(level.Input.started, "the driver input's set-up waits");
        Assert.Null(success.manager);
        Assert.True(level.Level<PauseMen>().IsPaused);

        level.Click(level.Ui("PauseMenu/Resume"));
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        Assert.False(level.Ui("PauseMenu").ActiveSelf);
        // Resuming lets the old waits run on: the hold finishes the level, and by then both set-up
        // waits have completed as well.
        Assert.True(level.RunUntil(() => manager.FinisheD, 5));
        Assert.True(level.Input.started);
        Assert.Same(manager, success.manager);
        Assert.NotEqual(clock, manager._text.Text);
    }

    [Fact]
    public void Pause_shows_the_coin_balance()
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("Coins", 1250));
        level.Click(level.Ui("Controls/Pause"));
        Assert.True(level.Ui("PauseMenu").ActiveSelf);
        Assert.Equal("Total Score is :   1250", Label(level, "PauseMenu/AllScore").Text);
    }

    [Theory]
    [InlineData("Retry", DriveLevel.Scene)]
    [InlineData("Exit", DriveLevel.Garage)]
    public void Leaving_from_the_pause_panel_loads_at_normal_speed(string button, string scene)
    {
        using var level = new DriveLevel();
        level.UntilStarted();
        // A nonzero count marks the old level, so that the 0 read after a retry proves the manager
        // is a new one.
        level.Manager.CollisionCount = 2;
        // The label is looked up before the click, because the load replaces the scene it belongs
        // to.
        var loading = Label(level, "Loading");
        level.Tap(Key.Escape);
        level.Click(level.Ui("PauseMenu/" + button));
        Assert.Equal(scene, level.Loads[^1]);
        Assert.Equal(2, level.Loads.Count);
        Assert.Equal("Please Wait...", loading.Text);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        if (scene == DriveLevel.Scene)
        {
            level.Step();
            Assert.Equal(0, level.Manager.CollisionCount);
            Assert.Equal(1f, level.Manager.minutes);
            // The reloaded clock starts at 1:30 and has run for one frame only, so it stands just
            // under 30 seconds.
            Assert.True(level.Manager.seconds > 29.9f);
            Assert.False(level.Level<PauseMen>().IsPaused);
        }
        level.Steps(30);
        Assert.True(level.Engine.Time.TimeAsDouble > 0.4, "game time runs");
    }

    /// <summary>
    /// Continue raises the stored level id from 2 to 3, while Retry and Exit must leave it at 2.
    /// </summary>
    [Theory]
    [InlineData("Continue", DriveLevel.Scene, 3)]
    [InlineData("Retry", DriveLevel.Scene, 2)]
    [InlineData("Exit", DriveLevel.Garage, 2)]
    public void The_finish_panel_leaves_once_at_normal_speed_after_an_earlier_pause(string button, string scene, int levelId)
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("CarLevelID", 2));
        level.UntilStarted();
        // The first Escape pauses and the second resumes, so the panel is tested with a pause
        // already behind it.
        level.Tap(Key.Escape);
        level.Tap(Key.Escape);
        Finish(level);
        var loading = Label(level, "Loading");
        int loads = level.Loads.Count;
        level.Click(level.Panel("FinishMenu/" + button));
        Assert.Equal(loads + 1, level.Loads.Count);
        Assert.Equal(scene, level.Loads[^1]);
        Assert.Equal("Loading...", loading.Text);
        Assert.Equal(levelId, level.Harness.Prefs.GetInt("CarLevelID"));
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        // A few more frames give a repeated load the chance to appear.
        level.Steps(3);
        Assert.Equal(loads + 1, level.Loads.Count);
    }

    [Fact]
    public void Continue_clicked_and_confirmed_with_Enter_in_one_frame_advances_one_level()
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("CarLevelID", 2));
        level.UntilStarted();
        Finish(level);
        var p = level.Centre(level.Panel("FinishMenu/Continue"));
        // A click is a touch that begins and ends on the button. The press gets its own frame, so
        // that the release can share the next one with Enter.
        level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Began)]);
        level.Step();
        int loads = level.Loads.Count;
        level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Ended)]);
        level.Keys.Tap(Key.Enter);
        level.Step();
        Assert.Equal(loads + 1, level.Loads.Count);
        // If both inputs were acted on, the id would go from 2 to 4.
        Assert.Equal(3, level.Harness.Prefs.GetInt("CarLevelID"));
    }

    [Fact]
    public void Continue_pressed_twice_before_the_load_advances_one_level()
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("CarLevelID", 2));
        level.UntilStarted();
        Finish(level);
        var success = level.Level<Success>();
        // No step lies between these calls, so the load asked for by the first is still pending
        // when the others arrive. They must be ignored, the Retry included.
        success.Continue();
        success.Continue();
        success.Retry();
        level.Step();
        Assert.Equal(3, level.Harness.Prefs.GetInt("CarLevelID"));
        Assert.Equal(2, level.Loads.Count);
    }

    /// <summary>
    /// Continue is tried in both states where no level was won. The only load after the first comes
    /// from Enter on the failure panel, which repeats the level and keeps the id at 2.
    /// </summary>
    [Fact]
    public void Continue_does_nothing_before_a_finish_or_after_a_failure()
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("CarLevelID", 2));
        level.UntilStarted();
        level.Level<Success>().Continue();
        level.Step();
        level.Manager.TimeFailed();
        level.Level<Success>().Continue();
        level.Tap(Key.Enter); // the failure panel's default is Retry
        Assert.Equal(2, level.Harness.Prefs.GetInt("CarLevelID"));
        Assert.Equal([DriveLevel.Scene, DriveLevel.Scene], level.Loads);
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("failed")]
    [InlineData("load pending")]
    public void Pause_is_refused_once_the_outcome_is_decided_or_a_load_is_pending(string state)
    {
        using var level = new DriveLevel();
        level.UntilStarted();
        var pause = level.Level<PauseMen>();
        switch (state)
        {
            case "finished": Finish(level); break;
            case "failed": level.Manager.TimeFailed(); break;
            // Retry is called without a step after it, so the load is still waiting when Pause is
            // tried.
            case "load pending": level.Level<Success>().Retry(); break;
        }
        pause.Pause();
        Assert.False(pause.IsPaused);
        Assert.False(level.Ui("PauseMenu").ActiveSelf);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_arrow_button_of_the_finish_panel_acts_only_once_the_manager_is_known()
    {
        using var level = new DriveLevel();
        var success = level.Level<Success>();
        var arrow = level.Arrow;
        // The driver input hides the arrow at 0.03 s; the manager is taken at 0.3 s.
        level.Engine.RunFor(0.1);
        Assert.False(arrow.ActiveSelf);
        success.ActiveHelper();
        Assert.False(arrow.ActiveSelf);
        // This brings the game time to about 0.4 seconds, past the point where the manager is
        // taken, so the same call now toggles the arrow.
        level.Engine.RunFor(0.3);
        success.ActiveHelper();
        Assert.True(arrow.ActiveSelf);
        success.ActiveHelper();
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void A_load_that_fails_frees_the_buttons_again()
    {
        using var level = new DriveLevel();
        level.UntilStarted();
        // The failing load raises an error. With rethrowing off, it does not come out of Step and
        // end the test.
        level.Engine.RethrowBehaviourErrors = false;
        var success = level.Level<Success>();
        success.garageName = "no-such-garage";
        success.Exit();
        level.Step();
        // Leaving is what marks a departure as under way. It has to be null again after the
        // failure, or the second Exit would be ignored like any repeated press.
        Assert.Null(success.Leaving);
        Assert.Equal(DriveLevel.Scene, level.Engine.ActiveSceneName);
        success.garageName = DriveLevel.Garage;
        success.Exit();
        level.Step();
        Assert.Equal(DriveLevel.Garage, level.Engine.ActiveSceneName);
    }
}
