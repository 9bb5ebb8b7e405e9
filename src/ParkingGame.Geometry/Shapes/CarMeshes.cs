using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>
/// Cars from a few numbers: a lower body lofted from its plan and side profile (nose, bonnet,
/// wheel arches, boot) and a glasshouse extruded up from the belt line to the roof, shaped by
/// the cabin style; the glass is laid just outside the glasshouse between its pillars.
/// </summary>
internal static class CarMeshes
{
    /// <summary>Where a car's lines fall, in the body's local space (front at +Z).</summary>
    internal readonly record struct Lines(
        float Length, float Width, float Bottom, float Roof, float Ground, float WheelY, float WheelRadius,
        float FrontAxle, float RearAxle, float Nose, float Belt, float BeltRear, float Tail,
        float ScreenBase, float RoofFront, float RoofRear, float TailBase, float Tumble, float CabinInset);

    public static Lines LinesOf(MeshKey key)
    {
        var s = key.Size;
        var b = key.Body;
        float l = s.Z, w = s.X, h = s.Y;
        float bottom = -h / 2, roof = h / 2, ground = bottom - b.RideHeight;
        float r = b.WheelRadius;
        float fa = l / 2 - b.FrontOverhang, ra = fa - b.Wheelbase;
        float rearEnd = -l / 2;
        var (nose, belt, beltRear, tail) = b.Cabin switch
        {
            Engine.Rendering.MeshShapeCabin.Suv => (0.5f, 0.56f, 0.58f, 0.56f),
            Engine.Rendering.MeshShapeCabin.Saloon => (0.36f, 0.5f, 0.54f, 0.53f),
            Engine.Rendering.MeshShapeCabin.Coupe => (0.34f, 0.52f, 0.56f, 0.55f),
            _ => (0.38f, 0.5f, 0.53f, 0.5f),
        };
        float screenBase, roofFront, roofRear, tailBase;
        switch (b.Cabin)
        {
            case Engine.Rendering.MeshShapeCabin.Saloon:
                screenBase = fa - 0.45f; roofFront = screenBase - 0.8f; roofRear = ra + 0.3f; tailBase = ra - 0.45f; break;
            case Engine.Rendering.MeshShapeCabin.Estate:
                screenBase = fa - 0.4f; roofFront = screenBase - 0.75f; roofRear = rearEnd + 0.25f; tailBase = rearEnd + 0.1f; break;
            case Engine.Rendering.MeshShapeCabin.Coupe:
                screenBase = fa - 0.5f; roofFront = screenBase - 0.95f; roofRear = ra + 0.05f; tailBase = rearEnd + 0.3f; break;
            case Engine.Rendering.MeshShapeCabin.Suv:
                screenBase = fa - 0.3f; roofFront = screenBase - 0.6f; roofRear = rearEnd + 0.22f; tailBase = rearEnd + 0.08f; break;
            default:
                screenBase = fa - 0.35f; roofFront = screenBase - 0.75f; roofRear = rearEnd + 0.5f; tailBase = rearEnd + 0.12f; break;
        }
        // Short cars keep a roof.
        roofFront = MathF.Max(roofFront, roofRear + 0.4f);
        screenBase = MathF.Max(screenBase, roofFront + 0.2f);
        return new Lines(l, w, bottom, roof, ground, ground + r, r, fa, ra,
            bottom + nose * h, bottom + belt * h, bottom + beltRear * h, bottom + tail * h,
            screenBase, roofFront, roofRear, tailBase, b.Cabin == Engine.Rendering.MeshShapeCabin.Suv ? 0.1f : 0.16f, 0.06f);
    }

    public static void Body(MeshGeometry g, MeshKey key)
    {
        var k = LinesOf(key);
        LowerBody(g, k);
        Glasshouse(g, k);
    }

