using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Engine.Physics;

/// <summary>
/// The physics world of one scene; stepped at the fixed tick, disposed with the scene.
/// Components register themselves when enabled (this file); the world builds their Jitter2
/// bodies and shapes before each step (Building), couples trailers (Hitch), steps and writes
/// the simulated poses back to the transforms (Stepping), answers line casts (Queries), and
/// reports trigger and collision contacts to the behaviours on the main loop (ContactTracker).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Substeps per tick: the wheel forces and the contact solver run at 100 Hz.</summary>
    public const int Substeps = 2;

    readonly World world;
    readonly List<RigidBody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<HitchJoint> hitches = new();
    internal readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<(ulong, ulong)> ignoredPairs = new();
    readonly ContactTracker contacts;
    Vector3 gravity = new(0, -9.81f, 0);
    bool topologyDirty;
    bool disposed;
    int nextId;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World
        {
            SubstepCount = Substeps,
            Gravity = (JVector)gravity,
        };
        contacts = new ContactTracker(this);
        world.NarrowPhaseFilter = contacts;
        world.BroadPhaseFilter = new PairFilter(ignoredPairs);
        world.PreSubStep += OnPreSubStep;
        rayPre = RayPre;
        rayPost = RayPost;
    }

    public Scene Scene { get; }

    /// <summary>The Jitter2 world underneath (benchmarks and diagnostics).</summary>
    public World JitterWorld => world;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            gravity = value;
            world.Gravity = (JVector)value;
            foreach (var b in bodies) b.Wake();
        }
    }

    /// <summary>How many simulated bodies (dynamic and kinematic) and colliders the world holds.</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- registration (from the components' enable and disable steps) ----

    internal void Add(RigidBody b)
    {
        if (disposed || b.world == this) return;
        b.world = this;
        b.orderKey = OrderKey(b);
        InsertOrdered(bodies, b, x => x.orderKey);
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        jb.Damping = (0f, 0f); // drag is ours, per second
        var (pos, rot) = BodyPoseFromTransform(b);
        jb.Position = (JVector)pos;
        jb.Orientation = (JQuaternion)rot;
        jb.SetMassInertia(SafeMass(b.mass));
        b.body = jb;
        b.id = ++nextId;
        b.appliedMass = -1;
        b.appliedKinematic = !b.isKinematic; // forces the first motion type update
        b.appliedFreeze = false;
        b.shapesDirty = true;
        ApplyMotionType(b);
        if (!b.isKinematic)
        {
            var (v, w) = b.TakePendingVelocities();
            jb.Velocity = (JVector)v;
            jb.AngularVelocity = (JVector)w;
        }
        RecordPose(b, teleported: true);
        topologyDirty = true;
    }

    internal void Remove(RigidBody b)
    {
        if (b.world != this) return;
        var jb = b.body!;
        b.Velocity = jb.Velocity; // keep the last velocities readable
        b.AngularVelocity = jb.AngularVelocity;
        foreach (var c in colliders)
            if (c.owner == b) DetachShape(c);
        foreach (var h in hitches)
            if (h.trailer == b || h.truck == b) DropHitch(h, constraintsGone: true);
        foreach (var w in b.wheels)
        {
            w.ResetContact();
            w.owner = null;
        }
        b.wheels.Clear();
        contacts.ForgetKey(b.id);
        world.Remove(jb);
        b.body = null;
        b.world = null;
        bodies.Remove(b);
        topologyDirty = true;
    }

    internal void Add(Collider c)
    {
        if (disposed || c.world == this) return;
        c.world = this;
        c.orderKey = OrderKey(c);
        c.id = ++nextId;
        c.writtenVersion = int.MinValue;
        if (c is WheelCollider w) InsertOrdered(wheels, w, x => x.orderKey);
        else InsertOrdered(colliders, c, x => x.orderKey);
        topologyDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        if (c is WheelCollider w)
        {
            w.owner?.wheels.Remove(w);
            w.ResetContact();
            w.owner = null;
            wheels.Remove(w);
        }
        else
        {
            contacts.RemoveCollider(c); // exit reports for the triggers it was inside
            var owner = c.owner;
            DetachShape(c);
            if (owner != null) owner.shapesDirty = true;
            colliders.Remove(c);
        }
        c.world = null;
        topologyDirty = true;
    }

    internal void Add(HitchJoint h)
    {
        if (disposed || h.world == this) return;
        h.world = this;
        hitches.Add(h);
        topologyDirty = true;
    }

    internal void Remove(HitchJoint h)
    {
        if (h.world != this) return;
        DropHitch(h, constraintsGone: false);
        hitches.Remove(h);
        h.world = null;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.world != this) return;
        if (c.owner != null) c.owner.shapesDirty = true;
        else DetachShape(c);
        topologyDirty = true;
    }

    internal void BodyShapesChanged(RigidBody b)
    {
        b.shapesDirty = true;
        b.writtenVersion = int.MinValue; // the body's origin moved with the centre of mass
        topologyDirty = true;
    }

    static long OrderKey(Component c)
    {
        int index = 0;
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == c) { index = i; break; }
        return c.SceneObject.Serial * 1024 + Math.Min(index, 1023);
    }

    static void InsertOrdered<T>(List<T> list, T item, Func<T, long> key)
    {
        long k = key(item);
        int i = list.Count;
        while (i > 0 && key(list[i - 1]) > k) i--;
        list.Insert(i, item);
    }

    /// <summary>The registered colliders (wheels apart), for the contact reports.</summary>
    internal IReadOnlyList<Collider> Colliders => colliders;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var b in bodies) { b.body = null; b.world = null; b.wheels.Clear(); b.linked.Clear(); }
        foreach (var c in colliders) { c.world = null; c.shape = null; c.staticBody = null; c.owner = null; }
        foreach (var w in wheels) { w.world = null; w.owner = null; w.ResetContact(); }
        foreach (var h in hitches) { h.world = null; h.ball = null; h.cone = null; h.truck = h.trailer = null; }
        bodies.Clear();
        colliders.Clear();
        wheels.Clear();
        hitches.Clear();
        shapeOwners.Clear();
        contacts.Clear();
        world.Dispose();
    }
}
