using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>
/// A city bus: a tall box with rounded corners, a raked windscreen and a rounded roof; the
/// window band runs down both sides with the doors on the right (+X), as on a kerb-side door.
/// </summary>
internal static class BusMeshes
{
    const float Corner = 0.28f, RoofRound = 0.22f;
    /// <summary>How far the shell keeps inside its box, so the windows laid on it stay inside too.</summary>
    const float Inset = 0.03f;

    static MeshGeometry.Plan PlanAt(MeshKey key, float y)
    {
        var s = key.Size;
        float t = (y + s.Y / 2) / s.Y;
        // The front leans back a little above the windscreen's foot.
        float lean = 0.18f * MathF.Max(0, (t - 0.3f) / 0.7f);
        return new MeshGeometry.Plan(y, s.X / 2 - Inset, -s.Z / 2 + Inset, s.Z / 2 - Inset - lean, Corner);
    }

    public static void Body(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        float bottom = -s.Y / 2, top = s.Y / 2;
        var plans = new List<MeshGeometry.Plan>();
        // A rounded bottom edge, the straight sides, then the roof's curve.
        plans.Add(PlanAt(key, bottom) with { HalfWidth = s.X / 2 - Inset - 0.04f, Rear = -s.Z / 2 + Inset + 0.04f, Front = s.Z / 2 - Inset - 0.04f });
        for (int i = 0; i <= 6; i++) plans.Add(PlanAt(key, bottom + 0.06f + (s.Y - 0.06f - RoofRound) * i / 6f));
        MeshGeometry.AddRoundedRoof(plans, top, RoofRound, Corner);
        g.Extrude(plans);
    }

    /// <summary>Door openings along the right side: (rear z, front z) pairs.</summary>
    internal static (float Rear, float Front)[] Doors(MeshKey key)
    {
        var s = key.Size;
        var b = key.Body;
        float front = s.Z / 2, frontAxle = front - b.FrontOverhang;
        float frontDoorFront = front - 0.25f, frontDoorRear = MathF.Max(frontAxle + b.WheelRadius + 0.15f, frontDoorFront - 1.2f);
        float mid = (frontAxle - b.Wheelbase / 2) + 0.6f;
        return [(frontDoorRear, frontDoorFront), (mid - 0.65f, mid + 0.65f)];
    }

    public static void Glass(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        float bottom = -s.Y / 2, top = s.Y / 2;
        const float lift = 0.025f;
        float sill = bottom + s.Y * 0.36f, head = top - RoofRound - 0.18f;
        float front = s.Z / 2 - Inset, rear = -s.Z / 2 + Inset;
        var doors = Doors(key);
        // Windscreen: nearly the whole front, from low down to under the destination board.
        {
            float y0 = bottom + s.Y * 0.3f, y1 = top - RoofRound - 0.35f;
            var p0 = PlanAt(key, y0); var p1 = PlanAt(key, y1);
            float ax = s.X / 2 - Corner - 0.02f;
            Panel(g, new Vector3(-ax, y0, p0.Front + lift), new Vector3(ax, y0, p0.Front + lift), new Vector3(ax, y1, p1.Front + lift), new Vector3(-ax, y1, p1.Front + lift), Vector3.UnitZ);
            // Destination board above it.
            float d0 = y1 + 0.08f, d1 = top - RoofRound - 0.04f;
            var q0 = PlanAt(key, d0); var q1 = PlanAt(key, d1);
            Panel(g, new Vector3(-ax * 0.8f, d0, q0.Front + lift), new Vector3(ax * 0.8f, d0, q0.Front + lift), new Vector3(ax * 0.8f, d1, q1.Front + lift), new Vector3(-ax * 0.8f, d1, q1.Front + lift), Vector3.UnitZ);
        }
        // Rear window.
        {
            float y0 = bottom + s.Y * 0.55f, y1 = head, ax = s.X / 2 - Corner - 0.1f;
            Panel(g, new Vector3(ax, y0, rear - lift), new Vector3(-ax, y0, rear - lift), new Vector3(-ax, y1, rear - lift), new Vector3(ax, y1, rear - lift), -Vector3.UnitZ);
        }
        // Side windows in bays of about 1.4 m, leaving pillars; the right side leaves room for the doors.
        float zStart = front - 0.45f, zEnd = rear + Corner + 0.25f;
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            float x = side * (s.X / 2 - Inset + lift);
            int bays = Math.Max(1, (int)MathF.Round((zStart - zEnd) / 1.4f));
            float bay = (zStart - zEnd) / bays;
            for (int i = 0; i < bays; i++)
            {
                float a = zStart - i * bay - 0.05f, b = zStart - (i + 1) * bay + 0.05f;
                if (side > 0)
                {
                    // Clip the window by the doors on this side.
                    foreach (var (dr, df) in doors)
                    {
                        if (b < df + 0.08f && a > dr - 0.08f)
                        {
                            if (a > df + 0.08f) b = df + 0.08f;
                            else if (b < dr - 0.08f) a = dr - 0.08f;
                            else { a = b; break; }
                        }
                    }
                }
                if (a - b < 0.25f) continue;
                Panel(g, new Vector3(x, sill, a), new Vector3(x, sill, b), new Vector3(x, head, b), new Vector3(x, head, a), side * Vector3.UnitX);
            }
            // The driver's side window reaches lower at the front.
            if (side < 0) Panel(g, new Vector3(x, sill - 0.3f, front - 0.35f), new Vector3(x, sill - 0.3f, front - 1.0f), new Vector3(x, head, front - 1.0f), new Vector3(x, head, front - 0.35f), side * Vector3.UnitX);
        }
        // Doors: two glass leaves each, from near the floor to the window head.
        foreach (var (dr, df) in doors)
        {
            float x = s.X / 2 - Inset + lift, mid = (dr + df) / 2, y0 = bottom + 0.25f;
            Panel(g, new Vector3(x, y0, df), new Vector3(x, y0, mid + 0.03f), new Vector3(x, head, mid + 0.03f), new Vector3(x, head, df), Vector3.UnitX);
            Panel(g, new Vector3(x, y0, mid - 0.03f), new Vector3(x, y0, dr), new Vector3(x, head, dr), new Vector3(x, head, mid - 0.03f), Vector3.UnitX);
        }
    }

    /// <summary>A flat four-cornered pane, its corners in order round its edge.</summary>
    internal static void Panel(MeshGeometry g, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        int i = g.Vertex(a, outward, new Vector2(0, 1)), j = g.Vertex(b, outward, new Vector2(1, 1));
        int k = g.Vertex(c, outward, new Vector2(1, 0)), l = g.Vertex(d, outward, new Vector2(0, 0));
        var n = Vector3.Cross(b - a, d - a);
        if (n.LengthSquared() > 1e-12f)
        {
            // The pane's true normal, on the outward side.
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, outward) < 0) n = -n;
            for (int q = i; q <= l; q++) g.Normals[q] = n;
        }
        g.TriIfNotFlat(i, j, k);
        g.TriIfNotFlat(i, k, l);
    }
}
