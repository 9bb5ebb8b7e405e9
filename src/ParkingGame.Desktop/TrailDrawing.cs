/*
 * Builds camera-dependent ribbons in immediate mode from the points each trail has recorded, with
 * the trail's current position added as the newest end. Draw walks neighbouring points in pairs,
 * asks Side for the half-width offset at both ends, and sends two triangles per pair through
 * Vertex. Render state is changed once around the whole loop and put back afterwards.
 */
using System.Numerics;
using Raylib_cs;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop;

/// <summary>Draws every trail as a ribbon of quads, fading towards its old end.</summary>
internal static class TrailDrawing
{
    /// <summary>Draws the enabled trails that hold points; <paramref name="now"/> is the game time their ages count from.</summary>
    public static void Draw(IReadOnlyList<TrailRenderer> trails, float now, Vector3 camPos)
    {
        if (trails.Count == 0) return;
        // rlgl queues vertices and applies state when it flushes, so earlier geometry must go out
        // before culling and depth writes are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var t in trails)
        {
            var head = t.Transform.InterpolatedLocalToWorld().Translation;
            var pts = t.Points;
            // The extra point is the head, with age 0; a trail without points gives n = 1 and
            // draws nothing.
            int n = pts.Count + 1;
            Vector3 P(int i) => (i < pts.Count ? pts[i].Position : head) + new Vector3(0, t.lift, 0);
            float Age(int i) => i < pts.Count ? now - pts[i].Time : 0;
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i + 1 < n; i++)
            {
                Vector3 a = P(i), b = P(i + 1);
                if (Vector3.DistanceSquared(a, b) < 1e-8f) continue;
                // Each end takes its direction from the points on both sides of it, so adjoining
                // segments compute the same offset and meet without a gap.
                var sa = Side(P(Math.Max(0, i - 1)), b, a, camPos, t);
                var sb = Side(a, P(Math.Min(n - 1, i + 2)), b, camPos, t);
                var ca = t.ColorAt(Age(i));
                var cb = t.ColorAt(Age(i + 1));
                Vertex(a - sa, ca); Vertex(a + sa, ca); Vertex(b + sb, cb);
                Vertex(a - sa, ca); Vertex(b + sb, cb); Vertex(b - sb, cb);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static Vector3 Side(Vector3 prev, Vector3 next, Vector3 at, Vector3 camPos, TrailRenderer t)
    {
        var dir = next - prev;
        var across = t.faceCamera ? camPos - at : Vector3.UnitY;
        var side = Vector3.Cross(across, dir);
        return side.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(side) * (t.width / 2);
    }

    static void Vertex(Vector3 p, ParkingGame.Engine.Color c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
