using System.Numerics;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>
/// The forward slip traction control reads is the tyre's own after the physics step: on dry
/// ground it stays small, so the controller keeps the engine's torque and every vehicle pulls away,
/// uphill too; on ice it still catches the wheelspin.
/// </summary>
public class TractionDrivingTests
{
    /// <summary>Rim speed against ground speed along the wheel, as a share of the ground speed (at least 0.1 m/s).</summary>
    static float MeasuredSlip(WheelCollider w, RigidBody body)
    {
        w.GetGroundHit(out var hit);
        float ground = Vector3.Dot(body.GetPointVelocity(hit.point), hit.forwardDir);
        return (w.AngularVelocity * w.radius - ground) / MathF.Max(MathF.Abs(ground), 0.1f);
    }

    [Theory]
    [InlineData("vehicles/car")]
    [InlineData("vehicles/bus")]
    [InlineData("vehicles/truck")]
    public void A_tenth_of_throttle_moves_the_vehicle_and_reports_the_slip_the_tyre_has(string template)
    {
        using var rig = new VehicleRig(template);
        rig.Drive(1.5);
        rig.Drive(3, accel: 0.1f);
        Assert.True(rig.ForwardSpeed > 0.15f, $"speed {rig.ForwardSpeed} m/s");
        // Nothing spins on dry ground at a tenth of the throttle: traction control keeps the whole torque.
        Assert.True(rig.Car.m_CurrentTorque >= rig.Car.EngineTorque - 40, $"torque {rig.Car.m_CurrentTorque} of {rig.Car.EngineTorque}");
        foreach (var w in rig.Car.Wheel_Colliders)
        {
            Assert.True(w.GetGroundHit(out var hit));
            float measured = MeasuredSlip(w, rig.Body);
            Assert.True(MathF.Abs(hit.forwardSlip - measured) < 0.02f, $"{w.SceneObject.Name}: reported {hit.forwardSlip}, rim against ground {measured}");
            Assert.True(hit.forwardSlip < rig.Car.m_SlipLimit, $"{w.SceneObject.Name}: slip {hit.forwardSlip}");
        }
    }

    [Theory]
    [InlineData("vehicles/car")]
    [InlineData("vehicles/bus")]
    [InlineData("vehicles/truck")]
    public void Each_vehicle_pulls_away_up_a_ten_degree_ramp_from_the_handbrake(string template)
    {
        using var rig = new VehicleRig(template, slope: 10);
        rig.Drive(2, handbrake: 1);
        var start = rig.Player.Transform.Position;
        var uphill = rig.Player.Transform.Forward;
        rig.Drive(5, accel: 1);
        float climbed = Vector3.Dot(rig.Player.Transform.Position - start, uphill);
        Assert.True(climbed > 3f, $"climbed {climbed} m");
        Assert.True(rig.ForwardSpeed > 0.5f, $"speed {rig.ForwardSpeed} m/s");
    }

    [Fact]
    public void On_ice_traction_control_keeps_the_wheelspin_far_below_the_spin_without_it()
    {
        static float Spin(float slipLimit)
        {
            using var rig = new VehicleRig(beforeFirstFrame: v =>
            {
                foreach (var w in v.GetComponentsInChildren<WheelCollider>())
                {
                    w.forwardFriction.stiffness = 0.08f;
                    w.sidewaysFriction.stiffness = 0.08f;
                }
            });
            rig.Car.m_SlipLimit = slipLimit;
            rig.Drive(1.5);
            float spin = 0;
            int samples = 0;
            // After the first seconds, while traction control has brought the torque down to what the ice takes.
            for (int i = 0; i < 360; i++)
            {
                rig.Drive(VehicleRig.Frame, accel: 1);
                if (i < 180) continue;
                foreach (var w in rig.Car.Wheel_Colliders)
                {
                    if (!w.GetGroundHit(out var hit)) continue;
                    spin += w.AngularVelocity * w.radius - Vector3.Dot(rig.Body.GetPointVelocity(hit.point), hit.forwardDir);
                    samples++;
                }
            }
            return spin / samples;
        }

        float withControl = Spin(0.8f);
        float without = Spin(float.MaxValue);
        Assert.True(without > 2f, $"without traction control the wheels spin by {without} m/s");
        Assert.True(withControl < 0.15f * without, $"wheelspin {withControl} m/s with traction control, {without} m/s without");
    }
}
