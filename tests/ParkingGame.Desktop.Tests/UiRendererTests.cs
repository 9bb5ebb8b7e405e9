using System.Numerics;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop.Tests;

public class UiRendererTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 256f)]      // no offset: the whole picture
    [InlineData(0.25f, 0f, 1f, 64f, 256f)]  // a quarter along: a scrolled layer moves
    [InlineData(1.75f, 0f, 1f, 448f, 256f)] // beyond one width: the texture repeats
    [InlineData(0.5f, 0f, 0.5f, 128f, 128f)] // half filled, from the offset on
    public void An_images_material_offset_moves_the_part_of_its_texture_drawn(float offsetX, float offsetY, float fill, float expectX, float expectWidth)
    {
        var material = new Material("clouds", "Unlit") { MainTextureOffset = new Vector2(offsetX, offsetY) };
        var src = UiRenderer.ImageSource(256, 128, fill, material);
        Assert.Equal((expectX, 0f, expectWidth, 128f), (src.X, src.Y, src.Width, src.Height));
    }

    [Fact]
    public void Without_a_material_the_filled_share_is_drawn_from_the_left_edge()
    {
        var src = UiRenderer.ImageSource(200, 100, 0.25f, null);
        Assert.Equal((0f, 0f, 50f, 100f), (src.X, src.Y, src.Width, src.Height));
    }
}
