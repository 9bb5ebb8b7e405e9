using System.Numerics;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Geometry;

/// <summary>
/// Triangles of the named shapes, made in code. Winding is worked out from the normals so that
/// faces point outwards once the view mirrors the engine's left-handed world into OpenGL's.
/// </summary>
public sealed partial class MeshGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    internal int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>A triangle, wound so that its front side is the side its vertex normals face.</summary>
    internal void Tri(int a, int b, int c)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var n = Normals[a] + Normals[b] + Normals[c];
        // The view's mirror flips winding: keep the cross product against the normal here.
        if (Vector3.Dot(cross, n) > 0) (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    internal void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
    {
        int a = Vertex(p0, n, new Vector2(0, 1)), b = Vertex(p1, n, new Vector2(1, 1));
        int c = Vertex(p2, n, new Vector2(1, 0)), d = Vertex(p3, n, new Vector2(0, 0));
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>A grid of vertices from a surface function over (u, v) in 0..1, with smooth normals.</summary>
    internal void Grid(int nu, int nv, Func<float, float, (Vector3 P, Vector3 N)> surface)
    {
        int start = Positions.Count, first = Indices.Count;
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                float u = i / (float)nu, v = j / (float)nv;
                var (p, n) = surface(u, v);
                Vertex(p, n, new Vector2(u, 1 - v));
            }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * (nu + 1) + i, b = a + 1, c = a + nu + 2, d = a + nu + 1;
                Raw(a, b, c);
                Raw(a, c, d);
            }
        WindTogether(first);
    }

    /// <summary>A triangle as given, unless two corners coincide; <see cref="WindTogether"/> turns the set afterwards.</summary>
    internal void Raw(int a, int b, int c)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (cross.LengthSquared() <= 1e-14f) return;
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>
    /// Winds the triangles of one surface (from index <paramref name="first"/> on), which were
    /// added with one orientation of its parameters, all the same way: the way most of their
    /// area agrees with the vertex normals. A surface stays consistently wound even where a
    /// normal guess is poor.
    /// </summary>
    internal void WindTogether(int first)
    {
        double agreement = 0;
        for (int t = first; t + 2 < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            agreement += Vector3.Dot(cross, Normals[a] + Normals[b] + Normals[c]);
        }
        // The view's mirror flips winding: stored triangles wind against their normals (as Tri does).
        if (agreement <= 0) return;
        for (int t = first; t + 2 < Indices.Count; t += 3) (Indices[t + 1], Indices[t + 2]) = (Indices[t + 2], Indices[t + 1]);
    }

    public static MeshGeometry For(string shape, Vector3 size, Vector3 center, int segments, float rounding) =>
        For(new MeshKey(shape, size, center, segments, rounding, 0, MeshKeyBody.Default));

    public static MeshGeometry For(MeshShape shape) => For(MeshKey.Of(shape));

    /// <summary>The geometry of a description, built by its shape's registered builder; throws for a shape nobody registered.</summary>
    public static MeshGeometry For(MeshKey key)
    {
        key = key.Sanitized();
        var g = new MeshGeometry();
        ShapeBuilders.Build(g, key);
        if (key.Center != Vector3.Zero)
            for (int i = 0; i < g.Positions.Count; i++) g.Positions[i] += key.Center;
        return g;
    }

    /// <summary>A quad in the local XY plane, seen from both sides.</summary>
    internal void TwoSidedQuad(Vector3 h)
    {
        Quad(new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(h.X, h.Y, 0), new(-h.X, h.Y, 0), -Vector3.UnitZ);
        Quad(new(h.X, -h.Y, 0), new(-h.X, -h.Y, 0), new(-h.X, h.Y, 0), new(h.X, h.Y, 0), Vector3.UnitZ);
    }

    internal void Sphere(Vector3 h, int segments) => Grid(segments, Math.Max(3, segments / 2), (u, v) => Ellipsoid(u, v, h));

    internal void Box(Vector3 h)
    {
        Quad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ);
        Quad(new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), -Vector3.UnitZ);
        Quad(new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), Vector3.UnitX);
        Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitX);
        Quad(new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), Vector3.UnitY);
        Quad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY);
    }

    internal void Plane(Vector3 h, int segments) =>
        Grid(segments, segments, (u, v) => (new Vector3(-h.X + 2 * h.X * u, 0, -h.Z + 2 * h.Z * v), Vector3.UnitY));

    internal void Cylinder(Vector3 h, int segments)
    {
        float r = h.X;
        Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            return (new Vector3(n.X * r, -h.Y + 2 * h.Y * v, n.Z * r), n);
        });
        foreach (var side in new[] { 1f, -1f })
            Grid(segments, 1, (u, v) =>
            {
                float a = u * MathF.Tau;
                return (new Vector3(MathF.Cos(a) * r * v, side * h.Y, MathF.Sin(a) * r * v), new Vector3(0, side, 0));
            });
    }

    static (Vector3, Vector3) Ellipsoid(float u, float v, Vector3 h)
    {
        float lon = u * MathF.Tau, lat = (v - 0.5f) * MathF.PI;
        var unit = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        var n = Vector3.Normalize(new Vector3(unit.X / Math.Max(h.X, 1e-4f), unit.Y / Math.Max(h.Y, 1e-4f), unit.Z / Math.Max(h.Z, 1e-4f)));
        return (unit * h, n);
    }

    internal void Capsule(Vector3 h, int segments)
    {
        float r = h.X, half = MathF.Max(0, h.Y - r);
        int rings = Math.Max(4, segments / 2) * 2;
        Grid(segments, rings + 1, (u, v) =>
        {
            // Rings 0..rings/2 make the lower cap, the rest the upper; one extra band joins them.
            int ring = (int)MathF.Round(v * (rings + 1));
            bool upper = ring > rings / 2;
            float t = upper ? (ring - 1) / (float)rings : ring / (float)rings;
            float lat = (t - 0.5f) * MathF.PI, lon = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            return (n * r + new Vector3(0, upper ? half : -half, 0), n);
        });
    }

    internal void Wedge(Vector3 h)
    {
        // A ramp: full height at the back (−Z), down to the base at the front (+Z).
        Vector3 bl = new(-h.X, -h.Y, -h.Z), br = new(h.X, -h.Y, -h.Z), fl = new(-h.X, -h.Y, h.Z), fr = new(h.X, -h.Y, h.Z);
        Vector3 tl = new(-h.X, h.Y, -h.Z), tr = new(h.X, h.Y, -h.Z);
        Quad(fl, fr, br, bl, -Vector3.UnitY);
        Quad(br, bl, tl, tr, -Vector3.UnitZ);
        var slope = Vector3.Normalize(new Vector3(0, 2 * h.Z, 2 * h.Y));
        Quad(fl, fr, tr, tl, slope);
        foreach (var (a, b, c, n) in new[] { (bl, fl, tl, -Vector3.UnitX), (br, fr, tr, Vector3.UnitX) })
        {
            int i = Vertex(a, n, new(0, 1)), j = Vertex(b, n, new(1, 1)), k = Vertex(c, n, new(0, 0));
            Tri(i, j, k);
        }
    }

    internal void RoundedBox(Vector3 h, int segments, float rounding)
    {
        float r = Math.Clamp(rounding, 0f, 0.5f) * 2 * MathF.Min(h.X, MathF.Min(h.Y, h.Z));
        var inner = Vector3.Max(h - new Vector3(r), Vector3.Zero);
        int n = Math.Max(2, segments / 2) | 1; // odd, so every face has flat middle bands
        // Each face of a cube is a grid; its points are pulled onto the rounded surface.
        (Vector3 Normal, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        int m = (n - 1) / 2;
        // Grid lines at the edges of the rounding: the rounded bands bend, the flat middle stays flat
        // however long the face (uniform lines would smear a corner's shading across it).
        float Along(float t, float half, float flat)
        {
            int i = (int)MathF.Round(t * n);
            if (i <= m) return -half + (half - flat) * i / m;
            if (i == m + 1 && n > 1) return flat;
            return flat + (half - flat) * (i - m - 1) / m;
        }
        foreach (var (fn, fu, fv) in faces)
            Grid(n, n, (u, v) =>
            {
                float hu = Vector3.Dot(Vector3.Abs(fu), h), hv = Vector3.Dot(Vector3.Abs(fv), h);
                float iu = Vector3.Dot(Vector3.Abs(fu), inner), iv = Vector3.Dot(Vector3.Abs(fv), inner);
                var cube = fn * h + fu * Along(u, hu, iu) + fv * Along(v, hv, iv);
                var core = Vector3.Clamp(cube, -inner, inner);
                var d = cube - core;
                var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : fn;
                return (core + normal * r, normal);
            });
    }

    /// <summary>Radius of the sphere around the origin that holds every vertex.</summary>
    public float BoundingRadius()
    {
        float m = 0;
        foreach (var p in Positions) m = MathF.Max(m, p.LengthSquared());
        return MathF.Sqrt(m);
    }
}
