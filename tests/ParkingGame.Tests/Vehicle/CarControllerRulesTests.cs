/*
 * Pins down what the car controller does with one Move call, and what its gearbox does over many
 * frames. Each test builds its own VehicleRig, sets the fields or the body's velocity it needs,
 * then either calls Move directly or lets the engine run frames, and reads the results back from
 * the wheels, the body and the audio source. In Wheel_Colliders, 0 and 1 are the front wheels and
 * 2 and 3 the rear ones. A velocity has to be written before the Move or frame that is meant to
 * see it.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;

namespace ParkingGame.Tests.Vehicle;

/// <summary>What one Move call writes into the wheels, on the real car template.</summary>
public class CarControllerRulesTests
{
    [Fact]
    public void Set_up_takes_the_handbrake_to_the_largest_finite_torque_and_the_engine_torque_as_available()
    {
        using var rig = new VehicleRig();
        // The torque is the largest finite value, not infinity, because it gets multiplied by the
        // handbrake input: infinity times 0 would be NaN, while float.MaxValue times 0 is 0.
        Assert.Equal(float.MaxValue, rig.Car.HandbrakeTorque);
        Assert.Equal(rig.Car.EngineTorque, rig.Car.m_CurrentTorque);
        Assert.Equal(rig.Car.CentreOfMass!.LocalPosition, rig.Body.CenterOfMass);
        Assert.Same(rig.Player.GetComponent<CarAudio>()!.reverseAlarm, rig.Car.reverseAlram);
        Assert.NotNull(rig.Car.reverseAlram);
        Assert.True(rig.Car.canControll);
        Assert.False(rig.Car.nightLights!.ActiveSelf);
    }

    [Fact]
    public void canControll_false_holds_every_wheel_and_touches_nothing_else()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        // Leaves known, non-zero steering and throttle behind. The blocked call below passes
        // different values for every input, so anything it still wrote would show up against the
        // readings saved here.
        car.Move(0.5f, 1, 0, 0, false);
        float steer = car.m_SteerAngle, revs = car.Revs, torque = car.m_CurrentTorque;
        car.canControll = false;
        car.Move(-1, 1, -1, 1, true);
        Assert.All(car.Wheel_Colliders, w =>
        {
            Assert.Equal(0f, w.MotorTorque);
            Assert.Equal(CarController.HoldBrakeTorque, w.BrakeTorque);
        });
        Assert.Equal(steer, car.m_SteerAngle);
        Assert.Equal(revs, car.Revs);
        Assert.Equal(torque, car.m_CurrentTorque);
        Assert.Equal(0.5f * car.MaxSteerInput, car.Wheel_Colliders[0].SteerAngle);
    }

    /// <summary>
    /// The rows fit the steer input minus a third of the speed in mph: 25 - 30/3 = 15, 25 - 75/3 =
    /// 0 and 25 - 90/3 = -5. Nothing clamps the result at zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(30f, 15f)]
    [InlineData(75f, 0f)]
    [InlineData(90f, -5f)] // beyond three times the steer input the steering acts mirrored
    public void Full_steering_narrows_with_speed(float mph, float expectedAngle)
    {
        using var rig = new VehicleRig();
        rig.Car.MaxSteerInput = 25;
        // Move also caps the speed, so the top speed is raised far above the fastest row, or the
        // cap could change the velocity under test.
        rig.Car.m_Topspeed = 500;
        rig.Body.Velocity = rig.Player.Transform.Forward * (mph / CarController.MphPerMetrePerSecond);
        rig.Car.Move(1, 0, 0, 0, false);
        Assert.Equal(expectedAngle, rig.Car.MaximumSteerAngle, 0.01f);
        Assert.Equal(expectedAngle, rig.Car.Wheel_Colliders[0].SteerAngle, 0.01f);
        Assert.Equal(expectedAngle, rig.Car.Wheel_Colliders[1].SteerAngle, 0.01f);
        Assert.Equal(0f, rig.Car.Wheel_Colliders[2].SteerAngle);
        // The input scales the speed-dependent limit and keeps its sign: in the 30 mph row half
        // left gives -0.5 * 15 = -7.5 degrees, and in the 90 mph row the negative limit turns it
        // into +2.5.
        rig.Car.Move(-0.5f, 0, 0, 0, false);
        Assert.Equal(-0.5f * rig.Car.MaximumSteerAngle, rig.Car.CurrentSteerAngle, 0.01f);
    }

    [Theory]
    [InlineData(CarDriveType.FourWheelDrive, new[] { 0.25f, 0.25f, 0.25f, 0.25f })]
    [InlineData(CarDriveType.FrontWheelDrive, new[] { 0.5f, 0.5f, 0f, 0f })]
    [InlineData(CarDriveType.RearWheelDrive, new[] { 0f, 0f, 0.5f, 0.5f })]
    public void Drive_torque_goes_to_the_driven_wheels_times_the_gear_ratio(CarDriveType drive, float[] share)
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        car.m_CarDriveType = drive;
        car.Move(0, 0, 0, 0, false); // every motor torque to 0
        // With four driven wheels each one gets 0.25 * 0.8 = 0.2 of first gear's ratio times the
        // engine torque. With two it is 0.5 * 0.8 = 0.4 on the driven pair and 0 on the other.
        car.Move(0, 0.8f, 0, 0, false);
        for (int i = 0; i < 4; i++)
            Assert.Equal(share[i] * 0.8f * car.gearRatio[0] * car.EngineTorque, car.Wheel_Colliders[i].MotorTorque, 1f);
        Assert.Equal(0.8f, car.AccelInput);
    }

    [Fact]
    public void Reverse_comes_from_the_footbrake_alone_and_wins_over_throttle_on_every_wheel()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        car.m_CarDriveType = CarDriveType.FrontWheelDrive;
        // Full throttle competes with a negative footbrake while the reverse flag is false, so
        // only the footbrake's sign can have chosen reverse. All four wheels get the reverse
        // torque although the car is set to front-wheel drive.
        car.Move(0, 1, -1, 0, false);
        Assert.All(car.Wheel_Colliders, w =>
        {
            Assert.Equal(-car.ReverseTorque, w.MotorTorque);
            Assert.Equal(0f, w.BrakeTorque);
        });
        Assert.Equal(1f, car.BrakeInput);

        car.Move(0, 0, 0.5f, 0, true); // a positive footbrake is no reverse, the flag changes nothing
        Assert.Equal(0f, car.BrakeInput);
        Assert.All(car.Wheel_Colliders, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_brakes_the_front_ones_only_while_its_input_stays_up()
    {
        using var rig = new VehicleRig();
        var car = rig.Car;
        // With a brake torque of 0 the front-wheel checks below would compare 0 with 0 and prove
        // nothing.
        Assert.True(car.BrakeTorque > 0, "the car's design gives its front wheels brakes");
        car.Move(0, 0, 0, 1, false);
        Assert.Equal(float.MaxValue, car.Wheel_Colliders[2].BrakeTorque);
        Assert.Equal(float.MaxValue, car.Wheel_Colliders[3].BrakeTorque);
        Assert.Equal(car.BrakeTorque, car.Wheel_Colliders[0].BrakeTorque);
        Assert.Equal(car.BrakeTorque, car.Wheel_Colliders[1].BrakeTorque);
        // A lower input has to bring the torques down again, so they must be set anew by each call
        // and not kept at their highest value.
        car.Move(0, 0, 0, 0.5f, false);
        Assert.Equal(0.5f * float.MaxValue, car.Wheel_Colliders[2].BrakeTorque);
        Assert.Equal(0.5f * car.BrakeTorque, car.Wheel_Colliders[0].BrakeTorque);
        Assert.False(float.IsInfinity(car.Wheel_Colliders[2].BrakeTorque));
        car.Move(0, 0, 0, 0, false);
        Assert.All(car.Wheel_Colliders, w => Assert.Equal(0f, w.BrakeTorque));
    }

    /// <summary>
    /// The caps come to about 17.88 and 27.78 metres per second. Both lie below the 60 the body
    /// starts with, so the cap has to act in each row.
    /// </summary>
    [Theory]
    [InlineData(SpeedType.MPH, 40f, 40f / 2.23693629f)]
    [InlineData(SpeedType.KPH, 100f, 100f / 3.6f)]
    public void The_speed_cap_keeps_the_direction_and_sets_the_top_speed(SpeedType unit, float top, float metresPerSecond)
    {
        using var rig = new VehicleRig();
        rig.Car.m_SpeedType = unit;
        rig.Car.m_Topspeed = top;
        var dir = Vector3.Normalize(new Vector3(0.3f, 0, 1));
        rig.Body.Velocity = dir * 60f;
        rig.Car.Move(0, 0, 0, 0, false);
        Assert.Equal(metresPerSecond, rig.Body.Velocity.Length(), 0.01f);
        // A dot product above 0.99 allows the heading to turn by about 8 degrees at most.
        Assert.True(Vector3.Dot(Vector3.Normalize(rig.Body.Velocity), dir) > 0.99f);
    }

    [Fact]
    public void Revs_stay_at_zero_in_first_gear_at_standstill()
    {
        using var rig = new VehicleRig();
        rig.Car.Move(0, 0, 0, 0, false);
        Assert.Equal(0, rig.Car.m_GearNum);
        Assert.Equal(0f, rig.Car.Revs, 0.01f);
        Assert.Equal(0f, CarController.CurveFactor(0));
        // These values fit 1 - (1 - f)², which gives 1 - 0.25 = 0.75 for one half. ULerp runs on
        // past its end point: 1 + (2 - 1) * 2 = 3.
        Assert.Equal(0.75f, CarController.CurveFactor(0.5f));
        Assert.Equal(1.5f, CarController.ULerp(1, 2, 0.5f));
        Assert.Equal(3f, CarController.ULerp(1, 2, 2f)); // no clamping
    }

    [Fact]
    public void Reversng_holds_the_gear_at_any_speed()
    {
        using var rig = new VehicleRig();
        rig.Car.Reversng = true;
        rig.Car.m_Topspeed = 500;
        for (int i = 0; i < 90; i++)
        {
            // Written again before each frame, since the simulation may change the velocity during
            // the frame before.
            rig.Body.Velocity = rig.Player.Transform.Forward * 100f; // far above every shift point
            rig.Engine.RunFrame(VehicleRig.Frame);
        }
        Assert.Equal(0, rig.Car.m_GearNum);
    }

    [Fact]
    public void The_gearbox_shifts_up_one_gear_per_pass_and_dips_the_engine_volume_while_shifting()
    {
        using var rig = new VehicleRig();
        rig.Car.m_Topspeed = 500;
        var volumes = new HashSet<float>();
        var gears = new List<int>();
        for (int i = 0; i < 180; i++)
        {
            rig.Body.Velocity = rig.Player.Transform.Forward * (450f / CarController.MphPerMetrePerSecond);
            rig.Engine.RunFrame(VehicleRig.Frame);
            volumes.Add(rig.Player.GetComponent<CarAudio>()!.audioSource!.volume);
            // Only changes are recorded, so the list is the exact order of gears, and a skipped or
            // repeated gear would break the comparison below.
            if (gears.Count == 0 || gears[^1] != rig.Car.m_GearNum) gears.Add(rig.Car.m_GearNum);
        }
        Assert.Equal([0, 1, 2, 3, 4], gears.ToArray());
        Assert.Contains(0.3f, volumes);
        Assert.Contains(1f, volumes);

        // Standing still: down one gear a pass, with the shorter dip of a downshift.
        gears.Clear();
        // The 0.3 dips of the upshifts must go, or the last check would find them in the set.
        volumes.Clear();
        for (int i = 0; i < 150; i++)
        {
            rig.Body.Velocity = Vector3.Zero;
            rig.Engine.RunFrame(VehicleRig.Frame);
            volumes.Add(rig.Player.GetComponent<CarAudio>()!.audioSource!.volume);
            if (gears.Count == 0 || gears[^1] != rig.Car.m_GearNum) gears.Add(rig.Car.m_GearNum);
        }
        Assert.Equal([4, 3, 2, 1, 0], gears.ToArray());
        Assert.Contains(0.7f, volumes);
        Assert.DoesNotContain(0.3f, volumes);
    }

    [Fact]
    public void Night_mode_switches_the_night_lights_on()
    {
        using var rig = new VehicleRig(beforeLoad: h => h.Prefs.SetInt("NightMode", 3));
        Assert.True(rig.Car.nightLights!.ActiveSelf);
    }

    [Fact]
    public void In_a_garage_the_vehicle_only_displays()
    {
        // Night mode is switched on as well, so the dark night lights below show that the garage
        // wins over the preference.
        using var rig = new VehicleRig(sceneName: "Garage Car", beforeLoad: h => h.Prefs.SetInt("NightMode", 3));
        Assert.False(rig.Car.canControll);
        var audio = rig.Player.GetComponent<CarAudio>()!;
        Assert.False(audio.Enabled);
        Assert.Null(audio.audioSource); // disabled before it started: no engine loop
        Assert.False(rig.Car.helper!.ActiveSelf);
        Assert.False(rig.Car.nightLights!.ActiveSelf);
        rig.Car.Move(1, 1, 0, 0, false);
        Assert.All(rig.Car.Wheel_Colliders, w => Assert.Equal(CarController.HoldBrakeTorque, w.BrakeTorque));
    }

    /// <summary>
    /// Both rows load the same bus and remove its alarm. Only the scene name differs, so it is the
    /// scene and not the vehicle that decides about the log line.
    /// </summary>
    [Theory]
    [InlineData("Level Bus", true)]
    [InlineData("Level Car", false)]
    public void A_bus_scene_without_a_reverse_alarm_says_so_in_the_log(string scene, bool logged)
    {
        using var rig = new VehicleRig("vehicles/bus", sceneName: scene,
            beforeFirstFrame: v => v.GetComponent<CarAudio>()!.reverseAlarm = null);
        Assert.Null(rig.Car.reverseAlram);
        Assert.Equal(logged, rig.Harness.Log.Contains("Please add reverse alarm audio source on CarAudio component"));
    }
}
