namespace ParkingGame.Engine.Physics;

/// <summary>The physics world of one scene; stepped at the fixed tick, disposed with the scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt)
    {
        _ = dt;
    }

    public void Dispose()
    {
    }
}
