/*
 * Draws the depth of the shadow casters as seen from the sun and returns the sun's view-projection
 * matrix, with which the surface program looks shadows up. DrawShadowMap reads the casters that
 * Collect gathered for this frame, so it runs after Collect and before the main target is opened.
 * The depth target is kept between frames and remade only when the preset's size changes; a
 * shadowSize of zero means none is held.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop;

/// <summary>The sun's shadow map: a depth picture from the sun over the part of the scene in front of the camera.</summary>
internal sealed unsafe partial class SceneRenderer
{
    Matrix4x4 DrawShadowMap(Light sun, Vector3 camPos, Vector3 camForward, QualityPreset preset)
    {
        EnsureShadowTarget(preset.ShadowMapSize);
        // Half the width of the square the map covers: a draw distance of 300 gives 36, while
        // anything under about 208 stays at 25.
        float extent = Math.Clamp(preset.DrawDistance * 0.12f, 25f, 60f);
        var focus = camPos + camForward * extent * 0.8f;
        var rot = CameraSelection.Pose(sun.Transform.InterpolatedLocalToWorld()).Rotation;
        var fwd = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot));
        // Snap the focus to whole texels so shadow edges do not crawl as the camera moves.
        float texel = 2 * extent / shadowSize;
        var lightView0 = CameraSelection.ViewMatrix(Vector3.Zero, rot);
        var f = Vector3.Transform(focus, lightView0);
        // Depth along the light stays unrounded, since it moves no texel sideways.
        f = new Vector3(MathF.Round(f.X / texel) * texel, MathF.Round(f.Y / texel) * texel, f.Z);
        Matrix4x4.Invert(lightView0, out var inv);
        focus = Vector3.Transform(f, inv);
        // Backing off 150 puts the focus near the middle of the 1 to 300 depth range.
        var view = CameraSelection.ViewMatrix(focus - fwd * 150f, rot);
        var proj = Ortho(extent, 1f, 300f);
        var vp = view * proj;

        Raylib.BeginTextureMode(shadowTarget);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        BeginView(view, proj);
        Rlgl.SetCullFace(0); // back faces into the map: fewer self-shadowing specks
        try
        {
            var box = new ViewFrustum(vp);
            foreach (var c in casters)
            {
                if (!box.Intersects(c.Center, c.Radius)) continue;
                Raylib.DrawMesh(c.Mesh, depthMaterial, c.Model);
            }
        }
        finally
        {
            Rlgl.SetCullFace(1);
            EndView();
            Raylib.EndTextureMode();
        }
        return vp;
    }

    /// <summary>
    /// Laid out for row vectors: z of -near maps to -1 and -far to 1.
    /// </summary>
    static Matrix4x4 Ortho(float e, float near, float far) => new(
        1 / e, 0, 0, 0,
        0, 1 / e, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    void EnsureShadowTarget(int size)
    {
        if (shadowSize == size) return;
        if (shadowSize > 0) UnloadShadowTarget();
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 };
        // No colour picture exists, but BeginTextureMode takes its viewport from this size.
        t.Texture = new Texture2D { Id = 0, Width = size, Height = size };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) log.LogWarning("The shadow map could not be made; drawing without shadows");
        Rlgl.DisableFramebuffer();
        shadowTarget = t;
        shadowSize = size;
    }

    void UnloadShadowTarget()
    {
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        shadowSize = 0;
    }
}
