/*
 * Advances the scene's physics by one tick and copies the result to the transforms. Step syncs
 * first, then runs the Jitter2 step, which calls OnPreSubStep in each substep to apply added
 * forces, drag and wheel work. WriteBack then stores each body's previous and current pose, which
 * RigidBody blends between when drawing.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Engine.Physics;

/// <summary>One physics tick: sync, the Jitter2 step with the substep work, and the poses written back.</summary>
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        Sync();
        foreach (var b in bodies) b.sleptBeforeStep = !b.body!.IsActive;
        contacts.BeginStep();
        world.Step(dt, multiThread: false);
        // InterpolationShare blends only while poseTick equals PhysicsTickCount, so poses carry
        // the number this tick will have once counted.
        long tick = Scene.Engine.Time.PhysicsTickCount + 1;
        foreach (var b in bodies) WriteBack(b, tick);
        foreach (var b in bodies)
        {
            // Cleared only after the whole step, because every substep applies force times its own
            // h; together they add up to force times dt.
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
        // Asleep through the whole step: the body did not move, and its transform is as written before the step.
        if (b.sleptBeforeStep && !jb.IsActive)
        {
            b.poseTick = tick;
            return;
        }
        if (jb.MotionType == MotionType.Dynamic || jb.IsActive)
        {
            var rot = Quaternion.Normalize(jb.Orientation);
            var t = b.Transform;
            // Jitter2 holds the centre of mass, the transform the object's origin, so the scaled
            // and rotated offset is taken off.
            var comOffset = Vector3.Transform(b.CenterOfMass * t.LossyScale, rot);
            var pos = (Vector3)jb.Position - comOffset;
            if (pos != t.Position || rot != t.Rotation)
            {
                t.Position = pos;
                t.Rotation = rot;
            }
            b.currPos = t.Position;
            b.currRot = t.Rotation;
            // Taken after the writes, so a later move by code changes Version and turns
            // interpolation off.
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
            // Dividing keeps the factor between 0 and 1, so strong drag cannot reverse the motion:
            // drag 2 with h 0.01 gives 1/1.02, about 0.98.
            if (b.drag > 0 && float.IsFinite(b.drag)) jb.Velocity *= 1f / (1f + b.drag * h);
            if (b.angularDrag > 0 && float.IsFinite(b.angularDrag)) jb.AngularVelocity *= 1f / (1f + b.angularDrag * h);
            if (b.wheels.Count > 0) VehicleSolver.SubStep(b, this, h);
        }
    }

    internal static Vector3 MulInvInertia(JBody jb, Vector3 v)
    {
        // The inverse inertia is symmetric, so the upper six entries are enough.
        ref readonly var m = ref jb.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }
}