    static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Height of the belt line (bonnet, waist, boot) at z.</summary>
    static float TopAt(in Lines k, float z)
    {
        float front = k.Length / 2, rear = -k.Length / 2;
        if (z >= k.ScreenBase)
        {
            // Bonnet: from the windscreen down to the nose, rounding over at the very front.
            float t = (z - k.ScreenBase) / MathF.Max(front - k.ScreenBase, 0.01f);
            return k.Belt + (k.Nose - k.Belt) * MathF.Pow(t, 1.6f);
        }
        if (z >= k.TailBase) return k.BeltRear + (k.Belt - k.BeltRear) * (z - k.TailBase) / MathF.Max(k.ScreenBase - k.TailBase, 0.01f);
        float u = (k.TailBase - z) / MathF.Max(k.TailBase - rear, 0.01f);
        return k.BeltRear + (k.Tail - k.BeltRear) * Smooth(u);
    }

    static float BottomAt(in Lines k, float z, float top)
    {
        float front = k.Length / 2, rear = -k.Length / 2;
        float y = k.Bottom;
        // Chin and tail lift off the ground a little.
        y += 0.07f * Smooth((z - (front - 0.35f)) / 0.35f) + 0.09f * Smooth(((rear + 0.35f) - z) / 0.35f);
        // Wheel arches: round openings over each wheel with a little room.
        foreach (float axle in (ReadOnlySpan<float>)[k.FrontAxle, k.RearAxle])
        {
            float room = k.WheelRadius + 0.06f, dz = z - axle;
            if (MathF.Abs(dz) < room) y = MathF.Max(y, k.WheelY + MathF.Sqrt(room * room - dz * dz) * 0.92f);
        }
        return MathF.Min(y, top - 0.1f);
    }

    static float HalfWidthAt(in Lines k, float z)
    {
        float front = k.Length / 2, rear = -k.Length / 2, w = k.Width / 2;
        float frontRound = MathF.Min(0.55f, k.Length * 0.14f), rearRound = MathF.Min(0.4f, k.Length * 0.1f);
        float u = 0;
        if (z > front - frontRound) u = (z - (front - frontRound)) / frontRound;
        else if (z < rear + rearRound) u = ((rear + rearRound) - z) / rearRound;
        u = Math.Clamp(u, 0, 1);
        return w * MathF.Pow(MathF.Max(0, 1 - u * u * u), 1 / 3f);
    }

    static void LowerBody(MeshGeometry g, Lines k)
    {
        float front = k.Length / 2, rear = -k.Length / 2;
        g.Loft(72, 28, MathF.Min(0.55f, k.Width / 2), v =>
        {
            // Stations crowd towards the ends, where the shape turns fastest.
            float e = 0.5f - 0.5f * MathF.Cos(v * MathF.PI);
            float z = rear + (front - rear) * (0.35f * v + 0.65f * e);
            float top = TopAt(k, z);
            float bottom = BottomAt(k, z, top);
            // The end stations shrink to a point: the body closes with a small cap at each end.
            if (v <= 0 || v >= 1) return new MeshGeometry.Station(z, 0, (top + bottom) / 2, (top + bottom) / 2, 4.5f, 0.05f);
            return new MeshGeometry.Station(z, HalfWidthAt(k, z), bottom, top, 4.5f, 0.05f);
        });
    }

    /// <summary>The glasshouse's plan at height share t (0 belt, 1 roof).</summary>
    internal static MeshGeometry.Plan CabinPlan(in Lines k, float t)
    {
        float y = k.Belt + (k.Roof - k.Belt) * t;
        float hw = k.Width / 2 - k.CabinInset - k.Tumble * t;
        float front = k.ScreenBase + (k.RoofFront - k.ScreenBase) * t;
        float rear = k.TailBase + (k.RoofRear - k.TailBase) * t;
        return new MeshGeometry.Plan(y, hw, rear, front, 0.28f - 0.12f * t);
    }

