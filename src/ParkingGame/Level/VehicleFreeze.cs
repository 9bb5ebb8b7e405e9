using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>Stops the player's vehicle for good at the end of a level: its body becomes kinematic.</summary>
public static class VehicleFreeze
{
    public static void FreezePlayer(GameEngine engine)
    {
        var body = engine.FindWithTag("Player")?.GetComponent<RigidBody>();
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
    }
}
