/*
 * Drives a four-wheeled test car through the physics engine and compares its motion with values
 * worked out by hand. BuildCar, Ground and the car's dimensions come from PhysicsKit; the tests
 * set motor, brake or steering, let simulated time pass, then read the body and the wheels. They
 * cover standing, rolling, driving, braking and turning, how the car's mass is shared among the
 * wheels, and what a wheel reports in the air or on a frozen body. Most tests let the car settle
 * first, so that the landing does not disturb what is measured.
 */
using System.Numerics;
using ParkingGame.Engine.Physics;
using static ParkingGame.Engine.Tests.Physics.PhysicsKit;

namespace ParkingGame.Engine.Tests.Physics;

public class WheelTests
{
    /// <summary>
    /// A positive angle about x tips the +z direction downwards, to (0, -sin, cos), so a car facing
    /// +z points downhill.
    /// </summary>
    static Quaternion Slope(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);

    static Car CarOnSlope(GameEngine engine, float degrees)
    {
        // Ground and car share one rotation, and the start offset is turned with it, so the car
        // starts 0.02 above ride height measured square to the slope, with its wheels parallel to
        // it.
        var rot = Slope(degrees);
        Ground(engine, rotation: rot);
        // Nose down the slope: the slope falls along +z.
        return BuildCar(engine, Vector3.Transform(new Vector3(0, RideHeight + 0.02f, 0), rot), rot);
    }

    /// <summary>
    /// Guards against NaN and infinity, which would spread from one wheel to the body and on to
    /// later ticks. The result of GetGroundHit is ignored on purpose: the hit must be finite for a
    /// wheel in the air as well.
    /// </summary>
    static void AssertFinite(Car car)
    {
        Assert.True(IsFinite(car.Root.Transform.Position) && IsFinite(car.Body.Velocity) && IsFinite(car.Body.AngularVelocity));
        foreach (var w in car.Wheels)
        {
            Assert.True(float.IsFinite(w.Rpm));
            w.GetWorldPose(out var p, out var q);
            Assert.True(IsFinite(p) && float.IsFinite(q.W));
            w.GetGroundHit(out var hit);
            Assert.True(IsFinite(hit.normal) && float.IsFinite(hit.force) && float.IsFinite(hit.forwardSlip) && float.IsFinite(hit.sidewaysSlip));
        }
    }

