using System.Numerics;
using ParkingGame.Geometry;

namespace ParkingGame.Desktop.Tests;

/// <summary>What a generated mesh must be: faces wound to their normals, closed where it should be, inside its box.</summary>
internal static class MeshChecks
{
    static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000));

    /// <summary>
    /// Edges (between places, not vertex numbers) that are not walked as often one way as the
    /// other: the holes of a solid, or faces turned against their neighbours. Solids that touch
    /// along an edge still count as closed.
    /// </summary>
    public static int OpenEdges(MeshGeometry g)
    {
        var walks = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int t = 0; t < g.TriangleCount; t++)
            for (int e = 0; e < 3; e++)
            {
                var a = Key(g.Positions[g.Indices[3 * t + e]]);
                var b = Key(g.Positions[g.Indices[3 * t + (e + 1) % 3]]);
                if (a == b) continue;
                // +1 one way, -1 the other: a closed, consistently wound surface sums to 0 on every edge.
                if (a.CompareTo(b) < 0) walks[(a, b)] = walks.GetValueOrDefault((a, b)) + 1;
                else walks[(b, a)] = walks.GetValueOrDefault((b, a)) - 1;
            }
        return walks.Values.Count(n => n != 0);
    }

    /// <summary>
    /// The volume enclosed, counting faces by the side their normals show as outside: positive for
    /// a closed solid whose faces point outwards, negative when they point in.
    /// </summary>
    public static float SignedVolume(MeshGeometry g)
    {
        double v = 0;
        for (int t = 0; t < g.TriangleCount; t++)
        {
            var a = g.Positions[g.Indices[3 * t]];
            var b = g.Positions[g.Indices[3 * t + 1]];
            var c = g.Positions[g.Indices[3 * t + 2]];
            // Triangles are stored wound against their normal (the view mirrors the world).
            v -= Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>Triangles whose vertex normals point away from the side the triangle faces.</summary>
    public static int MisturnedTriangles(MeshGeometry g)
    {
        int bad = 0;
        for (int t = 0; t < g.TriangleCount; t++)
        {
            int a = g.Indices[3 * t], b = g.Indices[3 * t + 1], c = g.Indices[3 * t + 2];
            var face = -Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            if (face.LengthSquared() < 1e-14f) continue;
            var n = g.Normals[a] + g.Normals[b] + g.Normals[c];
            if (Vector3.Dot(Vector3.Normalize(face), n) <= 0) bad++;
        }
        return bad;
    }

    public static (Vector3 Min, Vector3 Max) Bounds(MeshGeometry g)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
