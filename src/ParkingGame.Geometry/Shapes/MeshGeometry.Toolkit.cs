using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>
/// The building steps the named shapes are made of: lofts along Z from a plan and a side
/// profile, extrusions of plans up Y, lathes about an axis, caps, smooth normals and copies.
/// Every step works on the vertices it adds, so a shape is assembled part by part.
/// </summary>
public sealed partial class MeshGeometry
{
    /// <summary>One cross-section of a loft: a superellipse between bottom and top, narrowing by the tumblehome share at the top.</summary>
    internal readonly record struct Station(float Z, float HalfWidth, float Bottom, float Top, float Exponent, float Tumblehome = 0);

    /// <summary>
    /// A closed body lofted along Z: <paramref name="stations"/> cross-sections from v = 0 (rear)
    /// to 1 (front), each with <paramref name="around"/> points. Ends whose half width is 0 close it.
    /// <paramref name="capRadius"/> is the half length of the rounded ends (for working out normals).
    /// </summary>
    internal void Loft(int stations, int around, float capRadius, Func<float, Station> at)
    {
        int v0 = Positions.Count, i0 = Indices.Count;
        float zMin = at(0).Z, zMax = at(1).Z;
        Grid(around, stations, (u, v) =>
        {
            var s = at(v);
            var p = SectionPoint(s, u >= 1 ? 0 : u * MathF.Tau); // the seam meets exactly
            float yc = (s.Bottom + s.Top) / 2;
            // Outward guess from a spine kept clear of the rounded ends.
            var spine = new Vector3(0, yc, Math.Clamp(s.Z, zMin + capRadius, zMax - capRadius));
            var d = p - spine;
            return (p, d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitY);
        });
        SmoothNormals(v0, i0);
    }

