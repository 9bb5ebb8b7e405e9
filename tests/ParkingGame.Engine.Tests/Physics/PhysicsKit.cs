/*
 * Builds the scenes the physics tests share and records the reports their objects receive. A test
 * calls NewEngine, adds ground, boxes or a car through the static builders, then runs the engine
 * and reads the returned objects. Objects without a RigidBody act as fixed scenery, and the
 * builders that return a body add it after the colliders. ReportRecorder is a component to attach
 * to any object whose contact reports matter; it keeps them in arrival order for later counting.
 */
using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Physics;

/// <summary>Scenes built in code for the physics tests: ground, boxes, a four-wheeled car.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// The caller owns the engine and disposes it, normally with a using declaration.
    /// </summary>
    public static GameEngine NewEngine(string scene = "physics")
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene(scene);
        return engine;
    }

    public static SceneObject Ground(GameEngine engine, float size = 400f, Quaternion? rotation = null)
    {
        var g = engine.CreateObject("Ground");
        g.Tag = "Road";
        if (rotation is { } r) g.Transform.Rotation = r;
        // The top face lies on the object's origin.
        g.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), g.Transform.Rotation);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>
    /// The position is the centre of the box and the size its full extent, so a 2 m cube at the
    /// origin reaches from -1 to 1.
    /// </summary>
    public static SceneObject StaticBox(GameEngine engine, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>A dynamic box; the body is added after the collider so both run their steps on creation.</summary>
    public static (SceneObject obj, RigidBody body) DynamicBox(GameEngine engine, string name, Vector3 position, Vector3 size, float mass = 10f, bool gravity = true)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        // Without angular drag, spin changes only through contacts and applied forces, which keeps
        // expected values simple.
        rb.angularDrag = 0;
        return (o, rb);
    }

    public const float CarMass = 1500f;
    public const float WheelRadius = 0.34f;
    public const float Wheelbase = 2.6f;
    public const float Track = 1.6f;
    public const float Travel = 0.3f;

    /// <summary>Mount height above flat ground when the car rests at its target position.</summary>
    public static float RideHeight => WheelRadius + Travel * (1 - 0.5f);

    public sealed class Car
    {
        public required SceneObject Root;
        public required RigidBody Body;
        public required WheelCollider[] Wheels; // front left, front right, rear left, rear right
        /// <summary>
        /// Front and Rear slice the array by position, so they hold only while BuildCar keeps its
        /// order of front pair, then rear pair.
        /// </summary>
        public IEnumerable<WheelCollider> Front => Wheels.Take(2);
        public IEnumerable<WheelCollider> Rear => Wheels.Skip(2);
        public float Speed => Body.Velocity.Length();
        /// <summary>
        /// Signed: negative when reversing, and a pure sideways slide gives 0 even though Speed
        /// does not.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);
        /// <summary>
        /// Only the chosen wheels are written. After driving all four, a rear-only call leaves the
        /// front wheels at their earlier torque; Brake treats wheels outside its selection the same
        /// way.
        /// </summary>
        public void Motor(float torque, bool rearOnly = true) { foreach (var w in rearOnly ? Rear : Wheels) w.MotorTorque = torque; }
        public void Brake(float torque, IEnumerable<WheelCollider>? which = null) { foreach (var w in which ?? Wheels) w.BrakeTorque = torque; }
        public void Steer(float degrees) { foreach (var w in Front) w.SteerAngle = degrees; }
    }

    /// <summary>A 1500 kg car (wheelbase 2.6 m, track 1.6 m, wheel radius 0.34 m) with its wheel mounts at the object's origin height.</summary>
    public static Car BuildCar(GameEngine engine, Vector3 position, Quaternion? rotation = null, string name = "Car")
    {
        var root = engine.CreateObject(name);
        root.Tag = "Player";
        root.Transform.Position = position;
        root.Transform.Rotation = rotation ?? Quaternion.Identity;
        var shell = engine.CreateObject("Shell", root);
        // The shell's underside is 0.55 - 0.35 = 0.2 m above the mounts, or about 0.69 m above the
        // ground at ride height, so on flat ground the wheels carry the car.
        shell.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        shell.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.7f, 4.2f);
        var wheels = new List<WheelCollider>();
        // Mounts are at x = ±0.8 and z = ±1.3, with +z as the front and -x as the left. The order
        // here is what Front and Rear depend on.
        foreach (var (n, x, z) in new[] { ("FL", -Track / 2, Wheelbase / 2), ("FR", Track / 2, Wheelbase / 2), ("RL", -Track / 2, -Wheelbase / 2), ("RR", Track / 2, -Wheelbase / 2) })
        {
            var w = engine.CreateObject(n, root);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = WheelRadius;
            wc.suspensionDistance = Travel;
            wheels.Add(wc);
        }
        // Added last, when the shell and all four wheels are already in place below the root.
        var rb = root.AddComponent<RigidBody>();
        rb.mass = CarMass;
        rb.angularDrag = 0;
        return new Car { Root = root, Body = rb, Wheels = wheels.ToArray() };
    }

    /// <summary>
    /// False for NaN as well as for either infinity, in any component.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Records every physics report a behaviour gets, with the tick it came in.</summary>
internal sealed class ReportRecorder : Behaviour
{
    /// <summary>
    /// Objects are logged by name, so two objects with the same name cannot be told apart when
    /// counting.
    /// </summary>
    public readonly List<(string kind, string other, long tick)> Events = new();
    /// <summary>
    /// Filled alongside the collision entries in Events: the first item here matches the first
    /// collision entry there, not the first event.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    long Tick => Engine.Time.PhysicsTickCount;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", other.SceneObject.Name, Tick));
    protected internal override void OnTriggerStay(Collider other) => Events.Add(("stay", other.SceneObject.Name, Tick));
    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other.SceneObject.Name, Tick));
    protected internal override void OnCollisionBegin(Collision collision)
    {
        Events.Add(("collision", collision.SceneObject.Name, Tick));
        Collisions.Add(collision);
    }

    /// <summary>
    /// Leaving out the name counts that kind from all objects; a kind that never came gives 0.
    /// </summary>
    public int Count(string kind, string? other = null) => Events.Count(e => e.kind == kind && (other == null || e.other == other));
}
