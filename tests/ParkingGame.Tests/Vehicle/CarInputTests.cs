/*
 * Follows driver input through a running DriveLevel, from touches, clicks and accelerometer
 * readings to the values in CarInput and on to the car's wheels. Level stores the steering method
 * before loading and steps until set-up has found the vehicle, because input does not reach the
 * car earlier. Hold presses an on-screen element and hands back the action that releases it. The
 * tilt is tested twice: TiltFilter as a plain function of its arguments, and the whole path with
 * calibration through simulated readings.
 */
using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Level;

namespace ParkingGame.Tests.Vehicle;

/// <summary>The driver input of a level: its set-up, the pedals and toggles pressed on screen, and the tilt.</summary>
public class CarInputTests
{
    /// <summary>
    /// Method 0 steers with the arrow buttons, 1 with the wheel and 2 by tilt. The caller disposes
    /// the returned level.
    /// </summary>
    static DriveLevel Level(int controll = 0)
    {
        var level = new DriveLevel(h => h.Prefs.SetInt("Controll", controll));
        level.UntilStarted();
        return level;
    }

    /// <summary>Holds the mouse down on an element until the returned action lifts it.</summary>
    static Action Hold(DriveLevel level, string path)
    {
        var p = level.Centre(level.Ui(path));
        // Began lasts one step and then becomes Stationary, or later steps would report new
        // presses. The same id 0 ties the phases to one finger.
        level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Began)]);
        level.Step();
        level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Stationary)]);
        return () =>
        {
            // Ended needs a step of its own before the list is emptied, or the release would never
            // be seen. After lift() the inputs can be checked straight away.
            level.Keys.SetTouches([new Touch(0, p, default, TouchPhase.Ended)]);
            level.Step();
            level.Keys.SetTouches([]);
        };
    }

    [Theory]
    [InlineData(0, true, false, 0)]
    [InlineData(1, false, true, 1)]
    [InlineData(2, false, false, 2)]
    [InlineData(7, true, false, 0)]   // an unknown method leaves the panels as designed
    public void The_stored_steering_method_picks_the_panels(int controll, bool arrows, bool wheel, int type)
    {
        using var level = Level(controll);
        Assert.Equal(arrows, level.Ui("Controls/Arrows").ActiveSelf);
        Assert.Equal(wheel, level.Ui("WheelPanel").ActiveSelf);
        // The unknown method 7 ends up as type 0, the arrow buttons.
        Assert.Equal(type, level.Input.controllType);
        Assert.False(level.Engine.FindWithTag("Helper") != null, "the guidance arrow is hidden at the start");
        Assert.Same(level.Car.reverseAlram, level.Input.reverseAlarm);
    }

    [Fact]
    public void Nothing_reaches_the_vehicle_before_the_set_up_has_found_it()
    {
        using var level = new DriveLevel();
        level.Input.Throttle();
        level.Steps(10);
        Assert.False(level.Input.started);
        Assert.Equal(0f, level.Car.AccelInput);
        // The throttle is not pressed again: the press made before set-up was kept in CarInput and
        // reaches the car once it has been found.
        level.UntilStarted();
        level.Steps(2);
        Assert.Equal(1f, level.Car.AccelInput);
    }

    [Fact]
    public void The_arrow_buttons_steer_while_held()
    {
        using var level = Level(0);
        var lift = Hold(level, "Controls/Arrows/Left");
        level.Steps(3);
        Assert.Equal(-1f, level.Input.SteerInput);
        Assert.True(level.Car.CurrentSteerAngle < 0, "the front wheels turn left");
        lift();
        level.Step();
        Assert.Equal(0f, level.Input.SteerInput);
        lift = Hold(level, "Controls/Arrows/Right");
        level.Step();
        Assert.Equal(1f, level.Input.SteerInput);
        lift();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_the_wheel_or_tilt_the_arrow_operations_have_no_effect(int controll)
    {
        using var level = Level(controll);
        // Called directly, because the arrow panel is hidden with both methods and its buttons
        // cannot be pressed.
        level.Input.Steer(left: true);
        level.Step();
        Assert.Equal(0f, level.Input.SteerInput);
    }

    [Fact]
    public void The_throttle_pedal_drives_and_reverse_gear_turns_it_into_the_reverse_pedal()
    {
        using var level = Level();
        var input = level.Input;
        var lift = Hold(level, "Controls/Throttle");
        Assert.Equal(1f, input.ThrottleInput);
        Assert.Equal(0f, input.BrakeInput);
        // Toggling to reverse with the pedal held keeps the throttle until the pedal is let go.
        level.Input.ToggleReverse();
        level.Steps(30);
        Assert.Equal(1f, input.ThrottleInput);
        Assert.True(Vector3.Dot(level.PlayerBody.Velocity, level.Player.Transform.Forward) > 0.2f, "still driving forwards");
        lift();
        Assert.Equal(0f, input.ThrottleInput);
        // Gives the car time without a pedal before it reverses. The 90 steps further down must
        // then bring it to a backward speed above 0.2.
        level.Steps(60);

        lift = Hold(level, "Controls/Throttle");
        Assert.True(input.isReverseTemp);
        // In reverse gear the same pedal sends a brake input of −1, the negative footbrake that
        // Move treats as reverse.
        Assert.Equal(-1f, input.BrakeInput);
        Assert.True(input.reverseAlarm!.IsPlaying);
        int plays = input.reverseAlarm.PlayCount;
        input.Throttle(); // a second press while the alarm sounds does not restart it
        // IsPlaying would stay true through a restart, so the play count is what shows that there
        // was none.
        Assert.Equal(plays, input.reverseAlarm.PlayCount);
        level.Steps(90);
        Assert.True(Vector3.Dot(level.PlayerBody.Velocity, level.Player.Transform.Forward) < -0.2f, "driving backwards");
        lift();
        Assert.False(input.reverseAlarm.IsPlaying);
        Assert.False(input.isReverseTemp);
        Assert.Equal(0f, input.BrakeInput);
    }

    [Fact]
    public void The_reverse_toggle_shows_its_gear()
    {
        // The sprites are told apart by reference, so a single blank pixel of four bytes is enough
        // for each.
        var d = new Sprite(new Texture("d", 1, 1, new byte[4]), "d");
        var r = new Sprite(new Texture("r", 1, 1, new byte[4]), "r");
        using var level = Level();
        level.Input.ReverseSprite_D = d;
        level.Input.ReverseSprite_R = r;
        var icon = level.Ui("Controls/Reverse/Icon").GetComponent<ImageElement>()!;
        level.Click(level.Ui("Controls/Reverse"));
        Assert.True(level.Input.ReverseGear);
        Assert.Same(r, icon.sprite);
        level.Click(level.Ui("Controls/Reverse"));
        Assert.False(level.Input.ReverseGear);
        Assert.Same(d, icon.sprite);
    }

    [Fact]
    public void The_brake_pedal_holds_the_rear_wheels_and_lights_the_brake_lights()
    {
        using var level = Level();
        var lights = level.Car.backLights;
        var lift = Hold(level, "Controls/Brake");
        Assert.Equal(1f, level.Input.HandBrakeInput);
        Assert.All(lights, l => Assert.Equal(1f, l.intensity));
        Assert.Equal(0.4343f, level.Car.carBackLightMaterial!.GetFloat("_Intensity"));
        // The inputs and lights have already changed. The further step lets the car pass the new
        // handbrake input to its wheels.
        level.Step();
        Assert.True(level.Car.Wheel_Colliders[2].BrakeTorque > 0f);
        lift();
        Assert.Equal(0f, level.Input.HandBrakeInput);
        Assert.All(lights, l => Assert.Equal(0f, l.intensity));
        // The material is not dark at rest: it falls back to 0.1, while the lights themselves go
        // to 0.
        Assert.Equal(0.1f, level.Car.carBackLightMaterial!.GetFloat("_Intensity"));
    }

    [Fact]
    public void The_guidance_arrow_button_shows_and_hides_the_arrow()
    {
        using var level = Level();
        // Taken from the field, because FindWithTag does not find the arrow while it is hidden.
        var arrow = level.Input.helperArrow!;
        level.Click(level.Ui("Controls/Guide"));
        Assert.True(arrow.ActiveSelf);
        level.Click(level.Ui("Controls/Guide"));
        Assert.False(arrow.ActiveSelf);
    }

    /// <summary>
    /// Columns are current, target, frame time, smoothing and expected value. The filter covers dt
    /// / smoothing of the distance, at most all of it: 0.25 / 0.5 is one half, which takes 0 to
    /// 0.05 on the way to 0.1. With both at zero the division would be 0 / 0, hence the row for
    /// that case.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> Filters => new()
    {
        { Vector3.Zero, new(0.1f, 0, 0), 0.25f, 0.5f, new(0.05f, 0, 0) },  // half the time constant: half way
        { Vector3.Zero, new(0.1f, 0, 0), 2f, 0.5f, new(0.1f, 0, 0) },      // a long frame goes all the way, never past
        { new(0.1f, 0, 0), Vector3.Zero, 0f, 0.5f, new(0.1f, 0, 0) },      // a paused frame moves nothing
        { Vector3.Zero, new(0.1f, 0, 0), 0.02f, 0f, new(0.1f, 0, 0) },     // no smoothing follows at once
        { Vector3.Zero, new(0.1f, 0, 0), 0f, 0f, new(0.1f, 0, 0) },        // ... also in a paused frame, without NaN
        { new(0.1f, 0, 0), new(float.NaN, 0, 0), 0.02f, 0.5f, new(0.1f, 0, 0) }, // a broken reading is ignored
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_tilt_filter_moves_towards_the_reading_and_never_yields_NaN(Vector3 current, Vector3 target, float dt, float smoothing, Vector3 expected)
    {
        var v = CarInput.TiltFilter(current, target, dt, smoothing);
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z));
        Assert.Equal(expected.X, v.X, 1e-5f);
        Assert.Equal(expected.Y, v.Y, 1e-5f);
        Assert.Equal(expected.Z, v.Z, 1e-5f);
    }

    [Fact]
    public void Tilt_steers_to_full_lock_at_a_tenth_of_g_beyond_the_calibration()
    {
        using var level = Level(2);
        // The phone is held at a slant; calibrating takes that as level.
        level.Keys.Acceleration = new Vector3(0.3f, -0.2f, -0.93f);
        // The slanted reading needs a step to arrive before the click takes it as level.
        level.Step();
        level.Click(level.Ui("Controls/Calibrate"));
        Assert.Equal(Vector3.Zero, level.Input.curAc);
        level.Steps(120);
        Assert.Equal(0f, level.Input.GetAxisH, 1e-4f);
        Assert.Equal(0f, level.Input.SteerInput, 1e-4f);

        // Only X changes, by 0.1 from the calibrated 0.3, and 0.1 / 0.1 gives full lock to the
        // right.
        level.Keys.Acceleration = new Vector3(0.4f, -0.2f, -0.93f);
        level.Step();
        Assert.InRange(level.Input.SteerInput, 0.01f, 0.5f); // smoothed, not at once
        // The filter closes in gradually, so the test waits 240 steps and still allows a small
        // tolerance.
        level.Steps(240);
        Assert.Equal(1f, level.Input.GetAxisH, 1e-3f);
        Assert.Equal(1f, level.Input.SteerInput, 1e-3f);
        Assert.True(level.Car.CurrentSteerAngle > 0, "the front wheels turn right");
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, -0.1f)]
    [InlineData(0.5f, 0.6f)]    // calibrated at a slant (0.6f − 0.5f is not below 0.1f in floats)
    public void A_settled_tilt_of_a_tenth_of_g_is_exactly_full_lock(float calibratedX, float tiltedX)
    {
        using var level = Level(2);
        level.Keys.Acceleration = new Vector3(calibratedX, 0f, -1f);
        level.Step();
        level.Click(level.Ui("Controls/Calibrate"));
        level.Keys.Acceleration = new Vector3(tiltedX, 0f, -1f);
        level.Steps(600);
        // MathF.Sign gives exactly 1 or −1 and the comparison has no tolerance, so a settled value
        // of 0.9999 would fail.
        Assert.Equal(MathF.Sign(tiltedX - calibratedX), level.Input.GetAxisH);
        Assert.Equal(MathF.Sign(tiltedX - calibratedX), level.Input.SteerInput);
    }

    [Fact]
    public void Tilt_with_no_smoothing_in_a_paused_game_stays_a_number()
    {
        using var level = Level(2);
        // Zero smoothing together with the zero frame time of a pause is the 0 / 0 case of the
        // filter.
        level.Input.accelSmooth = 0f;
        level.Keys.Acceleration = new Vector3(0.05f, 0, -1);
        // No step runs between the new reading and the pause, so the filter first meets 0.05 in a
        // paused frame. It must follow at once, giving 0.05 / 0.1 = 0.5.
        level.Level<PauseMen>().Pause();
        level.Steps(3);
        Assert.False(float.IsNaN(level.Input.GetAxisH));
        Assert.Equal(0.5f, level.Input.GetAxisH, 1e-4f);
    }

    [Fact]
    public void Holding_E_writes_the_inputs_each_frame()
    {
        using var level = Level();
        // One call is enough, as the throttle stays on until it is released.
        level.Input.Throttle();
        level.Keys.SetKey(Key.E, true);
        level.Steps(3);
        level.Keys.SetKey(Key.E, false);
        // Three more frames with the key up must add no lines, which keeps the count below at
        // three.
        level.Steps(3);
        var lines = level.Harness.Log.Messages.Where(l => l.Contains("SteerInput: ")).ToList();
        Assert.Equal(3, lines.Count);
        // The uneven spacing is part of the logged text and has to match exactly.
        Assert.Contains("SteerInput: 0 ThrottleInput : 1BrakeInput: 0 HandBrakeInput : 0 isReverseTemp : False", lines[0]);
    }
}
