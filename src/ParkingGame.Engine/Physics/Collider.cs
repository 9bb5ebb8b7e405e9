namespace ParkingGame.Engine.Physics;

/// <summary>A shape of a scene object that collides or, as a trigger, only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>A collision that began: the other collider, its object and the relative velocity.</summary>
public sealed class Collision
{
    public Collision(Collider collider, System.Numerics.Vector3 relativeVelocity)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public System.Numerics.Vector3 RelativeVelocity { get; }
}
