using System.Numerics;

namespace ParkingGame.Engine.Physics;

/// <summary>A shape of a scene object that collides or, as a trigger, only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;
    public float friction = 0.6f;
    public float restitution;

    /// <summary>The body this collider moves with (on its object or the nearest parent), if any.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>();
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths.</summary>
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A capsule along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including the caps.</summary>
    public float height = 2f;
}

/// <summary>A static triangle mesh generated from a named shape (ramps, kerbs).</summary>
public sealed class MeshCollider : Collider
{
    public Rendering.MeshShape mesh = new();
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
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}

/// <summary>What a line or ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
