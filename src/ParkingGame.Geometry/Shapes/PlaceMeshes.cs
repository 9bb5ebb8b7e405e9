using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>The furniture of a car park: cones, lamp posts, trees, buildings, arrows, kerbs, barriers, walls, and the shade under vehicles.</summary>
internal static class PlaceMeshes
{
    /// <summary>A cone on a square foot; texture v runs from the cone's foot (0) to its tip (1), the foot has v = 0.</summary>
    public static void Cone(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        float foot = MathF.Min(0.04f, key.Size.Y * 0.08f), r = MathF.Min(h.X, h.Z) * 0.72f, tip = r * 0.18f;
        int v0 = g.VertexCount;
        g.RoundedBoxPart(new Vector3(0, -h.Y + foot / 2, 0), new Vector3(key.Size.X, foot, key.Size.Z), 0.3f, 4);
        for (int i = v0; i < g.VertexCount; i++) g.Uvs[i] = Vector2.Zero;
        var cone = new MeshGeometry();
        float y0 = -h.Y + foot, y1 = h.Y;
        cone.Lathe([new(0, y0), new(r, y0), new(r, y0), new(r * 0.5f + tip * 0.5f, (y0 + y1) / 2), new(tip, y1 - tip * 0.5f), new(tip * 0.6f, y1 - 0.005f), new(0, y1)], Math.Clamp(key.Segments, 12, 32));
        // v by height, so stripes are level bands.
        for (int i = 0; i < cone.VertexCount; i++) cone.Uvs[i] = new Vector2(cone.Uvs[i].X, (cone.Positions[i].Y - y0) / (y1 - y0));
        g.Append(cone, Matrix4x4.Identity);
    }

    /// <summary>A tapering pole from the foot (at −Y, x = z = 0 of the box's rear) with an arm towards +Z and a head at its end.</summary>
    public static void LampPost(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        var h = s / 2;
        float pole = MathF.Min(0.09f, s.X * 0.3f), headLen = MathF.Min(0.7f, s.Z * 0.45f);
        float px = 0, pz = -h.Z + pole * 1.7f;
        var p = new MeshGeometry();
        p.Lathe([new(0, -h.Y), new(pole * 1.6f, -h.Y), new(pole * 1.6f, -h.Y), new(pole * 1.6f, -h.Y + 0.4f), new(pole, -h.Y + 0.5f), new(pole * 0.65f, h.Y - 0.2f), new(pole * 0.65f, h.Y - 0.2f), new(0, h.Y - 0.2f)], 12);
        g.Append(p, Matrix4x4.CreateTranslation(px, 0, pz));
        // Arm out to the head.
        g.BoxPart(new Vector3(-pole * 0.5f, h.Y - 0.26f, pz), new Vector3(pole * 0.5f, h.Y - 0.17f, h.Z - headLen * 0.5f));
        g.RoundedBoxPart(new Vector3(0, h.Y - 0.12f, h.Z - headLen / 2), new Vector3(MathF.Min(s.X, 0.32f), 0.16f, headLen), 0.3f, 6);
    }

    public static void TreeTrunk(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        float r = MathF.Min(h.X, h.Z);
        g.Lathe([new(0, -h.Y), new(r, -h.Y), new(r, -h.Y), new(r * 0.6f, -h.Y + r * 1.5f), new(r * 0.45f, h.Y), new(r * 0.45f, h.Y), new(0, h.Y)], 10);
    }

