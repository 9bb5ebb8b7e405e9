/*
 * Drives a whole level through simulated keys and a simulated gamepad and checks what reaches the
 * driver input, the car, the cameras and the pause menu. A test starts a DriveLevel, waits until
 * it has started, changes the state of a device, runs steps and then asserts; a device change has
 * no effect until a step has run. Keys and buttons stay down until they are released explicitly,
 * except with Tap. Preferences, services and scene edits go into the DriveLevel constructor,
 * because they have to be in place before the level starts.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Testing;
using ParkingGame.Tests.Level;

namespace ParkingGame.Tests.Vehicle;

/// <summary>The keyboard and the gamepad pressing the driver input's operations in a level.</summary>
public class DesktopControlsTests
{
    public enum Device { Keyboard, Gamepad }

    /// <summary>
    /// The preference picks the steering control and has to be set before the level is built. The
    /// tests below use 1 and 2 for the steering wheel and the tilt.
    /// </summary>
    static DriveLevel Level(int controll = 0)
    {
        var level = new DriveLevel(h => h.Prefs.SetInt("Controll", controll));
        level.UntilStarted();
        return level;
    }

    /// <summary>
    /// Puts one driver action down or up on the chosen device. The keyboard branch asks the
    /// bindings in force and presses the first key of the action. The gamepad branch has a fixed
    /// mapping without Camera, Helper and Confirm, which throw. Left and right share one stick
    /// axis, so releasing either of them centres the stick.
    /// </summary>
    static void Hold(DriveLevel level, Device device, DriverAction action, bool down)
    {
        if (device == Device.Keyboard)
        {
            level.Keys.SetKey(level.Engine.Services.Get<KeyBindings>().KeysFor(action)[0], down);
            return;
        }
        var pad = level.Pad;
        switch (action)
        {
            case DriverAction.Throttle: pad.Set(GamepadAxis.RightTrigger, down ? 1f : 0f); break;
            case DriverAction.Reverse: pad.Set(GamepadAxis.LeftTrigger, down ? 1f : 0f); break;
            case DriverAction.Brake: pad.Set(GamepadButton.South, down); break;
            case DriverAction.SteerLeft: pad.Set(GamepadAxis.LeftStickX, down ? -1f : 0f); break;
            case DriverAction.SteerRight: pad.Set(GamepadAxis.LeftStickX, down ? 1f : 0f); break;
            case DriverAction.Pause: pad.Set(GamepadButton.Start, down); break;
            default: throw new ArgumentOutOfRangeException(nameof(action));
        }
    }

    /// <summary>
    /// Projects the velocity on the car's heading, so it is negative when the car rolls backwards
    /// and sideways sliding does not count.
    /// </summary>
    static float ForwardSpeed(DriveLevel level) => Vector3.Dot(level.PlayerBody.Velocity, level.Player.Transform.Forward);

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void Throttle_brake_and_steering_press_the_same_operations_as_the_pedals(Device device)
    {
        using var level = Level();
        var input = level.Input;
        Hold(level, device, DriverAction.Throttle, true);
        level.Steps(2);
        Assert.Equal(1f, input.ThrottleInput);
        Assert.Equal(1f, level.Car.AccelInput);
        Hold(level, device, DriverAction.SteerRight, true);
        level.Steps(2);
        Assert.Equal(1f, input.SteerInput);
        Assert.True(level.Car.CurrentSteerAngle > 0);
        // Right is released before left is pressed. The other way round, the gamepad's release
        // would write 0 over the -1 of the left push.
        Hold(level, device, DriverAction.SteerRight, false);
        Hold(level, device, DriverAction.SteerLeft, true);
        level.Steps(2);
        Assert.Equal(-1f, input.SteerInput);
        Hold(level, device, DriverAction.SteerLeft, false);
        // The throttle is still held from the start of the test, and these steps give the car time
        // to pick up speed.
        level.Steps(60);
        Assert.Equal(0f, input.SteerInput);
        Assert.True(ForwardSpeed(level) > 1f, "driving forwards");

        Hold(level, device, DriverAction.Throttle, false);
        Hold(level, device, DriverAction.Brake, true);
        level.Steps(2);
        Assert.Equal(0f, input.ThrottleInput);
        Assert.Equal(1f, input.HandBrakeInput);
        Assert.All(level.Car.backLights, l => Assert.Equal(1f, l.intensity));
        Hold(level, device, DriverAction.Brake, false);
        level.Steps(2);
        Assert.Equal(0f, input.HandBrakeInput);
        Assert.All(level.Car.backLights, l => Assert.Equal(0f, l.intensity));
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void Reverse_flips_the_gear_at_walking_pace_and_drives_backwards_with_the_alarm(Device device)
    {
        using var level = Level();
        var input = level.Input;
        // Going forwards: reverse brakes first and keeps the gear until the car is nearly stopped.
        Hold(level, device, DriverAction.Throttle, true);
        // The car has to be well above walking pace first, or the gear could flip at once and the
        // braking phase would go unseen.
        Assert.True(level.RunUntil(() => ForwardSpeed(level) > 4f, 10), "picked up speed");
        Hold(level, device, DriverAction.Throttle, false);
        Hold(level, device, DriverAction.Reverse, true);
        // While the car still rolls forwards, the reverse control acts as a full handbrake and
        // leaves the gear alone.
        level.Steps(2);
        Assert.False(input.ReverseGear);
        Assert.Equal(1f, input.HandBrakeInput);
        Assert.Equal(0f, input.ThrottleInput);
        Assert.True(level.RunUntil(() => input.ReverseGear, 10), "the gear flipped");
        // The margin of 0.2 leaves room for the speed to change within the step in which the gear
        // flips.
        Assert.True(MathF.Abs(ForwardSpeed(level)) < DesktopControls.WalkingPace + 0.2f);
        level.Step();
        Assert.Equal(0f, input.HandBrakeInput);
        // A negative brake input is what makes CarController.Move drive backwards; the handbrake
        // has to be off by then or it would hold the car.
        Assert.Equal(-1f, input.BrakeInput);
        Assert.True(input.isReverseTemp);
        Assert.True(input.reverseAlarm!.IsPlaying);
        Assert.True(level.RunUntil(() => ForwardSpeed(level) < -1f, 10), "driving backwards");

        // Forwards again from reverse: the gear flips back the same way.
        Hold(level, device, DriverAction.Reverse, false);
        level.Step();
        Assert.False(input.reverseAlarm.IsPlaying);
        Assert.Equal(0f, input.BrakeInput);
        Hold(level, device, DriverAction.Throttle, true);
        Assert.True(level.RunUntil(() => !input.ReverseGear, 10));
        Assert.True(level.RunUntil(() => ForwardSpeed(level) > 1f, 10), "driving forwards again");
    }

    [Theory]
    [InlineData(1, Device.Keyboard)]
    [InlineData(2, Device.Keyboard)]
    [InlineData(1, Device.Gamepad)]
    [InlineData(2, Device.Gamepad)]
    public void Held_steering_wins_over_the_wheel_and_the_tilt_for_as_long_as_it_is_held(int controll, Device device)
    {
        using var level = Level(controll);
        // Wheel or tilt hard right.
        var wheel = level.Ui("WheelPanel/Wheel").GetComponent<SteeringWheel>()!;
        // The tilt and the wheel are both turned right in every row, so the same body serves
        // whichever control the preference has picked.
        level.Keys.Acceleration = new Vector3(0.2f, 0, -1);
        level.Steps(120);
        wheel.wheelBeingHeld = true;
        wheel.wheelAngle = 200f;
        level.Step();
        // The wheel and tilt values are computed from an angle and need a tolerance. A held key or
        // stick gives exactly -1.
        Assert.Equal(1f, level.Input.SteerInput, 1e-3f);

        Hold(level, device, DriverAction.SteerLeft, true);
        level.Steps(2);
        Assert.Equal(-1f, level.Input.SteerInput);
        Hold(level, device, DriverAction.SteerLeft, false);
        level.Steps(2);
        // The wheel was never touched in between, so its value returning shows that held steering
        // overrides the other source without changing it.
        Assert.Equal(1f, level.Input.SteerInput, 1e-3f);
    }

    /// <summary>
    /// Runs once with the scene as designed and once with DesktopControls moved to the front of the
    /// LevelUI components, so that a result depending on component order would fail in one of the
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_acts_in_the_frame_it_is_held_whatever_the_order_of_the_controls(bool desktopFirst)
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("Controll", 1), scene =>
        {
            if (!desktopFirst) return scene;
            var list = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "LevelUI")!["components"]!.AsArray();
            var desktop = list.First(c => (string?)c!["type"] == "DesktopControls")!;
            // The node has to leave the array before it is inserted again, since a JSON node that
            // already has a parent cannot be added.
            list.Remove(desktop);
            list.Insert(0, desktop);
            return scene;
        });
        level.UntilStarted();
        level.Keys.SetKey(Key.W, true);
        level.Keys.SetKey(Key.A, true);
        // Exactly one step: an input that reached the car a frame late would still read 0 here.
        level.Step();
        Assert.Equal(1f, level.Car.AccelInput);
        Assert.True(level.Car.CurrentSteerAngle < 0, "steered left in the same frame");
        level.Keys.SetKey(Key.W, false);
        level.Keys.SetKey(Key.A, false);
        level.Step();
        Assert.Equal(0f, level.Car.AccelInput);
        Assert.Equal(0f, level.Input.SteerInput); // the wheel's value again at once
    }

    [Fact]
    public void A_half_pushed_stick_steers_half_way_and_a_resting_one_not_at_all()
    {
        using var level = Level();
        level.Pad.Set(GamepadAxis.LeftStickX, 0.5f);
        level.Steps(2);
        // The value passes through unscaled. A dead zone that stretched the remaining range would
        // give less than 0.5.
        Assert.Equal(0.5f, level.Input.SteerInput);
        level.Pad.Set(GamepadAxis.LeftStickX, 0.05f); // inside the dead zone
        level.Steps(2);
        Assert.Equal(0f, level.Input.SteerInput);
        // Null, and not merely 0, marks that nothing is held, which leaves the steering to the
        // wheel or the tilt.
        Assert.Null(level.Input.HeldSteer);
    }

    [Fact]
    public void A_disconnected_gamepad_drives_nothing()
    {
        using var level = Level();
        level.Pad.IsConnected = false;
        // The values are set on the pad all the same, so it is the connection state that has to
        // keep them out.
        level.Pad.Set(GamepadAxis.RightTrigger, 1f);
        level.Pad.Set(GamepadButton.Start, true);
        level.Steps(3);
        Assert.Equal(0f, level.Input.ThrottleInput);
        Assert.False(level.Level<PauseMen>().IsPaused);
    }

    [Fact]
    public void C_steps_the_cameras_and_G_toggles_the_guidance_arrow()
    {
        using var level = Level();
        var cams = level.Level<CameraManager>();
        Assert.Equal(0, cams.CameraID);
        level.Tap(Key.C);
        Assert.Equal(1, cams.CameraID);
        // The button goes on from where the key left off, 1 to 2, so both devices step the same
        // camera counter.
        level.Pad.Set(GamepadButton.North, true);
        level.Steps(3); // held: one step only
        Assert.Equal(2, cams.CameraID);
        level.Pad.Set(GamepadButton.North, false);

        var arrow = level.Input.helperArrow!;
        level.Tap(Key.G);
        Assert.True(arrow.ActiveSelf);
        level.Tap(Key.G);
        Assert.False(arrow.ActiveSelf);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void Escape_or_Start_pauses_and_resumes(Device device)
    {
        using var level = Level();
        var pause = level.Level<PauseMen>();
        // One full press and release. The gamepad needs a step after the release, or the second
        // call would look like the same press still held.
        void Press()
        {
            if (device == Device.Keyboard) level.Tap(Key.Escape);
            else
            {
                level.Pad.Set(GamepadButton.Start, true);
                level.Step();
                level.Pad.Set(GamepadButton.Start, false);
                level.Step();
            }
        }
        Press();
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        Assert.True(level.Ui("PauseMenu").ActiveSelf);
        // Driving keys do nothing while paused.
        level.Keys.SetKey(Key.W, true);
        level.Steps(3);
        Assert.Equal(0f, level.Input.ThrottleInput);
        Press();
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        level.Steps(2);
        Assert.Equal(1f, level.Input.ThrottleInput);
    }

    [Fact]
    public void Enter_presses_the_default_button_of_the_panel_on_show()
    {
        using var level = Level();
        level.Tap(Key.Escape);
        Assert.True(level.Level<PauseMen>().IsPaused);
        level.Tap(Key.Enter); // Resume
        Assert.False(level.Level<PauseMen>().IsPaused);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        // A button that changes the scene would add to this list, so an unchanged count shows that
        // Enter pressed no such button.
        int loads = level.Loads.Count;
        level.Tap(Key.Enter); // nothing on show: nothing happens
        Assert.Equal(loads, level.Loads.Count);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void Without_designed_default_buttons_confirming_takes_the_panels_usual_choice(Device device)
    {
        using var level = new DriveLevel(h => h.Prefs.SetInt("CarLevelID", 4), scene =>
        {
            var ui = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "LevelUI")!;
            // Takes the designed choice out of the scene data before loading, which leaves the
            // controls to find a button for each panel themselves.
            ui["components"]!.AsArray().First(c => (string?)c!["type"] == "DesktopControls")!.AsObject().Remove("defaultButtons");
            return scene;
        });
        level.UntilStarted();
        void Confirm()
        {
            if (device == Device.Keyboard) level.Tap(Key.Enter);
            else
            {
                level.Pad.Set(GamepadButton.East, true);
                level.Step();
                level.Pad.Set(GamepadButton.East, false);
                level.Step();
            }
        }
        level.Tap(Key.Escape);
        Confirm();
        Assert.False(level.Level<PauseMen>().IsPaused);
        // Sets all six parking flags by hand, as if the car stood in its place, so the level
        // finishes without being driven.
        level.Manager.t0 = level.Manager.t1 = level.Manager.t2 = level.Manager.t3 = level.Manager.tFront = level.Manager.tBack = true;
        Assert.True(level.RunUntil(() => level.Manager.FinisheD, 6));
        int loads = level.Loads.Count;
        Confirm();
        // Confirming the finish panel loads exactly one scene, and the saved level has gone from
        // the 4 set above to 5.
        Assert.Equal(loads + 1, level.Loads.Count);
        Assert.Equal(5, level.Harness.Prefs.GetInt("CarLevelID"));
    }

    [Fact]
    public void Losing_the_window_focus_lets_go_of_everything_and_pauses()
    {
        using var level = Level();
        level.Keys.SetKey(Key.W, true);
        level.Keys.SetKey(Key.D, true);
        // Adds an input that comes from neither device, so the test covers the on-screen controls
        // as well as the keys.
        level.Input.Brake(true); // the on-screen brake pedal held too
        level.Steps(3);
        Assert.Equal(1f, level.Input.ThrottleInput);
        Assert.Equal(1f, level.Input.SteerInput);

        level.Keys.HasFocus = false;
        // One step is enough to clear everything, although W and D are still marked as down on the
        // simulated keyboard.
        level.Step();
        var input = level.Input;
        Assert.Equal(0f, input.ThrottleInput);
        Assert.Equal(0f, input.SteerInput);
        Assert.Equal(0f, input.HandBrakeInput);
        Assert.Null(input.HeldSteer);
        Assert.True(level.Level<PauseMen>().IsPaused);
        Assert.Equal(0f, level.Engine.Time.TimeScale);

        // Coming back does not resume by itself; the player does.
        level.Keys.HasFocus = true;
        level.Steps(3);
        Assert.True(level.Level<PauseMen>().IsPaused);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_does_not_pause_the_level()
    {
        // The focus is missing from the start, so there is no change from focused to unfocused,
        // and only that change pauses.
        using var level = new DriveLevel(h => h.Engine.Keys().HasFocus = false);
        level.UntilStarted();
        level.Steps(5);
        Assert.False(level.Level<PauseMen>().IsPaused);
    }

    [Fact]
    public void The_hint_shows_the_keys_in_force()
    {
        using var level = Level();
        var hint = level.Ui("Hint").GetComponent<ParkingGame.Engine.Ui.TextLabel>()!.Text;
        // Each action lists all its keys joined by a slash, with Escape shortened to Esc.
        Assert.Contains("W/Up drive", hint);
        Assert.Contains("S/Down reverse", hint);
        Assert.Contains("Space brake", hint);
        Assert.Contains("A/Left D/Right steer", hint);
        Assert.Contains("Esc pause", hint);
    }

    [Fact]
    public void Keys_of_the_bindings_file_drive_instead_of_the_defaults()
    {
        using var folder = new TempFolder();
        // An action takes either an array of names or a single name, and both forms are used here.
        folder.Write("bindings.json", """{ "Throttle": ["I"], "SteerLeft": "J" }""");
        using var level = new DriveLevel(h => h.Engine.Services.Set(KeyBindingsFile.Load(folder.File("bindings.json"), h.Engine.Log)));
        level.UntilStarted();
        // W stays down for the whole test. A throttle of 0 shows that the file's key replaces the
        // defaults and is not added to them.
        level.Keys.SetKey(Key.W, true);
        level.Steps(2);
        Assert.Equal(0f, level.Input.ThrottleInput);
        level.Keys.SetKey(Key.I, true);
        level.Keys.SetKey(Key.J, true);
        level.Steps(2);
        Assert.Equal(1f, level.Input.ThrottleInput);
        Assert.Equal(-1f, level.Input.SteerInput);
    }
}
