using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Tests.Level;

namespace ParkingGame.Tests.Vehicle;

/// <summary>The steering-wheel widget of a level turned by real pointer drags through the UI.</summary>
public class SteeringWheelTests
{
    static DriveLevel WheelLevel()
    {
        var level = new DriveLevel(h => h.Prefs.SetInt("Controll", 1));
        level.UntilStarted();
        return level;
    }

    static SteeringWheel Wheel(DriveLevel level) => level.Ui("WheelPanel/Wheel").GetComponent<SteeringWheel>()!;

    /// <summary>
    /// Presses at the first point and drags through the others, each given in reference-canvas
    /// units from the wheel's centre with y up; <paramref name="release"/> lifts the pointer at the end.
    /// </summary>
    static void Gesture(DriveLevel level, bool release, params (float X, float Y)[] points)
    {
        var vp = level.Engine.Ui.CurrentViewport;
        var centre = level.Centre(level.Ui("WheelPanel/Wheel"));
        Vector2 At((float X, float Y) p) => centre + new Vector2(p.X * vp.ScaleX, -p.Y * vp.ScaleY);
        level.Keys.SetTouches([new Touch(0, At(points[0]), default, TouchPhase.Began)]);
        level.Step();
        var last = At(points[0]);
        foreach (var p in points.Skip(1))
        {
            var now = At(p);
            level.Keys.SetTouches([new Touch(0, now, now - last, TouchPhase.Moved)]);
            level.Step();
            last = now;
        }
        if (release)
        {
            level.Keys.SetTouches([new Touch(0, last, default, TouchPhase.Ended)]);
            level.Step();
        }
        level.Keys.SetTouches(release ? [] : [new Touch(0, last, default, TouchPhase.Stationary)]);
    }

    public static TheoryData<string, (float, float)[], float> Drags => new()
    {
        // Clockwise from the top: the right half adds the growing pointer angle.
        { "top to right", [(0, 100), (100, 0)], 90f },
        { "top to lower right", [(0, 100), (100, 0), (100, -100)], 135f },
        // Anticlockwise: the left half subtracts.
        { "top to left", [(0, 100), (-100, 0)], -90f },
        // On round past the bottom the unsigned angle falls again on the left, so the wheel still turns right.
        { "past the bottom", [(0, 100), (100, 0), (10, -100), (-10, -100), (-80, -100)], 200f },
        // The pointer angle is kept up to date inside the dead zone, so leaving it does not jump the wheel.
        { "through the centre", [(0, 100), (5, 5), (100, 0)], 45f },
        { "within the dead zone only", [(0, 15), (15, 0)], 0f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_turns_the_wheel_by_the_pointer_angle_round_its_centre(string name, (float, float)[] points, float angle)
    {
        _ = name;
        using var level = WheelLevel();
        var wheel = Wheel(level);
        Gesture(level, release: false, points);
        Assert.True(wheel.wheelBeingHeld);
        Assert.Equal(angle, wheel.GetAngle(), 0.05f);
        Assert.Equal(angle / 200f, wheel.GetClampedValue(), 0.001f);
        level.Step();
        // The vehicle gets the widget's value, and the picture shows the angle turned clockwise.
        Assert.Equal(wheel.GetClampedValue(), level.Input.SteerInput);
        Assert.Equal(wheel.GetAngle(), level.Ui("WheelPanel/Wheel").GetComponent<UiElement>()!.rect.rotation);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(2560, 1080, 320, 0)]   // a wide window, letterboxed left and right
    [InlineData(640, 360, 0, 0)]
    public void The_wheel_turns_alike_in_any_window_size(float width, float height, float x, float y)
    {
        using var level = WheelLevel();
        level.Engine.Ui.Viewport = new CanvasViewport(x, y, width - 2 * x, height - 2 * y);
        var wheel = Wheel(level);
        Gesture(level, release: false, (0, 100), (70, 70), (100, 0), (18, 0), (10, -100));
        // 0 → 45 → 90, then into the 20-unit zone (no turn) and out at 174.29°.
        Assert.Equal(174.29f - 90f + 90f, wheel.GetAngle(), 0.05f);
    }

    [Fact]
    public void A_wheel_let_go_at_150_degrees_returns_at_200_degrees_a_second_and_stops_exactly_at_the_centre()
    {
        using var level = WheelLevel();
        var wheel = Wheel(level);
        Gesture(level, release: true, (0, 100), (100, 0), (100, -100), (30, -100), (26.8f, -100));
        Assert.False(wheel.wheelBeingHeld);
        float released = wheel.GetAngle();
        Assert.InRange(released, 160f, 170f);
        double start = level.Engine.Time.TimeAsDouble;
        level.Engine.RunFor(0.5, DriveLevel.Frame);
        double elapsed = level.Engine.Time.TimeAsDouble - start;
        Assert.Equal(released - 200f * (float)elapsed, wheel.GetAngle(), 0.01f);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            level.Step();
            seen.Add(wheel.GetAngle());
        }
        Assert.All(seen, a => Assert.True(a >= 0f, $"overshot to {a}"));
        Assert.Equal(0f, wheel.GetAngle());
        Assert.Equal(0f, level.Input.SteerInput);
    }

    [Fact]
    public void A_paused_game_leaves_a_released_wheel_where_it_is()
    {
        using var level = WheelLevel();
        var wheel = Wheel(level);
        Gesture(level, release: true, (0, 100), (100, 0));
        level.Level<PauseMen>().Pause();
        float held = wheel.GetAngle();
        level.Steps(30);
        Assert.Equal(held, wheel.GetAngle());
        level.Level<PauseMen>().Resume();
        level.Steps(30);
        Assert.True(wheel.GetAngle() < held);
    }

    [Theory]
    [InlineData(0f, 100f, -100f, 0f)]     // a wheel that cannot turn steers nothing (and is never NaN)
    [InlineData(90f, 100f, -100f, 1f)]    // 135° against a limit of 90°: exactly 1
    [InlineData(200f, 100f, -100f, 0.675f)]
    [InlineData(-90f, 100f, 100f, 0.5f)]  // a limit given negative counts as its size: 45° of 90°
    public void The_steering_value_stays_within_minus_one_and_one(float maximum, float x, float y, float value)
    {
        using var level = WheelLevel();
        var wheel = Wheel(level);
        wheel.maximumSteeringAngle = maximum;
        Gesture(level, release: false, (0, 100), (100, 0), (x, y));
        float v = wheel.GetClampedValue();
        Assert.False(float.IsNaN(v));
        Assert.Equal(value, v, 0.001f);
    }
}
