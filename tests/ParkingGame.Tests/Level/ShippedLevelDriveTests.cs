/*
 * Plays the level through the same inputs a player has: keys, touches on the pedals, and clicks on
 * the panels. For the two full drives an Autopilot plans the inputs from the car's present
 * position, and the plan is turned into held keys or pressed pedals frame by frame. The other
 * tests press single controls and read the driver input, the keyboard focus or the list of loads.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Vehicle;

namespace ParkingGame.Tests.Level;

/// <summary>
/// The test level exactly as shipped (its HUD and level logic through their templates), driven to
/// a finish by a player's input alone and left through the outcome panels.
/// </summary>
public class ShippedLevelDriveTests
{
    static readonly Vector3 SpotCentre = new(0, 0, 12);

    /// <summary>
    /// Builds the level and returns it only after its start-up has passed, since the controls do
    /// not respond before that. The caller owns the result and disposes it.
    /// </summary>
    static DriveLevel Level(Action<Fakes.GameHarness>? beforeLoad = null)
    {
        var level = new DriveLevel(beforeLoad, asShipped: true);
        level.UntilStarted();
        return level;
    }

    /// <summary>
    /// A plan is valid only for the pose it was made from, so it has to be asked for again on each
    /// frame. The car approaches forwards, at a cruise setting of 2.5.
    /// </summary>
    static Autopilot.Inputs Plan(DriveLevel level) =>
        Autopilot.Towards(level.Player.Transform, level.PlayerBody, SpotCentre, reverse: false, out _, cruise: 2.5f);

    [Fact]
    public void The_keyboard_alone_finishes_the_level_and_Enter_goes_on_to_the_next()
    {
        using var level = Level(h => { h.Prefs.SetInt("Coins", 0); h.Prefs.SetInt("CarLevelID", 0); });
        var hint = level.Ui("Hint").GetComponent<TextLabel>()!.Text;
        Assert.Contains("W/Up drive", hint);
        // The limit is 40 seconds of game time, so a car that never reaches the spot fails the
        // test instead of looping forever.
        double end = level.Engine.Time.TimeAsDouble + 40;
        while (!level.Manager.FinisheD && level.Engine.Time.TimeAsDouble < end)
        {
            level.HoldKeysFor(Plan(level));
            level.Step();
        }
        // The keys are let go, so that no driving key stays held while the panel is used and the
        // next level loads.
        foreach (var k in new[] { Key.W, Key.Space, Key.D, Key.A }) level.Keys.SetKey(k, false);
        Assert.True(level.Manager.FinisheD, "the level finished");
        Assert.Equal(300, level.Harness.Prefs.GetInt("Coins"));
        Assert.True(level.Panel("FinishMenu").ActiveSelf);
        Assert.True(level.Panel("FinishMenu/Star3").ActiveSelf, "three stars for no collision");
        Assert.False(level.Ui("Controller").ActiveSelf, "the driving controls are gone");
        Assert.StartsWith("Awarded Coins : 300", level.Panel("FinishMenu/FinishScoreText").GetComponent<TextLabel>()!.Text);

        int loads = level.Loads.Count;
        // Enter is tapped twice, but only one load may follow and the id may rise only from 0 to
        // 1.
        level.Tap(Key.Enter);
        level.Tap(Key.Enter);
        Assert.Equal(loads + 1, level.Loads.Count);
        Assert.Equal(DriveLevel.ShippedScene, level.Loads[^1]);
        Assert.Equal(1, level.Harness.Prefs.GetInt("CarLevelID"));
    }

    [Fact]
    public void The_mouse_alone_on_the_pedals_finishes_the_level_and_clicks_Next()
    {
        using var level = Level(h => h.Prefs.SetInt("CarLevelID", 0));
        // The plan is handed over as a function, so that it can be worked out afresh while the car
        // moves.
        level.PressPedalsUntilFinished(() => Plan(level), seconds: 40);
        Assert.True(level.Manager.FinisheD, "the level finished");
        // The pedal touch is lifted in a frame of its own before the panel is clicked.
        level.Keys.SetTouches([]);
        level.Step();
        int loads = level.Loads.Count;
        level.Click(level.Panel("FinishMenu/Continue"));
        Assert.Equal(loads + 1, level.Loads.Count);
        Assert.Equal(1, level.Harness.Prefs.GetInt("CarLevelID"));
    }

    [Fact]
    public void The_on_screen_controls_press_the_driver_input()
    {
        using var level = Level();
        var input = level.Input;
        // Presses a control for two frames and runs the check while the finger is still down,
        // because the input falls back to 0 on release, as the throttle and steering checks after
        // it show.
        void Hold(string control, Action check)
        {
            var p = level.Centre(level.Ui(control));
            level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Began)]);
            level.Step();
            level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Stationary)]);
            level.Step();
            check();
            level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Ended)]);
            level.Step();
            level.Keys.SetTouches([]);
        }
        Hold("Controls/Throttle", () => Assert.Equal(1f, input.ThrottleInput));
        Assert.Equal(0f, input.ThrottleInput);
        Hold("Controls/Brake", () => Assert.Equal(1f, input.HandBrakeInput));
        Hold("Controls/Arrows/Left", () => Assert.Equal(-1f, input.SteerInput));
        Hold("Controls/Arrows/Right", () => Assert.Equal(1f, input.SteerInput));
        Assert.Equal(0f, input.SteerInput);

        var icon = level.Ui("Controls/Reverse/Icon").GetComponent<ImageElement>()!;
        Assert.Equal("gear-drive", icon.sprite!.Name);
        level.Click(level.Ui("Controls/Reverse"));
        Assert.True(input.ReverseGear);
        Assert.Equal("gear-reverse", icon.sprite!.Name);

        // The arrow starts hidden, so one press of the guide button must show it.
        var arrow = level.Arrow;
        Assert.False(arrow.ActiveSelf);
        level.Click(level.Ui("Controls/Guide"));
        Assert.True(arrow.ActiveSelf);

        level.Click(level.Ui("Controls/Pause"));
        Assert.True(level.Level<PauseMen>().IsPaused);
        Assert.StartsWith("Total Score is :   ", level.Ui("PauseMenu/AllScore").GetComponent<TextLabel>()!.Text);
        level.Click(level.Ui("PauseMenu/Resume"));
        Assert.False(level.Level<PauseMen>().IsPaused);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The arrow keys could also move the focus between on-screen controls. Up stays held
    /// throughout, so the throttle must still read 1 after the other two taps.
    /// </summary>
    [Fact]
    public void Arrow_keys_drive_the_car_without_moving_the_keyboard_focus_onto_the_controls()
    {
        using var level = Level();
        level.Keys.SetKey(Key.Up, true);
        level.Steps(3);
        level.Tap(Key.Right);
        level.Tap(Key.Down);
        Assert.Null(level.Engine.Ui.Focus.Focused);
        Assert.Equal(1f, level.Input.ThrottleInput);
    }

    [Fact]
    public void Enter_presses_the_pause_panel_button_the_keyboard_moved_to_rather_than_Resume()
    {
        using var level = Level();
        level.Tap(Key.Escape);
        Assert.True(level.Level<PauseMen>().IsPaused);
        level.Tap(Key.Tab); // onto Resume, the panel's default
        level.Tap(Key.Tab); // onto Retry
        Assert.Same(level.Ui("PauseMenu/Retry").GetComponent<Button>(), level.Engine.Ui.Focus.Focused);
        int loads = level.Loads.Count;
        level.Tap(Key.Enter);
        // The load tells the two buttons apart: Resume would also bring the time scale back to 1,
        // but it would load nothing.
        Assert.Equal(loads + 1, level.Loads.Count);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
    }

    [Fact]
    public void When_the_clock_runs_out_the_failure_panel_retries_with_a_click()
    {
        using var level = Level();
        level.Manager.minutes = 0;
        // With 0.2 seconds left, the clock runs out well inside the two-second limit.
        level.Manager.seconds = 0.2f;
        Assert.True(level.RunUntil(() => level.Panel("FailedMenu").ActiveSelf, 2), "the level failed");
        int loads = level.Loads.Count;
        level.Click(level.Panel("FailedMenu/Retry"));
        Assert.Equal(loads + 1, level.Loads.Count);
        Assert.Equal(DriveLevel.ShippedScene, level.Loads[^1]);
        // After one frame of the reloaded level, its own failure panel must be closed.
        level.Step();
        Assert.False(level.Panel("FailedMenu").ActiveSelf);
    }
}
