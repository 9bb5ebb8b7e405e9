using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>A cab-over truck cab and its windows, a box trailer and a fuel tank.</summary>
internal static class TruckMeshes
{
    const float Corner = 0.22f, RoofRound = 0.2f, GrilleDepth = 0.03f;
    /// <summary>How far the cab's sides keep inside its box, so the windows laid on them stay inside too.</summary>
    const float Inset = 0.03f;

    static MeshGeometry.Plan CabPlan(MeshKey key, float y)
    {
        var s = key.Size;
        float t = (y + s.Y / 2) / s.Y;
        // The face leans back above the bumper line and curves back into the roof.
        float lean = 0.22f * MathF.Max(0, (t - 0.35f) / 0.65f);
        return new MeshGeometry.Plan(y, s.X / 2 - Inset, -s.Z / 2, s.Z / 2 - GrilleDepth - lean, Corner);
    }

    public static void Cab(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        float bottom = -s.Y / 2, top = s.Y / 2;
        var plans = new List<MeshGeometry.Plan> { CabPlan(key, bottom) with { HalfWidth = s.X / 2 - Inset - 0.05f, Front = s.Z / 2 - GrilleDepth - 0.05f } };
        for (int i = 0; i <= 6; i++) plans.Add(CabPlan(key, bottom + 0.06f + (s.Y - 0.06f - RoofRound) * i / 6f));
        MeshGeometry.AddRoundedRoof(plans, top, RoofRound, Corner);
        g.Extrude(plans);
        // Grille slats on the lower face.
        float gy0 = bottom + s.Y * 0.14f, gy1 = bottom + s.Y * 0.34f;
        for (int i = 0; i < 4; i++)
        {
            float y = gy0 + (gy1 - gy0) * (i + 0.5f) / 4;
            var p = CabPlan(key, y);
            g.BoxPart(new Vector3(-s.X * 0.33f, y - 0.03f, p.Front - 0.02f), new Vector3(s.X * 0.33f, y + 0.03f, p.Front + GrilleDepth));
        }
    }

    public static void Glass(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        float bottom = -s.Y / 2, top = s.Y / 2;
        const float lift = 0.025f;
        float y0 = bottom + s.Y * 0.55f, y1 = top - RoofRound - 0.12f;
        var p0 = CabPlan(key, y0); var p1 = CabPlan(key, y1);
        float ax = s.X / 2 - Corner - 0.03f;
        // A two-piece windscreen with a centre bar.
        BusMeshes.Panel(g, new Vector3(-ax, y0, p0.Front + lift), new Vector3(-0.04f, y0, p0.Front + lift), new Vector3(-0.04f, y1, p1.Front + lift), new Vector3(-ax, y1, p1.Front + lift), Vector3.UnitZ);
        BusMeshes.Panel(g, new Vector3(0.04f, y0, p0.Front + lift), new Vector3(ax, y0, p0.Front + lift), new Vector3(ax, y1, p1.Front + lift), new Vector3(0.04f, y1, p1.Front + lift), Vector3.UnitZ);
        // Door windows, in the front half of each side.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            float x = side * (s.X / 2 - Inset + lift), a = p1.Front - Corner - 0.08f, b = MathF.Max(-s.Z / 2 + 0.3f, a - 1.0f);
            BusMeshes.Panel(g, new Vector3(x, y0 - 0.1f, a), new Vector3(x, y0 - 0.1f, b), new Vector3(x, y1, b), new Vector3(x, y1, a), side * Vector3.UnitX);
        }
    }

    /// <summary>A box trailer: slightly rounded box with corner posts and a rail along the floor.</summary>
    public static void Trailer(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        var h = s / 2;
        // Flat sides: the corner posts make the edges.
        g.BoxPart(new Vector3(-h.X + 0.03f, -h.Y, -h.Z + 0.03f), new Vector3(h.X - 0.03f, h.Y, h.Z - 0.03f));
        const float post = 0.09f;
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (float z in (ReadOnlySpan<float>)[-1f, 1f])
                g.BoxPart(new Vector3(x > 0 ? h.X - post : -h.X, -h.Y, z > 0 ? h.Z - post : -h.Z), new Vector3(x > 0 ? h.X : -h.X + post, h.Y, z > 0 ? h.Z : -h.Z + post));
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.BoxPart(new Vector3(x > 0 ? h.X - 0.05f : -h.X, -h.Y, -h.Z), new Vector3(x > 0 ? h.X : -h.X + 0.05f, -h.Y + 0.14f, h.Z));
            g.BoxPart(new Vector3(x > 0 ? h.X - 0.04f : -h.X, h.Y - 0.08f, -h.Z), new Vector3(x > 0 ? h.X : -h.X + 0.04f, h.Y, h.Z));
        }
    }

    /// <summary>A fuel tank along local X: a cylinder with domed ends and two straps.</summary>
    public static void FuelTank(MeshGeometry g, MeshKey key)
    {
        var s = key.Size;
        float r = MathF.Min(s.Y, s.Z) / 2 - 0.012f, half = s.X / 2, dome = MathF.Min(r * 0.35f, half * 0.3f);
        var profile = new List<Vector2> { new(0, -half) };
        for (int i = 0; i <= 4; i++)
        {
            float a = i / 4f * MathF.PI / 2;
            profile.Add(new Vector2(r * MathF.Sin(a), -half + dome * (1 - MathF.Cos(a))));
        }
        for (int i = 0; i <= 4; i++)
        {
            float a = i / 4f * MathF.PI / 2;
            profile.Add(new Vector2(r * MathF.Cos(a), half - dome + dome * MathF.Sin(a)));
        }
        profile.Add(new Vector2(0, half));
        var tank = new MeshGeometry();
        tank.Lathe(profile, 20);
        foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
        {
            var strap = new MeshGeometry();
            strap.Lathe([new(r, x * s.X - 0.03f), new(r + 0.012f, x * s.X - 0.03f), new(r + 0.012f, x * s.X - 0.03f), new(r + 0.012f, x * s.X + 0.03f), new(r + 0.012f, x * s.X + 0.03f), new(r, x * s.X + 0.03f), new(r, x * s.X + 0.03f), new(r, x * s.X - 0.03f)], 20);
            tank.Append(strap, Matrix4x4.Identity);
        }
        g.Append(tank, Matrix4x4.CreateRotationZ(-MathF.PI / 2));
    }
}
