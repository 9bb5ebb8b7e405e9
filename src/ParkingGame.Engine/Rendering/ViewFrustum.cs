/*
 * Tests bounding spheres against planes taken from a view-projection matrix. The constructor
 * combines the matrix columns into planes whose positive side faces inwards, and Intersects
 * rejects a sphere once it lies wholly behind one of them. A sphere near a corner can therefore
 * pass while outside the volume.
 */
using System.Numerics;

namespace ParkingGame.Engine.Rendering;

/// <summary>The six planes of a view-projection, to skip objects outside the picture.</summary>
public readonly struct ViewFrustum
{
    readonly Vector4 p0, p1, p2, p3, p4, p5;

    public ViewFrustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Planes from the columns of the row-vector matrix (Gribb and Hartmann).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Norm(c4 + c1); p1 = Norm(c4 - c1);
        p2 = Norm(c4 + c2); p3 = Norm(c4 - c2);
        p4 = Norm(c4 + c3); p5 = Norm(c4 - c3);
    }

    static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        // Dividing W along with the normal keeps the plane in place and makes its result a true
        // distance, comparable with a radius.
        return l > 0 ? p / l : p;
    }

    static bool Outside(Vector4 p, Vector3 c, float r) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r;

    public bool Intersects(Vector3 center, float radius) =>
        !(Outside(p0, center, radius) || Outside(p1, center, radius) || Outside(p2, center, radius) ||
          Outside(p3, center, radius) || Outside(p4, center, radius) || Outside(p5, center, radius));
}
