using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Engine.Physics;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on children without a
/// body of their own. Writing the object's transform moves the body.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    /// <summary>Linear damping per second (0: none).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Kinematic bodies are moved only by code; physics no longer moves them.</summary>
    public bool isKinematic;
    /// <summary>Keep the body's rotation fixed (a parked prop that may only slide).</summary>
    public bool freezeRotation;
    /// <summary>Draw the body between physics ticks at an interpolated pose.</summary>
    public bool interpolate = true;

    Vector3 centerOfMass;
    Vector3 pendingVelocity, pendingAngularVelocity;

    // ---- state owned by the physics world ----
    internal PhysicsWorld? world;
    internal JBody? body;
    internal long orderKey;
    internal int id;
    /// <summary>Bodies hitched to this one: they do not collide with it and its wheel rays pass through them.</summary>
    internal readonly List<JBody> linked = new();
    internal bool shapesDirty = true;
    internal int writtenVersion = int.MinValue;
    internal float appliedMass = -1;
    internal bool appliedKinematic, appliedFreeze;
    /// <summary>Object pose after the last two ticks, for drawing in between.</summary>
    internal Vector3 prevPos, currPos;
    internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
    internal long poseTick = -1;
    internal bool sleptBeforeStep;
    /// <summary>Force and torque (about the centre of mass) added by code for the coming tick.</summary>
    internal Vector3 accumulatedForce, accumulatedTorque;
    internal readonly List<WheelCollider> wheels = new();
    /// <summary>The wheel mounts and mass shares need working out again (see PhysicsWorld.MountsOutdated).</summary>
    internal bool mountsDirty = true;
    internal float sharedMass = float.NaN;
    internal Vector3 mountScale;
    internal bool IsSimulated => body != null;

    /// <summary>Centre of mass in the object's local space (the object's origin unless set; the wheels share the mass around it).</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!IsFinite(value) || value == centerOfMass) return;
            centerOfMass = value;
            world?.BodyShapesChanged(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body != null ? (Vector3)body.Position : Transform.TransformPoint(centerOfMass);

    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : pendingVelocity;
        set
        {
            if (!IsFinite(value)) return;
            pendingVelocity = value;
            if (body == null || body.MotionType == MotionType.Static) return;
            body.Velocity = value;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            pendingAngularVelocity = value;
            if (body == null || body.MotionType == MotionType.Static) return;
            body.AngularVelocity = value;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            world?.ApplyMotionType(this); // a freeze stops the body at once
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedForce += force; break;
            case ForceMode.Acceleration: accumulatedForce += force * mass; break;
            case ForceMode.Impulse: ApplyImpulse(force, null); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * mass, null); break;
        }
        Wake();
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint)) return;
        var arm = worldPoint - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                accumulatedForce += force;
                accumulatedTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                accumulatedForce += force * mass;
                accumulatedTorque += Vector3.Cross(arm, force * mass);
                break;
            case ForceMode.Impulse: ApplyImpulse(force, worldPoint); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * mass, worldPoint); break;
        }
        Wake();
    }

    /// <summary>Adds a torque (world axes, N·m) for the coming tick.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!IsFinite(torque)) return;
        accumulatedTorque += torque;
        Wake();
    }

    /// <summary>
    /// Where the object is drawn now: between its poses after the last two physics ticks, by the
    /// share of a tick that has passed since the last one. Without interpolation, before the body
    /// is simulated, or once code has moved the object since the tick, it is the transform's pose.
    /// Chase cameras follow this pose so they move as smoothly as the drawn body.
    /// </summary>
    public void GetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        if (InterpolationShare() is { } alpha)
        {
            position = Vector3.Lerp(prevPos, currPos, alpha);
            rotation = Quaternion.Slerp(prevRot, currRot, alpha);
            return;
        }
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
    }

    /// <summary>The object's position as drawn now (see <see cref="GetInterpolatedPose"/>).</summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            GetInterpolatedPose(out var position, out _);
            return position;
        }
    }

    /// <summary>The object's rotation as drawn now (see <see cref="GetInterpolatedPose"/>).</summary>
    public Quaternion InterpolatedRotation
    {
        get
        {
            GetInterpolatedPose(out _, out var rotation);
            return rotation;
        }
    }

    /// <summary>
    /// The world matrix of this body's object, or of an object below it that moves with it, at
    /// the body's interpolated pose (row vectors: the child's local matrices first).
    /// </summary>
    public Matrix4x4 InterpolatedLocalToWorld(SceneObject movingWithBody)
    {
        if (InterpolationShare() is not { } alpha) return movingWithBody.Transform.LocalToWorld;
        var chain = Matrix4x4.Identity;
        for (var o = movingWithBody; o != SceneObject; o = o.Parent)
        {
            if (o == null) return movingWithBody.Transform.LocalToWorld; // not below this body
            var t = o.Transform;
            chain *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        var pos = Vector3.Lerp(prevPos, currPos, alpha);
        var rot = Quaternion.Slerp(prevRot, currRot, alpha);
        return chain * Matrix4x4.CreateScale(Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
    }

    /// <summary>How far the frame time is past the last tick, 0..1; null while the transform's own pose is the one to draw.</summary>
    float? InterpolationShare()
    {
        var engine = SceneObject.Engine;
        if (engine == null || !interpolate || body == null || poseTick != engine.Time.PhysicsTickCount ||
            Transform.Version != writtenVersion)
            return null;
        double sinceTick = engine.Time.TimeAsDouble - engine.Time.PhysicsTickCount * (double)GameTime.FixedDeltaTime;
        return Math.Clamp((float)(sinceTick / GameTime.FixedDeltaTime), 0f, 1f);
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Wakes a sleeping body (forces on a sleeping body would otherwise wait).</summary>
    public void Wake()
    {
        if (body != null && body.MotionType == MotionType.Dynamic && !body.IsActive) body.SetActivationState(true);
    }

    void ApplyImpulse(Vector3 impulse, Vector3? point)
    {
        if (body == null)
        {
            pendingVelocity += impulse / MathF.Max(mass, 1e-6f);
            return;
        }
        if (body.MotionType != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector j = impulse;
        if (point is { } p)
        {
            Jitter2.LinearMath.JVector jp = p;
            body.ApplyImpulse(j, jp);
        }
        else body.ApplyImpulse(j);
    }

    internal (Vector3 velocity, Vector3 angular) TakePendingVelocities() => (pendingVelocity, pendingAngularVelocity);

    protected internal override void OnEnabled() => SceneObject.Scene?.Physics.Add(this);
    protected internal override void OnDisabled() => world?.Remove(this);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
