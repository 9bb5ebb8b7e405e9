/*
 * Checks how a Material becomes the values a draw uses. Shaders.ModeFor turns the shader name into
 * a drawing mode, and SurfaceLook.Of gathers mode, colour, glow, emission, texture and texture
 * transform into one look. The tests build materials in code, read the look back and compare
 * numbers, so they pin the arithmetic between a material's properties and the picture.
 */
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
        // An unknown name still yields a usable mode, Lit; only the out flag tells it apart from a
        // real "Lit".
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
        // The numbers fit colour × tint × 2 × intensity: red is 1 × 0.5 × 2 × 3 = 3 and blue 0.25
        // × 0.5 × 2 × 3 = 0.75. Alpha leaves the intensity out: 1 × 1.5 × 2 = 3. Clamping any step
        // to 1 would break this.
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
        // Scale sits in X and Y, offset in Z and W. The offset of -1.5 must arrive as it is, not
        // wrapped into 0..1.
        Assert.Equal(new Vector4(20, 10, 0.25f, -1.5f), look.UvTransform);
        Assert.Same(m.MainTexture, look.Texture);
    }

    [Fact]
    public void A_renderer_changed_by_a_behaviour_draws_its_own_copy_and_the_shared_material_stays()
    {
        var shared = new Material("paint") { Color = new Color(0, 0, 1) };
        var a = new MeshRenderer { sharedMaterial = shared };
        var b = new MeshRenderer { sharedMaterial = shared };
        // Reading Material gives this renderer its own copy, so the write below must reach neither
        // b nor the shared paint.
        a.Material.SetFloat("_Intensity", 0.5f);
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), SurfaceLook.Of(a.DrawnMaterial).Color);
        Assert.Equal(new Vector4(0, 0, 1, 1), SurfaceLook.Of(b.DrawnMaterial).Color);
        Assert.False(shared.HasFloat("_Intensity"));
    }

    [Theory]
    [InlineData(0.1f)]     // brake pedal released
    [InlineData(0.4343f)]  // brake pedal pressed
    public void A_lamps_intensity_lights_it_and_leaves_its_colour_its_own(float intensity)
    {
        var lens = new Material("tail lens", "Lamp") { Color = new Color(0.62f, 0.03f, 0.02f) };
        lens.SetFloat("_Intensity", intensity);
        var look = SurfaceLook.Of(lens);
        Assert.Equal(Shaders.Lamp, look.Mode);
        // For a lamp the intensity goes to Glow and the colour stays as set; for a lit surface it
        // multiplies the colour and Glow stays 0.
        Assert.Equal(intensity, look.Glow, 5);
        Assert.Equal(new Vector4(0.62f, 0.03f, 0.02f, 1), look.Color);
        // Other surfaces keep darkening their colour by the same number.
        var lit = new Material("lit") { Color = new Color(0.62f, 0.03f, 0.02f) };
        lit.SetFloat("_Intensity", intensity);
        Assert.Equal(0f, SurfaceLook.Of(lit).Glow);
        Assert.Equal(0.62f * intensity, SurfaceLook.Of(lit).Color.X, 5);
    }

    [Fact]
    public void Surfaces_that_need_a_picture_get_a_generated_one_and_a_picture_set_on_the_material_wins()
    {
        var plate = new Material("plate", "Plate");
        var generated = SurfaceLook.Of(plate).Texture;
        Assert.NotNull(generated);
        // The generated picture belongs to the shader, so two materials with different names get
        // the same instance.
        Assert.Same(generated, SurfaceLook.Of(new Material("other plate", "Plate")).Texture); // made once
        // The plate loader's picture replaces the generated plate.
        var picture = TextureLibrary.Checker("plate picture", 8, 2);
        plate.MainTexture = picture;
        Assert.Same(picture, SurfaceLook.Of(plate).Texture);
        Assert.NotNull(SurfaceLook.Of(new Material("asphalt", "Asphalt")).Texture);
        Assert.NotSame(SurfaceLook.Of(new Material("asphalt", "Asphalt")).Texture, SurfaceLook.Of(new Material("facade", "Facade")).Texture);
        // Paint needs no picture, and null says so; a generated default here would be wrong.
        Assert.Null(SurfaceLook.Of(new Material("paint", "Paint")).Texture);
    }
}