    /// <summary>A crown of overlapping blobs set round inside the size box (the same tree for the same size).</summary>
    public static void TreeCrown(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        var rnd = new Random(key.Style * 7919 + 17);
        var main = new MeshGeometry();
        main.Grid(14, 8, (u, v) => Ellipsoid(u, v, h * new Vector3(0.78f, 0.75f, 0.78f)));
        g.Append(main, Matrix4x4.CreateTranslation(0, -h.Y * 0.1f, 0));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + (float)rnd.NextDouble() * 0.6f;
            var r = h * (0.42f + 0.08f * (float)rnd.NextDouble());
            var centre = new Vector3(MathF.Cos(a) * (h.X - r.X), (float)(rnd.NextDouble() * 2 - 1) * (h.Y - r.Y), MathF.Sin(a) * (h.Z - r.Z));
            var blob = new MeshGeometry();
            blob.Grid(10, 6, (u, v) => Ellipsoid(u, v, r));
            g.Append(blob, Matrix4x4.CreateTranslation(centre));
        }
        var top = new MeshGeometry();
        var rt = h * 0.5f;
        top.Grid(10, 6, (u, v) => Ellipsoid(u, v, rt));
        g.Append(top, Matrix4x4.CreateTranslation(0, h.Y - rt.Y, 0));
    }

    static (Vector3, Vector3) Ellipsoid(float u, float v, Vector3 h)
    {
        float lon = u * MathF.Tau, lat = (v - 0.5f) * MathF.PI;
        var unit = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        var n = Vector3.Normalize(new Vector3(unit.X / h.X, unit.Y / h.Y, unit.Z / h.Z));
        return (unit * h, n);
    }

    /// <summary>A block with a parapet round its roof; texture coordinates in metres on the walls.</summary>
    public static void Building(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        var h = s / 2;
        const float parapet = 0.5f, lip = 0.12f;
        MetreBox(g, new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, h.Y - parapet, h.Z));
        // Parapet walls.
        MetreBox(g, new Vector3(-h.X, h.Y - parapet, h.Z - lip), new Vector3(h.X, h.Y, h.Z), solid: true);
        MetreBox(g, new Vector3(-h.X, h.Y - parapet, -h.Z), new Vector3(h.X, h.Y, -h.Z + lip), solid: true);
        MetreBox(g, new Vector3(h.X - lip, h.Y - parapet, -h.Z + lip), new Vector3(h.X, h.Y, h.Z - lip), solid: true);
        MetreBox(g, new Vector3(-h.X, h.Y - parapet, -h.Z + lip), new Vector3(-h.X + lip, h.Y, h.Z - lip), solid: true);
    }

    /// <summary>A box whose wall texture coordinates count metres (v from the top down, like the picture); solid ones read as plain facade.</summary>
    static void MetreBox(MeshGeometry g, Vector3 min, Vector3 max, bool solid = false)
    {
        var size = max - min;
        int first = g.VertexCount;
        g.BoxPart(min, max);
        for (int i = first; i < g.VertexCount; i++)
        {
            var p = g.Positions[i];
            var n = g.Normals[i];
            float along = MathF.Abs(n.X) > 0.5f ? p.Z : p.X;
            float u = MathF.Abs(n.Y) > 0.5f ? 0.02f : along, v = MathF.Abs(n.Y) > 0.5f ? 0.02f : -p.Y;
            // The parapet takes a blank stretch of the facade picture.
            g.Uvs[i] = solid ? new Vector2(0.05f, 0.05f) : new Vector2(u, v);
        }
    }

    /// <summary>A flat arrow (shaft and head) a few millimetres thick, pointing to +Z.</summary>
    public static void Arrow(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        float shaft = h.X * 0.36f, headStart = h.Z - key.Size.Z * 0.4f;
        Vector2[] outline = [new(-shaft, -h.Z), new(shaft, -h.Z), new(shaft, headStart), new(h.X, headStart), new(0, h.Z), new(-h.X, headStart), new(-shaft, headStart)];
        float top = h.Y, bottom = -h.Y;
        // Top: the shaft as a quad and the head as a triangle.
        int V(Vector2 p) => g.Vertex(new Vector3(p.X, top, p.Y), Vector3.UnitY, new Vector2((p.X + h.X) / key.Size.X, (h.Z - p.Y) / key.Size.Z));
        int a = V(outline[0]), b = V(outline[1]), c = V(outline[2]), d = V(outline[6]);
        g.Tri(a, b, c); g.Tri(a, c, d);
        int e = V(outline[3]), f = V(outline[4]), k = V(outline[5]);
        g.Tri(e, f, k);
        // Edges.
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i]; var q = outline[(i + 1) % outline.Length];
            var dir = q - p;
            var n = Vector3.Normalize(new Vector3(dir.Y, 0, -dir.X));
            if (Vector3.Dot(n, new Vector3((p.X + q.X) / 2, 0, (p.Y + q.Y) / 2 - (h.Z + headStart) / 4)) < 0) n = -n;
            BusMeshes.Panel(g, new Vector3(p.X, bottom, p.Y), new Vector3(q.X, bottom, q.Y), new Vector3(q.X, top, q.Y), new Vector3(p.X, top, p.Y), n);
        }
    }

    public static void Kerb(MeshGeometry g, MeshKey key) => g.RoundedBox(key.Size / 2, 4, 0.22f);

    /// <summary>A crash barrier along X: posts every two metres carrying a rail with two ribs.</summary>
    public static void Barrier(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        int posts = Math.Max(2, (int)MathF.Round(key.Size.X / 2) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = -h.X + 0.05f + (key.Size.X - 0.1f) * i / (posts - 1);
            g.BoxPart(new Vector3(x - 0.05f, -h.Y, -h.Z), new Vector3(x + 0.05f, h.Y - 0.05f, -h.Z + 0.1f));
        }
        float railTop = h.Y, railBottom = h.Y - MathF.Min(0.34f, key.Size.Y * 0.45f), mid = (railTop + railBottom) / 2;
        g.RoundedBoxPart(new Vector3(0, (railTop + mid) / 2, h.Z - 0.06f), new Vector3(key.Size.X, (railTop - mid) * 0.95f, 0.12f), 0.4f, 4);
        g.RoundedBoxPart(new Vector3(0, (mid + railBottom) / 2, h.Z - 0.06f), new Vector3(key.Size.X, (mid - railBottom) * 0.95f, 0.12f), 0.4f, 4);
        g.BoxPart(new Vector3(-h.X, railBottom + 0.02f, -h.Z + 0.1f), new Vector3(h.X, railTop - 0.02f, h.Z - 0.1f));
    }

    /// <summary>A wall with a coping that overhangs it; texture coordinates in metres.</summary>
    public static void Wall(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        float coping = MathF.Min(0.1f, key.Size.Y * 0.15f), over = MathF.Min(0.04f, h.Z * 0.3f);
        MetreBox(g, new Vector3(-h.X, -h.Y, -h.Z + over), new Vector3(h.X, h.Y - coping, h.Z - over));
        g.BoxPart(new Vector3(-h.X, h.Y - coping, -h.Z), new Vector3(h.X, h.Y, h.Z));
    }

    /// <summary>A flat disc facing up; texture coordinates across it, so the surface can fade its edge.</summary>
    public static void Blob(MeshGeometry g, MeshKey key)
    {
        var h = key.Size / 2;
        g.Grid(4, 4, (u, v) => (new Vector3(-h.X + key.Size.X * u, 0, -h.Z + key.Size.Z * v), Vector3.UnitY));
    }
}
