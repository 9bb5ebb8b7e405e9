/*
 * Checks when a level finishes or fails, what a finish pays and stores, and how the clock runs. A
 * test that needs a level builds a LevelRig, writes the six sensor flags on the manager instead of
 * driving a car, and advances frames with Step, RunFor or RunUntil. The manager reacts in its
 * frame tick, so a flag set here has no effect until the next step. Results are then read from the
 * UI objects, the manager's fields and the harness's stored preferences. KeptBest and ClockText
 * are static and are tested with plain numbers, without a level.
 */
using ParkingGame.Engine;

namespace ParkingGame.Tests.Level;

/// <summary>The manager's rules, driven by setting its flags directly on the real test level.</summary>
public class ParkingManagerRulesTests
{
    [Fact]
    public void Level_start_asks_for_a_rewarded_ad_shows_the_clock_and_the_countdown_three()
    {
        using var rig = new LevelRig();
        Assert.Contains("rewarded:default", rig.Harness.Ads.Calls);
        Assert.True(rig.Ui("TimeDownMenu").ActiveSelf);
        Assert.Equal("3", rig.Text("TimerCountMen/CountDownText"));
        Assert.NotNull(rig.Manager.As);
        Assert.Equal(0f, rig.Manager.As!.spatialBlend);
        Assert.False(rig.Manager.As.loop);
        Assert.False(rig.Manager.As.IsPlaying);
    }

    [Fact]
    public void Finish_comes_four_seconds_after_the_first_frame_tick_that_sees_all_six_flags()
    {
        using var rig = new LevelRig();
        // One frame runs with the flags untouched, so the next step is the one where the change to
        // six set flags is seen.
        rig.Step();
        rig.SetAllFlags(true);
        rig.Step();
        double first = rig.Engine.Time.TimeAsDouble; // the frame tick that saw all six
        // isFinish and FinisheD are two different states. The first is already true on the frame
        // that sees the six flags, the second only turns true when the four seconds are over.
        Assert.True(rig.Manager.isFinish);
        Assert.True(rig.Ui("TimerCountMen").ActiveSelf);
        Assert.Equal("3", rig.Text("TimerCountMen/CountDownText"));
        Assert.Equal(Color.Green, rig.Manager.ParkRenderer!.Material.Color);

        var shown = new List<string>();
        Assert.True(rig.RunUntil(() =>
        {
            // The text is sampled only on frames before the finish. The expected list ends in 0,
            // so the countdown must show 0 for at least one frame while the level is still
            // unfinished.
            if (!rig.Manager.FinisheD) shown.Add(rig.Text("TimerCountMen/CountDownText"));
            return rig.Manager.FinisheD;
        }, 5));
        double finished = rig.Engine.Time.TimeAsDouble;
        // The finish can only land on a frame, so it may come up to one frame late but not early.
        // The 1e-6 absorbs floating-point rounding.
        Assert.InRange(finished - first, 4.0 - 1e-6, 4.0 + LevelRig.Frame + 1e-6);
        Assert.Equal(["3", "2", "1", "0"], shown.Distinct().ToArray());
        Assert.True(rig.Ui("FinishMenu").ActiveSelf);
        Assert.False(rig.Ui("TimerCountMen").ActiveSelf);
        Assert.False(rig.Ui("Controller").ActiveSelf);
        Assert.True(rig.PlayerBody.IsKinematic);
    }

