using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParkingGame.Engine.Physics;

/// <summary>Bringing the Jitter2 side in line with the scene: bodies, shapes, masses, static colliders, poses.</summary>
public sealed partial class PhysicsWorld
{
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

    /// <summary>Brings bodies, shapes, joints and poses in line with the scene before a step or a query.</summary>
    internal void Sync()
    {
        if (disposed) return;
        if (topologyDirty) RebuildTopology();
        foreach (var b in bodies) SyncBody(b);
        foreach (var c in colliders)
            if (c.staticBody != null && c.Transform.Version != c.writtenVersion) PlaceStatic(c);
        foreach (var b in bodies)
            if (b.wheels.Count > 0 && MountsOutdated(b)) WheelCollider.UpdateMounts(b, this);
    }

    /// <summary>
    /// Whether a body's wheel mounts or mass shares must be worked out again: its wheels, hitches,
    /// mass, centre of mass or scale changed, or a trailer now rests another load on it. A wheel's
    /// place on its body changes exactly when a transform between the two does, so the wheel's
    /// version less the body's says it (the body's own moves cancel out).
    /// </summary>
    bool MountsOutdated(RigidBody b)
    {
        if (b.mountsDirty || b.mass != b.sharedMass || b.Transform.LossyScale != b.mountScale) return true;
        int bodyVersion = b.Transform.Version;
        foreach (var w in b.wheels)
            if (w.Transform.Version - bodyVersion != w.mountVersion || w.center != w.mountCenter) return true;
        return HitchesMoved(b, bodyVersion);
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
            b.mountsDirty = true; // wheels or hitches may have come or gone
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
}
