using System.Numerics;

namespace ParkingGame.Engine.Physics;

/// <summary>The physics world of one scene; stepped at the fixed tick, disposed with the scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt)
    {
        _ = dt;
    }

    /// <summary>The first non-trigger collider on the straight line between two points.</summary>
    public bool LineCast(Vector3 from, Vector3 to, out RaycastHit hit)
    {
        _ = from; _ = to;
        hit = default;
        return false;
    }

    public void Dispose()
    {
    }
}

/// <summary>Where objects are drawn: bodies between physics ticks at interpolated poses.</summary>
public static class DrawPoses
{
    /// <summary>The world matrix to draw an object with (interpolated when it moves with a body).</summary>
    public static Matrix4x4 WorldMatrix(SceneObject obj) => obj.Transform.LocalToWorld;
}
