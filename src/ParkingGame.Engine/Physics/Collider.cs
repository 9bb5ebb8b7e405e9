using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Physics;

/// <summary>A shape of a scene object that collides or, as a trigger, only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;
    public float friction = 0.6f;
    public float restitution;

    // ---- state owned by the physics world ----
    internal PhysicsWorld? world;
    /// <summary>The body the shape is attached to (null: static).</summary>
    internal RigidBody? owner;
    /// <summary>The world's own static body for a collider without a rigid body.</summary>
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal RigidBodyShape? shape;
    internal int id;
    internal long orderKey;
    internal int writtenVersion = int.MinValue;

    /// <summary>The body this collider moves with (on its object or the nearest parent), if any.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>();

    /// <summary>Builds the bare shape, scaled by <paramref name="scale"/>, and where its centre lies in the object's (scaled) local frame.</summary>
    internal abstract (RigidBodyShape shape, Vector3 offset) BuildLocalShape(Vector3 scale);

    /// <summary>Call after changing a collider's size or centre at run time.</summary>
    public void Refresh() => world?.ColliderChanged(this);

    protected internal override void OnEnabled() => SceneObject.Scene?.Physics.Add(this);
    protected internal override void OnDisabled() => world?.Remove(this);

    /// <summary>A shape centred at <see cref="center"/> (scaled).</summary>
    internal (RigidBodyShape, Vector3) Offset(RigidBodyShape shape, Vector3 scale) => (shape, center * scale);

    internal static float Positive(float v, float min = 1e-3f) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), min) : min;
    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths.</summary>
    public Vector3 size = Vector3.One;

    internal override (RigidBodyShape shape, Vector3 offset) BuildLocalShape(Vector3 scale)
    {
        var s = Abs(size * scale);
        return Offset(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), scale);
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override (RigidBodyShape shape, Vector3 offset) BuildLocalShape(Vector3 scale)
    {
        var s = Abs(scale);
        return Offset(new SphereShape(Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)))), scale);
    }
}

/// <summary>A capsule along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including the caps.</summary>
    public float height = 2f;

    internal override (RigidBodyShape shape, Vector3 offset) BuildLocalShape(Vector3 scale)
    {
        var s = Abs(scale);
        float r = Positive(radius * MathF.Max(s.X, s.Z));
        float h = Positive(height * s.Y);
        float length = h - 2 * r;
        // A capsule shorter than its two caps is a sphere.
        RigidBodyShape shape = length > 1e-3f ? new CapsuleShape(r, length) : new SphereShape(MathF.Max(r, h * 0.5f));
        return Offset(shape, scale);
    }
}

/// <summary>
/// A static triangle mesh generated from a named shape (ramps, kerbs). Each named shape becomes
/// the matching convex solid (a wedge is a convex hull), which collides more reliably than
/// triangles; flat shapes (planes, quads) get a thin slab below their surface.
/// </summary>
public sealed class MeshCollider : Collider
{
    public MeshShape mesh = new();

    /// <summary>Slab thickness under flat shapes.</summary>
    const float FlatThickness = 0.1f;

    internal override (RigidBodyShape shape, Vector3 offset) BuildLocalShape(Vector3 scale)
    {
        var size = Abs(mesh.size * scale);
        var c = (mesh.center + center) * scale;
        float sx = Positive(size.X), sy = Positive(size.Y), sz = Positive(size.Z);
        RigidBodyShape shape;
        switch (mesh.shape)
        {
            case MeshShapes.Sphere:
                shape = new SphereShape(Positive(MathF.Max(sx, MathF.Max(sy, sz)) * 0.5f));
                break;
            case MeshShapes.Cylinder:
                shape = new CylinderShape(sy, Positive(sx * 0.5f));
                break;
            case MeshShapes.Capsule:
            {
                float r = Positive(MathF.Max(sx, sz) * 0.5f);
                float len = sy - 2 * r;
                shape = len > 1e-3f ? new CapsuleShape(r, len) : new SphereShape(MathF.Max(r, sy * 0.5f));
                break;
            }
            case MeshShapes.Wedge:
                shape = new PointCloudShape(WedgePoints(sx, sy, sz));
                break;
            case MeshShapes.Plane:
            case MeshShapes.Quad:
                // Flat in the local XZ plane at the centre's height; the slab lies under the surface.
                shape = new BoxShape(sx, FlatThickness, sz);
                c -= new Vector3(0, FlatThickness * 0.5f, 0);
                break;
            case MeshShapes.Box:
            case MeshShapes.RoundedBox:
                shape = new BoxShape(sx, sy, sz);
                break;
            default:
                // Content naming another shape is refused as it loads; code must not build one either.
                throw new InvalidOperationException(
                    $"{SceneObject.Path}: a mesh collider takes {string.Join(", ", MeshShapes.Solids)}, not {mesh.shape}");
        }
        return (shape, c);
    }

    /// <summary>
    /// A ramp: full height at +Z, rising from the ground at −Z, over the box of the given size
    /// centred on the origin.
    /// </summary>
    internal static JVector[] WedgePoints(float sx, float sy, float sz)
    {
        float x = sx / 2, y = sy / 2, z = sz / 2;
        return
        [
            new(-x, -y, -z), new(x, -y, -z), new(-x, -y, z), new(x, -y, z),
            new(-x, y, z), new(x, y, z),
        ];
    }
}

/// <summary>A collision that began: the other collider, its object and the relative velocity.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>The other side's velocity minus this side's, at the contact, just before the impact.</summary>
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
    /// <summary>Unit normal at the contact, pointing from the other collider towards this side.</summary>
    public Vector3 Normal { get; }
}

/// <summary>What a line or ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
