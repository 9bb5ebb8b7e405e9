/*
 * Runs whole vehicles through the physics and checks what follows from their motion: engine pitch,
 * crash sound, tuned springs, skid trails and the trailer's wheels. Each test builds its own
 * VehicleRig, lets frames pass so that components have updated, then provokes one effect by
 * driving, by setting the body's velocity or by starting in the air. Later assertions in a test
 * often depend on the state the earlier driving left, so the order of the steps matters.
 */
using ParkingGame.Engine.Rendering;
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>Engine sound, suspension tuner, skid marks and trailer on the real templates under the real physics.</summary>
public class VehicleEffectsDrivingTests
{
    [Fact]
    public void The_engine_pitch_rises_with_the_revs_while_driving()
    {
        using var rig = new VehicleRig();
        var audio = rig.Player.GetComponent<CarAudio>()!;
        rig.Drive(1);
        // With no input the revs stay near zero, where EnginePitch gives 1.
        Assert.Equal(1f, audio.audioSource!.pitch, 0.05f);
        rig.Drive(3, accel: 1);
        Assert.True(rig.Car.Revs > 0.2f, $"revs {rig.Car.Revs}");
        // The played pitch may differ from the value computed for the current revs, hence the wide
        // tolerance; the next check proves that it has left idle.
        Assert.Equal(audio.EnginePitch(rig.Car.Revs), audio.audioSource.pitch, 0.3f);
        Assert.True(audio.audioSource.pitch > 1.5f);
    }

