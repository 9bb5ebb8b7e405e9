/*
 * Drives cars through the real test level frame by frame and checks what its manager makes of
 * physical contact with spot sensors, cones, a parked car and a trailer. Each test builds its own
 * LevelRig and disposes it, so no state passes between tests. The driving loops share one cycle:
 * choose inputs, from Autopilot or by hand, hand them to Move, then Step the rig and read the
 * manager's flags and counts. Deadlines are in game time, so the loops end after a fixed amount of
 * simulation however fast the machine is.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Tests.Vehicle;

namespace ParkingGame.Tests.Level;

/// <summary>The test level under the real physics: the car driven by Move calls, sensors, obstacles, the trailer.</summary>
public class ParkingDriveTests
{
    /// <summary>
    /// The autopilot steers for this point, and the placed poses below are offsets from it, so
    /// moving the spot in the level means changing it here too.
    /// </summary>
    static readonly Vector3 SpotCentre = new(0, 0, 12);

    /// <summary>
    /// First throws when no root has the name, so a renamed level object fails the test at the
    /// lookup and not in a later assertion.
    /// </summary>
    static SceneObject Root(LevelRig rig, string name) => rig.Engine.ActiveScene.Roots.First(r => r.Name == name);

    /// <summary>Drives the car into the spot and holds it there; returns the time of the first frame that saw all six flags.</summary>
    static double? ParkAndHold(LevelRig rig, bool reverse, double seconds)
    {
        // Stays null when the six flags are never seen together, and once set it does not move,
        // even if the car leaves the spot again.
        double? first = null;
        double end = rig.Engine.Time.TimeAsDouble + seconds;
        // The loop ends on a finish or on the deadline, so a caller that needs the finish has to
        // check FinisheD itself.
        while (rig.Engine.Time.TimeAsDouble < end && !rig.Manager.FinisheD)
        {
            var inputs = Autopilot.Towards(rig.Player.Transform, rig.PlayerBody, SpotCentre, reverse, out _);
            Autopilot.Apply(rig.Car, inputs);
            rig.Step();
            if (first == null && rig.Manager.isFinish) first = rig.Engine.Time.TimeAsDouble;
        }
        return first;
    }

    [Fact]
    public void Driving_into_the_spot_finishes_four_seconds_after_the_first_frame_that_sees_all_six_flags()
    {
        // Coins start at 0, so the 300 checked below is exactly the payment for a finish without
        // collisions.
        using var rig = new LevelRig(h => h.Prefs.SetInt("Coins", 0));
        double? first = null;
        double finished = 0;
        double end = rig.Engine.Time.TimeAsDouble + 40;
        while (rig.Engine.Time.TimeAsDouble < end && !rig.Manager.FinisheD)
        {
            var inputs = Autopilot.Towards(rig.Player.Transform, rig.PlayerBody, SpotCentre, false, out _);
            Autopilot.Apply(rig.Car, inputs);
            rig.Step();
            // Only the first sighting is kept. The else branch fails the test if the flags drop
            // afterwards, so the four seconds are measured over one unbroken stay.
            if (rig.Manager.isFinish) first ??= rig.Engine.Time.TimeAsDouble;
            else Assert.True(first == null, "the stay broke after it began");
            // Overwritten after each step, so after the loop it holds the time of the frame in
            // which FinisheD was first seen.
            finished = rig.Engine.Time.TimeAsDouble;
        }
        Assert.NotNull(first);
        Assert.True(rig.Manager.FinisheD, "finished");
        // A finish is seen only at a frame boundary, so it may show up to one frame late; the 1e-6
        // absorbs rounding.
        Assert.InRange(finished - first!.Value, 4.0 - 1e-6, 4.0 + LevelRig.Frame + 1e-6);
        Assert.Equal(0, rig.Manager.CollisionCount);
        Assert.Equal(300, rig.Harness.Prefs.GetInt("Coins"));
        Assert.True(rig.PlayerBody.IsKinematic);
        var p = rig.Player.Transform.Position;
        Assert.InRange(p.Z, SpotCentre.Z - 0.5f, SpotCentre.Z + 0.5f);
        Assert.InRange(p.X, -0.4f, 0.4f);
    }

    [Fact]
    public void Leaving_the_spot_for_a_moment_restarts_the_countdown()
    {
        using var rig = new LevelRig();
        double end = rig.Engine.Time.TimeAsDouble + 40;
        bool done = false;
        while (!done && rig.Engine.Time.TimeAsDouble < end)
        {
            Autopilot.Apply(rig.Car, Autopilot.Towards(rig.Player.Transform, rig.PlayerBody, SpotCentre, false, out done));
            rig.Step();
        }
        // Confirms that the place where the autopilot calls itself done really sets all six flags;
        // otherwise leaving the spot would prove nothing.
        Assert.True(rig.Manager.isFinish);
        // Roll forward out of the front end sensor and come back, all by driving.
        var beyond = SpotCentre + new Vector3(0, 0, 1.6f);
        bool left = false;
        // The time to leave is shorter than the four-second hold, and the loop stops at the first
        // frame in which isFinish has dropped.
        end = rig.Engine.Time.TimeAsDouble + 3.5;
        while (rig.Engine.Time.TimeAsDouble < end && !left)
        {
            Autopilot.Apply(rig.Car, Autopilot.Towards(rig.Player.Transform, rig.PlayerBody, beyond, false, out _, cruise: 1.5f));
            rig.Step();
            left = !rig.Manager.isFinish;
        }
        Assert.True(left, "the car left the spot");
        Assert.False(rig.Manager.FinisheD);
        Assert.Equal("3", rig.Text("TimerCountMen/CountDownText"));
        // The car now stands ahead of the centre, so it has to back up to return.
        double? back = ParkAndHold(rig, reverse: true, 30);
        Assert.NotNull(back);
        Assert.True(rig.Manager.FinisheD);
        // Measured from the return. A wait left over from the first stay would end sooner than
        // four seconds and fail the lower bound.
        Assert.InRange(rig.Engine.Time.TimeAsDouble - back!.Value, 4.0 - 1e-6, 4.0 + LevelRig.Frame + 1e-6);
    }

    [Fact]
    public void Reversing_into_the_spot_facing_backwards_never_finishes()
    {
        using var rig = new LevelRig();
        // Half a turn about the vertical axis points the nose away from the spot, which is why the
        // car then has to reverse to reach it.
        rig.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        rig.Engine.RunFor(0.5);
        // The returned time is dropped: the call only drives and holds the car for 25 seconds,
        // ample for a finish if one were possible.
        ParkAndHold(rig, reverse: true, 25);
        var m = rig.Manager;
        // The position is right, so what keeps the level from finishing is the pair of end flags
        // checked next.
        Assert.True(m.t0 && m.t1 && m.t2 && m.t3, "the body lies over all four spot sensors");
        Assert.False(m.tFront);
        Assert.False(m.tBack);
        Assert.False(m.FinisheD);
        Assert.Equal(Color.White, m.ParkRenderer!.Material.Color);
    }

    // Placed poses: lateral and longitudinal offset of the car's body from the spot's centre, and yaw.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.38f, 0f, 0f, true)]     // body on the right line
    [InlineData(-0.38f, 0f, 0f, true)]
    [InlineData(0f, 0.45f, 0f, true)]     // nose at the front line
    [InlineData(0f, -0.45f, 0f, true)]
    [InlineData(0.2f, 0.25f, 3f, true)]
    [InlineData(0.72f, 0f, 0f, false)]    // 0.32 m over the right line
    [InlineData(-0.72f, 0f, 0f, false)]
    [InlineData(0f, 0.85f, 0f, false)]    // 0.35 m over the front line
    [InlineData(0f, -0.85f, 0f, false)]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, 25f, false)]      // skewed: the corners stick out 0.4 m
    [InlineData(0.25f, 0f, -20f, false)]
    [InlineData(0f, 0f, 180f, false)]     // facing the wrong way
    public void A_body_inside_the_painted_spot_sets_all_six_flags_and_one_sticking_out_does_not(float dx, float dz, float yaw, bool allSix)
    {
        using var rig = new LevelRig();
        var t = rig.Player.Transform;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // The row notes give the limits for a straight car: 0.72 m sideways sticks out 0.32 m, so
        // the line is reached at 0.40 m and 0.38 m still fits. Lengthwise, 0.85 m sticks out 0.35
        // m, so the limit is 0.50 m and 0.45 m fits.
        t.Position = SpotCentre + new Vector3(dx, 0.02f, dz);
        t.Rotation = rot;
        rig.PlayerBody.Velocity = Vector3.Zero;
        // The car is held on the brake while physics settles it and the sensors report the new
        // pose.
        for (int i = 0; i < 40; i++)
        {
            rig.Car.Move(0, 0, 0, 1, false);
            rig.Step();
        }
        var m = rig.Manager;
        Assert.Equal(allSix, m.AllSixFlags);
        // Tells a car facing the wrong way from one that is merely outside: the four spot flags
        // must be set and both end flags clear.
        if (yaw == 180f) Assert.True(m.t0 && m.t1 && m.t2 && m.t3 && !m.tFront && !m.tBack);
    }

    [Fact]
    public void A_trailer_over_a_spot_sensor_sets_its_flag()
    {
        using var rig = new LevelRig();
        rig.Engine.Destroy(Root(rig, "Cones"));
        rig.Engine.Destroy(Root(rig, "Parked Car"));
        rig.Step();
        // Heading +X with the tractor clear of every sensor, the trailer across sensors 1 and 2.
        rig.Engine.Instantiate(rig.Engine.Content.GetTemplate("vehicles/truck"), new Vector3(6.5f, 0, 13.48f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        rig.Engine.RunFor(1.0);
        var m = rig.Manager;
        // The message counts sensors from one, so sensors 1 and 2 are the flags t0 and t1.
        Assert.True(m.t0 && m.t1, "trailer over sensors 1 and 2");
        Assert.False(m.t2 || m.t3);
    }

    [Fact]
    public void The_car_bumping_a_cone_counts_once_and_the_trailer_bumping_one_counts_nothing()
    {
        using var rig = new LevelRig();
        var cone = rig.Engine.Instantiate(rig.Engine.Content.GetTemplate("props/cone"), new Vector3(0, 0, 5), Quaternion.Identity);
        rig.Engine.RunFor(0.5);
        double end = rig.Engine.Time.TimeAsDouble + 6;
        // Stops at the first counted hit; the count is checked again at the end of the test, so a
        // late second count would also be caught.
        while (rig.Engine.Time.TimeAsDouble < end && rig.Manager.CollisionCount == 0)
        {
            rig.Car.Move(0, 1, 0, 0, false);
            rig.Step();
        }
        Assert.Equal(1, rig.Manager.CollisionCount);
        // Despite its name, the flag is true on a cone that has already been counted.
        Assert.True(cone.GetComponent<CollisionItem>()!.CanCollid);
        Assert.Equal("1", rig.Text("CollistionCountText"));
        // The player lifts off and brakes (torques set by Move hold until the next Move).
        rig.Car.Move(0, 0, 0, 1, false);

        // A truck reversing its trailer into another cone, far from the car.
        var truck = rig.Engine.Instantiate(rig.Engine.Content.GetTemplate("vehicles/truck"), new Vector3(-25, 0, 0), Quaternion.Identity);
        var cone2 = rig.Engine.Instantiate(rig.Engine.Content.GetTemplate("props/cone"), new Vector3(-25, 0, -11.5f), Quaternion.Identity);
        rig.Engine.RunFor(1.0);
        var tractor = truck.Find("Tractor")!.GetComponent<CarController>()!;
        var start = cone2.Transform.Position;
        end = rig.Engine.Time.TimeAsDouble + 5;
        while (rig.Engine.Time.TimeAsDouble < end)
        {
            tractor.Move(0, 0, -1, 0, true);
            // The brake is renewed each frame so that the player's car stays put and cannot add a
            // collision of its own.
            rig.Car.Move(0, 0, 0, 1, false);
            rig.Step();
        }
        // Shows that the trailer really reached the cone; without this, an unchanged count could
        // just mean that nothing was touched.
        Assert.True(Vector3.Distance(start, cone2.Transform.Position) > 0.3f, "the trailer pushed the cone");
        Assert.Equal(1, rig.Manager.CollisionCount);
    }

    [Fact]
    public void Pushing_on_against_a_parked_car_is_one_collision()
    {
        using var rig = new LevelRig();
        var parked = Root(rig, "Parked Car");
        // Puts the parked car in the way of a car driving straight ahead.
        parked.Transform.Position = new Vector3(0, 0, 7);
        rig.Engine.RunFor(0.3);
        double end = rig.Engine.Time.TimeAsDouble + 8;
        // Runs the full eight seconds instead of stopping at the contact, so that renewed contacts
        // while pushing would show as extra counts.
        while (rig.Engine.Time.TimeAsDouble < end)
        {
            var d = Vector3.Distance(rig.Player.Transform.Position, parked.Transform.Position);
            // Approaches at 0.6 throttle and goes to full throttle within 5 m, so the push against
            // the parked car is a sustained one.
            rig.Car.Move(0, d > 5 ? 0.6f : 1f, 0, 0, false);
            rig.Step();
        }
        Assert.Equal(1, rig.Manager.CollisionCount);
    }
}
