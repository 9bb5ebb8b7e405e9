using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop.Tests;

public class SurfaceLookTests
{
    [Theory]
    [InlineData("Lit", Shaders.Lit, true)]
    [InlineData("Mobile/Diffuse", Shaders.Diffuse, true)]
    [InlineData("Sea", Shaders.Sea, true)]
    [InlineData("Particles/Additive", Shaders.Unlit, true)]
    [InlineData("Unlit/Texture", Shaders.Unlit, true)]
    [InlineData("Custom/Hologram", Shaders.Lit, false)]
    public void Shaders_are_chosen_by_name_and_unknown_names_draw_lit(string name, int mode, bool known)
    {
        Assert.Equal(mode, Shaders.ModeFor(name, out bool k));
        Assert.Equal(known, k);
    }

    [Fact]
    public void Tint_intensity_and_emission_reach_the_draw_unclamped()
    {
        var m = new Material("shaft", "Particles/Additive") { Color = new Color(1, 0.5f, 0.25f, 1) };
        m.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 1.5f)); // a shaft's alpha above 1
        m.SetFloat("_Intensity", 3);
        m.SetColor("_EmissionColor", new Color(0.2f, 0, 0));
        var look = SurfaceLook.Of(m);
        Assert.Equal(new Vector4(3, 1.5f, 0.75f, 3f), look.Color);
        Assert.Equal(0.2f, look.Emission.X, 5);
        Assert.True(Shaders.IsAdditive(m.Shader));
    }

    [Fact]
    public void Texture_offsets_and_scales_of_the_main_texture_scroll_and_repeat()
    {
        var m = new Material { MainTexture = TextureLibrary.Checker("c", 8, 2) };
        m.SetTextureScale(Material.MainTextureProperty, new Vector2(20, 10));
        m.MainTextureOffset = new Vector2(0.25f, -1.5f);
        var look = SurfaceLook.Of(m);
        Assert.Equal(new Vector4(20, 10, 0.25f, -1.5f), look.UvTransform);
        Assert.Same(m.MainTexture, look.Texture);
    }

    [Fact]
    public void A_renderer_changed_by_a_behaviour_draws_its_own_copy_and_the_shared_material_stays()
    {
        var shared = new Material("paint") { Color = new Color(0, 0, 1) };
        var a = new MeshRenderer { sharedMaterial = shared };
        var b = new MeshRenderer { sharedMaterial = shared };
        a.Material.SetFloat("_Intensity", 0.5f);
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), SurfaceLook.Of(a.DrawnMaterial).Color);
        Assert.Equal(new Vector4(0, 0, 1, 1), SurfaceLook.Of(b.DrawnMaterial).Color);
        Assert.False(shared.HasFloat("_Intensity"));
    }
}