    [Fact]
    public void SettlesAtRideHeightAndStandsStillOnFlatGround()
    {
        using var engine = NewEngine();
        var ground = Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight + 0.05f, 0));
        // The car starts 5 cm too high and has one second to drop and come to rest within 5 mm of
        // its ride height.
        engine.RunFor(1);
        Assert.InRange(car.Root.Transform.Position.Y, RideHeight - 0.005f, RideHeight + 0.005f);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            // The centre of mass lies midway between the axles, so the wheels share the 1500 kg
            // equally, 375 kg each. The ground force further down must match that weight, about
            // 3679 N, within 3 %.
            Assert.Equal(CarMass / 4, w.SprungMass, 1);
            Assert.InRange(w.Compression, 0.48f, 0.52f);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(ground, hit.collider!.SceneObject);
            Assert.Equal(1f, hit.normal.Y, 3);
            Assert.Equal(0f, hit.point.Y, 3);
            Assert.InRange(hit.force, CarMass / 4 * 9.81f * 0.97f, CarMass / 4 * 9.81f * 1.03f);
            // Drawn on the ground: the wheel's centre a radius above it.
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(WheelRadius, pos.Y, 2);
        }

        // The reference pose is taken after settling, so the minute that follows measures creep
        // alone: under 1 cm of drift, and a quaternion dot above 0.99999, which is a turn of about
        // half a degree.
        var start = car.Root.Transform.Position;
        var startRot = car.Root.Transform.Rotation;
        engine.RunFor(60);
        Assert.True((car.Root.Transform.Position - start).Length() < 0.01f, $"drifted {(car.Root.Transform.Position - start).Length()} m");
        Assert.True(Quaternion.Dot(startRot, car.Root.Transform.Rotation) > 0.99999f);
        Assert.True(car.Speed < 0.001f);
        Assert.All(car.Wheels, w => Assert.True(MathF.Abs(w.Rpm) < 0.5f));
    }

    [Fact]
    public void RollsDownASlopeWithoutBrakesSlowlyAtFirst()
    {
        using var engine = NewEngine();
        var car = CarOnSlope(engine, 5);
        var start = car.Root.Transform.Position;
        engine.RunFor(0.5);
        // Projecting on the car's forward direction leaves out the small settling movement square
        // to the slope. At 0.7 m/s² half a second gives ½ · 0.7 · 0.25, about 0.09 m.
        float along = Vector3.Dot(car.Root.Transform.Position - start, car.Root.Transform.Forward);
        Assert.InRange(along, 0.02f, 0.15f); // about 0.7 m/s² from a standstill
        engine.RunFor(4.5);
        // g·(sin 5° − rolling resistance) for five seconds, a little less for the wheels' inertia.
        Assert.InRange(car.ForwardSpeed, 2.5f, 4.5f);
        Assert.True(car.Rear.All(w => w.Rpm > 50), "the wheels roll with the car");
    }

    [Theory]
    [InlineData(3000f, false)]
    [InlineData(float.MaxValue, true)] // the handbrake: rear wheels only
    public void HoldsOnASlopeUnderTheBrake(float torque, bool rearOnly)
    {
        using var engine = NewEngine();
        var car = CarOnSlope(engine, 5);
        // The largest float stands for a brake without limit. It must hold the wheel without
        // overflowing into infinity or NaN, which is why AssertFinite closes the test.
        car.Brake(torque, rearOnly ? car.Rear : null);
        engine.RunFor(1.5);
        // Measured from here, after 1.5 s, so that the drop onto the springs and the brake taking
        // hold do not count as sliding.
        var start = car.Root.Transform.Position;
        engine.RunFor(60);
        Assert.True((car.Root.Transform.Position - start).Length() < 0.01f, $"slid {(car.Root.Transform.Position - start).Length()} m");
        AssertFinite(car);
    }

    [Fact]
    public void AcceleratesUnderMotorTorque()
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        engine.RunFor(1);
        car.Motor(350, rearOnly: false);
        engine.RunFor(5);
        // Four wheels at 350 N·m, less rolling resistance, with the wheels' own inertia to spin up.
        float inertia = 0.5f * 20 * WheelRadius * WheelRadius;
        // Each wheel is taken as a solid disc of 20 kg. Divided by r² its inertia acts like 10 kg
        // of extra mass, whatever the radius, so the drive moves 1500 + 40 kg.
        float a = (4 * 350 / WheelRadius - 0.015f * CarMass * 9.81f) / (CarMass + 4 * inertia / (WheelRadius * WheelRadius));
        Assert.InRange(car.ForwardSpeed, a * 5 * 0.9f, a * 5 * 1.05f);
        foreach (var w in car.Wheels)
        {
            // Revolutions per minute become metres per second at the tread: 60 rpm is one turn a
            // second, or 2πr metres.
            float rimSpeed = w.Rpm / 60 * MathF.Tau * WheelRadius;
            // The tyre pulls by slipping along the curve's initial slope: about a tenth at this load.
            Assert.InRange(rimSpeed, car.ForwardSpeed * 1.02f, car.ForwardSpeed * 1.2f);
            Assert.True(w.GetGroundHit(out var hit));
            // Slip is positive while the wheel turns faster than the car moves, as it does under
            // drive.
            Assert.InRange(hit.forwardSlip, 0.02f, 0.2f);
            Assert.Equal(1f, Vector3.Dot(hit.forwardDir, car.Root.Transform.Forward), 2);
            Assert.Equal(1f, Vector3.Dot(hit.sidewaysDir, car.Root.Transform.Right), 2);
        }
        Assert.True(MathF.Abs(car.Root.Transform.Position.X) < 0.05f, "drives straight");
    }

    [Fact]
    public void ReverseTorquePassesSmoothlyThroughStandstill()
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        engine.RunFor(0.5);
        // The car is set rolling forwards at 2 m/s and the torque then pulls backwards, so the run
        // passes through zero speed after a little over two seconds. That is where the friction
        // force changes sign and a jerk would show.
        car.Body.Velocity = car.Root.Transform.Forward * 2f;
        engine.RunFor(0.2);
        car.Motor(-140, rearOnly: false);
        var speeds = new List<(double t, float v)>();
        for (int i = 0; i < 240; i++)
        {
            engine.RunFrames(1);
            speeds.Add((engine.Time.TimeAsDouble, car.ForwardSpeed));
        }
        // Decelerates, crosses zero and backs away without the speed ever turning back.
        for (int i = 1; i < speeds.Count; i++) Assert.True(speeds[i].v < speeds[i - 1].v + 1e-4f, $"speed rose at frame {i}: {speeds[i - 1].v} → {speeds[i].v}");
        // The acceleration is the slope over the last 60 frames, when the car is already backing
        // away. The times come from the engine's clock, so no frame length is assumed.
        var (t0, v0) = speeds[^61];
        var (t1, v1) = speeds[^1];
        float a = (float)((v1 - v0) / (t1 - t0));
        // (4 · 140 N·m / r − rolling resistance) over the car and its wheels' inertia: about −0.93 m/s².
        Assert.InRange(a, -1.05f, -0.8f);
        Assert.True(v1 < -1.5f);
        Assert.All(car.Rear, w => Assert.True(w.Rpm < 0));
    }

    [Fact]
    public void LockedRearWheelsStopTheCarWithoutNaN()
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        engine.RunFor(0.5);
        car.Motor(700, rearOnly: false);
        while (car.ForwardSpeed < 40 / 3.6f) engine.RunFor(0.02);
        car.Motor(0, rearOnly: false);
        car.Brake(float.MaxValue, car.Rear);
        var from = car.Root.Transform.Position;
        engine.RunFor(6);
        AssertFinite(car);
        Assert.True(car.Speed < 0.05f);
        // Exactly zero is expected, not nearly zero: a locked wheel may not creep or swing back
        // and forth.
        Assert.All(car.Rear, w => Assert.Equal(0f, w.Rpm));
        float distance = (car.Root.Transform.Position - from).Length();
        // From 11.1 m/s, v² / 2d gives a mean deceleration of about 6.2 m/s² for 10 m and 1 m/s²
        // for 60 m, wide enough for a car braked on one axle.
        Assert.InRange(distance, 10f, 60f);
        Assert.True(MathF.Abs(car.Root.Transform.Position.X) < 0.5f, "no yaw off the line");
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    public void TurningRadiusAtWalkingPaceFollowsTheSteerAngle(float steer)
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        engine.RunFor(0.5);
        car.Steer(steer);
        float radiusSum = 0;
        int samples = 0;
        for (int i = 0; i < 600; i++)
        {
            // A simple on-off throttle holds the car near 1.4 m/s, slow enough that the tyres
            // hardly slip and the geometry decides the circle.
            car.Motor(car.ForwardSpeed < 1.4f ? 80 : 0, rearOnly: false);
            engine.RunFor(0.02);
            // The first six seconds are skipped, while the car gains speed and swings into the
            // curve. After that, speed over yaw rate gives the radius at each step.
            if (i > 300)
            {
                radiusSum += car.Speed / MathF.Abs(car.Body.AngularVelocity.Y);
                samples++;
            }
        }
        // With steered front wheels the turning centre lies on the line of the rear axle, at
        // wheelbase / tan(angle) from its middle. For 2.6 m and 25° that is 5.58 m, and 5.73 m at
        // the centre of mass.
        float rearAxle = Wheelbase / MathF.Tan(steer * MathF.PI / 180);
        float expected = MathF.Sqrt(rearAxle * rearAxle + Wheelbase * Wheelbase / 4); // the centre of mass lies mid-wheelbase
        float radius = radiusSum / samples;
        Assert.InRange(car.Speed, 1.0f, 1.6f);
        // More room is left above than below, since tyres that slip sideways at the front widen
        // the circle.
        Assert.InRange(radius, expected * 0.97f, expected * 1.15f);
        Assert.True(car.Body.AngularVelocity.Y > 0, "a positive steer angle turns right (clockwise seen from above)");
    }

    [Theory]
    [InlineData(0f, 375f, 375f)]
    [InlineData(0.3f, 461.54f, 288.46f)]   // centre of mass 0.3 m forward: shares by the lever rule
    [InlineData(-0.65f, 187.5f, 562.5f)]
    public void SprungMassBalancesAboutTheCentreOfMass(float comForward, float front, float rear)
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        // The axles lie 1.3 m before and behind the middle. With the centre 0.3 m forward the
        // front axle bears 1500 · 1.6 / 2.6 = 923 kg, so 461.54 on each front wheel.
        car.Body.CenterOfMass = new Vector3(0, 0, comForward);
        engine.RunFor(0.1);
        Assert.All(car.Front, w => Assert.Equal(front, w.SprungMass, 1));
        Assert.All(car.Rear, w => Assert.Equal(rear, w.SprungMass, 1));
        Assert.Equal(CarMass, car.Wheels.Sum(w => w.SprungMass), 1);
    }

    [Fact]
    public void SprungMassesFollowChangesMadeWhileDriving()
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        engine.RunFor(0.5);
        car.Motor(80);
        engine.RunFor(0.5); // rolling: the body moves every tick, the shares stay
        Assert.All(car.Wheels, w => Assert.Equal(CarMass / 4, w.SprungMass, 1));

        car.Body.mass = 2000;
        // The shares need a tick to follow a change, so each change here is followed by a short
        // run before it is checked.
        engine.RunFor(0.1);
        Assert.All(car.Wheels, w => Assert.Equal(500f, w.SprungMass, 1));

        // The front axle now bears 2000 · (1.3 + 0.65) / 2.6 = 1500 kg, 750 for each wheel.
        car.Body.CenterOfMass = new Vector3(0, 0, 0.65f); // half way to the front axle: front 3/4
        engine.RunFor(0.1);
        Assert.All(car.Front, w => Assert.Equal(750f, w.SprungMass, 1));
        Assert.All(car.Rear, w => Assert.Equal(250f, w.SprungMass, 1));

        // The rear wheels moved back by code: the front axle now carries more (lever rule about z = 0.65).
        foreach (var w in car.Rear) w.Transform.LocalPosition += new Vector3(0, 0, -0.65f);
        engine.RunFor(0.1);
        // The rear axle now lies 1.95 behind the middle, so the front one bears 2000 · 2.6 / 3.25
        // = 1600 kg and each front wheel 800.
        float front = 2000 * (0.65f + 1.95f) / (1.3f + 1.95f) / 2;
        Assert.All(car.Front, w => Assert.Equal(front, w.SprungMass, 1));

        // A wheel's own mount offset moved back as well: the same share as moving its object.
        foreach (var w in car.Rear) { w.Transform.LocalPosition -= new Vector3(0, 0, -0.65f); w.center = new Vector3(0, 0, -0.65f); }
        // The wheel objects are back in their first place and the offset sits in center instead,
        // so the expected 800 shows that both ways of moving a wheel count.
        engine.RunFor(0.1);
        Assert.All(car.Front, w => Assert.Equal(front, w.SprungMass, 1));
        Assert.Equal(2000f, car.Wheels.Sum(w => w.SprungMass), 1);
    }

    [Fact]
    public void WheelInTheAirReportsNoHitAndItsBrakeStopsTheSpin()
    {
        using var engine = NewEngine();
        var car = BuildCar(engine, new Vector3(0, 50, 0));
        car.Motor(100, rearOnly: false);
        engine.RunFor(0.5);
        var w = car.Wheels[0];
        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out var hit));
        // The out value must be readable without contact too: its normal is zero, not left over
        // from an earlier hit.
        Assert.Equal(Vector3.Zero, hit.normal);
        // With no ground to push against, the torque goes into spin; this also makes sure there is
        // something for the brake to stop.
        Assert.True(w.Rpm > 100);
        w.GetWorldPose(out var pos, out _);
        var mount = w.Transform.Position;
        Assert.Equal(Travel, mount.Y - pos.Y, 3); // fully extended
        car.Motor(0, rearOnly: false);
        // A brake this strong must stop the wheel at zero and not throw it into reverse.
        car.Brake(float.MaxValue);
        engine.RunFor(0.1);
        Assert.All(car.Wheels, x => Assert.Equal(0f, x.Rpm));
        AssertFinite(car);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the field, taken up at the next tick
    public void AFrozenCarsWheelsStopTurningEvenUnderMotorTorque(bool byProperty)
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        engine.RunFor(0.5);
        car.Motor(300, rearOnly: false);
        engine.RunFor(2);
        // Shows that the wheels really turn before the freeze; otherwise the zero further down
        // would prove nothing.
        Assert.All(car.Wheels, w => Assert.True(w.Rpm > 50, $"rpm {w.Rpm}"));
        if (byProperty) car.Body.IsKinematic = true;
        else car.Body.isKinematic = true;
        // A short run lets the value set through the field reach the simulation before the poses
        // are stored.
        engine.RunFor(0.1);
        var poses = car.Wheels.Select(w => { w.GetWorldPose(out var p, out var q); return (p, q); }).ToArray();
        engine.RunFor(1);
        // The motor torque of 300 is still set, yet the poses must match exactly after another
        // second: a wheel that gained any spin would have turned.
        for (int i = 0; i < car.Wheels.Length; i++)
        {
            Assert.Equal(0f, car.Wheels[i].Rpm);
            car.Wheels[i].GetWorldPose(out var p, out var q);
            Assert.Equal(poses[i], (p, q));
        }
    }

    [Fact]
    public void WheelRaysPassThroughTriggersAndTheOwnBody()
    {
        using var engine = NewEngine();
        var ground = Ground(engine);
        // A spot sensor the car stands in, and a big trigger around the whole car.
        StaticBox(engine, "Spot", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 6), trigger: true);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        // A collider of the car itself right under the wheel mounts.
        var skid = engine.CreateObject("Skid", car.Root);
        // The plate lies between the wheel mounts and the ground. A ray that stopped at it would
        // report the skid as its hit and push the car off its ride height.
        skid.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        skid.AddComponent<BoxCollider>().size = new Vector3(1.7f, 0.02f, 2.7f);
        engine.RunFor(2);
        Assert.InRange(car.Root.Transform.Position.Y, RideHeight - 0.01f, RideHeight + 0.01f);
        Assert.All(car.Wheels, w => { w.GetGroundHit(out var hit); Assert.Same(ground, hit.collider!.SceneObject); });
    }

    [Fact]
    public void SteeredAndSpunWheelPose()
    {
        using var engine = NewEngine();
        Ground(engine);
        var car = BuildCar(engine, new Vector3(0, RideHeight, 0));
        engine.RunFor(0.5);
        var w = car.Wheels[0];
        w.SteerAngle = 30;
        // Read without running a tick in between, so the steering angle must show in the pose at
        // once. For 30° the wheel's forward x is 0.5.
        w.GetWorldPose(out _, out var rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.Equal(MathF.Sin(30 * MathF.PI / 180), forward.X, 3); // turned to the right
        car.Motor(200, rearOnly: false);
        engine.RunFor(0.5);
        w.GetWorldPose(out _, out var spun);
        // Spin turns the wheel about its own axle, so the axle's x stays at cos 30°, about 0.866,
        // while the full rotation differs from the earlier one.
        var axle = Vector3.Transform(Vector3.UnitX, spun);
        Assert.InRange(axle.X, MathF.Cos(30 * MathF.PI / 180) - 0.01f, MathF.Cos(30 * MathF.PI / 180) + 0.01f); // spinning keeps the axle where the steering put it
        Assert.NotEqual(rot, spun);
    }
}
