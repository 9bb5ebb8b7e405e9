using System.Numerics;
using ParkingGame.Engine.Rendering;
using EngineTexture = ParkingGame.Engine.Rendering.Texture;

namespace ParkingGame.Desktop;

/// <summary>What a material asks of the surface program for one draw. Colours are not clamped; surfaces that need a picture and name none get a generated one.</summary>
internal readonly record struct SurfaceLook(Vector4 Color, Vector4 Emission, int Mode, bool KnownShader, Vector4 UvTransform, EngineTexture? Texture, float WaveHeight, float Glow = 0)
{
    public static readonly SurfaceLook Default = new(Vector4.One, Vector4.Zero, Shaders.Lit, true, new Vector4(1, 1, 0, 0), null, 0);

    public static SurfaceLook Of(Material? m)
    {
        if (m == null) return Default;
        int mode = Shaders.ModeFor(m.Shader, out bool known);
        var c = m.Color;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        if (m.HasColor("_TintColor"))
        {
            var t = m.GetColor("_TintColor");
            color *= new Vector4(t.R, t.G, t.B, t.A) * 2f; // particle convention: twice the tint
        }
        float glow = 0;
        if (mode == Shaders.Lamp)
        {
            // A lamp's intensity lights it (the brake pedal raises it); its colour stays its own.
            glow = m.HasFloat("_Intensity") ? m.GetFloat("_Intensity") : 0f;
        }
        else if (m.HasFloat("_Intensity"))
        {
            float k = m.GetFloat("_Intensity");
            color = new Vector4(color.X * k, color.Y * k, color.Z * k, color.W);
        }
        var e = m.Emission;
        var emission = new Vector4(e.R, e.G, e.B, 0);
        if (m.HasColor("_EmissionColor"))
        {
            var ec = m.GetColor("_EmissionColor");
            emission += new Vector4(ec.R, ec.G, ec.B, 0);
        }
        var scale = m.GetTextureScale(Material.MainTextureProperty);
        var offset = m.GetTextureOffset(Material.MainTextureProperty);
        float waves = mode == Shaders.Sea ? (m.HasFloat("_WaveHeight") ? m.GetFloat("_WaveHeight") : 0.25f) : 0f;
        return new SurfaceLook(color, emission, mode, known, new Vector4(scale.X, scale.Y, offset.X, offset.Y), m.MainTexture ?? GeneratedTextures.For(mode), waves, glow);
    }
}
