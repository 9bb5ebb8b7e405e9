/*
 * Adds a `TimeDown` or a `Timer` to the manager's object in a `LevelRig`, gives it a label of its
 * own, runs frames of a chosen length and reads the label's text. The countdown tests also look at
 * the manager, since running out fails a level that has not finished. The last two tests need no
 * level: they put a `Helper` arrow into an empty scene and check when it removes itself and how it
 * turns.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Tests.Level;

/// <summary>The stand-alone countdown and the stopwatch on the real test level.</summary>
public class LevelClockTests
{
    static TextLabel NewLabel(GameEngine engine)
    {
        var o = engine.CreateObject("Label");
        return o.AddComponent<TextLabel>();
    }

    /// <summary>
    /// The label and the starting time are set before another frame runs, so the countdown's first
    /// update already sees them.
    /// </summary>
    static TimeDown Countdown(LevelRig rig, float minutes, float seconds)
    {
        var label = NewLabel(rig.Engine);
        var countdown = rig.Manager.SceneObject.AddComponent<TimeDown>();
        countdown._text = label;
        countdown.minutes = minutes;
        countdown.seconds = seconds;
        return countdown;
    }

    [Fact]
    public void The_countdown_rolls_a_minute_over_without_showing_a_negative_second()
    {
        using var rig = new LevelRig();
        var countdown = Countdown(rig, 1, 0.01f);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            rig.Step();
            shown.Add(countdown._text!.Text);
        }
        // Seconds are shown without a leading zero. The rollover leads from 1:0 to 0:58 within
        // these three frames, and ten seconds later the label reads 0:48.
        Assert.Equal(["1:0", "1:0", "0:58"], shown);
        rig.Engine.RunFor(10);
        Assert.Equal("0:48", countdown._text!.Text);
    }

    [Theory]
    [InlineData(60, 5f, 1)]
    [InlineData(60, 10f, 9)]
    [InlineData(30, 10f, 4)]
    [InlineData(50, 30f, 5)]
    [InlineData(50, 59f, 9)]
    public void The_countdown_shows_the_whole_seconds_left_at_any_frame_rate(int framesPerSecond, float seconds, int elapsed)
    {
        using var rig = new LevelRig();
        var countdown = Countdown(rig, 3, seconds);
        rig.Engine.RunFor(elapsed, 1.0 / framesPerSecond);
        // In each row the time left is a whole number, such as 5 - 1 = 4 for "3:4", where a small
        // rounding error in the summed frames could show one second too few. The elapsed time
        // stays below the starting seconds, so the minute remains 3.
        Assert.Equal($"3:{(int)seconds - elapsed}", countdown._text!.Text);
    }

    [Fact]
    public void The_countdown_running_out_fails_the_level_once()
    {
        using var rig = new LevelRig();
        var lost = rig.Manager.As!;
        var countdown = Countdown(rig, 0, 0.05f);
        rig.Engine.RunFor(0.2);
        Assert.True(rig.Manager.Failed);
        Assert.True(rig.Ui("FailedMenu").ActiveSelf);
        // The final text has two digits for the seconds, unlike the running "1:0".
        Assert.Equal("0:00", countdown._text!.Text);
        // The count is taken after the failure, so a sound started again in the next second would
        // show.
        int plays = lost.PlayCount;
        rig.Engine.RunFor(1);
        Assert.Equal(plays, lost.PlayCount);
    }

    [Fact]
    public void The_countdown_running_out_after_a_finish_changes_nothing()
    {
        using var rig = new LevelRig();
        rig.SetAllFlags(true);
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 5));
        // The countdown is added only once the level has finished, and its 0.05 s run out well
        // within the 0.5 s that follow.
        Countdown(rig, 0, 0.05f);
        rig.Engine.RunFor(0.5);
        Assert.False(rig.Manager.Failed);
        Assert.False(rig.Ui("FailedMenu").ActiveSelf);
    }

    [Fact]
    public void The_stopwatch_shows_minutes_seconds_and_hundredths_of_game_time_and_stands_still_when_paused()
    {
        using var rig = new LevelRig();
        var watch = rig.Manager.SceneObject.AddComponent<Timer>();
        watch.timerLabel = NewLabel(rig.Engine);
        // 75.505 s in frames whose sum is exact, so the hundredths do not hang on a rounding error.
        for (int i = 0; i < 1208; i++) rig.Engine.RunFrame(0.0625);
        // 1208 × 0.0625 is 75.5 s, and the extra 0.005 s moves the total off the exact hundredth.
        // The label still shows 50.
        rig.Engine.RunFrame(0.005);
        Assert.Equal("01 : 15 : 50", watch.timerLabel.Text);
        rig.Engine.Time.TimeScale = 0;
        // With a time scale of 0 the frames still run but add no game time.
        rig.Engine.RunFrames(100);
        Assert.Equal("01 : 15 : 50", watch.timerLabel.Text);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    [InlineData(144)]
    public void The_stopwatch_after_75_5_s_at_any_frame_rate_shows_01_15_50(int framesPerSecond)
    {
        using var rig = new LevelRig();
        var watch = rig.Manager.SceneObject.AddComponent<Timer>();
        watch.timerLabel = NewLabel(rig.Engine);
        // 75.5 s lies exactly on a hundredth, so a frame sum that falls slightly short could show
        // 49 if it were simply cut off.
        rig.Engine.RunFor(75.5, 1.0 / framesPerSecond);
        Assert.Equal("01 : 15 : 50", watch.timerLabel.Text);
    }

    [Theory]
    [InlineData("Garage Car", true)]
    [InlineData("Garage Bus", true)]
    [InlineData("My Garage", true)]
    [InlineData("Level Car", false)]
    public void The_guidance_arrow_removes_itself_in_a_garage_scene(string scene, bool removed)
    {
        using var h = new Fakes.GameHarness();
        // Only the scene's name differs between the cases, so the name alone decides whether the
        // arrow goes.
        h.Engine.NewEmptyScene(scene);
        var arrow = h.Engine.CreateObject("Arrow");
        arrow.AddComponent<Helper>();
        h.Engine.RunFrames(2);
        Assert.Equal(removed, arrow.IsDestroyed);
    }

    [Fact]
    public void Without_a_parking_place_the_arrow_keeps_its_heading_and_never_hides()
    {
        using var h = new Fakes.GameHarness();
        h.Engine.NewEmptyScene("Level");
        var arrow = h.Engine.CreateObject("Arrow");
        arrow.Transform.EulerAngles = new System.Numerics.Vector3(30, 45, 10);
        var mesh = arrow.AddComponent<ParkingGame.Engine.Rendering.MeshRenderer>();
        var helper = arrow.AddComponent<Helper>();
        // With so wide a range, a missing parking place taken for a point near the arrow would
        // hide the mesh at once.
        helper.DistanceToHide = 1000;
        h.Engine.RunFor(0.1);
        Assert.True(helper.Started);
        Assert.True(mesh.Enabled);
        var e = arrow.Transform.EulerAngles;
        // The tilt of 30 and 10 degrees is levelled to 0, while the heading of 45 stays.
        Assert.Equal(0f, e.X, 0.01f);
        Assert.Equal(45f, e.Y, 0.01f);
        Assert.Equal(0f, e.Z, 0.01f);
    }
}
