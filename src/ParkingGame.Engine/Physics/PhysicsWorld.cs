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
/// Components register themselves when enabled; the world builds their Jitter2 bodies and shapes
/// before each step, writes the simulated poses back to the transforms after it, and reports
/// trigger and collision contacts to the behaviours on the main loop.
/// </summary>
public sealed class PhysicsWorld : IDisposable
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
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    JBody? rayIgnoreA, rayIgnoreB;
    IReadOnlyList<JBody>? rayIgnoreList;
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

    /// <summary>Puts the body's motion type in line with its kinematic flag; a freeze stops it at once.</summary>
    internal void ApplyMotionType(RigidBody b)
    {
        var jb = b.body;
        if (jb == null || b.appliedKinematic == b.isKinematic) return;
        if (b.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            // The wheel solve runs only on dynamic bodies: left alone, a frozen vehicle's wheels would spin on for good.
            foreach (var w in b.wheels) w.StopSpin();
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.SetActivationState(true);
        }
        b.appliedKinematic = b.isKinematic;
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

    // ---- building the Jitter2 side ----

    /// <summary>Brings bodies, shapes, joints and poses in line with the scene before a step or a query.</summary>
    internal void Sync()
    {
        if (disposed) return;
        if (topologyDirty) RebuildTopology();
        foreach (var b in bodies) SyncBody(b);
        foreach (var c in colliders)
            if (c.staticBody != null && c.Transform.Version != c.writtenVersion) PlaceStatic(c);
        foreach (var b in bodies)
            if (b.wheels.Count > 0) WheelCollider.UpdateMounts(b, this);
    }

    void RebuildTopology()
    {
        topologyDirty = false;
        foreach (var c in colliders)
        {
            var owner = FindOwner(c);
            if (owner != c.owner || c.shape == null)
            {
                var old = c.owner;
                DetachShape(c);
                if (old != null) old.shapesDirty = true;
                c.owner = owner;
                if (owner != null) owner.shapesDirty = true;
                else BuildStatic(c);
            }
        }
        foreach (var w in wheels)
        {
            var owner = FindOwner(w);
            if (owner == w.owner) continue;
            w.owner?.wheels.Remove(w);
            w.ResetContact();
            w.owner = owner;
            if (owner != null) InsertOrdered(owner.wheels, w, x => x.orderKey);
        }
        foreach (var b in bodies)
        {
            if (b.shapesDirty) RebuildShapes(b);
            // A vehicle stays awake: its wheels do their own resting.
            b.body!.DeactivationTime = b.wheels.Count > 0 ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        }
        foreach (var h in hitches) BuildHitch(h);
    }

    RigidBody? FindOwner(Collider c)
    {
        var rb = c.SceneObject.GetComponentInParent<RigidBody>();
        return rb != null && rb.world == this && rb.body != null ? rb : null;
    }

    void DetachShape(Collider c)
    {
        if (c.shape != null)
        {
            shapeOwners.Remove(c.shape);
            var jb = c.owner?.body;
            if (jb != null && c.staticBody == null)
            {
                foreach (var s in jb.Shapes)
                    if (ReferenceEquals(s, c.shape)) { jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve); break; }
                if (c.owner != null) c.owner.shapesDirty = true;
            }
        }
        if (c.staticBody != null)
        {
            contacts.ForgetKey(c.id);
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.shape = null;
        c.owner = null;
    }

    void RebuildShapes(RigidBody b)
    {
        var jb = b.body!;
        foreach (var c in colliders)
            if (c.owner == b && c.shape != null) { shapeOwners.Remove(c.shape); c.shape = null; }
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var (comPos, rot) = BodyPoseFromTransform(b);
        var inv = Quaternion.Inverse(rot);
        float friction = 0, restitution = 0;
        int solid = 0;
        foreach (var c in colliders)
        {
            if (c.owner != b) continue;
            var shape = MakeShape(c, comPos, inv);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape] = c;
            c.shape = shape;
            if (!c.isTrigger) { friction += c.friction; restitution += c.restitution; solid++; }
        }
        if (solid > 0)
        {
            jb.Friction = Math.Clamp(friction / solid, 0f, 10f);
            jb.Restitution = Math.Clamp(restitution / solid, 0f, 1f);
        }
        b.shapesDirty = false;
        ApplyMass(b);
    }

    /// <summary>The collider's shape placed relative to a body origin (position, inverse rotation).</summary>
    static RigidBodyShape MakeShape(Collider c, Vector3 origin, Quaternion invRot)
    {
        var t = c.Transform;
        var (shape, offset) = c.BuildLocalShape(t.LossyScale);
        var worldRot = t.Rotation;
        var worldCentre = t.Position + Vector3.Transform(offset, worldRot);
        var translation = Vector3.Transform(worldCentre - origin, invRot);
        var orientation = Quaternion.Normalize(invRot * worldRot);
        bool rotated = MathF.Abs(orientation.W) < 0.999999f;
        if (!rotated && translation.LengthSquared() < 1e-12f) return shape;
        return rotated
            ? new TransformedShape(shape, (JVector)translation, JMatrix.CreateFromQuaternion((JQuaternion)orientation))
            : new TransformedShape(shape, (JVector)translation);
    }

    /// <summary>Mass from the component; inertia from the solid shapes (triggers weigh nothing).</summary>
    void ApplyMass(RigidBody b)
    {
        var jb = b.body!;
        float mass = SafeMass(b.mass);
        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0;
        foreach (var s in jb.Shapes)
        {
            if (shapeOwners.TryGetValue(s, out var c) && c.isTrigger) continue;
            s.CalculateMassInertia(out var i, out _, out var m);
            inertia += i;
            shapeMass += m;
        }
        if (shapeMass > 1e-9f && JSymmetricMatrix.Inverse(inertia, out _))
            jb.SetMassInertia(inertia * (mass / shapeMass), mass, false);
        else
            jb.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * mass), mass, false);
        b.appliedMass = b.mass;
    }

    static float SafeMass(float m) => float.IsFinite(m) && m > 1e-4f ? m : 1e-4f;

    void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var shape = MakeShape(c, pos, Quaternion.Inverse(rot));
        var jb = world.CreateRigidBody();
        jb.Position = (JVector)pos;
        jb.Orientation = (JQuaternion)rot;
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Friction = Math.Clamp(c.friction, 0f, 10f);
        jb.Restitution = Math.Clamp(c.restitution, 0f, 1f);
        jb.Tag = c;
        c.staticBody = jb;
        c.shape = shape;
        c.owner = null;
        c.writtenVersion = t.Version;
        shapeOwners[shape] = c;
    }

    void PlaceStatic(Collider c)
    {
        // Moved by code (a static object placed again): its body follows. A new size or scale needs Collider.Refresh.
        var t = c.Transform;
        var jb = c.staticBody!;
        jb.Position = (JVector)t.Position;
        jb.Orientation = (JQuaternion)t.Rotation;
        c.writtenVersion = t.Version;
    }

    void SyncBody(RigidBody b)
    {
        var jb = b.body!;
        if (b.Transform.Version != b.writtenVersion)
        {
            // The transform was written by code: the body jumps there.
            var (pos, rot) = BodyPoseFromTransform(b);
            jb.Position = (JVector)pos;
            jb.Orientation = (JQuaternion)rot;
            if (jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
            RecordPose(b, teleported: true);
        }
        ApplyMotionType(b);
        if (b.freezeRotation != b.appliedFreeze)
        {
            jb.AllowedMotion = b.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
            b.appliedFreeze = b.freezeRotation;
        }
        if (jb.AffectedByGravity != b.useGravity) jb.AffectedByGravity = b.useGravity;
        if (b.mass != b.appliedMass) ApplyMass(b);
    }

    /// <summary>Where the body's origin (its centre of mass) and rotation are for the object's transform.</summary>
    static (Vector3, Quaternion) BodyPoseFromTransform(RigidBody b)
    {
        var t = b.Transform;
        return (t.TransformPoint(b.CenterOfMass), t.Rotation);
    }

    void RecordPose(RigidBody b, bool teleported)
    {
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        b.currPos = pos;
        b.currRot = rot;
        if (teleported)
        {
            b.prevPos = pos;
            b.prevRot = rot;
        }
        b.writtenVersion = t.Version;
    }

    // ---- the hitch ----

    void BuildHitch(HitchJoint h)
    {
        if (h.ball != null) return;
        var trailer = h.SceneObject.GetComponentInParent<RigidBody>();
        var truck = h.connectedBody;
        if (trailer?.body == null || truck?.body == null || trailer == truck || trailer.world != this || truck.world != this) return;
        var anchor = h.Transform.TransformPoint(h.anchor);
        var ball = world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(truck.body, trailer.body);
        ball.Initialize((JVector)anchor);
        ball.Softness = 0; // the default softness suits bodies of about a kilogram: a trailer of tonnes sags out of it
        var cone = world.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(truck.body, trailer.body);
        float angle = Math.Clamp(float.IsFinite(h.coneAngle) ? h.coneAngle : 60f, 1f, 179f);
        cone.Initialize((JVector)trailer.Transform.Forward, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0, angle));
        cone.Softness = 0;
        h.ball = ball;
        h.cone = cone;
        h.trailer = trailer;
        h.truck = truck;
        ignoredPairs.Add(PairKey(truck.body, trailer.body));
        truck.linked.Add(trailer.body);
        trailer.linked.Add(truck.body);
    }

    void DropHitch(HitchJoint h, bool constraintsGone)
    {
        if (!constraintsGone)
        {
            if (h.ball is { IsValid: true }) world.Remove(h.ball);
            if (h.cone is { IsValid: true }) world.Remove(h.cone);
        }
        if (h.truck?.body != null && h.trailer?.body != null)
        {
            ignoredPairs.Remove(PairKey(h.truck.body, h.trailer.body));
            h.truck.linked.Remove(h.trailer.body);
            h.trailer.linked.Remove(h.truck.body);
        }
        else
        {
            h.truck?.linked.Clear();
            h.trailer?.linked.Clear();
        }
        h.ball = null;
        h.cone = null;
        h.trailer = null;
        h.truck = null;
        topologyDirty = true;
    }

    readonly List<(Vector3, HitchJoint)> supportScratch = new();
    readonly List<(Vector3, float)> loadScratch = new();

    /// <summary>Hitch points that carry part of this (trailer) body, relative to its centre of mass in body axes; null when none.</summary>
    internal List<(Vector3 Point, HitchJoint Hitch)>? HitchSupports(RigidBody b, Vector3 com, Quaternion invRot)
    {
        supportScratch.Clear();
        foreach (var h in hitches)
            if (h.trailer == b && h.ball != null)
                supportScratch.Add((Vector3.Transform(h.Transform.TransformPoint(h.anchor) - com, invRot), h));
        return supportScratch.Count > 0 ? supportScratch : null;
    }

    /// <summary>The trailers' weight resting on this (truck) body at its hitch points, in body axes; null when none.</summary>
    internal List<(Vector3 Point, float Mass)>? HitchLoads(RigidBody b, Vector3 com, Quaternion invRot)
    {
        loadScratch.Clear();
        foreach (var h in hitches)
            if (h.truck == b && h.ball != null && h.load > 0)
                loadScratch.Add((Vector3.Transform(h.Transform.TransformPoint(h.anchor) - com, invRot), h.load));
        return loadScratch.Count > 0 ? loadScratch : null;
    }

    /// <summary>
    /// Adds to a hitched body's velocities what its hitch joints will apply in this substep: the
    /// joint solve starts from the impulse it ended the last substep with (the truck gets it
    /// negated at its anchor, the trailer as it is). A tyre solve that leaves this out holds the
    /// body still only until the joint pushes, and the rig creeps by that push every substep.
    /// </summary>
    internal void AddPendingHitchImpulses(RigidBody b, ref Vector3 vel, ref Vector3 ang, float invMass)
    {
        if (b.linked.Count == 0) return;
        var jb = b.body!;
        var com = (Vector3)jb.Position;
        foreach (var h in hitches)
        {
            if (h.ball is not { IsValid: true } ball) continue;
            Vector3 impulse, anchor;
            if (h.truck == b) { impulse = -(Vector3)ball.Impulse; anchor = ball.Anchor1; }
            else if (h.trailer == b) { impulse = ball.Impulse; anchor = ball.Anchor2; }
            else continue;
            if (!float.IsFinite(impulse.X + impulse.Y + impulse.Z)) continue;
            vel += impulse * invMass;
            ang += MulInvInertia(jb, Vector3.Cross(anchor - com, impulse));
        }
    }

    static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    sealed class PairFilter(HashSet<(ulong, ulong)> ignored) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (ignored.Count == 0) return true;
            if (a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != null && sb.RigidBody != null)
                return !ignored.Contains(PairKey(sa.RigidBody, sb.RigidBody));
            return true;
        }
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        Sync();
        contacts.BeginStep();
        world.Step(dt, multiThread: false);
        long tick = Scene.Engine.Time.PhysicsTickCount + 1;
        foreach (var b in bodies) WriteBack(b, tick);
        foreach (var b in bodies)
        {
            b.accumulatedForce = Vector3.Zero;
            b.accumulatedTorque = Vector3.Zero;
            foreach (var w in b.wheels) w.AfterStep(dt);
        }
        contacts.EndStep();
    }

    void WriteBack(RigidBody b, long tick)
    {
        var jb = b.body!;
        b.prevPos = b.currPos;
        b.prevRot = b.currRot;
        if (jb.MotionType == MotionType.Dynamic || jb.IsActive)
        {
            var rot = Quaternion.Normalize(jb.Orientation);
            var t = b.Transform;
            var comOffset = Vector3.Transform(b.CenterOfMass * t.LossyScale, rot);
            var pos = (Vector3)jb.Position - comOffset;
            if (pos != t.Position || rot != t.Rotation)
            {
                t.Position = pos;
                t.Rotation = rot;
            }
            b.currPos = t.Position;
            b.currRot = t.Rotation;
            b.writtenVersion = t.Version;
        }
        b.poseTick = tick;
    }

    void OnPreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        foreach (var b in bodies)
        {
            var jb = b.body!;
            // A sleeping body has nothing to damp, and a force added by code has woken it.
            if (jb.MotionType != MotionType.Dynamic || !jb.IsActive) continue;
            if (b.accumulatedForce != Vector3.Zero) jb.ApplyImpulse((JVector)(b.accumulatedForce * h), false);
            if (b.accumulatedTorque != Vector3.Zero)
                jb.AngularVelocity += (JVector)MulInvInertia(jb, b.accumulatedTorque * h);
            if (b.drag > 0 && float.IsFinite(b.drag)) jb.Velocity *= 1f / (1f + b.drag * h);
            if (b.angularDrag > 0 && float.IsFinite(b.angularDrag)) jb.AngularVelocity *= 1f / (1f + b.angularDrag * h);
            if (b.wheels.Count > 0) VehicleSolver.SubStep(b, this, h);
        }
    }

    internal static Vector3 MulInvInertia(JBody jb, Vector3 v)
    {
        ref readonly var m = ref jb.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }

    // ---- queries ----

    /// <summary>The first non-trigger collider on the straight line between two points.</summary>
    public bool LineCast(Vector3 from, Vector3 to, out RaycastHit hit)
    {
        var d = to - from;
        float len = d.Length();
        hit = default;
        if (!(len > 1e-6f) || !float.IsFinite(len)) return false;
        return Raycast(from, d / len, len, out hit);
    }

    /// <summary>The first non-trigger collider along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        Sync();
        return CastRay(origin, direction, maxDistance, null, null, null, out hit);
    }

    /// <summary>A ray cast that skips triggers, the given bodies and rays starting inside a shape.</summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, JBody? ignoreA, JBody? ignoreB,
        IReadOnlyList<JBody>? ignoreList, out RaycastHit hit)
    {
        hit = default;
        float dl = direction.Length();
        if (!(dl > 1e-9f) || !float.IsFinite(dl) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / dl;
        rayIgnoreA = ignoreA;
        rayIgnoreB = ignoreB;
        rayIgnoreList = ignoreList;
        bool found = world.DynamicTree.RayCast((JVector)origin, (JVector)dir, maxDistance * 1.00001f, rayPre, rayPost,
            out var proxy, out var normal, out var lambda);
        rayIgnoreA = rayIgnoreB = null;
        rayIgnoreList = null;
        if (!found || proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s, out var c)) return false;
        var n = (Vector3)normal;
        float nl = n.Length();
        if (!(nl > 1e-6f) || lambda > maxDistance) return false;
        hit = new RaycastHit(c, origin + dir * lambda, n / nl, lambda);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        // The ignored bodies first: a wheel ray starts inside its own body's bounds, so that is the usual miss.
        var jb = s.RigidBody;
        if (jb == null || ReferenceEquals(jb, rayIgnoreA) || ReferenceEquals(jb, rayIgnoreB)) return false;
        if (rayIgnoreList != null)
            for (int i = 0; i < rayIgnoreList.Count; i++)
                if (ReferenceEquals(rayIgnoreList[i], jb)) return false;
        return shapeOwners.TryGetValue(s, out var c) && !c.isTrigger;
    }

    // A ray that starts inside a shape reports lambda 0 and a zero normal: not a hit.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0 && ((Vector3)r.Normal).LengthSquared() > 1e-12f;

    // ---- reports ----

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