    static void Glasshouse(MeshGeometry g, Lines k)
    {
        const float roofRound = 0.07f;
        var plans = new List<MeshGeometry.Plan>();
        var belt = CabinPlan(k, 0);
        plans.Add(belt with { Y = belt.Y - 0.12f });
        for (int i = 0; i <= 4; i++) plans.Add(CabinPlan(k, i / 4f * (1 - roofRound / (k.Roof - k.Belt))));
        var top = CabinPlan(k, 1);
        for (int i = 1; i < 3; i++)
        {
            // The ridge below is the last step: a ring at the very top would leave slivers.
            float a = i / 3f * MathF.PI / 2, inset = roofRound * (1 - MathF.Cos(a));
            plans.Add(new MeshGeometry.Plan(k.Roof - roofRound + roofRound * MathF.Sin(a), top.HalfWidth - inset, top.Rear + inset, top.Front - inset, MathF.Max(0.02f, top.Corner - inset)));
        }
        var last = plans[^1];
        plans.Add(last with { HalfWidth = 0, Corner = 0, Y = k.Roof });
        g.Extrude(plans);
    }

    /// <summary>The windows: windscreen, two side windows a side (split by the centre pillar), rear window.</summary>
    public static void Glass(MeshGeometry g, MeshKey key)
    {
        var k = LinesOf(key);
        const float lift = 0.012f, low = 0.07f, high = 0.84f;
        // Windscreen and rear window across the front and rear edges of the plans.
        Pane(g, k, low, high, t =>
        {
            var p = CabinPlan(k, t);
            float ax = p.HalfWidth - p.Corner;
            return (new Vector3(-ax + 0.03f, p.Y, p.Front + lift), new Vector3(ax - 0.03f, p.Y, p.Front + lift));
        }, Vector3.UnitZ);
        Pane(g, k, low + 0.04f, high, t =>
        {
            var p = CabinPlan(k, t);
            float ax = p.HalfWidth - p.Corner;
            return (new Vector3(ax - 0.05f, p.Y, p.Rear - lift), new Vector3(-ax + 0.05f, p.Y, p.Rear - lift));
        }, -Vector3.UnitZ);
        // Side windows between the pillars; the centre pillar stands a little behind the middle.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            foreach (var (from, to) in new[] { (0.0f, 0.47f), (0.53f, 1.0f) })
            {
                float f0 = from, f1 = to, sd = side;
                Pane(g, k, low, high, t =>
                {
                    var p = CabinPlan(k, t);
                    float zf = p.Front - p.Corner - 0.02f, zr = p.Rear + p.Corner + 0.04f;
                    float a = zf + (zr - zf) * f0, b = zf + (zr - zf) * f1;
                    float x = sd * (p.HalfWidth + lift);
                    return (new Vector3(x, p.Y, a), new Vector3(x, p.Y, b));
                }, sd * Vector3.UnitX);
            }
    }

    /// <summary>A pane swept up the glasshouse: at each height share the edge it spans.</summary>
    static void Pane(MeshGeometry g, Lines k, float low, float high, Func<float, (Vector3 A, Vector3 B)> edge, Vector3 outward)
    {
        int v0 = g.VertexCount, i0 = g.Indices.Count;
        const int across = 4, up = 4;
        for (int j = 0; j <= up; j++)
        {
            var (a, b) = edge(low + (high - low) * j / up);
            for (int i = 0; i <= across; i++) g.Vertex(Vector3.Lerp(a, b, i / (float)across), outward, new Vector2(i / (float)across, 1 - j / (float)up));
        }
        for (int j = 0; j < up; j++)
            for (int i = 0; i < across; i++)
            {
                int a = v0 + j * (across + 1) + i, b = a + 1, c = a + across + 2, d = a + across + 1;
                g.TriIfNotFlat(a, b, c);
                g.TriIfNotFlat(a, c, d);
            }
        g.SmoothNormals(v0, i0);
    }
}