    internal static Vector3 SectionPoint(in Station s, float angle)
    {
        float c = MathF.Cos(angle), sn = MathF.Sin(angle), e = 2f / MathF.Max(s.Exponent, 1f);
        float sx = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), sy = MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), e);
        float yc = (s.Bottom + s.Top) / 2, hh = (s.Top - s.Bottom) / 2;
        float narrowing = 1 - s.Tumblehome * MathF.Max(0, sy);
        return new Vector3(s.HalfWidth * sx * narrowing, yc + hh * sy, s.Z);
    }

    /// <summary>A rounded rectangle in the XZ plane at height Y: half width, rear and front ends, corner radius.</summary>
    internal readonly record struct Plan(float Y, float HalfWidth, float Rear, float Front, float Corner);

    /// <summary>
    /// Closes a box-like body whose last plan is the top of its straight sides: a quarter round of
    /// <paramref name="round"/> up to a ridge at <paramref name="top"/>, the corners shrinking with it.
    /// </summary>
    internal static void AddRoundedRoof(List<Plan> plans, float top, float round, float corner)
    {
        var roofBase = plans[^1];
        for (int i = 1; i < 4; i++)
        {
            // The last step is the ridge itself: a ring at the very top would leave slivers.
            float a = i / 4f * MathF.PI / 2, inset = round * (1 - MathF.Cos(a));
            plans.Add(new Plan(top - round + round * MathF.Sin(a), roofBase.HalfWidth - inset, roofBase.Rear + inset, roofBase.Front - inset, MathF.Max(0.03f, corner - inset)));
        }
        plans.Add(plans[^1] with { HalfWidth = 0, Corner = 0, Y = top });
    }

    /// <summary>Points per piece of a plan outline (four straight edges and four corners).</summary>
    internal const int PlanPiece = 5, PlanPoints = 8 * PlanPiece;

    /// <summary>
    /// Point i of a plan's outline: front edge (towards +X), corner, right side, corner, rear
    /// edge, corner, left side, corner. Piece i / <see cref="PlanPiece"/>: even pieces are the
    /// straight edges 0 front, 2 right, 4 rear, 6 left.
    /// </summary>
    internal static Vector3 PlanPoint(in Plan p, int i)
    {
        i = ((i % PlanPoints) + PlanPoints) % PlanPoints;
        // Plans of shapes too small for their details may come out turned inside out: flatten them instead.
        float w = MathF.Max(0, p.HalfWidth), front = MathF.Max(p.Front, p.Rear), rear = MathF.Min(p.Front, p.Rear);
        float r = Math.Clamp(p.Corner, 0, MathF.Min(w, (front - rear) / 2));
        float ax = w - r, zf = front - r, zr = rear + r;
        int piece = i / PlanPiece;
        float t = (i % PlanPiece) / (float)PlanPiece;
        Vector2 q = piece switch
        {
            0 => new(-ax + 2 * ax * t, front),
            1 => Arc(ax, zf, MathF.PI / 2, 0, t, r),
            2 => new(w, zf + (zr - zf) * t),
            3 => Arc(ax, zr, 0, -MathF.PI / 2, t, r),
            4 => new(ax - 2 * ax * t, rear),
            5 => Arc(-ax, zr, -MathF.PI / 2, -MathF.PI, t, r),
            6 => new(-w, zr + (zf - zr) * t),
            _ => Arc(-ax, zf, MathF.PI, MathF.PI / 2, t, r),
        };
        return new Vector3(q.X, p.Y, q.Y);
    }

    static Vector2 Arc(float cx, float cz, float from, float to, float t, float r)
    {
        float a = from + (to - from) * t;
        return new Vector2(cx + r * MathF.Cos(a), cz + r * MathF.Sin(a));
    }

    /// <summary>
    /// A solid extruded up Y through a series of plans (bottom first), closed with a flat cap
    /// underneath and by the last plan (give it half width 0 to close the top along a ridge).
    /// </summary>
    internal void Extrude(IReadOnlyList<Plan> plans, bool capBottom = true)
    {
        int v0 = Positions.Count, i0 = Indices.Count;
        float yMid = (plans[0].Y + plans[^1].Y) / 2;
        int rows = plans.Count;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i <= PlanPoints; i++)
            {
                var p = PlanPoint(plans[j], i);
                // Outward guess from a spine along the plan's longer axis.
                var pl = plans[j];
                float zLo = pl.Rear + pl.HalfWidth, zHi = pl.Front - pl.HalfWidth, xHalf = MathF.Max(0, pl.HalfWidth - (pl.Front - pl.Rear) / 2);
                var centre = new Vector3(Math.Clamp(p.X, -xHalf, xHalf), MathF.Min(p.Y, yMid),
                    zLo <= zHi ? Math.Clamp(p.Z, zLo, zHi) : (pl.Front + pl.Rear) / 2);
                var d = p - centre;
                if (j == rows - 1) d += Vector3.UnitY * 0.5f;
                Vertex(p, d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitY, new Vector2(i / (float)PlanPoints, j / (float)(rows - 1)));
            }
        for (int j = 0; j + 1 < rows; j++)
            for (int i = 0; i < PlanPoints; i++)
            {
                int a = v0 + j * (PlanPoints + 1) + i, b = a + 1, c = a + PlanPoints + 2, d = a + PlanPoints + 1;
                Raw(a, b, c);
                Raw(a, c, d);
            }
        WindTogether(i0);
        SmoothNormals(v0, i0);
        if (capBottom) Cap(v0, PlanPoints, -Vector3.UnitY);
    }

    /// <summary>A flat fan over a closed ring of vertices (the ring's first <paramref name="count"/> vertices from <paramref name="first"/>).</summary>
    internal void Cap(int first, int count, Vector3 normal)
    {
        var centre = Vector3.Zero;
        for (int i = 0; i < count; i++) centre += Positions[first + i];
        centre /= count;
        int c = Vertex(centre, normal, new Vector2(0.5f, 0.5f));
        int start = Positions.Count;
        for (int i = 0; i < count; i++) Vertex(Positions[first + i], normal, Uvs[first + i]);
        for (int i = 0; i < count; i++) TriIfNotFlat(c, start + i, start + (i + 1) % count);
    }

    /// <summary>A triangle unless two of its corners coincide.</summary>
    internal void TriIfNotFlat(int a, int b, int c)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (cross.LengthSquared() > 1e-14f) Tri(a, b, c);
    }

    /// <summary>
    /// A surface of revolution about local Y from a profile of (radius, height) points. Walk the
    /// profile so that the outside is on the right (out along the bottom, up the side, in over the
    /// top); a point listed twice makes a crease. UV: u around, v along the profile.
    /// </summary>
    internal void Lathe(IReadOnlyList<Vector2> profile, int segments, float arc = MathF.Tau, float startAngle = 0)
    {
        int n = profile.Count;
        // Normals per profile point: the average of the neighbouring segments, except at creases.
        var normals2 = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 Seg(int a, int b) { var t = profile[b] - profile[a]; return t.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(new Vector2(t.Y, -t.X)); }
            bool creaseBefore = i > 0 && Vector2.DistanceSquared(profile[i], profile[i - 1]) < 1e-12f;
            bool creaseAfter = i + 1 < n && Vector2.DistanceSquared(profile[i], profile[i + 1]) < 1e-12f;
            var before = i > 0 && !creaseBefore ? Seg(i - 1, i) : Vector2.Zero;
            var after = i + 1 < n && !creaseAfter ? Seg(i, i + 1) : Vector2.Zero;
            if (creaseBefore) before = Vector2.Zero;
            var sum = before + after;
            normals2[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : (after + before == Vector2.Zero ? (i > 0 ? Seg(i - 1, i) : Vector2.UnitY) : sum);
        }
        float total = 0;
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = total += Vector2.Distance(profile[i], profile[i - 1]);
        int v0 = Positions.Count, i0 = Indices.Count;
        for (int j = 0; j < n; j++)
            for (int i = 0; i <= segments; i++)
            {
                float a = startAngle + arc * i / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                if (i == segments && arc >= MathF.Tau) (c, s) = (MathF.Cos(startAngle), MathF.Sin(startAngle)); // the seam meets exactly
                var p = profile[j];
                var nn = normals2[j];
                Vertex(new Vector3(p.X * c, p.Y, p.X * s), Vector3.Normalize(new Vector3(nn.X * c, nn.Y, nn.X * s) + new Vector3(0, 1e-6f, 0)),
                    new Vector2(i / (float)segments, total > 0 ? along[j] / total : 0));
            }
        for (int j = 0; j + 1 < n; j++)
        {
            if (Vector2.DistanceSquared(profile[j], profile[j + 1]) < 1e-12f) continue;
            for (int i = 0; i < segments; i++)
            {
                int a = v0 + j * (segments + 1) + i, b = a + 1, c = a + segments + 2, d = a + segments + 1;
                Raw(a, b, c);
                Raw(a, c, d);
            }
        }
        WindTogether(i0);
    }

    /// <summary>
    /// Vertex normals of the part from <paramref name="firstVertex"/> on, from its triangles
    /// (from <paramref name="firstIndex"/> on), shared across vertices at the same place: a part
    /// shades smoothly across its seams.
    /// </summary>
    internal void SmoothNormals(int firstVertex, int firstIndex)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 2000), (int)MathF.Round(p.Y * 2000), (int)MathF.Round(p.Z * 2000));
        for (int t = firstIndex; t + 2 < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            // Triangles are stored wound against their normal (see Tri): the face's outward side is −cross.
            var face = -Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            foreach (int i in (ReadOnlySpan<int>)[a, b, c])
            {
                var k = Key(Positions[i]);
                sums[k] = sums.GetValueOrDefault(k) + face;
            }
        }
        for (int i = firstVertex; i < Positions.Count; i++)
            if (sums.TryGetValue(Key(Positions[i]), out var s) && s.LengthSquared() > 1e-16f) Normals[i] = Vector3.Normalize(s);
    }

    /// <summary>Adds another mesh moved by a matrix (normals turned with it).</summary>
    internal void Append(MeshGeometry other, Matrix4x4 transform)
    {
        int offset = Positions.Count;
        for (int i = 0; i < other.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            var n = Vector3.TransformNormal(other.Normals[i], transform);
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n);
            Uvs.Add(other.Uvs[i]);
        }
        // A mirroring matrix flips winding; keep each triangle wound against its normal.
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < other.Indices.Count; i += 3)
        {
            int a = other.Indices[i] + offset, b = other.Indices[i + 1] + offset, c = other.Indices[i + 2] + offset;
            if (mirrored) (b, c) = (c, b);
            Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
        }
    }

    /// <summary>A box part from its minimum to maximum corner.</summary>
    internal void BoxPart(Vector3 min, Vector3 max)
    {
        var part = new MeshGeometry();
        part.Box((max - min) / 2);
        Append(part, Matrix4x4.CreateTranslation((min + max) / 2));
    }

    /// <summary>A rounded box part of the given centre and full size.</summary>
    internal void RoundedBoxPart(Vector3 centre, Vector3 size, float rounding, int segments = 6, Matrix4x4? turn = null)
    {
        var part = new MeshGeometry();
        part.RoundedBox(size / 2, segments, rounding);
        Append(part, (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(centre));
    }

    /// <summary>A cylinder part along local Y, then turned and moved.</summary>
    internal void CylinderPart(float radius, float height, int segments, Matrix4x4 transform)
    {
        var part = new MeshGeometry();
        part.Cylinder(new Vector3(radius, height / 2, radius), segments);
        Append(part, transform);
    }

    /// <summary>
    /// Squeezes the mesh into the box of half extents <paramref name="half"/> round the origin
    /// where details of a fixed size stick out of a very small shape: the box is what culling and
    /// colliders go by.
    /// </summary>
    internal void FitInto(Vector3 half)
    {
        var reach = Vector3.Zero;
        foreach (var p in Positions) reach = Vector3.Max(reach, Vector3.Abs(p));
        var scale = new Vector3(Shrink(half.X, reach.X), Shrink(half.Y, reach.Y), Shrink(half.Z, reach.Z));
        if (scale == Vector3.One) return;
        for (int i = 0; i < Positions.Count; i++)
        {
            Positions[i] *= scale;
            var n = Normals[i] / scale;
            Normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Normals[i];
        }
        static float Shrink(float half, float reach) => reach > half * 1.0005f + 1e-6f ? half / reach : 1f;
    }

    /// <summary>Moves the vertices from <paramref name="first"/> on.</summary>
    internal void Move(int first, Vector3 by)
    {
        for (int i = first; i < Positions.Count; i++) Positions[i] += by;
    }
}
