using System.Numerics;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Engine.Content;

/// <summary>
/// Checks that every collider of a built file fits what the physics can hold
/// (<see cref="ContentLimits.MaxColliderExtent"/>), with the scales of its objects applied.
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
            if (c is not Collider collider) continue;
            var (extent, field) = Extent(collider);
            if (field == null) continue;
            float across = extent * scale;
            if (!(across <= ContentLimits.MaxColliderExtent))
                throw new ContentException(file, obj.Path, field,
                    $"the collider is {across:G3} m across with the scale of its objects; the physics holds colliders up to {ContentLimits.MaxColliderExtent:0} m");
        }
        foreach (var child in obj.Children) Check(child, scale, file);
    }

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
