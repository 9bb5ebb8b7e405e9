using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>Small parts fixed to a body: light lenses, bumpers, mirrors and number plates.</summary>
internal static class PartMeshes
{
    public static void Lens(MeshGeometry g, MeshKey key) => g.RoundedBox(key.Size / 2, 6, 0.45f);

    /// <summary>A bar whose ends wrap back round the body's corners.</summary>
    public static void Bumper(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        float corner = MathF.Min(h.Z * 1.6f, h.X), bevel = MathF.Min(0.02f, h.Y * 0.3f);
        var plans = new List<MeshGeometry.Plan>
        {
            new(-h.Y, h.X - bevel, -h.Z, h.Z - bevel, corner),
            new(-h.Y + bevel, h.X, -h.Z, h.Z, corner),
            new(h.Y - bevel, h.X, -h.Z, h.Z, corner),
            new(h.Y, h.X - bevel, -h.Z, h.Z - bevel, corner),
        };
        int first = g.VertexCount;
        g.Extrude(plans);
        // Close the top with a cap over the last ring.
        g.Cap(first + 3 * (MeshGeometry.PlanPoints + 1), MeshGeometry.PlanPoints, Vector3.UnitY);
    }

    /// <summary>A wing mirror: a stalk from the door (−X side of the box) to a housing whose glass faces −Z.</summary>
    public static void Mirror(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        var h = s / 2;
        g.BoxPart(new Vector3(-h.X, -h.Y * 0.5f, -h.Z * 0.3f), new Vector3(-h.X + s.X * 0.4f, -h.Y * 0.1f, h.Z * 0.4f));
        g.RoundedBoxPart(new Vector3(h.X - s.X * 0.3f, 0, 0), new Vector3(s.X * 0.6f, s.Y, s.Z), 0.35f, 6);
    }

    /// <summary>A thin plate; the picture reads the right way round from the front and from behind.</summary>
    public static void Plate(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        float z = h.Z;
        // Front face (+Z): seen from the front, +X is on the viewer's left.
        Face(g, new(h.X, -h.Y, z), new(-h.X, -h.Y, z), new(-h.X, h.Y, z), new(h.X, h.Y, z), Vector3.UnitZ);
        Face(g, new(-h.X, -h.Y, -z), new(h.X, -h.Y, -z), new(h.X, h.Y, -z), new(-h.X, h.Y, -z), -Vector3.UnitZ);
        // Edges, without a picture.
        foreach (var (a, b, c, d, n) in new[]
        {
            (new Vector3(-h.X, h.Y, -z), new Vector3(h.X, h.Y, -z), new Vector3(h.X, h.Y, z), new Vector3(-h.X, h.Y, z), Vector3.UnitY),
            (new Vector3(-h.X, -h.Y, z), new Vector3(h.X, -h.Y, z), new Vector3(h.X, -h.Y, -z), new Vector3(-h.X, -h.Y, -z), -Vector3.UnitY),
            (new Vector3(h.X, -h.Y, -z), new Vector3(h.X, -h.Y, z), new Vector3(h.X, h.Y, z), new Vector3(h.X, h.Y, -z), Vector3.UnitX),
            (new Vector3(-h.X, -h.Y, z), new Vector3(-h.X, -h.Y, -z), new Vector3(-h.X, h.Y, -z), new Vector3(-h.X, h.Y, z), -Vector3.UnitX),
        })
        {
            int i = g.Vertex(a, n, new Vector2(0.01f, 0.01f)), j = g.Vertex(b, n, new Vector2(0.01f, 0.01f));
            int k = g.Vertex(c, n, new Vector2(0.01f, 0.01f)), l = g.Vertex(d, n, new Vector2(0.01f, 0.01f));
            g.Tri(i, j, k); g.Tri(i, k, l);
        }
    }

    /// <summary>Corners from the picture's bottom left, anticlockwise as the viewer sees it.</summary>
    static void Face(MeshGeometry g, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, Vector3 n)
    {
        int a = g.Vertex(bottomLeft, n, new Vector2(0, 1)), b = g.Vertex(bottomRight, n, new Vector2(1, 1));
        int c = g.Vertex(topRight, n, new Vector2(1, 0)), d = g.Vertex(topLeft, n, new Vector2(0, 0));
        g.Tri(a, b, c); g.Tri(a, c, d);
    }
}
