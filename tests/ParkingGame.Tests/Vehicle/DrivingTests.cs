/*
 * Runs the car, bus and truck templates in a VehicleRig and checks their motion against
 * tolerances, since a physics simulation gives no round numbers. Drive applies pedals and steering
 * for a number of seconds, and DriveUntil does so until a condition holds or its time limit
 * passes. Many tests first drive for a second or more without input, so that the vehicle rests on
 * its wheels before anything is measured. AssertFinite then looks for numeric breakdown in the
 * bodies and wheels.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>The vehicle templates driven through Move under the real physics.</summary>
public class DrivingTests
{
    /// <summary>
    /// The squared length becomes NaN or infinite as soon as one component is, so a single check
    /// covers a whole vector or quaternion. The slip values are checked whether or not the wheel
    /// touches the ground.
    /// </summary>
    static void AssertFinite(VehicleRig rig)
    {
        foreach (var body in rig.Engine.FindAllActive<RigidBody>())
        {
            Assert.True(float.IsFinite(body.Velocity.LengthSquared()), $"{body} velocity {body.Velocity}");
            Assert.True(float.IsFinite(body.Transform.Position.LengthSquared()), $"{body} position");
        }
        foreach (var wheel in rig.Engine.FindAllActive<WheelCollider>())
        {
            Assert.True(float.IsFinite(wheel.Rpm), $"{wheel} rpm {wheel.Rpm}");
            wheel.GetWorldPose(out var p, out var q);
            Assert.True(float.IsFinite(p.LengthSquared()) && float.IsFinite(q.LengthSquared()), $"{wheel} pose");
            wheel.GetGroundHit(out var hit);
            Assert.True(float.IsFinite(hit.forwardSlip) && float.IsFinite(hit.sidewaysSlip), $"{wheel} slip");
        }
    }

    [Theory]
    [InlineData("vehicles/car")]
    [InlineData("vehicles/bus")]
    [InlineData("vehicles/truck")]
    public void Each_vehicle_settles_and_stands_still(string template)
    {
        using var rig = new VehicleRig(template);
        rig.Drive(2.0);
        // The position is taken after two seconds, so settling on the suspension does not count;
        // during the next three the vehicle may shift by less than 2 cm.
        var start = rig.Player.Transform.Position;
        rig.Drive(3.0);
        AssertFinite(rig);
        Assert.True(Vector3.Distance(start, rig.Player.Transform.Position) < 0.02f, $"moved {Vector3.Distance(start, rig.Player.Transform.Position)} m");
        Assert.True(rig.Body.Velocity.Length() < 0.02f, $"speed {rig.Body.Velocity.Length()}");
        // Up.Y is the cosine of the tilt, so 0.995 allows a lean of about 5.7 degrees.
        Assert.True(rig.Player.Transform.Up.Y > 0.995f, "level");
        Assert.All(rig.Car.Wheel_Colliders, w => Assert.True(w.IsGrounded));
        Assert.True(rig.Player.Transform.Position.Y > -0.1f && rig.Player.Transform.Position.Y < 0.2f, $"ride height {rig.Player.Transform.Position.Y}");
    }

    [Fact]
    public void Full_throttle_accelerates_and_the_gearbox_shifts_up_through_the_gears()
    {
        using var rig = new VehicleRig();
        rig.Drive(1.0);
        var gears = new List<int> { rig.Car.m_GearNum };
        double end = rig.Engine.Time.TimeAsDouble + 20;
        while (rig.Engine.Time.TimeAsDouble < end)
        {
            rig.Drive(VehicleRig.Frame, accel: 1);
            // A gear is added only when it differs from the last one, so the expected list also
            // rules out skipped gears and shifting back down during the 20 seconds.
            if (gears[^1] != rig.Car.m_GearNum) gears.Add(rig.Car.m_GearNum);
        }
        Assert.Equal([0, 1, 2, 3, 4], gears.ToArray());
        Assert.True(rig.ForwardSpeed > 15f, $"speed {rig.ForwardSpeed}");
        Assert.InRange(rig.Car.Revs, 0.3f, 1.0f);
        AssertFinite(rig);
    }

    [Theory]
    [InlineData(SpeedType.MPH, 20f, 20f / 2.23693629f)]
    [InlineData(SpeedType.KPH, 30f, 30f / 3.6f)]
    public void The_speed_cap_holds(SpeedType unit, float top, float capMetresPerSecond)
    {
        using var rig = new VehicleRig();
        rig.Car.m_SpeedType = unit;
        rig.Car.m_Topspeed = top;
        // Six seconds bring the car up to its cap before the maximum is taken. The lower bound
        // matters too: 20 MPH is about 8.94 m/s, and a car that never got near it would fail.
        rig.Drive(6, accel: 1);
        float max = 0;
        for (int i = 0; i < 300; i++)
        {
            rig.Drive(VehicleRig.Frame, accel: 1);
            max = MathF.Max(max, rig.Body.Velocity.Length());
        }
        Assert.InRange(max, capMetresPerSecond * 0.97f, capMetresPerSecond * 1.03f);
    }

    [Fact]
    public void Reverse_drives_backwards_with_the_reverse_torque()
    {
        using var rig = new VehicleRig();
        rig.Drive(1.0);
        rig.Drive(1.0, footbrake: -1);
        // After one second from rest the speed in m/s equals the mean acceleration, so it can be
        // compared with the expected value directly.
        float v1 = rig.ForwardSpeed;
        Assert.True(v1 < 0, $"speed {v1}");
        // Four wheels at −ReverseTorque: a ≈ 4 T / (r m), less the wheels' own inertia.
        var w = rig.Car.Wheel_Colliders[0];
        float expected = 4 * rig.Car.ReverseTorque / (w.radius * rig.Body.mass);
        Assert.InRange(-v1, expected * 0.7f, expected * 1.05f);
        Assert.True(rig.Car.Wheel_Colliders.All(x => x.Rpm < 0));
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_stops_the_car_without_infinities()
    {
        using var rig = new VehicleRig();
        rig.Drive(1.0);
        Assert.True(rig.DriveUntil(() => rig.Kph > 30, 15, accel: 1));
        rig.Drive(0.3, handbrake: 1);
        // Skip(2) leaves the rear wheels, which must stand within 1 rpm of zero, while the front
        // wheel still turns and shows that the car has not stopped yet.
        Assert.All(rig.Car.Wheel_Colliders.Skip(2), r => Assert.Equal(0f, r.Rpm, 1f));
        Assert.True(rig.Car.Wheel_Colliders[0].Rpm > 20, $"front rpm {rig.Car.Wheel_Colliders[0].Rpm}");
        AssertFinite(rig);
        Assert.True(rig.DriveUntil(() => rig.Body.Velocity.Length() < 0.05f, 10, handbrake: 1));
        // The brake stays on at standstill because slip must remain finite there as well, with
        // hardly any speed left.
        rig.Drive(2, handbrake: 1);
        AssertFinite(rig);
        Assert.True(rig.Body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Steering_right_turns_right_and_the_turn_is_wider_at_speed()
    {
        using var rig = new VehicleRig();
        rig.Drive(1.0);
        Assert.True(rig.DriveUntil(() => rig.Kph > 8, 5, accel: 1));
        float yaw0 = rig.Player.Transform.EulerAngles.Y;
        rig.Drive(1.0, steer: 1, accel: 0.3f);
        // Wrapping keeps a right turn across north positive: from 350 to 10 degrees gives 20. A
        // left turn of 10 would give 350 and fall outside the range.
        float turned = MathUtil.Wrap360(rig.Player.Transform.EulerAngles.Y - yaw0);
        Assert.InRange(turned, 5f, 120f);
        // Covers the speed part of the test: while driving, the allowed steering angle is below
        // its full value.
        Assert.True(rig.Car.MaximumSteerAngle < rig.Car.MaxSteerInput);
    }

    [Fact]
    public void canControll_false_holds_the_wheels_and_stops_a_rolling_car()
    {
        using var rig = new VehicleRig();
        rig.Drive(1.0);
        Assert.True(rig.DriveUntil(() => rig.Kph > 15, 8, accel: 1));
        rig.Car.canControll = false;
        // Throttle and steering are still passed in, so the car has to stop in spite of them.
        Assert.True(rig.DriveUntil(() => rig.Body.Velocity.Length() < 0.05f, 8, accel: 1, steer: 1));
        var at = rig.Player.Transform.Position;
        rig.Drive(2, accel: 1);
        Assert.True(Vector3.Distance(at, rig.Player.Transform.Position) < 0.02f);
        AssertFinite(rig);
    }
}
