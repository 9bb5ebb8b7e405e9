using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Engine.Physics;

/// <summary>Trailer hitches: the joint, the pair that must not collide, and the weight the hitch carries.</summary>
public sealed partial class PhysicsWorld
{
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

    /// <summary>Whether a hitch point on this (trailer) body moved on it, or a trailer's load on this (truck) body changed.</summary>
    bool HitchesMoved(RigidBody b, int bodyVersion)
    {
        if (b.linked.Count == 0) return false;
        foreach (var h in hitches)
        {
            if (h.ball == null) continue;
            if (h.trailer == b && (h.Transform.Version - bodyVersion != h.mountVersion || h.anchor != h.mountAnchor)) return true;
            if (h.truck == b && h.load != h.sharedLoad) return true;
        }
        return false;
    }

    /// <summary>Notes the hitch places and loads a body's mass shares were worked out with.</summary>
    internal void RecordHitchMounts(RigidBody b, int bodyVersion)
    {
        foreach (var h in hitches)
        {
            if (h.trailer == b)
            {
                h.mountVersion = h.Transform.Version - bodyVersion;
                h.mountAnchor = h.anchor;
            }
            if (h.truck == b) h.sharedLoad = h.load;
        }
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
}
