using Jitter2.Dynamics.Constraints;

namespace ParkingGame.Engine.Physics;

/// <summary>
/// Couples this object's body (a trailer) to another body (the truck) at a point, with a cone
/// limit on how far the trailer may swing. The two bodies do not collide with each other.
/// </summary>
public sealed class HitchJoint : Component
{
    public RigidBody? connectedBody;
    /// <summary>The coupling point in this object's local space.</summary>
    public System.Numerics.Vector3 anchor;
    /// <summary>Largest angle between trailer and truck, degrees.</summary>
    public float coneAngle = 60f;

    // ---- state owned by the physics world ----
    internal PhysicsWorld? world;
    internal BallSocket? ball;
    internal ConeLimit? cone;
    internal RigidBody? trailer, truck;
    /// <summary>The share of the trailer's mass the hitch carries, resting on the truck.</summary>
    internal float load;
    /// <summary>What the mass shares were last worked out with: the hitch's place on the trailer, and its load on the truck.</summary>
    internal int mountVersion;
    internal System.Numerics.Vector3 mountAnchor;
    internal float sharedLoad;

    /// <summary>True while the coupling holds two simulated bodies.</summary>
    public bool IsConnected => ball != null;

    /// <summary>Couples to another body (or uncouples with null) at run time.</summary>
    public void Connect(RigidBody? body)
    {
        var w = world;
        w?.Remove(this);
        connectedBody = body;
        if (w != null && IsActiveAndEnabled) w.Add(this);
    }

    protected internal override void OnEnabled() => SceneObject.Scene?.Physics.Add(this);
    protected internal override void OnDisabled() => world?.Remove(this);
}
