using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;

namespace ParkingGame.Bench;

/// <summary>
/// Game seconds simulated per wall-clock second: the test level with every behaviour and its car
/// driving (50 Hz physics, 60 Hz frames, headless as the game runs with --headless), beside a bare
/// Jitter2 world holding the same bodies and casting the same wheel rays; then both again with
/// 200 parked cars (about 2,000 more renderers, 200 more static boxes). The level is also run
/// with the visibility pass a windowed engine does, to show what skipping it saves.
/// </summary>
public static class LevelBench
{
    const double Frame = 1.0 / 60;
    const double GameSeconds = 60;
    const int Rounds = 8;

    /// <summary>Rows of parked cars well off the car's circle: 20 across, 10 deep.</summary>
    const int ParkedCars = 200;

    public static void Run()
    {
        Compare(parked: 0);
        Compare(parked: ParkedCars);
    }

    static void Compare(int parked)
    {
        // Warm all up (the JIT reaches its optimised code only after many calls), then measure
        // them in turn, several rounds, and keep the best round of each: other work on the
        // machine only ever slows a round down.
        for (int i = 0; i < 6; i++)
        {
            RunLevel(60, parked, headless: true);
            RunLevel(60, parked, headless: false);
            RunBare(60, parked);
        }
        var level = new List<double>();
        var visible = new List<double>();
        var bare = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            level.Add(RunLevel(GameSeconds, parked, headless: true));
            visible.Add(RunLevel(GameSeconds, parked, headless: false));
            bare.Add(RunBare(GameSeconds, parked));
        }
        double bestLevel = level.Max(), bestVisible = visible.Max(), bestBare = bare.Max();
        Console.WriteLine($"LevelBench: test level + {parked} parked cars, car driving, best of {Rounds} rounds of {GameSeconds:0} game s");
        Console.WriteLine($"  headless level    : {bestLevel,8:0} game s per wall s ({1e6 / bestLevel * 0.02:0.0} µs per physics tick incl. frames; rounds {string.Join(" ", level.Select(x => x.ToString("0")))})");
        Console.WriteLine($"  level + visibility: {bestVisible,8:0} game s per wall s ({1e6 / bestVisible * 0.02:0.0} µs per physics tick incl. frames; rounds {string.Join(" ", visible.Select(x => x.ToString("0")))})");
        Console.WriteLine($"  bare Jitter2      : {bestBare,8:0} game s per wall s ({1e6 / bestBare * 0.02:0.0} µs per step; rounds {string.Join(" ", bare.Select(x => x.ToString("0")))})");
        Console.WriteLine($"  bare / headless level: {bestBare / bestLevel,6:0.00}x (aim: at most 1.4); bare / level with visibility: {bestBare / bestVisible,6:0.00}x");
    }

    /// <summary>Where parked car <paramref name="i"/> stands: rows north of the spot, clear of the car's circle.</summary>
    static Vector3 ParkedAt(int i) => new((i % 20 - 9.5f) * 3.2f, 0, 40 + i / 20 * 6f);

    /// <summary>The real level: scene from content, game behaviours, the car driven by Move each frame.</summary>
    static double RunLevel(double seconds, int parked, bool headless)
    {
        using var engine = new GameEngine(new EngineOptions { ContentRoot = ContentLibrary.FindDefaultRoot(), Headless = headless });
        GameSetup.Configure(engine, BenchPlatform.For(engine));
        // The second load of a visit, so the follow camera does not load the level again.
        engine.Preferences.SetInt(PrefKeys.Loaded, 3);
        engine.LoadSceneNow("levels/test-level");
        var parkedCar = engine.Content.GetTemplate("props/parked-car");
        for (int i = 0; i < parked; i++) engine.Instantiate(parkedCar, ParkedAt(i), Quaternion.Identity);
        engine.RunFrame(Frame);
        // Keep driving for the whole run: no time-out, no finish.
        engine.FindWithTag("Manager")!.GetComponent<ParkingManager>()!.timeLimit = false;
        var car = engine.FindWithTag("Player")!.GetComponent<CarController>()!;
        int frames = (int)(seconds / Frame);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Laps of a circle of about 13 m radius in the open part of the level at up to 25 km/h,
            // with a stop on the brake now and then.
            double t = i * Frame;
            bool braking = t % 20 > 17;
            float speed = car.CurrentSpeed / CarController.MphPerMetrePerSecond;
            car.Move(1, braking || speed > 7 ? 0 : 1, 0, braking ? 1 : 0, false);
            engine.RunFrame(Frame);
        }
        sw.Stop();
        return frames * Frame / sw.Elapsed.TotalSeconds;
    }

    sealed class Sensor;

    /// <summary>The same bodies in a bare world: ground, car box with its two end sensors, cones, parked car, six sensor boxes; four wheel rays per substep.</summary>
    static double RunBare(double seconds, int parked)
    {
        var world = new World { SubstepCount = 2, SolverIterations = (6, 4) };
        var sensors = new HashSet<RigidBodyShape>();
        world.NarrowPhaseFilter = new SensorFilter(sensors, world.NarrowPhaseFilter);

        Static(world, new JVector(0, -0.5f, 10), new BoxShape(80, 1, 80));
        Static(world, new JVector(3.5f, 0.8f, 12), new BoxShape(1.8f, 1.3f, 4.3f));
        foreach (var (x, z) in new[] { (-0.38f, 13.48f), (0.38f, 13.48f), (-0.38f, 10.52f), (0.38f, 10.52f) })
            sensors.Add(Static(world, new JVector(x, 1.15f, z), new BoxShape(0.06f, 1.9f, 0.06f)));
        sensors.Add(Static(world, new JVector(0, 1.15f, 14f), new BoxShape(0.8f, 1.9f, 1.1f)));
        sensors.Add(Static(world, new JVector(0, 1.15f, 10f), new BoxShape(0.8f, 1.9f, 1.1f)));
        foreach (var z in new[] { 9.6f, 12f, 14.4f })
            Dynamic(world, new JVector(-2.3f, 0.36f, z), new BoxShape(0.38f, 0.72f, 0.38f), 4);
        Dynamic(world, new JVector(0, 0.36f, 16.6f), new BoxShape(0.38f, 0.72f, 0.38f), 4);
        for (int i = 0; i < parked; i++) // the parked car's collider: 1.8 × 1.3 × 4.3 centred 0.8 up
        {
            var at = ParkedAt(i);
            Static(world, new JVector(at.X, 0.8f, at.Z), new BoxShape(1.8f, 1.3f, 4.3f));
        }

        var car = world.CreateRigidBody();
        car.Position = new JVector(0, 0.5f, 0);
        var body = new BoxShape(1.8f, 0.9f, 4.2f);
        car.AddShape(new TransformedShape(body, new JVector(0, 0.3f, -0.1f)));
        foreach (var z in new[] { 1.9f, -2.1f }) // the end colliders: sensors too
        {
            var end = new TransformedShape(new BoxShape(0.3f, 0.5f, 0.2f), new JVector(0, 0.3f, z));
            car.AddShape(end);
            sensors.Add(end);
        }
        car.SetMassInertia(1400);
        car.Damping = (0, 0);
        car.DeactivationTime = TimeSpan.MaxValue;
        var mounts = new[] { new JVector(-0.78f, -0.05f, 1.2f), new JVector(0.78f, -0.05f, 1.2f), new JVector(-0.78f, -0.05f, -1.4f), new JVector(0.78f, -0.05f, -1.4f) };

        world.PreSubStep += step =>
        {
            float dt = step.SubstepDt;
            var rot = car.Orientation;
            var up = JVector.Transform(JVector.UnitY, rot);
            var fwd = JVector.Transform(JVector.UnitZ, rot);
            var v = car.Velocity;
            var w = car.AngularVelocity;
            foreach (var m in mounts)
            {
                var origin = car.Position + JVector.Transform(m, rot);
                bool hit = world.DynamicTree.RayCast(origin, -up, 0.54f,
                    proxy => proxy is not RigidBodyShape s || (s.RigidBody != car && !sensors.Contains(s)), null,
                    out _, out var normal, out float lambda);
                if (!hit || normal.LengthSquared() < 1e-6f) continue;
                var r = origin - car.Position;
                var pointVel = v + (w % r);
                float compression = 0.54f - lambda;
                float force = MathF.Max(0, 350f * 9.81f + 34000f * (compression - 0.2f) - 4500f * JVector.Dot(pointVel, up));
                car.ApplyImpulse(normal * (force * dt), origin);
                // Drive along the heading and cancel sideways speed, like a tyre would.
                var side = normal % fwd;
                car.ApplyImpulse(fwd * (900f * dt) - side * (JVector.Dot(pointVel, side) * 350f * 0.5f), origin);
            }
        };

        int frames = (int)(seconds / Frame);
        double time = 0, stepped = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            time += Frame;
            while (stepped + 0.02 <= time + 1e-9)
            {
                world.Step(0.02f, multiThread: false);
                stepped += 0.02;
            }
            // The same laps: turn at the rate of a 13 m circle, hold up to 7 m/s.
            var w = car.AngularVelocity;
            car.AngularVelocity = new JVector(w.X, car.Velocity.Length() / 13f, w.Z);
            if (car.Velocity.Length() > 7) car.Velocity *= 0.98f;
        }
        sw.Stop();
        world.Dispose();
        return frames * Frame / sw.Elapsed.TotalSeconds;
    }

    static RigidBodyShape Static(World world, JVector at, RigidBodyShape shape)
    {
        var b = world.CreateRigidBody();
        b.Position = at;
        b.AddShape(shape);
        b.MotionType = MotionType.Static;
        return shape;
    }

    static void Dynamic(World world, JVector at, RigidBodyShape shape, float mass)
    {
        var b = world.CreateRigidBody();
        b.Position = at;
        b.AddShape(shape);
        b.SetMassInertia(mass);
    }

    /// <summary>Sensor pairs overlap without contact, as trigger volumes do.</summary>
    sealed class SensorFilter(HashSet<RigidBodyShape> sensors, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if (sensors.Contains(a) || sensors.Contains(b)) return false;
            return next?.Filter(a, b, ref pA, ref pB, ref normal, ref penetration) ?? true;
        }
    }
}
