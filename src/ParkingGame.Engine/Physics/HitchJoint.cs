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
}
