using System.Numerics;

namespace ParkingGame.Engine.Rendering;

/// <summary>
/// Which camera draws the picture, and its view and projection. The engine's world is
/// left-handed (X right, Y up, Z forward); the view maps it into the right-handed eye space
/// that OpenGL expects (the camera looks down −Z), so the view matrix mirrors Z.
/// </summary>
public static class CameraSelection
{
    /// <summary>The enabled camera with the highest depth; ties go to the one enabled last.</summary>
    public static Camera? DrawingCamera(GameEngine engine) => Pick(engine.Visibility.Cameras);

    public static Camera? Pick(IReadOnlyList<Camera> cameras)
    {
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.IsMarkedForDestruction) continue;
            if (best == null || c.depth > best.depth || (c.depth == best.depth && c.EnabledOrder > best.EnabledOrder)) best = c;
        }
        return best;
    }

    /// <summary>World-to-eye matrix (row-vector convention) for a camera pose; scale is ignored.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var inverse);
        return inverse * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>The view of a camera's object at its drawn pose.</summary>
    public static Matrix4x4 ViewMatrix(Camera camera)
    {
        var (pos, rot) = camera.Transform.InterpolatedPose();
        return ViewMatrix(pos, rot);
    }

    /// <summary>Position and rotation of a world matrix, without its scale.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Matrix4x4 world)
    {
        if (Matrix4x4.Decompose(world, out _, out var rot, out var pos)) return (pos, rot);
        return (world.Translation, Quaternion.Identity);
    }

    /// <summary>OpenGL perspective projection (depth −1..1, row-vector convention); vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathUtil.Deg2Rad;
        if (!(aspect > 0)) aspect = 16f / 9f;
        near = MathF.Max(near, 0.001f);
        far = MathF.Max(far, near * 1.01f);
        float f = 1f / MathF.Tan(fov / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Projection(Camera camera, float? drawDistance = null) =>
        Projection(camera.fieldOfView, camera.aspect, camera.nearClip, drawDistance is { } d ? MathF.Min(camera.farClip, d) : camera.farClip);

    /// <summary>
    /// The camera's projection drawn into the picture less a band at its top and bottom (shares of
    /// its height kept for a banner): the camera's whole view lands in the rest, undistorted, and
    /// the bands show only what lies beyond it.
    /// </summary>
    public static Matrix4x4 Projection(Camera camera, float? drawDistance, float topShare, float bottomShare)
    {
        float rest = 1 - topShare - bottomShare;
        if (topShare <= 0 && bottomShare <= 0 || rest <= 0.05f) return Projection(camera, drawDistance);
        var proj = Projection(camera.fieldOfView, camera.aspect / rest, camera.nearClip, drawDistance is { } d ? MathF.Min(camera.farClip, d) : camera.farClip);
        // In clip space y runs up: the view's [-1, 1] becomes the rest's span, shifted off the top band.
        var squeeze = Matrix4x4.Identity;
        squeeze.M22 = rest;
        squeeze.M42 = bottomShare - topShare;
        return proj * squeeze;
    }

    /// <summary>Where a world point lands on a picture of the given size, in pixels (y downwards); null behind the camera.</summary>
    public static Vector2? WorldToPicture(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        if (clip.W <= 1e-6f) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }
}
