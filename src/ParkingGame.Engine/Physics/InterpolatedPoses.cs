using System.Numerics;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Engine;

/// <summary>
/// Poses as drawn between physics ticks, for the renderer and for cameras: an object that moves
/// with a body (on the body's object or below it) is placed by the body's interpolated pose;
/// any other object is where its transform says.
/// </summary>
public static class InterpolatedPoses
{
    /// <summary>The local-to-world matrix the object is drawn with now.</summary>
    public static Matrix4x4 InterpolatedLocalToWorld(this Transform transform)
    {
        var obj = transform.SceneObject;
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<RigidBody>() is { } body) return body.InterpolatedLocalToWorld(obj);
        return transform.LocalToWorld;
    }

    /// <summary>The world position and rotation the object is drawn at now (scale left out).</summary>
    public static (Vector3 Position, Quaternion Rotation) InterpolatedPose(this Transform transform)
    {
        if (transform.SceneObject.GetComponent<RigidBody>() is { } body)
        {
            body.GetInterpolatedPose(out var position, out var rotation);
            return (position, rotation);
        }
        var world = transform.InterpolatedLocalToWorld();
        return Matrix4x4.Decompose(world, out _, out var rot, out var pos) ? (pos, rot) : (world.Translation, Quaternion.Identity);
    }
}
