/*
 * Times one physics step of the engine's world and of a bare Jitter2 world and prints both costs
 * with their ratio. Run builds a scene, lets the engine drive its car until it has settled, and
 * only then copies the scene into a BareWorld, so the copy starts from settled poses.
 * BareWorld.FromScene turns colliders into Jitter2 shapes and wheel colliders into stored mounts,
 * which a handler casts as rays on every substep. Afterwards the two worlds share nothing and are
 * stepped in alternating rounds on the same thread.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using EngineBody = ParkingGame.Engine.Physics.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Bench;

/// <summary>
/// Cost of one physics step: our world (bodies, triggers and contacts bookkeeping, four wheel
/// colliders) against a bare Jitter2 world with the same bodies doing the same four wheel rays
/// per substep.
/// </summary>
public static class PhysicsBench
{
    const int Warmup = 500, Rounds = 20, StepsPerRound = 250;

    public static void Run()
    {
        using var engine = new GameEngine();
        var scene = engine.NewEmptyScene("physics-bench");
        var car = BuildScene(engine);
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        foreach (var w in wheels) w.MotorTorque = 120;
        var world = scene.Physics;
        // Step is not public, so it is found by name. Binding it to a delegate once keeps
        // reflection out of the timed loop. A renamed Step or a changed signature still compiles
        // and fails only here, at run time.
        var step = (Action<float>)typeof(PhysicsWorld).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Action<float>), world);
        engine.RunFrames(2); // creation steps; the world builds its bodies

        // Keeps the car on a slow circle so it never leaves the boxes.
        void Drive()
        {
            var rb = car.GetComponent<EngineBody>()!;
            float speed = rb.Velocity.Length();
            foreach (var w in wheels)
            {
                // Torque is cut at 6 m/s and returns below it, so speed hovers there. Only wheels
                // ahead of the car's origin steer, which in this scene are the two at z = 1.3.
                w.MotorTorque = speed < 6 ? 150 : 0;
                if (w.Transform.LocalPosition.Z > 0) w.SteerAngle = 12;
            }
        }

        for (int i = 0; i < Warmup; i++) { Drive(); step(GameTime.FixedDeltaTime); }
        // Only poses, shapes and masses are copied, not velocities, so the bare car starts from
        // rest and needs a warm-up of its own.
        using var bare = BareWorld.FromScene(scene, car);
        for (int i = 0; i < Warmup; i++) bare.Step();

        // Alternate the two in short rounds and keep each one's best round: the machine's load hits both alike.
        double ours = double.MaxValue, bareCost = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            // Drive runs inside the timed call, so the engine's figure includes its component
            // lookup and wheel updates. The bare world's counterpart, the forward push, is
            // likewise part of its step.
            ours = Math.Min(ours, Measure(() => { Drive(); step(GameTime.FixedDeltaTime); }));
            bareCost = Math.Min(bareCost, Measure(bare.Step));
        }

        // A ratio above 1 means the engine's step costs more than the bare one.
        Console.WriteLine($"physics step, 1 car + {CountStatics(scene)} static boxes: engine {ours:F1} µs, bare Jitter2 {bareCost:F1} µs, ratio {ours / bareCost:F2}");
    }

    /// <summary>Average cost of one call over a round of <see cref="StepsPerRound"/> calls, µs.</summary>
    static double Measure(Action step)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < StepsPerRound; i++) step();
        return sw.Elapsed.TotalMicroseconds / StepsPerRound;
    }

    /// <summary>
    /// Counts colliders that belong to no rigid body. For BuildScene that is the ground and 29
    /// boxes, so 30.
    /// </summary>
    static int CountStatics(Scene scene) =>
        scene.Roots.Sum(r => r.GetComponentsInChildren<Collider>().Count(c => c.AttachedRigidBody == null));

    /// <summary>Ground, 30 boxes around a 30 m circle, and a 1500 kg car on four wheels.</summary>
    public static SceneObject BuildScene(GameEngine engine)
    {
        var ground = engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        for (int i = 0; i < 29; i++)
        {
            // Dividing by the number of boxes keeps the last from landing on the first: they stand
            // about 12.4° apart, some 6.5 m between centres.
            float a = i * MathF.Tau / 29;
            var box = engine.CreateObject("Box" + i);
            box.Transform.Position = new Vector3(MathF.Cos(a) * 30, 0.5f, MathF.Sin(a) * 30);
            box.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        }
        var car = engine.CreateObject("Car");
        car.Tag = "Player";
        // With a wheel radius of 0.34 this height leaves 0.15 m under each wheel, half the 0.3 m
        // suspension travel, so the car starts close to its resting height.
        car.Transform.Position = new Vector3(0, 0.49f, 0);
        var shell = engine.CreateObject("Shell", car);
        // The shell's underside is 0.2 m above the car's origin, so it clears the ground and the
        // wheels alone carry the car.
        shell.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        shell.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.7f, 4.2f);
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = engine.CreateObject("Wheel", car);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.34f;
            wc.suspensionDistance = 0.3f;
        }
        car.AddComponent<EngineBody>().mass = 1500;
        return car;
    }

    /// <summary>
    /// A bare Jitter2 world holding the bodies of a scene (same shapes, masses and poses), with a
    /// plain spring for each wheel of one vehicle cast as a ray every substep. Reusable for any
    /// scene built from box, sphere, capsule and mesh colliders.
    /// </summary>
    public sealed class BareWorld : IDisposable
    {
        readonly World world = new() { SubstepCount = PhysicsWorld.Substeps };
        /// <summary>
        /// Each mount is relative to the vehicle's centre of mass, in the body's own axes, and
        /// stays fixed after the copy.
        /// </summary>
        readonly List<(JBody body, Vector3 mount, float radius, float travel)> wheels = new();
        JBody? vehicle;

        public World World => world;

        public static BareWorld FromScene(Scene scene, SceneObject? vehicle = null)
        {
            var bare = new BareWorld();
            var bodies = new Dictionary<EngineBody, JBody>();
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<Collider>())
                {
                    // Wheels become rays further down, so they must not add solid shapes here.
                    if (c is WheelCollider || !c.Enabled) continue;
                    var owner = c.AttachedRigidBody;
                    JBody body;
                    if (owner == null)
                    {
                        body = bare.world.CreateRigidBody();
                        body.Position = (JVector)c.Transform.Position;
                        body.Orientation = (JQuaternion)c.Transform.Rotation;
                        body.AddShape(Shape(c, c.Transform.Position, c.Transform.Rotation), MassInertiaUpdateMode.Preserve);
                        body.MotionType = MotionType.Static;
                        continue;
                    }
                    // Several colliders can share one owner. The first one met creates the body,
                    // and later ones add their shapes to it.
                    if (!bodies.TryGetValue(owner, out body!))
                    {
                        body = bare.world.CreateRigidBody();
                        // Jitter2 takes a body's position as its centre of mass, so the shapes and
                        // wheel mounts are offset from that point and not from the object's
                        // origin.
                        body.Position = (JVector)owner.WorldCenterOfMass;
                        body.Orientation = (JQuaternion)owner.Transform.Rotation;
                        body.Damping = (0, 0);
                        bodies[owner] = body;
                    }
                    body.AddShape(Shape(c, owner.WorldCenterOfMass, owner.Transform.Rotation), MassInertiaUpdateMode.Preserve);
                }
            foreach (var (owner, body) in bodies)
            {
                // This has to wait until all shapes are attached: they were added with Preserve,
                // which leaves mass and inertia alone, and the inertia is worked out here from the
                // full set.
                body.SetMassInertia(owner.mass);
                if (owner.isKinematic) body.MotionType = MotionType.Kinematic;
            }
            // Without a vehicle, or if its body has no enabled collider besides wheels, no handler
            // is attached and the world steps without wheel rays.
            if (vehicle?.GetComponent<EngineBody>() is { } vb && bodies.TryGetValue(vb, out var vj))
            {
                bare.vehicle = vj;
                // Keeps the car from falling asleep, which would make the bare steps cheaper than
                // the work being compared.
                vj.DeactivationTime = TimeSpan.MaxValue;
                var inv = Quaternion.Inverse(vb.Transform.Rotation);
                foreach (var w in vehicle.GetComponentsInChildren<WheelCollider>())
                    bare.wheels.Add((vj, Vector3.Transform(w.Transform.TransformPoint(w.center) - vb.WorldCenterOfMass, inv), w.radius, w.suspensionDistance));
                bare.world.PreSubStep += bare.Wheels;
            }
            return bare;
        }

        static RigidBodyShape Shape(Collider c, Vector3 origin, Quaternion rotation)
        {
            var t = c.Transform;
            var s = t.LossyScale;
            // Sizes take the absolute scale because a mirrored object would otherwise give
            // negative ones. A capsule's length excludes its caps: height 2 with radius 0.5 gives
            // length 1, and one no taller than its two caps becomes a sphere. Flat meshes get a
            // minimum thickness, so 10 × 0 × 10 becomes a box 10 × 0.1 × 10.
            var (shape, offset) = c switch
            {
                BoxCollider b => ((RigidBodyShape)new BoxShape(Math.Abs(b.size.X * s.X), Math.Abs(b.size.Y * s.Y), Math.Abs(b.size.Z * s.Z)), b.center * s),
                SphereCollider sp => (new SphereShape(sp.radius * MathF.Abs(s.X)), sp.center * s),
                CapsuleCollider cap => (cap.height > 2 * cap.radius ? new CapsuleShape(cap.radius, cap.height - 2 * cap.radius) : new SphereShape(cap.radius), cap.center * s),
                MeshCollider m => (m.mesh.shape switch
                {
                    MeshShapes.Sphere => new SphereShape(m.mesh.size.X * 0.5f),
                    MeshShapes.Cylinder => new CylinderShape(m.mesh.size.Y, m.mesh.size.X * 0.5f),
                    _ => new BoxShape(MathF.Max(m.mesh.size.X, 1e-3f), MathF.Max(m.mesh.size.Y, 0.1f), MathF.Max(m.mesh.size.Z, 1e-3f)),
                }, (m.mesh.center + m.center) * s),
                _ => (new BoxShape(1f), Vector3.Zero),
            };
            // Expresses the collider's pose in the body's frame. For a static collider the body
            // has the collider's own pose, so the rotation cancels out and only the scaled centre
            // offset remains.
            var inv = Quaternion.Inverse(rotation);
            var translation = Vector3.Transform(t.Position + Vector3.Transform(offset, t.Rotation) - origin, inv);
            var orientation = inv * t.Rotation;
            return new TransformedShape(shape, (JVector)translation, JMatrix.CreateFromQuaternion((JQuaternion)orientation));
        }

        // The same rays as the wheel colliders cast, with a plain spring and a push forward.
        void Wheels(TimeStep step)
        {
            var body = vehicle!;
            float h = step.SubstepDt;
            var q = (Quaternion)body.Orientation;
            var up = Vector3.Transform(Vector3.UnitY, q);
            foreach (var (b, mount, r, travel) in wheels)
            {
                var m = (Vector3)b.Position + Vector3.Transform(mount, q);
                // The ray starts one radius above the mount and reaches one radius plus the travel
                // below it. With radius 0.34 and travel 0.3 it is 0.98 m long.
                var origin = m + up * r;
                if (!world.DynamicTree.RayCast((JVector)origin, (JVector)(-up), travel + 2 * r,
                        p => p is RigidBodyShape s && s.RigidBody != b, null, out _, out var n, out var lambda)) continue;
                // The direction has unit length, so lambda is in metres. A mount 0.49 m above flat
                // ground gives lambda 0.83 and compression 0.15, half the travel.
                float compression = Math.Clamp(travel + 2 * r - lambda, 0, travel);
                // At half travel and at rest the force is 375 × 9.81, about 3679 N, a quarter of
                // the weight of a 1500 kg car. That share is written in and not read from the
                // body, so it suits BuildScene's car.
                float force = 375 * 9.81f + 35000 * (compression - travel / 2) - 4500 * Vector3.Dot((Vector3)b.Velocity, up);
                // A spring near full extension would give a negative force and pull the car down.
                // Such a wheel is skipped and gives no forward push either.
                if (force <= 0) continue;
                JVector j = (Vector3)n * (force * h), at = origin - up * lambda;
                b.ApplyImpulse(j, at);
                // A steady 100 N per loaded wheel along the body's heading. Motor torque and
                // steering are not copied from the wheel colliders.
                JVector push = Vector3.Transform(Vector3.UnitZ, q) * (100 * h);
                b.ApplyImpulse(push, at);
            }
        }

        public void Step() => world.Step(GameTime.FixedDeltaTime, multiThread: false);

        public void Dispose() => world.Dispose();
    }
}
