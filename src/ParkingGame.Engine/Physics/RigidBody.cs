using System.Numerics;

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

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { _ = force; _ = mode; }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { _ = force; _ = worldPoint; _ = mode; }
    public Vector3 GetPointVelocity(Vector3 worldPoint) { _ = worldPoint; return Velocity; }
}
