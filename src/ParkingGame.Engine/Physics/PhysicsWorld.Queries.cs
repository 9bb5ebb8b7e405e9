using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkingGame.Engine.Physics;

/// <summary>Line and ray casts against the colliders (triggers never block a line).</summary>
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    JBody? rayIgnoreA, rayIgnoreB;
    IReadOnlyList<JBody>? rayIgnoreList;
    float rayLightestMoving;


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

    /// <summary>
    /// A ray cast that skips triggers, the given bodies, moving bodies lighter than
    /// <paramref name="lightestMoving"/> kg and rays starting inside a shape.
    /// </summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, JBody? ignoreA, JBody? ignoreB,
        IReadOnlyList<JBody>? ignoreList, out RaycastHit hit, float lightestMoving = 0f)
    {
        hit = default;
        float dl = direction.Length();
        if (!(dl > 1e-9f) || !float.IsFinite(dl) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / dl;
        rayIgnoreA = ignoreA;
        rayIgnoreB = ignoreB;
        rayIgnoreList = ignoreList;
        rayLightestMoving = lightestMoving;
        bool found = world.DynamicTree.RayCast((JVector)origin, (JVector)dir, maxDistance * 1.00001f, rayPre, rayPost,
            out var proxy, out var normal, out var lambda);
        rayIgnoreA = rayIgnoreB = null;
        rayIgnoreList = null;
        rayLightestMoving = 0f;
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
        if (jb.MotionType == MotionType.Dynamic && jb.Mass < rayLightestMoving) return false;
        return shapeOwners.TryGetValue(s, out var c) && !c.isTrigger;
    }

    // A ray that starts inside a shape reports lambda 0 and a zero normal: not a hit.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0 && ((Vector3)r.Normal).LengthSquared() > 1e-12f;
}