    [Fact]
    public void A_break_in_the_stay_restarts_the_countdown_and_the_wait()
    {
        using var rig = new LevelRig();
        rig.SetAllFlags(true);
        rig.Step();
        // At 3.9 seconds the hold is 0.1 seconds short of a finish, so a wait that survived the
        // break would show up at once as a finish that comes too early.
        rig.Engine.RunFor(3.9);
        Assert.False(rig.Manager.FinisheD);
        // Clearing one flag of the six is enough to end the stay.
        rig.Manager.t2 = false;
        rig.Step();
        Assert.Equal("3", rig.Text("TimerCountMen/CountDownText"));
        Assert.False(rig.Ui("TimerCountMen").ActiveSelf);
        Assert.False(rig.Manager.FinishCheckPending);
        Assert.Equal(Color.White, rig.Manager.ParkRenderer!.Material.Color);
        rig.Manager.t2 = true;
        rig.Step();
        // The four seconds are measured from the frame where the flag is back, which proves that
        // nothing of the earlier 3.9 seconds is credited.
        double back = rig.Engine.Time.TimeAsDouble;
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 5));
        Assert.InRange(rig.Engine.Time.TimeAsDouble - back, 4.0 - 1e-6, 4.0 + LevelRig.Frame + 1e-6);
    }

    [Fact]
    public void The_spot_colour_changes_the_renderers_own_copy_never_the_shared_material()
    {
        using var rig = new LevelRig();
        // The shared material and its colour are read before the spot turns green. Reading
        // sharedMaterial rather than Material matters, because it is the one that other renderers
        // may draw with.
        var shared = rig.Manager.ParkRenderer!.sharedMaterial!;
        var before = shared.Color;
        rig.SetAllFlags(true);
        rig.Step();
        Assert.Equal(Color.Green, rig.Manager.ParkRenderer.DrawnMaterial!.Color);
        Assert.Equal(before, shared.Color);
    }

    /// <summary>
    /// The payment falls by 100 for each collision: 300 - 2 * 100 = 100 with one star, and 300 - 3
    /// * 100 = 0 with the lost sound.
    /// </summary>
    [Theory]
    [InlineData(0, 300, "Star3", "success")]
    [InlineData(1, 200, "Star2", "success")]
    [InlineData(2, 100, "Star1", "success")]
    [InlineData(3, 0, null, "lost")]
    public void Payment_stars_and_sound_follow_the_collision_count(int collisions, int paid, string? star, string clip)
    {
        using var rig = new LevelRig(h =>
        {
            h.Prefs.SetInt("Coins", 1000);
            h.Prefs.SetInt("CarLevelNum", 1);
        });
        rig.Manager.CollisionCount = collisions;
        rig.SetAllFlags(true);
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 5));
        Assert.Equal(1000 + paid, rig.Harness.Prefs.GetInt("Coins"));
        Assert.Equal("Awarded Coins : " + paid, rig.Text("FinishMenu/FinishScoreText"));
        // Exactly the expected star may be active. With three collisions star is null and equals
        // none of the names, so the loop then demands that all three are hidden.
        foreach (var s in new[] { "Star1", "Star2", "Star3" })
            Assert.Equal(s == star, rig.Ui("FinishMenu/" + s).ActiveSelf);
        Assert.Equal(clip, rig.Manager.As!.clip!.Name);
        Assert.True(rig.Manager.As.IsPlaying);
        Assert.True(rig.Manager.Score);
        // Every finish, three collisions included, keeps its result and unlocks the next level.
        Assert.Equal(2, rig.Harness.Prefs.GetInt("CarLevelNum"));
        // The key ends in the level's number, here 0. One full minute is still on the clock after
        // the hold, and it replaces the empty record.
        Assert.Equal(1f, rig.Harness.Prefs.GetFloat("CarMinutes0"));
    }

    [Fact]
    public void A_collision_during_the_hold_keeps_the_countdown_and_is_paid_for()
    {
        using var rig = new LevelRig(h => h.Prefs.SetInt("Coins", 0));
        rig.SetAllFlags(true);
        rig.Step();
        double first = rig.Engine.Time.TimeAsDouble;
        rig.Engine.RunFor(2);
        var cone = rig.Engine.FindAllActive<CollisionItem>()[0];
        // The cone's handler is called directly, two seconds into the hold, so no real crash has
        // to be driven and the car's flags stay set.
        cone.CollisionBegan(new ParkingGame.Engine.Physics.Collision(rig.Player.GetComponent<ParkingGame.Engine.Physics.BoxCollider>()!,
            new System.Numerics.Vector3(0, 0, 2), default, System.Numerics.Vector3.UnitZ));
        Assert.True(rig.Manager.FinishCheckPending);
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 3));
        // The time still counts from the first frame. Had the collision restarted the hold, the
        // finish would come about two seconds later and miss this range. The 200 coins show that
        // the collision was counted once.
        Assert.InRange(rig.Engine.Time.TimeAsDouble - first, 4.0 - 1e-6, 4.0 + LevelRig.Frame + 1e-6);
        Assert.Equal(200, rig.Harness.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void A_finish_is_paid_once_and_is_final()
    {
        using var rig = new LevelRig(h => h.Prefs.SetInt("Coins", 0));
        rig.SetAllFlags(true);
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 5));
        // Six seconds is longer than a whole hold and the flags are still set, so a second finish
        // would have time to pay again and bring the coins to 600.
        rig.Engine.RunFor(6);
        Assert.Equal(300, rig.Harness.Prefs.GetInt("Coins"));
        // Once the finish has decided the outcome, a late time-out must not open the failure
        // panel, and StopManager reports false because there is nothing left to stop.
        rig.Manager.TimeFailed();
        Assert.False(rig.Ui("FailedMenu").ActiveSelf);
        Assert.False(rig.Manager.StopManager());
    }

    [Theory]
    // stored minutes, stored seconds, clock minutes, clock seconds -> stored after the finish
    [InlineData(0f, 0f, 1f, 20.5f, 1f, 20.5f)]   // first finish always writes
    [InlineData(1f, 10f, 1f, 20.5f, 1f, 20.5f)]  // same minute, more seconds left
    [InlineData(1f, 30f, 1f, 20.5f, 1f, 30f)]    // same minute, fewer seconds left: kept
    [InlineData(0f, 50f, 1f, 5f, 1f, 5f)]        // more minutes left wins over seconds
    [InlineData(2f, 5f, 1f, 50f, 2f, 5f)]        // fewer minutes left: kept
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]         // a clock at exactly 0:00 writes nothing new
    public void The_best_result_keeps_the_most_time_left(float km, float ks, float minutes, float seconds, float expectKm, float expectKs)
    {
        // Minutes and seconds are compared as a pair, because they must be replaced together.
        // Updating them separately would turn a stored 0:50 and a clock of 1:05 into 1:50, a time
        // nobody reached.
        Assert.Equal((expectKm, expectKs), ParkingManager.KeptBest(km, ks, minutes, seconds));
    }

    [Fact]
    public void A_timed_finish_stores_and_shows_the_time_left_as_the_best()
    {
        using var rig = new LevelRig(h =>
        {
            h.Prefs.SetInt("CarLevelID", 2);
            h.Prefs.SetFloat("CarMinutes2", 0);
            h.Prefs.SetFloat("CarSeconds2", 30);
        });
        // The clock starts at 1:20 and loses about four seconds to the hold, so it finishes near
        // 1:16 and beats the stored 0:30 although 16 is less than 30.
        rig.Manager.timeLimit = true;
        rig.Manager.minutes = 1;
        rig.Manager.seconds = 20;
        rig.SetAllFlags(true);
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 5));
        float m = rig.Manager.minutes, s = rig.Manager.seconds;
        Assert.Equal(1f, m);
        Assert.InRange(s, 15f, 16.5f); // the four seconds' stay ran off the clock
        Assert.Equal(m, rig.Harness.Prefs.GetFloat("CarMinutes2"));
        Assert.Equal(s, rig.Harness.Prefs.GetFloat("CarSeconds2"));
        Assert.Equal("Best Time : " + ParkingManager.ClockText(m, s), rig.Text("FinishMenu/BestTime"));
        Assert.Equal("CurrentTime : " + ParkingManager.ClockText(m, s), rig.Text("FinishMenu/CurrentTime"));
    }

    /// <summary>
    /// Level ids count from 0 while CarLevelNum counts unlocked levels, so the highest unlocked id
    /// is CarLevelNum - 1. Id 2 with 3 unlocked therefore gives 4, and id 0 with 3 unlocked changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4)] // the highest unlocked level was finished
    [InlineData(0, 3, 3)] // a lower level: unchanged
    [InlineData(4, 5, 6)] // also past the last level
    public void Finishing_the_highest_unlocked_level_unlocks_the_next(int levelId, int levelNum, int expected)
    {
        using var rig = new LevelRig(h =>
        {
            h.Prefs.SetInt("CarLevelID", levelId);
            h.Prefs.SetInt("CarLevelNum", levelNum);
            // The other class starts with the same number, so an unlock written under the wrong
            // class name would be noticed below.
            h.Prefs.SetInt("BusLevelNum", levelNum);
        });
        rig.SetAllFlags(true);
        Assert.True(rig.RunUntil(() => rig.Manager.FinisheD, 5));
        Assert.Equal(expected, rig.Harness.Prefs.GetInt("CarLevelNum"));
        Assert.Equal(levelNum, rig.Harness.Prefs.GetInt("BusLevelNum"));
        // The progress stored says which career it belongs to; the class not played stays unmarked.
        Assert.Equal(ParkingGame.Tests.Career.CareerLevels.Version("Car"), rig.Harness.Prefs.GetInt("CarCareerVersion"));
        Assert.False(rig.Harness.Prefs.HasKey("BusCareerVersion"));
    }

    /// <summary>
    /// The fraction of a second is cut off, not rounded: 9.99 shows as 09. A clock that has slipped
    /// just below zero still reads 00:00, without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(2f, 7.3f, "02:07")]
    [InlineData(0f, 59f, "00:59")]
    [InlineData(12f, 30f, "12:30")]
    [InlineData(1f, 0.4f, "01:00")]
    [InlineData(0f, -0.01f, "00:00")]
    [InlineData(10f, 9.99f, "10:09")]
    public void Clock_text_has_two_digit_fields(float minutes, float seconds, string expected) =>
        Assert.Equal(expected, ParkingManager.ClockText(minutes, seconds));

    /// <summary>
    /// A roll-over sets the seconds to 59, not 60, so a clock minute lasts 59 seconds and the
    /// 60-second limit below is enough. The text goes from 02:00 to 01:58, because by the next
    /// frame the seconds are already below 59.
    /// </summary>
    [Fact]
    public void The_clock_counts_down_and_rolls_a_minute_over_after_59_seconds()
    {
        using var rig = new LevelRig();
        var m = rig.Manager;
        m.minutes = 2;
        m.seconds = 59;
        rig.Step();
        Assert.Equal("02:58", rig.Text("TimeDownMenu/Clock"));
        Assert.True(rig.RunUntil(() => m.minutes == 1f, 60));
        Assert.Equal(59f, m.seconds);
        Assert.Equal("02:00", rig.Text("TimeDownMenu/Clock")); // the roll-over frame leaves the text
        rig.Step();
        Assert.Equal("01:58", rig.Text("TimeDownMenu/Clock"));
        Assert.False(m.OutcomeDecided);
    }

    [Fact]
    public void The_clock_running_out_during_a_hold_fails_the_level_and_the_finish_never_comes()
    {
        using var rig = new LevelRig(h => h.Prefs.SetInt("Coins", 50));
        var m = rig.Manager;
        // Two seconds on the clock are fewer than the four the hold needs, so the time-out is
        // certain to come first.
        m.minutes = 0;
        m.seconds = 2f;
        rig.SetAllFlags(true);
        Assert.True(rig.RunUntil(() => m.Failed, 3));
        Assert.True(m.FinishCheckPending == false);
        Assert.Equal("00:00", rig.Text("TimeDownMenu/Clock"));
        Assert.True(rig.Ui("FailedMenu").ActiveSelf);
        Assert.False(rig.Ui("TimerCountMen").ActiveSelf);
        Assert.False(rig.Ui("Controller").ActiveSelf);
        Assert.Equal("lost", m.As!.clip!.Name);
        Assert.True(rig.PlayerBody.IsKinematic);
        Assert.False(m.Enabled);
        // This runs past the moment when the hold would have ended, to show that the time-out
        // cancelled the pending finish and no coins were added to the 50.
        rig.Engine.RunFor(6);
        Assert.False(m.FinisheD);
        Assert.Equal(50, rig.Harness.Prefs.GetInt("Coins"));
        Assert.False(rig.Ui("FinishMenu").ActiveSelf);
    }

    [Fact]
    public void Without_a_time_limit_the_clock_stands_still()
    {
        using var rig = new LevelRig();
        rig.Manager.timeLimit = false;
        float before = rig.Manager.seconds;
        rig.Engine.RunFor(2);
        Assert.Equal(before, rig.Manager.seconds);
    }
}
