using System.Numerics;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Engine.Content;

/// <summary>
/// Checks that every collider and body of a built file fits what the physics can hold (the
/// extent, the centre and the mass bounds of <see cref="ContentLimits"/>), with the scales of its objects applied.
/// </summary>
internal static class PhysicsBounds
{
    public static void Check(IEnumerable<SceneObject> roots, string file)
    {
        foreach (var root in roots) Check(root, 1f, file);
    }

    static void Check(SceneObject obj, float parentScale, string file)
    {
        var s = obj.Transform.LocalScale;
        float scale = parentScale * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        foreach (var c in obj.Components)
        {
            // Written "!(x <= max)" so that NaN fails too.
            if (Mass(c) is var (mass, massField) && !(mass <= ContentLimits.MaxMass))
                throw new ContentException(file, obj.Path, massField,
                    $"the mass is {mass:G3} kg; the physics holds masses up to {ContentLimits.MaxMass:G3} kg");
            if (c is not Collider collider) continue;
            float offset = MaxAbs(collider.center) * scale;
            if (!(offset <= ContentLimits.MaxColliderOffset))
                throw new ContentException(file, obj.Path, collider.GetType().Name + ".center",
                    $"the collider's centre lies {offset:G3} m from its object with the scale of its objects; at most {ContentLimits.MaxColliderOffset:0} m are allowed");
            var (extent, field) = Extent(collider);
            if (field == null) continue;
            float across = extent * scale;
            if (!(across <= ContentLimits.MaxColliderExtent))
                throw new ContentException(file, obj.Path, field,
                    $"the collider is {across:G3} m across with the scale of its objects; the physics holds colliders up to {ContentLimits.MaxColliderExtent:0} m");
        }
        foreach (var child in obj.Children) Check(child, scale, file);
    }

    /// <summary>The mass a component puts into the physics, and the field that sets it; null for others.</summary>
    static (float Mass, string Field)? Mass(Component c) => c switch
    {
        RigidBody body => (MathF.Abs(body.mass), "RigidBody.mass"),
        WheelCollider wheel => (MathF.Abs(wheel.mass), "WheelCollider.mass"),
        _ => null,
    };

    /// <summary>The largest edge of a collider's shape in its object's units, and the field that sets it.</summary>
    static (float Extent, string? Field) Extent(Collider c) => c switch
    {
        BoxCollider b => (MaxAbs(b.size), "BoxCollider.size"),
        SphereCollider sp => (2 * MathF.Abs(sp.radius), "SphereCollider.radius"),
        CapsuleCollider cap => (MathF.Max(2 * MathF.Abs(cap.radius), MathF.Abs(cap.height)), "CapsuleCollider.height"),
        MeshCollider m => (MaxAbs(m.mesh.size), "MeshCollider.mesh.size"),
        _ => (0, null), // wheels cast rays and put no shape into the physics
    };

    static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
