using System.Numerics;

namespace ParkingGame.Geometry;

/// <summary>
/// Tyres and rims, turned on a lathe about local Y and then laid on local X (the axle). The
/// size is (width, diameter, diameter); the rim's face is on the +X side.
/// </summary>
internal static class WheelMeshes
{
    static readonly Matrix4x4 ToAxle = Matrix4x4.CreateRotationZ(-MathF.PI / 2);

    /// <summary>Share of a tyre's diameter that its rim fills; rims are sized to match.</summary>
    public const float RimShare = 0.62f;

    public static void Tyre(MeshGeometry g, MeshKey key)
    {
        float w = key.Size.X / 2, ro = MathF.Min(key.Size.Y, key.Size.Z) / 2, ri = ro * RimShare;
        float shoulder = MathF.Min(w * 0.45f, (ro - ri) * 0.35f), groove = 0.012f;
        var p = new List<Vector2>();
        // Inner edge, out along the lower sidewall (bulging a little), round the shoulder, across
        // the tread with two grooves, round the other shoulder and back in; then the bead inside.
        p.Add(new(ri, -w * 0.86f));
        for (int i = 1; i <= 3; i++)
        {
            float t = i / 4f;
            p.Add(new(ri + (ro - shoulder - ri) * t, -w * (0.86f + 0.14f * MathF.Sin(t * MathF.PI))));
        }
        for (int i = 0; i <= 4; i++)
        {
            float a = i / 4f * MathF.PI / 2;
            p.Add(new(ro - shoulder + shoulder * MathF.Sin(a), -w + shoulder * (1 - MathF.Cos(a))));
        }
        foreach (float gy in (ReadOnlySpan<float>)[-0.3f, 0.3f])
        {
            float c = gy * w;
            p.Add(new(ro, c - 0.02f)); p.Add(new(ro, c - 0.02f));
            p.Add(new(ro - groove, c - 0.012f)); p.Add(new(ro - groove, c - 0.012f));
            p.Add(new(ro - groove, c + 0.012f)); p.Add(new(ro - groove, c + 0.012f));
            p.Add(new(ro, c + 0.02f)); p.Add(new(ro, c + 0.02f));
        }
        for (int i = 0; i <= 4; i++)
        {
            float a = i / 4f * MathF.PI / 2;
            p.Add(new(ro - shoulder * (1 - MathF.Cos(a)), w - shoulder + shoulder * MathF.Sin(a)));
        }
        for (int i = 1; i <= 3; i++)
        {
            float t = i / 4f;
            p.Add(new(ro - shoulder - (ro - shoulder - ri) * t, w * (0.86f + 0.14f * MathF.Sin((1 - t) * MathF.PI))));
        }
        p.Add(new(ri, w * 0.86f)); p.Add(new(ri, w * 0.86f));
        p.Add(new(ri, -w * 0.86f));
        var tyre = new MeshGeometry();
        tyre.Lathe(p, Math.Clamp(key.Segments, 16, 40));
        g.Append(tyre, ToAxle);
    }

    /// <summary>A rim: barrel and lip, hub with its cap, and the face of style 0 to 3.</summary>
    public static void Rim(MeshGeometry g, MeshKey key)
    {
        float w = key.Size.X / 2, r = MathF.Min(key.Size.Y, key.Size.Z) / 2;
        int seg = Math.Clamp(key.Segments, 16, 40);
        var rim = new MeshGeometry();
        // Barrel: a tube with a lip on the outer face.
        float inner = r * 0.86f, face = w - 0.035f;
        rim.Lathe([new(inner, -w), new(r * 0.97f, -w), new(r * 0.97f, -w), new(r * 0.97f, w - 0.02f), new(r * 0.97f, w - 0.02f), new(r, w - 0.02f), new(r, w - 0.02f), new(r, w), new(r, w), new(inner, w), new(inner, w), new(inner, -w)], seg);
        // Hub with a domed centre cap.
        float hub = r * 0.26f;
        rim.Lathe([new(0, face - 0.03f), new(hub, face - 0.03f), new(hub, face - 0.03f), new(hub, face + 0.01f), new(hub, face + 0.01f), new(hub * 0.6f, face + 0.025f), new(0, face + 0.03f)], seg);
        switch (((key.Style % 4) + 4) % 4)
        {
            case 0: Spokes(rim, 5, hub, inner, face, r * 0.3f, 0.03f, 0, 0); break;
            case 1: Spokes(rim, 10, hub, inner, face, r * 0.09f, 0.022f, 0, 0.02f); break;
            case 2:
            {
                // Steel dish: a full disc with a raised ring and a ring of bosses.
                rim.Lathe([new(hub, face - 0.02f), new(inner + 0.005f, face - 0.035f), new(inner + 0.005f, face - 0.035f), new(inner + 0.005f, face - 0.005f), new(inner + 0.005f, face - 0.005f), new(r * 0.62f, face), new(r * 0.55f, face + 0.012f), new(hub, face + 0.005f)], seg);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    rim.RoundedBoxPart(new Vector3(MathF.Cos(a) * r * 0.45f, face + 0.008f, MathF.Sin(a) * r * 0.45f), new Vector3(r * 0.12f, 0.02f, r * 0.12f), 0.45f, 4);
                }
                break;
            }
            default:
                // Split spokes: six pairs meeting at the hub.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6;
                    Spokes(rim, 1, hub, inner, face, r * 0.07f, 0.026f, a + 0.13f, 0.01f);
                    Spokes(rim, 1, hub, inner, face, r * 0.07f, 0.026f, a - 0.13f, 0.01f);
                }
                break;
        }
        g.Append(rim, ToAxle);
    }

    /// <summary>Spokes as bars from the hub to the barrel, evenly round from <paramref name="start"/>; dish sets how far the outer ends sit back.</summary>
    static void Spokes(MeshGeometry rim, int count, float hub, float outer, float face, float width, float thickness, float start, float dish)
    {
        float len = outer - hub * 0.8f + 0.01f, mid = (outer + hub * 0.8f) / 2;
        for (int i = 0; i < count; i++)
        {
            float a = start + i * MathF.Tau / count;
            var part = new MeshGeometry();
            part.RoundedBox(new Vector3(len / 2, thickness / 2, width / 2), 4, 0.35f);
            var m = Matrix4x4.CreateRotationZ(MathF.Atan2(dish, len)) * Matrix4x4.CreateTranslation(mid, face - thickness / 2 - dish / 2, 0) * Matrix4x4.CreateRotationY(-a);
            rim.Append(part, m);
        }
    }
}