/// <summary>Where objects are drawn: bodies between physics ticks at interpolated poses.</summary>
public static class DrawPoses
{
    /// <summary>The world matrix to draw an object with (interpolated when it moves with a body).</summary>
    public static Matrix4x4 WorldMatrix(SceneObject obj)
    {
        RigidBody? rb = null;
        SceneObject? bodyObj = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            rb = o.GetComponent<RigidBody>();
            if (rb != null) { bodyObj = o; break; }
        }
        var engine = obj.Engine;
        if (rb == null || bodyObj == null || engine == null || !rb.interpolate || !rb.IsSimulated ||
            rb.poseTick != engine.Time.PhysicsTickCount || bodyObj.Transform.Version != rb.writtenVersion)
            return obj.Transform.LocalToWorld;

        double sinceTick = engine.Time.TimeAsDouble - engine.Time.PhysicsTickCount * (double)GameTime.FixedDeltaTime;
        float alpha = Math.Clamp((float)(sinceTick / GameTime.FixedDeltaTime), 0f, 1f);
        var pos = Vector3.Lerp(rb.prevPos, rb.currPos, alpha);
        var rot = Quaternion.Slerp(rb.prevRot, rb.currRot, alpha);
        // Row vectors: the child's local matrices first, then the body's interpolated pose.
        var chain = Matrix4x4.Identity;
        for (var o = obj; o != bodyObj; o = o.Parent!)
        {
            var t = o.Transform;
            chain *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return chain * Matrix4x4.CreateScale(bodyObj.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
    }
}