    [Fact]
    public void A_hard_impact_on_the_body_plays_the_crash_sound()
    {
        using var rig = new VehicleRig();
        var wall = rig.Engine.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 6);
        // Half the depth of 0.5 puts the near face at z = 5.75, ahead of the vehicle standing at
        // the origin.
        wall.AddComponent<BoxCollider>().size = new Vector3(8, 2, 0.5f);
        var crash = rig.Player.GetComponent<CarAudio>()!.crashSound!;
        rig.Drive(0.5);
        // Setting the velocity directly gives a known impact speed without a run-up; 14 m/s lies
        // well above the 10 m/s at which the sound still stays silent.
        rig.Body.Velocity = new Vector3(0, 0, 14);
        // The condition is tested after each frame, so a sound that ends before the two seconds
        // are over is still noticed.
        Assert.True(rig.DriveUntil(() => crash.IsPlaying, 2));
    }

    [Fact]
    public void A_gentle_touch_does_not_play_the_crash_sound()
    {
        using var rig = new VehicleRig();
        var wall = rig.Engine.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 4);
        wall.AddComponent<BoxCollider>().size = new Vector3(8, 2, 0.5f);
        var crash = rig.Player.GetComponent<CarAudio>()!.crashSound!;
        rig.Drive(0.5);
        // At 3 m/s the contact stays far below the crash velocity of 10 m/s.
        rig.Body.Velocity = new Vector3(0, 0, 3);
        rig.Drive(2);
        Assert.True(rig.Player.Transform.Position.Z < 2f); // it did reach the wall
        Assert.False(crash.IsPlaying);
        // IsPlaying tells about this moment alone; the count also rules out a sound that started
        // and ended during the two seconds.
        Assert.Equal(0, crash.PlayCount);
    }

    [Theory]
    [InlineData("vehicles/car")]
    // The tractor's sprung masses include the trailer's share that rests on the hitch.
    [InlineData("vehicles/truck")]
    public void The_suspension_tuner_gives_every_wheel_the_spring_of_its_sprung_mass(string template)
    {
        using var rig = new VehicleRig(template);
        rig.Drive(1);
        foreach (var susp in rig.Engine.FindAllActive<EasySuspension>())
            foreach (var w in susp.SceneObject.GetComponentsInChildren<WheelCollider>())
            {
                // The expected spring and travel below are computed from this mass, so a wheel
                // without load must fail here first.
                Assert.True(w.SprungMass > 100, $"{w} sprung mass {w.SprungMass}");
                var (spring, damper) = susp.SpringAndDamper(w.SprungMass);
                Assert.Equal(spring, w.suspensionSpring.spring, spring * 1e-4f);
                Assert.Equal(damper, w.suspensionSpring.damper, damper * 1e-4f);
                // The travel is chosen so that the spring carries its load at the target position:
                // 400 kg on a spring of 40000 with a target of 0.5 gives 400 × 9.81 / 20000 =
                // 0.196 m.
                Assert.Equal(w.SprungMass * 9.81f / (w.suspensionSpring.targetPosition * spring), w.suspensionDistance, 1e-4f);
                Assert.True(float.IsFinite(w.forceAppPointDistance));
                // A spring for its own load rests the wheel near the target position.
                Assert.InRange(w.Compression, 0.3f, 0.7f);
            }
    }

    [Fact]
    public void A_skid_lays_marks_that_trail_the_wheel_and_remove_themselves()
    {
        using var rig = new VehicleRig();
        rig.Drive(1);
        // No trail exists before the slide, so those found later come from the skid.
        Assert.Empty(rig.Engine.FindAllActive<TrailRenderer>());
        Assert.True(rig.DriveUntil(() => rig.Kph > 40, 10, accel: 1));
        // Full lock and the handbrake at speed: the tyres slide sideways.
        var skids = rig.Player.GetComponentsInChildren<SkidMarks>();
        Assert.True(rig.DriveUntil(() => skids.Any(s => s.skiding), 3, steer: 1, handbrake: 1));
        rig.Drive(0.3, steer: 1, handbrake: 1);
        var marks = rig.Engine.FindAllActive<TrailRenderer>();
        Assert.NotEmpty(marks);
        Assert.All(marks, m => Assert.Equal("skid", m.SceneObject.Name));
        Assert.Contains(marks, m => m.SceneObject.Parent == null); // detached, following the wheel through the world
        // The detached copies lay a ribbon along the wheel's path.
        Assert.Contains(marks, m => m.Points.Count >= 3 && Vector3.Distance(m.Points[0].Position, m.Points[^1].Position) > 0.5f);
        // The vehicle must stand still before the flags are read, since a wheel that still slides
        // would keep laying marks.
        Assert.True(rig.DriveUntil(() => rig.Body.Velocity.Length() < 0.05f, 10, handbrake: 1));
        Assert.All(skids, s => Assert.False(s.skiding));
        // Clean-up is checked in two stages: after nine seconds at rest the ribbons have lost
        // their points, and 22 seconds later the trail objects themselves are gone.
        rig.Drive(9, handbrake: 1);
        Assert.All(rig.Engine.FindAllActive<TrailRenderer>(), m => Assert.True(m.Points.Count <= 1)); // faded out: no ribbon left
        rig.Drive(22, handbrake: 1);
        Assert.Empty(rig.Engine.FindAllActive<TrailRenderer>());
    }

    [Fact]
    public void Driving_straight_lays_no_skid_marks()
    {
        using var rig = new VehicleRig();
        rig.Drive(1);
        rig.Drive(6, accel: 1);
        Assert.Empty(rig.Engine.FindAllActive<TrailRenderer>());
    }

    [Fact]
    public void The_trailer_follows_the_truck_and_keeps_its_wheel_models_on_its_wheels()
    {
        using var rig = new VehicleRig("vehicles/truck");
        // The search starts at the template's root, because the object tagged Player can be a
        // child of it and need not contain the trailer.
        var trailerObj = rig.Vehicle.Find("Trailer")!;
        var trailer = trailerObj.GetComponent<Trailer>()!;
        Assert.True(trailer.rigid!.interpolate);
        Assert.Equal(trailer.centerOfMass, trailer.rigid.CenterOfMass);
        rig.Drive(1);
        Assert.All(trailer.Wheel_Colliders, w => Assert.Equal(Trailer.RollingTorque, w.MotorTorque));
        var gap0 = Vector3.Distance(rig.Player.Transform.Position, trailerObj.Transform.Position);
        rig.Drive(6, steer: 0.5f, accel: 1);
        // Without this, a rig that never moved would pass the distance check below.
        Assert.True(rig.Player.Transform.Position.Length() > 5f);
        // The hitch holds: tractor and trailer keep their distance.
        Assert.Equal(gap0, Vector3.Distance(rig.Player.Transform.Position, trailerObj.Transform.Position), 0.3f);
        for (int i = 0; i < trailer.Wheel_Colliders.Length; i++)
        {
            // The collider's computed wheel pose is the reference, and the visible model at the
            // same index must lie within 20 cm of it.
            trailer.Wheel_Colliders[i].GetWorldPose(out var p, out _);
            Assert.True(Vector3.Distance(p, trailer.Wheel_Transforms[i].Position) < 0.2f);
        }
    }

    [Fact]
    public void Trailer_wheels_in_the_air_get_no_motor_torque()
    {
        // Starting 2.5 m up leaves the wheels clear of the ground for the constructor's frame and
        // the one run below: at 9.81 m/s² two frames drop the rig by less than a centimetre.
        using var rig = new VehicleRig("vehicles/truck", at: new Vector3(0, 2.5f, 0));
        var trailer = rig.Vehicle.Find("Trailer")!.GetComponent<Trailer>()!;
        rig.Engine.RunFrame(VehicleRig.Frame);
        Assert.All(trailer.Wheel_Colliders, w => Assert.False(w.IsGrounded));
        Assert.All(trailer.Wheel_Colliders, w => Assert.Equal(0f, w.MotorTorque));
        // Two seconds are enough to land, after which the grounded wheels must get the rolling
        // torque again.
        rig.Drive(2);
        Assert.All(trailer.Wheel_Colliders, w => Assert.Equal(Trailer.RollingTorque, w.MotorTorque));
    }
}
